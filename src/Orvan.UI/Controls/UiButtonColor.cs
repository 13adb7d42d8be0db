using Orvan.Engine;

namespace Orvan.UI;

/// <summary>The look a button shows.</summary>
public enum UiButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// Tints a target widget by the pointer's state over this object: its own colour at rest, <see cref="hover"/> under
/// the mouse, <see cref="pressed"/> while held, <see cref="disabledColor"/> when the button is off, blending to each
/// over <see cref="duration"/> seconds of unscaled time.
/// </summary>
public class UiButtonColor : Component, IUiPressHandler, IUiHoverHandler
{
    // ---- Settings ----
    /// <summary>The object whose widget is tinted (null: this object).</summary>
    public SceneObject? tweenTarget;
    /// <summary>The colour under the mouse.</summary>
    public ColorF hover = new(0.88f, 0.88f, 0.88f);
    /// <summary>The colour while pressed.</summary>
    public ColorF pressed = new(0.72f, 0.72f, 0.72f);
    /// <summary>The colour while disabled.</summary>
    public ColorF disabledColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>The seconds a change of colour takes (0: at once).</summary>
    public float duration = 0.2f;

    // The target's own colour, taken the first time it is needed.
    private ColorF _normal;
    private bool _hasNormal;
    private UiButtonState _state;
    // The blend under way: from, to, and seconds into it (at or past duration when none runs).
    private ColorF _from, _to;
    private float _elapsed = float.PositiveInfinity;
    private bool _held;

    // ---- State ----
    /// <summary>Gets or sets the state shown; a set blends to its colour.</summary>
    public UiButtonState state { get => _state; set => SetState(value, immediate: false); }

    /// <summary>Gets or sets the target's colour at rest (read from the target on first use).</summary>
    public ColorF defaultColor
    {
        get { CaptureNormal(); return _normal; }
        set
        {
            _normal = value;
            _hasNormal = true;
            if (_state == UiButtonState.Normal) SetState(UiButtonState.Normal, immediate: true);
        }
    }

    /// <summary>Gets whether a colour blend is under way.</summary>
    public bool IsBlending => _elapsed < duration;

    /// <summary>Shows <paramref name="next"/>: at once, or blending over <see cref="duration"/>.</summary>
    public void SetState(UiButtonState next, bool immediate)
    {
        CaptureNormal();
        _state = next;
        if (TargetWidget is not { } widget) return;
        var to = ColorOf(next);
        if (immediate || duration <= 0f)
        {
            _elapsed = float.PositiveInfinity;
            widget.Color = to;
            return;
        }
        _from = widget.Color;
        _to = to;
        _elapsed = 0f;
    }

    /// <summary>Gets whether pointer input changes the state (a disabled button's does not).</summary>
    protected virtual bool Interactive => true;

    // ---- Pointer ----
    void IUiHoverHandler.OnHover(bool over)
    {
        if (!Interactive || _held) return;
        SetState(over ? UiButtonState.Hover : UiButtonState.Normal, immediate: false);
    }

    void IUiPressHandler.OnPress(bool down)
    {
        _held = down;
        if (!Interactive) return;
        if (down) SetState(UiButtonState.Pressed, immediate: false);
        else SetState(IsHovered ? UiButtonState.Hover : UiButtonState.Normal, immediate: false);
        OnPressChanged(down);
    }

    /// <summary>Called after a press or release changed the state.</summary>
    protected virtual void OnPressChanged(bool down)
    {
    }

    // Only the mouse hovers; a finger's release leaves the button at rest.
    private bool IsHovered =>
        UiEvents.CurrentTouch is not { IsMouse: false } && UiEvents.Hovered is { } h && (ReferenceEquals(h, Owner) || h.IsUnder(Owner));

    protected override void OnDisabled()
    {
        _held = false;
        if (_hasNormal && _state != UiButtonState.Disabled) SetState(UiButtonState.Normal, immediate: true);
    }

    protected override void OnFrame()
    {
        if (!(_elapsed < duration) || TargetWidget is not { } widget) return;
        _elapsed += Clock.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / duration, 0f, 1f);
        widget.Color = Lerp(_from, _to, t);
    }

    // ---- Helpers ----
    private UiWidget? TargetWidget => (tweenTarget ?? (IsAlive ? Owner : null))?.Get<UiWidget>();

    private void CaptureNormal()
    {
        if (_hasNormal || TargetWidget is not { } widget) return;
        _normal = widget.Color;
        _hasNormal = true;
    }

    private ColorF ColorOf(UiButtonState s) => s switch
    {
        UiButtonState.Hover => hover,
        UiButtonState.Pressed => pressed,
        UiButtonState.Disabled => disabledColor,
        _ => _normal,
    };

    internal static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
