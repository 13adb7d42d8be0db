using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Callbacks for the pointer events of its object, for code that does not derive a component of its own.</summary>
public sealed class UiEventListener : Component, IUiPressHandler, IUiClickHandler, IUiDragHandler, IUiHoverHandler, IUiScrollHandler
{
    // ---- Callbacks ----
    /// <summary>Gets or sets the press callback (object, pressed).</summary>
    public Action<SceneObject, bool>? onPress { get; set; }
    /// <summary>Gets or sets the click callback.</summary>
    public Action<SceneObject>? onClick { get; set; }
    /// <summary>Gets or sets the drag-start callback.</summary>
    public Action<SceneObject>? onDragStart { get; set; }
    /// <summary>Gets or sets the drag callback (object, movement in screen pixels).</summary>
    public Action<SceneObject, Vector2>? onDrag { get; set; }
    /// <summary>Gets or sets the drag-end callback.</summary>
    public Action<SceneObject>? onDragEnd { get; set; }
    /// <summary>Gets or sets the hover callback (object, over).</summary>
    public Action<SceneObject, bool>? onHover { get; set; }
    /// <summary>Gets or sets the wheel callback (object, delta).</summary>
    public Action<SceneObject, float>? onScroll { get; set; }

    /// <summary>Gets the listener of <paramref name="obj"/>, adding one when missing.</summary>
    public static UiEventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetOrAdd<UiEventListener>();
    }

    void IUiPressHandler.OnPress(bool pressed) => onPress?.Invoke(Owner, pressed);
    void IUiClickHandler.OnClick() => onClick?.Invoke(Owner);
    void IUiDragHandler.OnDragStart() => onDragStart?.Invoke(Owner);
    void IUiDragHandler.OnDrag(Vector2 delta) => onDrag?.Invoke(Owner, delta);
    void IUiDragHandler.OnDragEnd() => onDragEnd?.Invoke(Owner);
    void IUiHoverHandler.OnHover(bool over) => onHover?.Invoke(Owner, over);
    void IUiScrollHandler.OnScroll(float delta) => onScroll?.Invoke(Owner, delta);
}
