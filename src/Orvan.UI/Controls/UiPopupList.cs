using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>
/// A drop-down choice: a click opens a list of <see cref="items"/> under the control (above it when the screen has no
/// room below), the item under the pointer lights up, a click on one (or Up / Down and Enter) picks it into
/// <see cref="value"/> and <see cref="textLabel"/>, and runs <see cref="onChange"/> with <see cref="current"/> set. A
/// press anywhere else, or Escape, closes the list.
/// </summary>
public sealed partial class UiPopupList : Component, IUiClickHandler
{
    // ---- Settings ----
    /// <summary>The options, in order.</summary>
    public List<string> items = new();
    /// <summary>The label that shows the picked option.</summary>
    public UiLabel? textLabel;
    /// <summary>The list's font (null: the label's).</summary>
    public UiFontFace? font;
    /// <summary>The list's font size.</summary>
    public int fontSize = 24;
    /// <summary>Room around each option's text, in UI units (x each side, y above and below).</summary>
    public int paddingX = 8, paddingY = 6;
    /// <summary>The list's background colour.</summary>
    public ColorF backgroundColor = new(0.16f, 0.16f, 0.2f, 0.95f);
    /// <summary>The colour behind the lit option.</summary>
    public ColorF highlightColor = new(0.25f, 0.45f, 0.85f);
    /// <summary>The options' text colour.</summary>
    public ColorF textColor = ColorF.White;
    [Setting] private string _value = "";

    // ---- Events ----
    /// <summary>The callbacks run after the value changed.</summary>
    public List<UiEventDelegate> onChange = new();

    /// <summary>The popup list whose change list is running, or null.</summary>
    public static UiPopupList? current;

    // ---- Value ----
    /// <summary>Gets or sets the picked option (any text; the label shows it); a change runs <see cref="onChange"/>.</summary>
    public string value
    {
        get => _value;
        set
        {
            string v = value ?? "";
            if (textLabel is { IsAlive: true } l) l.Text = v;
            if (v == _value) return;
            _value = v;
            UiEventDelegates.Execute(onChange, this, ref current);
        }
    }

    /// <summary>Adds an option at the end.</summary>
    public void AddItem(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        items.Add(text);
        if (IsOpen) Open();
    }

    /// <summary>Removes every option (the value stays) and closes the list.</summary>
    public void Clear()
    {
        items.Clear();
        Close();
    }

    // ---- Open and close ----
    void IUiClickHandler.OnClick()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void OnEnabled() => UiFocus.EnsureHooked();

    protected override void OnDisabled() => Close();

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var (target, frame) = UiFocus.LastPress;
        if (frame == Clock.FrameCount && !Inside(target))
        {
            Close();
            return;
        }
        if (!UiFocus.TakeKeys()) return;
        if (InputState.KeyPressed(Key.Escape)) Close();
        else if (InputState.KeyPressed(Key.Enter)) { if (Highlighted >= 0) Pick(Highlighted); else Close(); }
        else if (InputState.KeyRepeated(Key.Down)) Highlight(Math.Min(items.Count - 1, Highlighted + 1));
        else if (InputState.KeyRepeated(Key.Up)) Highlight(Math.Max(0, Highlighted - 1));
    }

    // Whether a press on `target` belongs to the control or its open list.
    private bool Inside(SceneObject? target) =>
        target is not null && (target == Owner || target.IsUnder(Owner) || (_menu is { } m && (target == m || target.IsUnder(m))));

    [StaticReset]
    internal static void ResetForTests() => current = null;

    private void Pick(int index)
    {
        if ((uint)index >= (uint)items.Count) return;
        string picked = items[index];
        Close();
        value = picked;
    }
}
