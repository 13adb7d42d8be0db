using System.Numerics;

namespace Orvan.UI;

/// <summary>Receives presses and releases of a pointer that went down on this object.</summary>
public interface IUiPressHandler
{
    /// <summary>Called with true when a pointer goes down on the object, with false when it is released.</summary>
    void OnPress(bool pressed);
}

/// <summary>Receives clicks: a press and release on the same object that did not turn into a drag.</summary>
public interface IUiClickHandler
{
    /// <summary>Called once per click.</summary>
    void OnClick();
}

/// <summary>Receives the drag of a pointer that went down on this object.</summary>
public interface IUiDragHandler
{
    /// <summary>Called once the pointer moved past the drag threshold.</summary>
    void OnDragStart();
    /// <summary>Called each frame the pointer moves while dragging, with the movement in screen pixels (y up).</summary>
    void OnDrag(Vector2 delta);
    /// <summary>Called when the dragging pointer is released.</summary>
    void OnDragEnd();
}

/// <summary>Receives the mouse entering and leaving the object.</summary>
public interface IUiHoverHandler
{
    /// <summary>Called with true when the mouse comes over the object, false when it leaves.</summary>
    void OnHover(bool over);
}

/// <summary>Receives the mouse wheel over the object.</summary>
public interface IUiScrollHandler
{
    /// <summary>Called with the wheel movement (positive away from the user).</summary>
    void OnScroll(float delta);
}
