using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Scales a target by the pointer's state over this object: its own scale at rest, times <see cref="hover"/> under
/// the mouse and <see cref="pressed"/> while held, blending over <see cref="duration"/> seconds of unscaled time. A
/// disabled button on the same object keeps it at rest.
/// </summary>
public sealed class UiButtonScale : Component, IUiPressHandler, IUiHoverHandler
{
    // ---- Settings ----
    /// <summary>The object scaled (null: this object).</summary>
    public SceneObject? tweenTarget;
    /// <summary>The scale under the mouse, as a factor of the scale at rest.</summary>
    public Vector3 hover = new(1.1f, 1.1f, 1.1f);
    /// <summary>The scale while pressed, as a factor of the scale at rest.</summary>
    public Vector3 pressed = new(1.05f, 1.05f, 1.05f);
    /// <summary>The seconds a change of scale takes (0: at once).</summary>
    public float duration = 0.2f;

    private Vector3 _rest;
    private bool _hasRest;
    private Vector3 _from, _to;
    private float _elapsed = float.PositiveInfinity;
    private bool _held;

    /// <summary>Gets the target's scale at rest (read on first use).</summary>
    public Vector3 RestScale { get { CaptureRest(); return _rest; } }

    void IUiHoverHandler.OnHover(bool over)
    {
        if (_held) return;
        BlendTo(over && Interactive ? hover : Vector3.One);
    }

    void IUiPressHandler.OnPress(bool down)
    {
        _held = down;
        bool hovered = UiEvents.CurrentTouch is not { IsMouse: false } && UiEvents.Hovered is { } h && (ReferenceEquals(h, Owner) || h.IsUnder(Owner));
        BlendTo(!Interactive ? Vector3.One : down ? pressed : hovered ? hover : Vector3.One);
    }

    private bool Interactive => Owner.Get<UiButton>() is not { } button || button.isEnabled;

    private SceneObject? Target => tweenTarget ?? (IsAlive ? Owner : null);

    private void CaptureRest()
    {
        if (_hasRest || Target is not { } t) return;
        _rest = t.LocalScale;
        _hasRest = true;
    }

    private void BlendTo(Vector3 factor)
    {
        CaptureRest();
        if (Target is not { } t) return;
        var to = _rest * factor;
        if (duration <= 0f)
        {
            t.LocalScale = to;
            _elapsed = float.PositiveInfinity;
            return;
        }
        _from = t.LocalScale;
        _to = to;
        _elapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (!(_elapsed < duration) || Target is not { } t) return;
        _elapsed += Clock.UnscaledDeltaTime;
        t.LocalScale = Vector3.Lerp(_from, _to, Math.Clamp(_elapsed / duration, 0f, 1f));
    }

    protected override void OnDisabled()
    {
        _held = false;
        if (_hasRest && Target is { } t)
        {
            t.LocalScale = _rest;
            _elapsed = float.PositiveInfinity;
        }
    }
}
