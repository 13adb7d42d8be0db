using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// What the grid and the table share: the children they place, in the order of <see cref="sorting"/>, and when they
/// place them (their first frame, a frame after <see cref="repositionNow"/> is set, and <see cref="Reposition"/>).
/// </summary>
public abstract class UiLayoutGroup : Component
{
    /// <summary>The order of the children.</summary>
    public UiLayoutSorting sorting = UiLayoutSorting.None;
    /// <summary>The point of the laid-out block that sits on the object.</summary>
    public Pivot pivot = Pivot.TopLeft;
    /// <summary>Whether inactive children are left out (and take no place).</summary>
    public bool hideInactive;
    /// <summary>Whether a scroll view above is brought back inside its bounds after a reposition.</summary>
    public bool keepWithinPanel;
    /// <summary>Set to reposition on the next frame.</summary>
    public bool repositionNow;
    /// <summary>Called after each reposition.</summary>
    public Action? onReposition;
    /// <summary>The comparison for <see cref="UiLayoutSorting.Custom"/>.</summary>
    public Comparison<SceneObject>? onCustomSort;

    /// <summary>Gets the children in the order they are placed.</summary>
    public List<SceneObject> GetChildList() => UiLayoutChildren.Get(Owner, hideInactive, sorting, onCustomSort);

    protected override void OnFirstFrame() => Reposition();

    protected override void OnFrame()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>Places the children now.</summary>
    public abstract void Reposition();

    /// <summary>Tells a scroll view above about the new layout and raises <see cref="onReposition"/>.</summary>
    protected void Repositioned()
    {
        UiLayoutChildren.Notify(Owner, keepWithinPanel);
        onReposition?.Invoke();
    }
}
