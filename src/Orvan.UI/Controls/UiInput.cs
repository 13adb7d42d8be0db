using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// A text field: while it has the focus (a press on it, or Tab from another input) it takes the typed characters
/// (any Unicode the keyboard layout gives), moves a caret, selects with Shift and the arrows or a drag, deletes with
/// Backspace and Delete (a whole character each: a surrogate pair or a letter with its marks), goes to the ends with
/// Home and End, and does Ctrl+A, C, V and X through the clipboard. Enter runs <see cref="onSubmit"/>; every change
/// of <see cref="value"/> runs <see cref="onChange"/>. <see cref="characterLimit"/> caps the length (UTF-16 units,
/// never splitting a character) and <see cref="validation"/> filters what enters. <see cref="label"/> shows the text
/// (stars for a password, <see cref="defaultText"/> while empty and unfocused); the input turns its markup off.
/// </summary>
public sealed partial class UiInput : Component, IUiPressHandler, IUiDragHandler, ITemplateLoaded
{
    // Enabled inputs, for Tab's order.
    private static readonly List<UiInput> Live = new();

    // ---- Settings ----
    /// <summary>The label that shows the text.</summary>
    public UiLabel? label;
    /// <summary>The text shown while the value is empty and the input has no focus.</summary>
    public string defaultText = "";
    /// <summary>The most UTF-16 units the value holds (0: no limit).</summary>
    public int characterLimit;
    /// <summary>How the text shows.</summary>
    public UiInputType inputType;
    /// <summary>The phone keyboard asked for.</summary>
    public UiKeyboardType keyboardType;
    /// <summary>Which characters enter.</summary>
    public UiInputValidation validation;
    /// <summary>The caret's colour.</summary>
    public ColorF caretColor = ColorF.White;
    /// <summary>The colour laid over selected text.</summary>
    public ColorF selectionColor = new(1f, 0.87f, 0.55f, 0.5f);
    [Setting] private string _value = "";

    // ---- Events ----
    /// <summary>The callbacks Enter runs.</summary>
    public List<UiEventDelegate> onSubmit = new();
    /// <summary>The callbacks run after the value changed.</summary>
    public List<UiEventDelegate> onChange = new();

    /// <summary>The input whose submit or change list is running, or null.</summary>
    public static UiInput? current;

    // Caret and the selection's other end, as indexes into the value at cluster boundaries.
    private int _caret, _anchor;
    // Whether the input had the focus at the end of its last frame.
    private bool _hadFocus;
    // The frame a press placed the caret, so gaining the focus that frame keeps it there.
    private int _placedFrame = -1;

    // ---- Value ----
    /// <summary>Gets or sets the text; a set is cut to <see cref="characterLimit"/> (not validated) and puts the caret at its end.</summary>
    public string value
    {
        get => _value;
        set
        {
            string v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..TextElements.Floor(v, characterLimit)];
            _caret = _anchor = v.Length;
            Replace(v);
        }
    }

    /// <summary>Gets the caret's index in <see cref="value"/>.</summary>
    public int CaretIndex => _caret;

    /// <summary>Gets the selected range of <see cref="value"/> (start, end; equal when nothing is selected).</summary>
    public (int Start, int End) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    /// <summary>Gets the selected text ("" when none).</summary>
    public string SelectedText { get { var (a, b) = Selection; return _value[a..b]; } }

    // ---- Focus ----
    /// <summary>Gets or sets the input with the focus (null: none).</summary>
    public static UiInput? selection
    {
        get => UiFocus.Selected is { IsAlive: true } s ? s.Get<UiInput>() : null;
        set => UiFocus.Selected = value?.Owner;
    }

    /// <summary>Gets or sets whether this input has the focus.</summary>
    public bool isSelected
    {
        get => IsAlive && UiFocus.Selected is { } s && ReferenceEquals(s, Owner);
        set
        {
            if (value) UiFocus.Selected = Owner;
            else if (isSelected) UiFocus.Selected = null;
        }
    }

    /// <summary>Moves the focus to the next input on screen (top to bottom, then left to right), or the one before; wraps around.</summary>
    public void MoveFocus(bool backwards)
    {
        var order = new List<UiInput>();
        foreach (var input in Live)
            if (input.IsActiveAndEnabled) order.Add(input);
        if (order.Count == 0) return;
        order.Sort(static (a, b) =>
        {
            var pa = a.Owner.Position;
            var pb = b.Owner.Position;
            int byRow = pb.Y.CompareTo(pa.Y);
            return byRow != 0 ? byRow : pa.X.CompareTo(pb.X);
        });
        int at = order.IndexOf(this);
        int next = at < 0 ? 0 : (at + (backwards ? -1 : 1) + order.Count) % order.Count;
        order[next].isSelected = true;
    }

    // ---- Frame ----
    protected override void OnFrame()
    {
        bool focused = isSelected;
        if (focused != _hadFocus)
        {
            _hadFocus = focused;
            if (focused && _placedFrame != Clock.FrameCount) _caret = _anchor = _value.Length;
            if (!focused)
            {
                _anchor = _caret;
                DropDecorations();
            }
            _blinkStart = Clock.UnscaledTime;
            Refresh();
        }
        else if (!ReferenceEquals(label, _shownIn) || inputType != _shownAs || (_value.Length == 0 && !focused && defaultText != _shown))
        {
            // Settings changed by hand since the last display.
            Refresh();
        }
        if (focused && UiFocus.TakeKeys()) HandleKeys();
        UpdateCaret(focused);
    }

    protected override void OnEnabled()
    {
        UiFocus.EnsureHooked();
        Live.Add(this);
        _caret = _anchor = Math.Min(_caret, _value.Length);
        Refresh();
    }

    protected override void OnDisabled()
    {
        Live.Remove(this);
        if (isSelected) UiFocus.Selected = null;
        _hadFocus = false;
        DropDecorations();
    }

    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context)
    {
        _caret = _anchor = _value.Length;
        Refresh();
    }

    private void Notify(List<UiEventDelegate> list)
    {
        UiEventDelegates.Execute(list, this, ref current);
    }

    /// <summary>Runs <see cref="onSubmit"/> (Enter does).</summary>
    public void Submit() => Notify(onSubmit);

    [StaticReset]
    internal static void ResetForTests()
    {
        Live.Clear();
        current = null;
    }
}
