using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// An endless list from a few items: on the object whose children are the items of a scroll view, it lines them up
/// <see cref="itemSize"/> apart along the view's axis and, as the view scrolls, moves the item that left one end of
/// the view to the other end and reports it through <see cref="onInitializeItem"/> (the item, its place among the
/// items, and the list index it now stands for) so the script can fill it. List indices count from 0 at the first
/// item (left, or top) and grow right or down. With <see cref="minIndex"/> below <see cref="maxIndex"/> the list has
/// those ends: items past them hide and the scroll view stops there; equal values make it endless.
/// </summary>
public sealed class UiWrapContent : Component
{
    /// <summary>The distance between items along the axis, in local units.</summary>
    public int itemSize = 100;
    /// <summary>Whether items wholly outside the view are deactivated.</summary>
    public bool cullContent = true;
    /// <summary>The first list index (with <see cref="maxIndex"/> above it).</summary>
    public int minIndex;
    /// <summary>The last list index; equal to <see cref="minIndex"/> for an endless list.</summary>
    public int maxIndex;
    /// <summary>Whether inactive children are left out of the items when they are gathered.</summary>
    public bool hideInactive;
    /// <summary>Called with an item, its place among the items and its list index when it takes a new index.</summary>
    public Action<SceneObject, int, int>? onInitializeItem;

    private readonly List<SceneObject> _items = new();
    private UiScrollView? _scrollView;
    private UiPanel? _panel;
    private bool _horizontal;
    private Action<UiPanel>? _moved;
    private bool _started;

    /// <summary>Gets the items in their order along the axis.</summary>
    public IReadOnlyList<SceneObject> Items => _items;

    protected override void OnEnabled()
    {
        _scrollView = Owner.GetInParents<UiScrollView>();
        _panel = _scrollView?.panel ?? Owner.GetInParents<UiPanel>();
        if (_panel is null) return;
        _moved ??= _ => WrapContent();
        _panel.ClipMoved -= _moved;
        _panel.ClipMoved += _moved;
    }

    protected override void OnDisabled()
    {
        if (_panel is not null && _moved is not null) _panel.ClipMoved -= _moved;
    }

    protected override void OnFirstFrame() => SortBasedOnScrollMovement();

    /// <summary>Gathers the items, orders them by their place along the axis and lines them up from the first.</summary>
    public void SortBasedOnScrollMovement()
    {
        _horizontal = _scrollView is null || _scrollView.movement != UiScrollMovement.Vertical;
        _items.Clear();
        foreach (var child in Owner.Children)
        {
            if (!child.IsAlive || (hideInactive && !child.ActiveInHierarchy)) continue;
            _items.Add(child);
        }
        if (_horizontal) _items.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else _items.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        for (int i = 0; i < _items.Count; i++)
        {
            var p = _items[i].LocalPosition;
            _items[i].LocalPosition = _horizontal ? new Vector3(i * itemSize, 0, p.Z) : new Vector3(0, -i * itemSize, p.Z);
        }
        _started = false;
        WrapContent();
    }

    /// <summary>Gets the list index an item at local position <paramref name="position"/> stands for.</summary>
    public int RealIndex(Vector3 position) =>
        _horizontal ? (int)MathF.Round(position.X / itemSize) : (int)MathF.Round(-position.Y / itemSize);

    private bool Bounded => minIndex != maxIndex;
    private bool InRange(int index) => !Bounded || (index >= minIndex && index <= maxIndex);

    /// <summary>Moves the items that left the view to the far end and culls the rest.</summary>
    public void WrapContent()
    {
        if (_panel is null || _items.Count == 0 || itemSize <= 0) return;
        bool first = !_started;
        _started = true;
        var corners = _panel.WorldCorners;
        var lo = Owner.InverseTransformPoint(corners[0]);
        var hi = Owner.InverseTransformPoint(corners[2]);
        var centre = (lo + hi) * 0.5f;
        float extents = itemSize * _items.Count * 0.5f;
        float span = extents * 2f;
        bool allInRange = true;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var pos = item.LocalPosition;
            float along = _horizontal ? pos.X - centre.X : pos.Y - centre.Y;
            float shift = along < -extents ? span : along > extents ? -span : 0f;
            // Far past one end (a jump), an item may need to move several list lengths.
            while (shift != 0)
            {
                var moved = _horizontal ? pos with { X = pos.X + shift } : pos with { Y = pos.Y + shift };
                if (!InRange(RealIndex(moved)))
                {
                    allInRange = false;
                    break;
                }
                pos = moved;
                item.LocalPosition = pos;
                Initialize(item, i);
                float next = _horizontal ? pos.X - centre.X : pos.Y - centre.Y;
                if (next >= -extents && next <= extents) break;
                first = false;
            }
            if (shift == 0 && first) Initialize(item, i);
            int index = RealIndex(pos);
            bool show = InRange(index);
            if (!show) allInRange = false;
            if (show && cullContent)
            {
                float a = _horizontal ? pos.X : pos.Y;
                float min = (_horizontal ? lo.X : lo.Y) - itemSize, max = (_horizontal ? hi.X : hi.Y) + itemSize;
                show = a > min && a < max;
            }
            if (item.ActiveSelf != show) item.SetActive(show);
        }
        if (_scrollView is { } sv && Bounded)
        {
            // Within the list, the items wrap and the view roams freely; at an end it must stop.
            bool restrict = !allInRange;
            if (sv.restrictWithinPanel != restrict || restrict) sv.InvalidateBounds();
            sv.restrictWithinPanel = restrict;
        }
    }

    private void Initialize(SceneObject item, int place) => onInitializeItem?.Invoke(item, place, RealIndex(item.LocalPosition));
}
