using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Sits on content that catches the pointer (items with colliders) and hands its press, drag and wheel to a scroll
/// view (<see cref="scrollView"/>, by default the nearest one above), so dragging an item scrolls the list.
/// </summary>
public sealed class UiDragScrollView : Component, IUiPressHandler, IUiDragHandler, IUiScrollHandler
{
    /// <summary>The scroll view to drive; found above on enabling when unset.</summary>
    public UiScrollView? scrollView;

    private UiScrollView? _found;   // the view looked up above, while scrollView is still that one
    private bool _pressed;
    private UiScrollView? _pressedView;

    protected override void OnEnabled()
    {
        if (scrollView is null or { IsAlive: false }) scrollView = _found = Owner.GetInParents<UiScrollView>();
    }

    protected override void OnDisabled()
    {
        // An item hidden while pressed (culled by an endless list, say) must not leave its view held.
        if (_pressed && _pressedView is { IsAlive: true } view) view.Press(false);
        _pressed = false;
        _pressedView = null;
    }

    void IUiPressHandler.OnPress(bool pressed)
    {
        // A re-parented item finds its view again on the next press; a view given by a script stays.
        if (pressed && ReferenceEquals(scrollView, _found)) scrollView = _found = Owner.GetInParents<UiScrollView>();
        if (scrollView is not { IsAlive: true } view) return;
        _pressed = pressed;
        _pressedView = pressed ? view : null;
        view.Press(pressed);
    }

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (scrollView is { IsAlive: true } view) view.Drag(delta);
    }

    void IUiDragHandler.OnDragEnd() { }

    void IUiScrollHandler.OnScroll(float delta)
    {
        if (scrollView is { IsAlive: true } view) view.Scroll(delta);
    }
}
