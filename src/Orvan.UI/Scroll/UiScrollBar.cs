using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum UiScrollBarDirection
{
    /// <summary>0 at the left.</summary>
    LeftToRight,
    /// <summary>0 at the right.</summary>
    RightToLeft,
    /// <summary>0 at the bottom.</summary>
    BottomToTop,
    /// <summary>0 at the top.</summary>
    TopToBottom,
}

/// <summary>
/// A scroll bar: a thumb (<see cref="foregroundWidget"/>) that covers <see cref="barSize"/> of the background
/// (<see cref="backgroundWidget"/>) and sits at <see cref="value"/> along it. Dragging the thumb sets the value; a
/// press on the background beside the thumb steps one thumb length towards the press. Needs a collider on its own
/// object covering the background (the thumb needs none). A scroll view with this bar keeps it in step both ways.
/// </summary>
public sealed class UiScrollBar : Component, IUiPressHandler, IUiDragHandler
{
    /// <summary>The bar whose change callbacks are running, or null.</summary>
    public static UiScrollBar? current;

    [Setting] private float _value;
    [Setting] private float _barSize = 1f;
    [Setting] private float _alpha = 1f;

    /// <summary>The thumb; the bar sizes and places it.</summary>
    public UiWidget? foregroundWidget;
    /// <summary>The track; its rectangle is the range the thumb moves in (its own object's widget when unset).</summary>
    public UiWidget? backgroundWidget;
    /// <summary>Which way the value grows.</summary>
    public UiScrollBarDirection fillDirection = UiScrollBarDirection.LeftToRight;
    /// <summary>The shortest thumb, in the bar's local units.</summary>
    public float minThumbSize = 12f;
    /// <summary>Run when the value changes.</summary>
    public List<UiEventDelegate> onChange = new();

    private bool _draggingThumb;
    private float _grab;

    /// <summary>Gets or sets the position along the bar, 0..1; a change runs <see cref="onChange"/>.</summary>
    public float value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            Notify();
        }
    }

    /// <summary>Gets or sets the share of the bar the thumb covers, 0..1 (the view's share of the content).</summary>
    public float barSize
    {
        get => _barSize;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _barSize) return;
            _barSize = v;
            UpdateVisuals();
        }
    }

    /// <summary>Gets or sets the alpha of the thumb and the background (a scroll view fades hidden bars out).</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            if (Track is { } bg) bg.Alpha = _alpha;
            if (foregroundWidget is { IsAlive: true } fg && !ReferenceEquals(fg, Track)) fg.Alpha = _alpha;
        }
    }

    private bool Horizontal => fillDirection is UiScrollBarDirection.LeftToRight or UiScrollBarDirection.RightToLeft;
    private bool Inverted => fillDirection is UiScrollBarDirection.RightToLeft or UiScrollBarDirection.TopToBottom;
    private UiWidget? Track => backgroundWidget is { IsAlive: true } bg ? bg : Owner.Get<UiWidget>();

    // The track along the bar's axis in the bar's local units: start, length; and the cross-axis centre.
    private (float Start, float Length, float Cross) TrackSpan()
    {
        if (Track is not { } bg) return (0, 0, 0);
        // Two corners, taken without the corner arrays: the bar updates on every frame the content moves.
        var (x0, y0, x1, y1) = bg.LocalRect;
        var a = new Vector3(x0, y0, 0);
        var b = new Vector3(x1, y1, 0);
        if (!ReferenceEquals(bg.Owner, Owner))
        {
            a = Owner.InverseTransformPoint(bg.Owner.TransformPoint(a));
            b = Owner.InverseTransformPoint(bg.Owner.TransformPoint(b));
        }
        return Horizontal
            ? (Math.Min(a.X, b.X), MathF.Abs(b.X - a.X), (a.Y + b.Y) * 0.5f)
            : (Math.Min(a.Y, b.Y), MathF.Abs(b.Y - a.Y), (a.X + b.X) * 0.5f);
    }

    private float ThumbLength(float trackLength) => Math.Min(trackLength, Math.Max(minThumbSize, _barSize * trackLength));

    // Where the thumb starts along the axis for a value.
    private float ThumbStart(float v, float start, float length)
    {
        float t = Inverted ? 1f - v : v;
        return start + (length - ThumbLength(length)) * t;
    }

    /// <summary>Sizes and places the thumb for the current value and bar size.</summary>
    public void UpdateVisuals()
    {
        if (!IsAlive || foregroundWidget is not { IsAlive: true } fg || ReferenceEquals(fg, Track)) return;
        var (start, length, cross) = TrackSpan();
        if (length <= 0) return;
        float thumb = ThumbLength(length);
        float from = ThumbStart(_value, start, length);
        var centreLocal = Horizontal ? new Vector3(from + thumb * 0.5f, cross, 0) : new Vector3(cross, from + thumb * 0.5f, 0);
        // The thumb's size is in its own units; the bar's units may be scaled against them.
        var scale = fg.Owner.LossyScale / NonZero(Owner.LossyScale);
        if (Horizontal) fg.Width = (int)MathF.Round(thumb / NonZero(scale.X));
        else fg.Height = (int)MathF.Round(thumb / NonZero(scale.Y));
        var world = Owner.TransformPoint(centreLocal);
        var parent = fg.Owner.Parent;
        var at = parent?.InverseTransformPoint(world) ?? world;
        var centreOffset = fg.LocalCenter * new Vector2(fg.Owner.LocalScale.X, fg.Owner.LocalScale.Y);
        fg.Owner.LocalPosition = new Vector3(at.X - centreOffset.X, at.Y - centreOffset.Y, fg.Owner.LocalPosition.Z);
        fg.MarkChanged();
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
    private static Vector3 NonZero(Vector3 v) => new(NonZero(v.X), NonZero(v.Y), NonZero(v.Z));

    // The pointer's place along the axis in the bar's local units.
    private float PointerAlong()
    {
        var world = UiScreen.ToWorld(UiEvents.CurrentTouchPosition);
        var local = Owner.InverseTransformPoint(world);
        return Horizontal ? local.X : local.Y;
    }

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (!pressed)
        {
            _draggingThumb = false;
            return;
        }
        var (start, length, _) = TrackSpan();
        if (length <= 0) return;
        float at = PointerAlong();
        float from = ThumbStart(_value, start, length);
        float thumb = ThumbLength(length);
        if (at >= from && at <= from + thumb)
        {
            _draggingThumb = true;
            _grab = at - from;
            return;
        }
        // Beside the thumb: one thumb length towards the press.
        float step = Math.Max(_barSize, 0.01f);
        bool towardsEnd = at > from + thumb;
        if (Inverted) towardsEnd = !towardsEnd;
        value = _value + (towardsEnd ? step : -step);
    }

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (!_draggingThumb) return;
        var (start, length, _) = TrackSpan();
        float room = length - ThumbLength(length);
        if (room <= 0) return;
        float t = (PointerAlong() - _grab - start) / room;
        value = Inverted ? 1f - t : t;
    }

    void IUiDragHandler.OnDragEnd() => _draggingThumb = false;

    private void Notify()
    {
        if (!IsAlive) return;
        UiEventDelegates.Execute(onChange, this, ref current);
    }

    protected override void OnEnabled() => UpdateVisuals();

    protected override void OnFirstFrame() => UpdateVisuals();

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
