using Orvan.Engine;

namespace Orvan.UI;

/// <summary>The order a layout places its children in.</summary>
public enum UiLayoutSorting
{
    /// <summary>The children's own order.</summary>
    None,
    /// <summary>By name, ordinal.</summary>
    Alphabetic,
    /// <summary>By local x, left first.</summary>
    Horizontal,
    /// <summary>By local y, top first.</summary>
    Vertical,
    /// <summary>By the layout's custom comparison.</summary>
    Custom,
}

// The children a layout places, in its order.
internal static class UiLayoutChildren
{
    public static List<SceneObject> Get(SceneObject parent, bool hideInactive, UiLayoutSorting sorting, Comparison<SceneObject>? custom)
    {
        var list = new List<SceneObject>(parent.ChildCount);
        foreach (var child in parent.Children)
        {
            if (!child.IsAlive || (hideInactive && !child.ActiveInHierarchy)) continue;
            list.Add(child);
        }
        Comparison<SceneObject>? compare = sorting switch
        {
            UiLayoutSorting.Alphabetic => static (a, b) => string.CompareOrdinal(a.Name, b.Name),
            UiLayoutSorting.Horizontal => static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X),
            UiLayoutSorting.Vertical => static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y),
            UiLayoutSorting.Custom => custom,
            _ => null,
        };
        // A stable sort: children that compare equal keep their own order.
        if (compare is not null)
        {
            var indexed = list.Select((c, i) => (c, i)).ToList();
            indexed.Sort((x, y) =>
            {
                int r = compare(x.c, y.c);
                return r != 0 ? r : x.i.CompareTo(y.i);
            });
            for (int i = 0; i < list.Count; i++) list[i] = indexed[i].c;
        }
        return list;
    }

    // After a layout moved the children: the scroll view above measures again and keeps its bars and bounds.
    public static void Notify(SceneObject layout, bool keepWithinPanel)
    {
        if (layout.GetInParents<UiScrollView>() is not { } sv) return;
        sv.InvalidateBounds();
        if (keepWithinPanel) sv.RestrictWithinBounds(true);
        sv.UpdateScrollbars(recalculateBounds: false);
    }
}
