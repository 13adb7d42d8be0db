using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Lets pointer drags pan the camera on its object (through <see cref="UiDragCamera"/> on the objects the pointer
/// hits): the view follows the pointer, coasts after a release and is kept over the widgets under
/// <see cref="rootForBounds"/>, springing back with the spring effect.
/// </summary>
public sealed class UiDraggableCamera : Component
{
    /// <summary>The object whose widgets' world bounds the view must stay over; null leaves the camera free.</summary>
    public SceneObject? rootForBounds;
    /// <summary>Drag movement per axis (0 locks an axis).</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Wheel notches to movement; 0 ignores the wheel.</summary>
    public float scrollWheelFactor;
    /// <summary>What happens after a release and at the bounds.</summary>
    public UiDragEffect dragEffect = UiDragEffect.MomentumAndSpring;
    /// <summary>Whether the first drag event of a press is swallowed.</summary>
    public bool smoothDragStart = true;
    /// <summary>How much of a drag's speed carries on after the release, in per cent.</summary>
    public float momentumAmount = 35f;

    private Vector3 _momentum;
    private float _scroll;
    private bool _pressed;
    private bool _dragStarted;

    /// <summary>Gets or sets the momentum (world units per 60th of a second).</summary>
    public Vector3 currentMomentum { get => _momentum; set => _momentum = value; }

    /// <summary>A pointer went down (true) or was released (false).</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            _scroll = 0;
            if (Owner.Get<UiSpringPosition>() is { } sp) sp.Enabled = false;
            return;
        }
        _pressed = false;
        if (dragEffect == UiDragEffect.MomentumAndSpring) ConstrainToBounds(false);
    }

    /// <summary>The pressed pointer moved by <paramref name="delta"/> screen pixels (y up): the view follows it.</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            if (smoothDragStart) return;
        }
        var offset = WorldPerPixel() * new Vector3(delta.X * scale.X, delta.Y * scale.Y, 0);
        // The world moves with the pointer, so the camera moves the other way.
        Owner.Position -= offset;
        _momentum = Vector3.Lerp(_momentum, _momentum - offset * (0.01f * momentumAmount), 0.67f);
        if (dragEffect != UiDragEffect.MomentumAndSpring) ConstrainToBounds(true);
    }

    /// <summary>The mouse wheel turned by <paramref name="delta"/> notches.</summary>
    public void Scroll(float delta)
    {
        if (scrollWheelFactor == 0 || delta == 0) return;
        if (MathF.Sign(_scroll) != MathF.Sign(delta)) _scroll = 0;
        _scroll += delta * scrollWheelFactor;
    }

    /// <summary>Brings the view back over the bounds, at once or by a spring; returns whether it had to move.</summary>
    public bool ConstrainToBounds(bool immediate)
    {
        if (rootForBounds is not { IsAlive: true } root) return false;
        var b = UiMath.CalculateAbsoluteWidgetBounds(root);
        if (b.IsEmpty) return false;
        var half = HalfView();
        var pos = Owner.Position;
        var view0 = new Vector2(pos.X - half.X, pos.Y - half.Y);
        var view1 = new Vector2(pos.X + half.X, pos.Y + half.Y);
        var offset = UiMath.ConstrainRect(view0, view1, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (offset.LengthSquared() <= 0.01f) return false;
        if (offset.X != 0) _momentum.X = 0;
        if (offset.Y != 0) _momentum.Y = 0;
        var target = pos + new Vector3(offset, 0);
        if (immediate || dragEffect != UiDragEffect.MomentumAndSpring)
        {
            Owner.Position = target;
            return true;
        }
        var sp = UiSpringPosition.Begin(Owner, target, 13f);
        sp.worldSpace = true;
        sp.ignoreTimeScale = true;
        return true;
    }

    protected override void OnFrame()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (!(dt > 0)) return;
        if (_pressed)
        {
            UiMath.SpringDampen(ref _momentum, 9f, dt);
            return;
        }
        if (_scroll != 0)
        {
            _momentum += new Vector3(0, _scroll * 20f * dt * 60f, 0) * WorldPerPixel();
            _scroll = UiMath.SpringLerp(_scroll, 0f, 20f, dt);
            if (MathF.Abs(_scroll) < 0.0001f) _scroll = 0;
        }
        if (_momentum.LengthSquared() <= 1e-4f)
        {
            _momentum = Vector3.Zero;
            return;
        }
        Owner.Position += UiMath.SpringDampen(ref _momentum, 9f, dt);
        ConstrainToBounds(dragEffect != UiDragEffect.MomentumAndSpring);
    }

    // World units per screen pixel of the camera on this object (1 without one: the UI's own space).
    private float WorldPerPixel()
    {
        if (Owner.Get<Camera>() is not { } cam) return 1f;
        if (!cam.Orthographic) return 1f;
        float perPixel = cam.PixelUnits ? cam.OrthographicSize : cam.OrthographicSize * 2f / Math.Max(1, ScreenInfo.Height);
        return perPixel > 0 ? perPixel : 1f;
    }

    // Half the view's size in world units.
    private Vector2 HalfView()
    {
        float k = WorldPerPixel();
        return new Vector2(ScreenInfo.Width * 0.5f * k, ScreenInfo.Height * 0.5f * k);
    }
}

/// <summary>Sits on objects the pointer hits and hands their press, drag and wheel to a <see cref="UiDraggableCamera"/>.</summary>
public sealed class UiDragCamera : Component, IUiPressHandler, IUiDragHandler, IUiScrollHandler
{
    /// <summary>The camera to drive; the nearest one above when unset.</summary>
    public UiDraggableCamera? draggableCamera;

    protected override void OnEnabled() => draggableCamera ??= Owner.GetInParents<UiDraggableCamera>();

    void IUiPressHandler.OnPress(bool pressed) => draggableCamera?.Press(pressed);
    void IUiDragHandler.OnDragStart() { }
    void IUiDragHandler.OnDrag(Vector2 delta) => draggableCamera?.Drag(delta);
    void IUiDragHandler.OnDragEnd() { }
    void IUiScrollHandler.OnScroll(float delta) => draggableCamera?.Scroll(delta);
}
