using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// A check box or radio button: a click flips <see cref="value"/>. Toggles with the same non-zero <see cref="group"/>
/// are on one at a time (turning one on turns the others off first); unless <see cref="optionCanBeNone"/>, a click on
/// the one that is on leaves it on. <see cref="activeSprite"/> shows while it is on; <see cref="onChange"/> runs after
/// every change with <see cref="current"/> set to the toggle.
/// </summary>
public sealed class UiToggle : Component, IUiClickHandler, ITemplateLoaded
{
    // Enabled toggles, in the order they were enabled, for their groups.
    private static readonly List<UiToggle> Live = new();

    // ---- Settings ----
    /// <summary>The group (0: none, a free check box).</summary>
    public int group;
    /// <summary>The widget shown while on (its alpha is 1 on, 0 off).</summary>
    public UiWidget? activeSprite;
    /// <summary>Whether a click may turn off the group's toggle that is on, leaving none on.</summary>
    public bool optionCanBeNone;
    [Setting] private bool _value;

    // ---- Events ----
    /// <summary>The callbacks run after the value changed.</summary>
    public List<UiEventDelegate> onChange = new();

    /// <summary>The toggle whose change list is running, or null.</summary>
    public static UiToggle? current;

    // ---- Value ----
    /// <summary>Gets or sets whether the toggle is on; turning it on turns the rest of its group off.</summary>
    public bool value { get => _value; set => Set(value); }

    /// <summary>Gets the toggle of <paramref name="group"/> that is on, or null.</summary>
    public static UiToggle? GetActiveToggle(int group)
    {
        foreach (var t in Live)
            if (t.group == group && t._value) return t;
        return null;
    }

    private void Set(bool on)
    {
        if (on == _value) return;
        if (on && group != 0)
        {
            // Copied: an off toggle's callbacks may enable or disable toggles.
            foreach (var other in Live.ToArray())
                if (!ReferenceEquals(other, this) && other.group == group && other._value) other.Set(false);
        }
        _value = on;
        Show();
        UiEventDelegates.Execute(onChange, this, ref current);
    }

    void IUiClickHandler.OnClick()
    {
        if (_value && group != 0 && !optionCanBeNone) return;
        Set(!_value);
    }

    private void Show()
    {
        if (activeSprite is { IsAlive: true } mark) mark.Alpha = _value ? 1f : 0f;
    }

    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context) => Show();

    protected override void OnEnabled()
    {
        Live.Add(this);
        Show();
    }

    // The mark is often set after the toggle was added.
    protected override void OnFirstFrame() => Show();

    protected override void OnDisabled() => Live.Remove(this);

    [StaticReset]
    internal static void ResetForTests()
    {
        Live.Clear();
        current = null;
    }
}
