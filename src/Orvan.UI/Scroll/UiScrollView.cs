using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Which way a scroll view's content may move.</summary>
public enum UiScrollMovement
{
    /// <summary>Left and right only.</summary>
    Horizontal = 0,
    /// <summary>Up and down only.</summary>
    Vertical = 1,
    /// <summary>Both ways.</summary>
    Unrestricted = 2,
    /// <summary>Along <see cref="UiScrollView.customMovement"/> (each axis scaled by its component).</summary>
    Custom = 3,
}

/// <summary>What a scroll view does after the pointer lets go and at its edges.</summary>
public enum UiDragEffect
{
    /// <summary>Stops with the pointer; the content never leaves its bounds.</summary>
    None = 0,
    /// <summary>Coasts on after a release; the content never leaves its bounds.</summary>
    Momentum = 1,
    /// <summary>Coasts on, may be dragged past the edges and springs back.</summary>
    MomentumAndSpring = 2,
}

/// <summary>When a scroll view's scroll bars show.</summary>
public enum UiScrollBarVisibility
{
    /// <summary>Always.</summary>
    Always,
    /// <summary>Only while the content is larger than the view on the bar's axis.</summary>
    OnlyIfNeeded,
    /// <summary>Only while the content is larger than the view and moving.</summary>
    WhenDragging,
}

/// <summary>
/// Makes the clipping panel on its object scrollable: pointer drags (on the object's own collider, or forwarded by a
/// <see cref="UiDragScrollView"/> on the content) and the mouse wheel move the content, with momentum after a release
/// and a spring back at the edges. Moving the content moves the panel's object and its clip offset oppositely, so the
/// clip window stays where it is and the children keep the local positions scripts gave them.
/// </summary>
public sealed partial class UiScrollView : Component, IUiPressHandler, IUiDragHandler, IUiScrollHandler
{
    // Strength of the spring that pulls content back inside its bounds.
    private const float RestrictStrength = 13f;

    // ---- Settings ----
    /// <summary>Which way the content may move.</summary>
    public UiScrollMovement movement = UiScrollMovement.Horizontal;
    /// <summary>What happens after a release and at the edges.</summary>
    public UiDragEffect dragEffect = UiDragEffect.MomentumAndSpring;
    /// <summary>Whether the content is kept inside (or brought back into) the clip region.</summary>
    public bool restrictWithinPanel = true;
    /// <summary>Whether content that fits inside the view ignores drags.</summary>
    public bool disableDragIfFits;
    /// <summary>Whether the first drag event of a press is swallowed, so content does not jump by the drag threshold.</summary>
    public bool smoothDragStart = true;
    /// <summary>Whether dragging past an edge moves the content at half speed (with the spring effect).</summary>
    public bool resistBeyondEdges = true;
    /// <summary>Wheel notches to scroll amount; 0 ignores the wheel.</summary>
    public float scrollWheelFactor = 0.25f;
    /// <summary>How much of a drag's speed carries on after the release, in per cent.</summary>
    public float momentumAmount = 35f;
    /// <summary>How fast coasting slows down.</summary>
    public float dampenStrength = 9f;
    /// <summary>The axes to move along with <see cref="UiScrollMovement.Custom"/>.</summary>
    public Vector2 customMovement = new(1f, 0f);
    /// <summary>The point of the content that <see cref="ResetPosition"/> lines up with the same point of the view.</summary>
    public Pivot contentPivot = Pivot.TopLeft;
    /// <summary>The horizontal scroll bar, or null.</summary>
    public UiScrollBar? horizontalScrollBar;
    /// <summary>The vertical scroll bar, or null.</summary>
    public UiScrollBar? verticalScrollBar;
    /// <summary>When the scroll bars show.</summary>
    public UiScrollBarVisibility showScrollBars = UiScrollBarVisibility.OnlyIfNeeded;

    // ---- Notifications ----
    /// <summary>Raised when a press turns into a drag of the content.</summary>
    public Action? onDragStarted;
    /// <summary>Raised when that drag's pointer is released.</summary>
    public Action? onDragFinished;
    /// <summary>Raised once the content has come to rest after a drag, a coast or a spring.</summary>
    public Action? onStoppedMoving;
    /// <summary>Raised each frame momentum moves the content.</summary>
    public Action? onMomentumMove;

    // ---- State ----
    private UiPanel? _panel;
    private UiBounds _bounds;
    private bool _boundsValid;
    private Vector3 _momentum;
    private float _scroll;
    private bool _pressed;
    private int _pointers;          // pointers down on the content while pressed
    private bool _ignorePress;
    private bool _dragStarted;
    private bool _moving;
    private bool _updatingBars;
    private Action? _barChanged;
    private UiScrollBar? _hookedHorizontal, _hookedVertical;

    /// <summary>Gets the clipping panel on the same object, or null.</summary>
    public UiPanel? panel => _panel is { IsAlive: true } ? _panel : _panel = Owner.Get<UiPanel>();

    /// <summary>Gets whether the content is being dragged.</summary>
    public bool isDragging { get; private set; }

    /// <summary>Gets or sets the momentum the content coasts with (local units per 60th of a second).</summary>
    public Vector3 currentMomentum { get => _momentum; set => _momentum = value; }

    /// <summary>Gets whether the movement allows moving sideways.</summary>
    public bool canMoveHorizontally => movement is UiScrollMovement.Horizontal or UiScrollMovement.Unrestricted
        || (movement == UiScrollMovement.Custom && customMovement.X != 0);

    /// <summary>Gets whether the movement allows moving up and down.</summary>
    public bool canMoveVertically => movement is UiScrollMovement.Vertical or UiScrollMovement.Unrestricted
        || (movement == UiScrollMovement.Custom && customMovement.Y != 0);

    /// <summary>Gets whether the content is wider than the view.</summary>
    public bool shouldMoveHorizontally => Overflow(horizontal: true) > 0;

    /// <summary>Gets whether the content is taller than the view.</summary>
    public bool shouldMoveVertically => Overflow(horizontal: false) > 0;

    /// <summary>Gets whether drags move the content: always, unless <see cref="disableDragIfFits"/> and it fits on every axis it may move along.</summary>
    public bool shouldMove => !disableDragIfFits || (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);

    /// <summary>
    /// Gets the bounds of the active widgets under the object in its local units (they do not change as the content
    /// scrolls); computed on first use after <see cref="InvalidateBounds"/>, a press or a layout's reposition.
    /// </summary>
    public UiBounds bounds
    {
        get
        {
            if (!_boundsValid)
            {
                _bounds = UiMath.CalculateRelativeWidgetBounds(Owner, Owner);
                _boundsValid = true;
            }
            return _bounds;
        }
    }

    /// <summary>Makes the next read of <see cref="bounds"/> measure the content again.</summary>
    public void InvalidateBounds() => _boundsValid = false;

    // Whole units by which the content exceeds the view on an axis (soft edges count as outside the view).
    private int Overflow(bool horizontal)
    {
        if (panel is not { } p) return 0;
        var b = bounds;
        if (b.IsEmpty) return 0;
        var (min, max) = UiMath.ViewArea(p);
        float content = horizontal ? b.Size.X : b.Size.Y;
        float view = horizontal ? max.X - min.X : max.Y - min.Y;
        return (int)MathF.Round(content - view);
    }

    // ---- Moving ----
    /// <summary>Moves the content by <paramref name="offset"/> in the local units of the object's parent.</summary>
    public void MoveRelative(Vector3 offset)
    {
        MovePanel(Owner, panel, offset);
        _moving |= offset != Vector3.Zero;
    }

    /// <summary>Moves the content by the world-space <paramref name="offset"/>.</summary>
    public void MoveAbsolute(Vector3 offset) => MoveRelative(UiMath.WorldToLocalVector(Owner.Parent, offset));

    // The object moves by the offset in its parent's units and the clip offset the other way in its own, so the clip
    // window stays in place while the children pass through it.
    internal static void MovePanel(SceneObject obj, UiPanel? panel, Vector3 offset)
    {
        if (offset == Vector3.Zero) return;
        obj.LocalPosition += offset;
        if (panel is null) return;
        var s = obj.LocalScale;
        panel.ClipOffset -= new Vector2(s.X == 0 ? 0 : offset.X / s.X, s.Y == 0 ? 0 : offset.Y / s.Y);
    }

    // Turns an offset in the panel's own units into the parent's units MoveRelative takes.
    private Vector3 ToParent(Vector2 local)
    {
        var s = Owner.LocalScale;
        return new Vector3(local.X * s.X, local.Y * s.Y, 0);
    }

    /// <summary>
    /// Brings the content back inside the view on the axes given: at once, or with the spring effect and
    /// <paramref name="instant"/> false by a spring. Returns whether it had to move.
    /// </summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal = true, bool vertical = true)
    {
        if (panel is not { } p) return false;
        var b = bounds;
        if (b.IsEmpty) return false;
        var c = UiMath.ConstrainOffset(p, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (!horizontal) c.X = 0;
        if (!vertical) c.Y = 0;
        if (c.LengthSquared() <= 0.01f) return false;
        if (c.X != 0) _momentum.X = 0;
        if (c.Y != 0) _momentum.Y = 0;
        _scroll = 0;
        var offset = ToParent(c);
        if (!instant && dragEffect == UiDragEffect.MomentumAndSpring)
        {
            var target = Owner.LocalPosition + offset;
            target.X = MathF.Round(target.X);
            target.Y = MathF.Round(target.Y);
            UiSpringPanel.Begin(Owner, target, RestrictStrength);
            _moving = true;
        }
        else
        {
            MoveRelative(offset);
            UpdateScrollbars(recalculateBounds: false);
        }
        return true;
    }

    /// <summary>Stops a running spring of the panel.</summary>
    public void DisableSpring()
    {
        if (Owner.Get<UiSpringPanel>() is { } sp) sp.Enabled = false;
    }

    private bool SpringRunning => Owner.Get<UiSpringPanel>() is { IsActiveAndEnabled: true };

    /// <summary>
    /// Places the view at a fraction of the content on each axis: 0 shows the left or top edge, 1 the right or bottom
    /// one; axes the movement does not allow stay. With <paramref name="updateScrollbars"/> the bars follow. Setting
    /// the same amount again moves nothing.
    /// </summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        MoveToAmount(x, y);
        if (updateScrollbars) UpdateScrollbars(recalculateBounds: false);
    }

    private void MoveToAmount(float? x, float? y)
    {
        if (panel is not { } p) return;
        DisableSpring();
        var b = bounds;
        if (b.IsEmpty) return;
        var (min, max) = UiMath.ViewArea(p);
        var half = (max - min) * 0.5f;
        var centre = (min + max) * 0.5f;
        var move = Vector2.Zero;
        if (x is { } fx && canMoveHorizontally)
            move.X = centre.X - Lerp(b.Min.X + half.X, b.Max.X - half.X, fx);
        if (y is { } fy && canMoveVertically)
            move.Y = centre.Y - Lerp(b.Max.Y - half.Y, b.Min.Y + half.Y, fy);
        // A jump, not a movement: it raises no stopped notification.
        MovePanel(Owner, p, ToParent(move));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Measures the content again and lines its <see cref="contentPivot"/> up with the same point of the view.</summary>
    public void ResetPosition()
    {
        if (!IsActiveAndEnabled) return;
        InvalidateBounds();
        var pv = PivotMath.Offset(contentPivot);
        // First place the content, then place it again with the bars following, as scripts do.
        SetDragAmount(pv.X, 1f - pv.Y, false);
        SetDragAmount(pv.X, 1f - pv.Y, true);
    }

    // ---- Scroll bars ----
    /// <summary>Sets the scroll bars' values and sizes from where the view is over the content.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (panel is not { } p) return;
        if (recalculateBounds) InvalidateBounds();
        if (horizontalScrollBar is null && verticalScrollBar is null) return;
        if (IsActiveAndEnabled) HookBars(true);
        var b = bounds;
        if (b.IsEmpty) return;
        var (min, max) = UiMath.ViewArea(p);
        _updatingBars = true;
        try
        {
            // Horizontal: value 0 with the left edge in view; vertical: value 0 with the top edge in view.
            if (horizontalScrollBar is { IsAlive: true } h) SetBar(h, min.X - b.Min.X, b.Max.X - max.X, b.Size.X, max.X - min.X);
            if (verticalScrollBar is { IsAlive: true } v) SetBar(v, b.Max.Y - max.Y, min.Y - b.Min.Y, b.Size.Y, max.Y - min.Y);
        }
        finally
        {
            _updatingBars = false;
        }
    }

    // before / after: how much content lies beyond the view's start and end edges (negative when the view shows past the content).
    private static void SetBar(UiScrollBar bar, float before, float after, float content, float view)
    {
        if (content <= 0) return;
        if (content <= view)
        {
            bar.value = 0f;
            bar.barSize = 1f;
            return;
        }
        float hiddenBefore = Math.Max(0, before), hiddenAfter = Math.Max(0, after);
        float hidden = hiddenBefore + hiddenAfter;
        bar.value = hidden > 0.001f ? hiddenBefore / hidden : before > after ? 1f : 0f;
        // Pulled past an edge, the bar shrinks by the empty part in view, as the visible share of content shrinks.
        float overshoot = Math.Max(0, -before) + Math.Max(0, -after);
        bar.barSize = Math.Clamp((view - overshoot) / content, 0f, 1f);
    }

    // A bar moved by the user scrolls the content on its axis.
    private void BarChanged()
    {
        if (_updatingBars) return;
        var bar = UiScrollBar.current;
        if (bar is null) return;
        if (ReferenceEquals(bar, horizontalScrollBar)) MoveToAmount(bar.value, null);
        else if (ReferenceEquals(bar, verticalScrollBar)) MoveToAmount(null, bar.value);
        else return;
        // The other bar may change size as the view reaches an edge.
        UpdateScrollbars(recalculateBounds: false);
    }

    // Hooks the bars the fields name now (scripts set them after adding the view) and unhooks replaced ones.
    // Returns whether a bar was hooked or unhooked.
    private bool HookBars(bool on)
    {
        _barChanged ??= BarChanged;
        bool h = Hook(ref _hookedHorizontal, on ? horizontalScrollBar : null);
        return Hook(ref _hookedVertical, on ? verticalScrollBar : null) | h;
    }

    private bool Hook(ref UiScrollBar? hooked, UiScrollBar? bar)
    {
        if (ReferenceEquals(hooked, bar)) return false;
        if (hooked is not null) UiEventDelegates.Remove(hooked.onChange, _barChanged!);
        hooked = bar;
        if (bar is not null) UiEventDelegates.Add(bar.onChange, _barChanged!);
        return true;
    }

    // Fades the bars in and out as showScrollBars asks.
    private void UpdateBarVisibility(float deltaTime)
    {
        if (showScrollBars == UiScrollBarVisibility.Always) return;
        bool moving = isDragging || _momentum != Vector3.Zero || SpringRunning;
        if (horizontalScrollBar is { IsAlive: true } h) FadeBar(h, shouldMoveHorizontally && (showScrollBars == UiScrollBarVisibility.OnlyIfNeeded || moving), deltaTime);
        if (verticalScrollBar is { IsAlive: true } v) FadeBar(v, shouldMoveVertically && (showScrollBars == UiScrollBarVisibility.OnlyIfNeeded || moving), deltaTime);
    }

    private void FadeBar(UiScrollBar bar, bool show, float deltaTime)
    {
        float to = show ? 1f : 0f;
        float alpha = showScrollBars == UiScrollBarVisibility.OnlyIfNeeded ? to : UiMath.SpringLerp(bar.alpha, to, 8f, deltaTime);
        if (MathF.Abs(alpha - to) < 0.01f) alpha = to;
        if (alpha != bar.alpha) bar.alpha = alpha;
    }
}
