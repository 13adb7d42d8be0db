using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

public sealed partial class UiScrollView
{
    // Momentum a wheel step adds per second of its decay, per unit of accumulated wheel amount.
    private const float WheelMomentum = 20f;
    // Strength of the decay of the accumulated wheel amount.
    private const float WheelDecay = 20f;

    /// <summary>
    /// A pointer went down on the content (true) or was released (false). With several pointers down the drag ends
    /// when the last one is released.
    /// </summary>
    public void Press(bool pressed)
    {
        if (panel is null) return;
        if (pressed)
        {
            if (_pressed)
            {
                _pointers++;
                return;
            }
            InvalidateBounds();
            _ignorePress = !IsActiveAndEnabled || !shouldMove;
            if (_ignorePress) return;
            _pressed = true;
            _pointers = 1;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            _scroll = 0f;
            DisableSpring();
            return;
        }
        if (!_pressed || --_pointers > 0) return;
        _pressed = false;
        _pointers = 0;
        bool dragged = _dragStarted;
        _dragStarted = false;
        isDragging = false;
        if (restrictWithinPanel && panel.Clipping != UiClipping.None)
            RestrictWithinBounds(dragEffect == UiDragEffect.None, canMoveHorizontally, canMoveVertically);
        if (dragged) onDragFinished?.Invoke();
    }

    /// <summary>The pressed pointer moved by <paramref name="delta"/> screen pixels (y up).</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed || _ignorePress || !IsActiveAndEnabled || panel is not { } p) return;
        // A short drag of the content still clicks what it went down on.
        if (UiEvents.CurrentTouch is { } touch) touch.ClickMode = UiClickMode.BasedOnDelta;
        if (!_dragStarted)
        {
            _dragStarted = true;
            isDragging = true;
            onDragStarted?.Invoke();
            if (smoothDragStart) return;
        }
        var offset = UiMath.WorldToLocalVector(Owner.Parent, new Vector3(delta, 0));
        offset = Mask(offset);
        if (offset == Vector3.Zero) return;
        if (dragEffect == UiDragEffect.MomentumAndSpring && resistBeyondEdges && restrictWithinPanel && p.Clipping != UiClipping.None)
        {
            var b = bounds;
            if (!b.IsEmpty)
            {
                var c = UiMath.ConstrainOffset(p, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
                // Past an edge, moving further out goes at half speed.
                if (c.X != 0 && MathF.Sign(c.X) != MathF.Sign(offset.X)) offset.X *= 0.5f;
                if (c.Y != 0 && MathF.Sign(c.Y) != MathF.Sign(offset.Y)) offset.Y *= 0.5f;
            }
        }
        _momentum = Vector3.Lerp(_momentum, _momentum + offset * (0.01f * momentumAmount), 0.67f);
        MoveRelative(offset);
        if (restrictWithinPanel && p.Clipping != UiClipping.None && dragEffect != UiDragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
        UpdateScrollbars(recalculateBounds: false);
    }

    /// <summary>The mouse wheel turned by <paramref name="delta"/> notches over the content (positive away from the user).</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || scrollWheelFactor == 0f || delta == 0f || !shouldMove) return;
        DisableSpring();
        // Turning the other way first cancels what is left of the earlier turn.
        if (Sign(_scroll) != Sign(delta)) _scroll = 0f;
        _scroll += delta * scrollWheelFactor;
        _moving = true;
    }

    private static float Sign(float v) => v < 0 ? -1f : 1f;

    // Keeps only the axes the movement allows.
    private Vector3 Mask(Vector3 offset) => movement switch
    {
        UiScrollMovement.Horizontal => new Vector3(offset.X, 0, 0),
        UiScrollMovement.Vertical => new Vector3(0, offset.Y, 0),
        UiScrollMovement.Custom => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0),
        _ => offset with { Z = 0 },
    };

    void IUiPressHandler.OnPress(bool pressed) => Press(pressed);
    void IUiDragHandler.OnDragStart() { }
    void IUiDragHandler.OnDrag(Vector2 delta) => Drag(delta);
    void IUiDragHandler.OnDragEnd() { }
    void IUiScrollHandler.OnScroll(float delta) => Scroll(delta);

    // ---- Frame ----
    protected override void OnEnabled()
    {
        _panel = Owner.Get<UiPanel>();
        InvalidateBounds();
        HookBars(true);
    }

    protected override void OnDisabled()
    {
        HookBars(false);
        _pressed = false;
        _pointers = 0;
        _dragStarted = false;
        isDragging = false;
    }

    protected override void OnFirstFrame() => UpdateScrollbars(recalculateBounds: true);

    protected override void OnFrame() => Step(Clock.UnscaledDeltaTime);

    // One frame of coasting, wheel scrolling and bar fading over dt seconds of real time.
    private void Step(float dt)
    {
        if (panel is not { } p) return;
        // A bar set since the last frame takes the view's place at once.
        if (HookBars(true)) UpdateScrollbars(recalculateBounds: false);
        UpdateBarVisibility(dt);
        if (!(dt > 0)) return;
        if (_pressed)
        {
            // Held still, the momentum fades so a release after a pause does not fling.
            _scroll = 0f;
            UiMath.SpringDampen(ref _momentum, dampenStrength, dt);
            return;
        }
        if (_scroll != 0f)
        {
            // Away from the user shows what is above (or to the left of) the view.
            var wheel = canMoveVertically ? new Vector3(0, -_scroll, 0) : new Vector3(_scroll, 0, 0);
            _momentum += Mask(wheel) * (WheelMomentum * dt * 60f);
            _scroll = UiMath.SpringLerp(_scroll, 0f, WheelDecay, dt);
            if (MathF.Abs(_scroll) < 0.0001f) _scroll = 0f;
        }
        if (_momentum.LengthSquared() > 1e-4f)
        {
            var offset = UiMath.SpringDampen(ref _momentum, dampenStrength, dt);
            MoveRelative(offset);
            if (restrictWithinPanel && p.Clipping != UiClipping.None)
                RestrictWithinBounds(dragEffect != UiDragEffect.MomentumAndSpring, canMoveHorizontally, canMoveVertically);
            UpdateScrollbars(recalculateBounds: false);
            onMomentumMove?.Invoke();
            return;
        }
        _momentum = Vector3.Zero;
        if (_moving && _scroll == 0f && !SpringRunning)
        {
            _moving = false;
            onStoppedMoving?.Invoke();
        }
    }
}
