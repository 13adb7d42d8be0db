using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// A progress bar the user sets: a press on it jumps the value to the pointer and a drag follows it; a drag of the
/// thumb moves the value by the pointer's movement; while it has the focus (<see cref="UiFocus"/>) the arrow keys
/// along its direction step the value (by one stop, or <see cref="keyStep"/> without stops).
/// </summary>
public sealed class UiSlider : UiProgressBar, IUiPressHandler, IUiDragHandler
{
    /// <summary>The value an arrow key adds without stops.</summary>
    public float keyStep = 0.1f;

    // The value minus the pointer's value when the thumb was pressed, so grabbing it does not jump.
    private float _grabOffset;

    void IUiPressHandler.OnPress(bool down)
    {
        if (down) value = PointerValue();
    }

    void IUiDragHandler.OnDragStart()
    {
    }

    void IUiDragHandler.OnDrag(Vector2 delta) => value = PointerValue();

    void IUiDragHandler.OnDragEnd()
    {
    }

    private float PointerValue() => ValueAt(UiScreen.ToWorld(UiEvents.CurrentTouchPosition));

    protected override void OnEnabled()
    {
        UiFocus.EnsureHooked();
        HookThumb();
    }

    // The thumb is often set after the slider was added.
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        HookThumb();
    }

    // The thumb has a collider of its own, so its presses reach it rather than the slider.
    private void HookThumb()
    {
        if (thumb is not { IsAlive: true } t || t.Get<BoxCollider2D>() is null) return;
        var listener = UiEventListener.Get(t);
        listener.onPress ??= (_, down) =>
        {
            if (down) _grabOffset = value - PointerValue();
        };
        listener.onDrag ??= (_, _) => value = ValueAt(UiScreen.ToWorld(UiEvents.CurrentTouchPosition)) + _grabOffset;
    }

    protected override void OnFrame()
    {
        if (!UiFocus.IsSelectedUnder(Owner)) return;
        var (less, more) = IsVertical ? (Key.Down, Key.Up) : (Key.Left, Key.Right);
        int dir = (InputState.KeyRepeated(more) ? 1 : 0) - (InputState.KeyRepeated(less) ? 1 : 0);
        if (dir == 0 || !UiFocus.TakeKeys()) return;
        if (IsInverted) dir = -dir;
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : keyStep;
        value += dir * step;
    }
}
