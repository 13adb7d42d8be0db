using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>How a panel limits what its widgets show.</summary>
public enum UiClipping
{
    /// <summary>Shows everything (an outer panel's clipping still applies).</summary>
    None,
    /// <summary>Shows only what lies inside the clip region.</summary>
    Clip,
    /// <summary>Shows only what lies inside the clip region, fading to transparent over <see cref="UiPanel.ClipSoftness"/> inside its edges.</summary>
    SoftClip,
}

/// <summary>
/// Draws the widgets below it in depth order, optionally clipped to a region. Panels draw in their own depth order;
/// a panel inside a clipping panel shows only the overlap of both regions.
/// </summary>
public sealed class UiPanel : UiRect
{
    private static readonly List<UiPanel> Panels = new();
    private static long _nextOrder;

    private readonly List<UiWidget> _widgets = new();
    private readonly List<UiDrawCall> _drawCalls = new();
    // Draw calls of earlier rebuilds, reused so a rebuild every frame allocates nothing once warm.
    private readonly List<UiDrawCall> _spareCalls = new();
    private int _spareNext;         // the next spare call to reuse in this rebuild
    private UiVertex[] _scratch = new UiVertex[64];
    [Setting] private int _depth;
    [Setting] private UiClipping _clipping;
    [Setting] private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    [Setting] private Vector2 _clipSoftness;
    [Setting] private Vector2 _clipOffset;
    [Setting] private bool _widgetsAreStatic;
    private long _order;
    private bool _widgetsSorted = true;

    // ---- Settings ----
    /// <summary>Gets or sets the draw depth among panels: higher draws later, on top.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            SortPanels();
        }
    }

    /// <summary>Gets or sets how the panel clips its widgets.</summary>
    public UiClipping Clipping { get => _clipping; set { _clipping = value; MarkChanged(); } }

    /// <summary>Gets or sets the clip region in local units: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set
        {
            _baseClipRegion = value with { Z = Math.Max(0, value.Z), W = Math.Max(0, value.W) };
            MarkChanged();
        }
    }

    /// <summary>
    /// Gets or sets the softness of the clip edges in local units: with <see cref="UiClipping.SoftClip"/> widgets fade
    /// from the edge to full over this width inside it (negative or not-a-number values count as 0).
    /// </summary>
    public Vector2 ClipSoftness
    {
        get => _clipSoftness;
        set
        {
            var clean = new Vector2(float.IsNaN(value.X) ? 0 : Math.Max(0, value.X), float.IsNaN(value.Y) ? 0 : Math.Max(0, value.Y));
            if (_clipSoftness == clean) return;
            _clipSoftness = clean;
            MarkChanged();
        }
    }

    /// <summary>
    /// Gets the softness this panel's draws fade over, in world units: its own when it soft-clips, an outer panel's
    /// when it does not clip, none when it clips hard (nested clips fade with the innermost clipping panel's softness).
    /// </summary>
    public Vector2 WorldClipSoftness
    {
        get
        {
            if (Clipping == UiClipping.None) return ParentPanel?.WorldClipSoftness ?? Vector2.Zero;
            if (Clipping != UiClipping.SoftClip) return Vector2.Zero;
            var scale = Owner.LossyScale;
            return new Vector2(MathF.Abs(_clipSoftness.X * scale.X), MathF.Abs(_clipSoftness.Y * scale.Y));
        }
    }

    /// <summary>Gets or sets the offset of the clip region in local units; raises <see cref="ClipMoved"/> on a change.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            MarkChanged();
            ClipMoved?.Invoke(this);
        }
    }

    /// <summary>Gets or sets whether the widgets never move, so their geometry can be kept between frames.</summary>
    public bool WidgetsAreStatic { get => _widgetsAreStatic; set => _widgetsAreStatic = value; }

    /// <summary>Gets the size of the clip region in local units.</summary>
    public Vector2 ViewSize => new(_baseClipRegion.Z, _baseClipRegion.W);

    /// <summary>Gets whether something changed since the panel last updated.</summary>
    public bool Changed { get; private set; } = true;

    // ---- Notifications ----
    /// <summary>Raised when <see cref="ClipOffset"/> changes.</summary>
    public event Action<UiPanel>? ClipMoved;

    /// <summary>Raised after each update of this panel in the frame's UI rebuild phase.</summary>
    public event Action<UiPanel>? LateUpdated;

    // ---- Queries ----
    /// <summary>Gets every panel on an active object, in draw order (depth, then creation).</summary>
    public static IReadOnlyList<UiPanel> All => Panels;

    /// <summary>Gets the panel's widgets in draw order (depth, then the order they joined).</summary>
    public IReadOnlyList<UiWidget> Widgets
    {
        get
        {
            if (!_widgetsSorted)
            {
                // A stable sort keeps equal depths in the order the widgets joined.
                var sorted = _widgets.OrderBy(w => w.Depth).ToList();
                _widgets.Clear();
                _widgets.AddRange(sorted);
                _widgetsSorted = true;
            }
            return _widgets;
        }
    }

    /// <summary>Gets the panel above this one, or null.</summary>
    public UiPanel? ParentPanel => Owner.Parent?.GetInParents<UiPanel>();

    /// <summary>Gets the world rectangle this panel shows: its clip region (when it clips) inside every outer panel's.</summary>
    public WorldRect ClipRect
    {
        get
        {
            var outer = ParentPanel?.ClipRect ?? WorldRect.Infinite;
            if (Clipping == UiClipping.None) return outer;
            return outer.Intersect(WorldRect.Bounds(ClipCorners()));
        }
    }

    /// <summary>Gets the clip region's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public override Vector3[] WorldCorners => ClipCorners();

    /// <summary>Gets the clip region's centre in local units (the base region's centre moved by the clip offset).</summary>
    public Vector2 ClipCenter => new(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y);

    /// <summary>Gets whether the world point is shown by this panel and every outer one.</summary>
    public bool IsVisible(Vector3 world) => ClipRect.Contains(world);

    /// <summary>Places every anchored widget of this panel on its targets again.</summary>
    public void RefreshAnchors()
    {
        foreach (var w in Widgets.ToArray()) w.UpdateAnchors();
    }

    // ---- Changes ----
    public override void MarkChanged() => Changed = true;

    /// <summary>Marks every panel changed (the screen scale changed).</summary>
    public static void MarkAllChanged()
    {
        foreach (var p in Panels) p.Changed = true;
    }

    internal void AddWidget(UiWidget widget)
    {
        if (_widgets.Contains(widget)) return;
        _widgets.Add(widget);
        _widgetsSorted = false;
        Changed = true;
    }

    internal void RemoveWidget(UiWidget widget)
    {
        if (_widgets.Remove(widget)) Changed = true;
    }

    /// <summary>Re-sorts the widgets by depth on the next read (a widget's depth changed).</summary>
    internal void DepthChanged() => _widgetsSorted = false;

    // ---- Drawing ----
    /// <summary>Gets the draw calls of the last rebuild, in draw order.</summary>
    public IReadOnlyList<UiDrawCall> DrawCalls => _drawCalls;

    /// <summary>Gets the last draw call of the last rebuild, or null when the panel drew nothing.</summary>
    public UiDrawCall? LastDrawCall => _drawCalls.Count > 0 ? _drawCalls[^1] : null;

    // Builds the draw calls from the widgets in depth order: consecutive widgets with the same texture and material
    // share one, except that a widget with Rendering handlers and a material gets calls of its own; a widget entirely
    // outside the clip rectangle adds nothing.
    internal void Rebuild()
    {
        // Calls are reused in the order of the last rebuild, so the call in each place keeps a vertex buffer of about
        // the size that place needs (the sprites' big call stays big) instead of regrowing one every frame.
        _spareCalls.InsertRange(0, _drawCalls);
        _spareNext = 0;
        _drawCalls.Clear();
        try
        {
            var clip = ClipRect;
            var softness = WorldClipSoftness;
            var widgets = Widgets;
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                w.DrawCall = null;
                if (!w.IsActiveAndEnabled || w.Width == 0 || w.Height == 0) continue;
                if (w.MaxVertices > _scratch.Length) _scratch = new UiVertex[Math.Max(w.MaxVertices, _scratch.Length * 2)];
                var quads = _scratch.AsSpan();
                int n = w.FillQuads(quads);
                if (n == 0 || clip.Intersect(Bounds(quads[..n])).IsEmpty) continue;
                UiDrawCall? call = null;
                var material = w.DrawMaterial;
                var own = material is not null && w.HasRenderingHandlers ? w : null;
                // Quads go into the open draw call while they share its texture and material (a label's glyphs may span pages).
                for (int q = 0; q * 4 < n; q++)
                {
                    var texture = w.QuadTexture(q);
                    call = LastDrawCall;
                    if (call is null || !call.Accepts(texture, material, own))
                    {
                        call = NextCall();
                        call.Reset(texture, material, clip, softness, own);
                        _drawCalls.Add(call);
                    }
                    call.Add(w, quads.Slice(q * 4, 4));
                }
                w.DrawCall = call;
                w.Drawn(call!);
            }
        }
        finally
        {
            // The reused calls leave the spares even when a widget's callback threw, so no call is in both lists.
            _spareCalls.RemoveRange(0, _spareNext);
            _spareNext = 0;
        }
    }

    private UiDrawCall NextCall() => _spareNext < _spareCalls.Count ? _spareCalls[_spareNext++] : new UiDrawCall(this);

    private static WorldRect Bounds(ReadOnlySpan<UiVertex> vertices)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            minX = Math.Min(minX, v.Position.X);
            minY = Math.Min(minY, v.Position.Y);
            maxX = Math.Max(maxX, v.Position.X);
            maxY = Math.Max(maxY, v.Position.Y);
        }
        return new WorldRect(minX, minY, maxX, maxY);
    }

    // Runs in the UI rebuild phase for every panel in draw order.
    internal void LateUpdate()
    {
        if (Changed || !WidgetsAreStatic) Rebuild();
        Changed = false;
        LateUpdated?.Invoke(this);
    }

    internal static void LateUpdateAll()
    {
        // A copy: a listener may add or remove panels.
        int queue = UiDrawCall.BaseRenderQueue;
        foreach (var panel in Panels.ToArray())
        {
            if (!panel.IsActiveAndEnabled) continue;
            try
            {
                panel.LateUpdate();
                foreach (var call in panel._drawCalls) call.FinalRenderQueue = queue++;
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    private Vector3[] ClipCorners()
    {
        var c = ClipCenter;
        float hw = _baseClipRegion.Z / 2, hh = _baseClipRegion.W / 2;
        return
        [
            Owner.TransformPoint(new Vector3(c.X - hw, c.Y - hh, 0)),
            Owner.TransformPoint(new Vector3(c.X - hw, c.Y + hh, 0)),
            Owner.TransformPoint(new Vector3(c.X + hw, c.Y + hh, 0)),
            Owner.TransformPoint(new Vector3(c.X + hw, c.Y - hh, 0)),
        ];
    }

    protected override void OnCreate() => _order = _nextOrder++;

    protected override void OnEnabled()
    {
        Panels.Add(this);
        SortPanels();
        // Widgets below that were enabled before this panel existed join it now.
        foreach (var w in Owner.GetInChildren<UiWidget>(includeInactive: false))
        {
            if (w.IsActiveAndEnabled && ReferenceEquals(w.Panel, this)) AddWidget(w);
            else if (w.IsActiveAndEnabled) w.ParentChanged();
        }
    }

    protected override void OnDisabled() => Panels.Remove(this);

    private static void SortPanels()
    {
        var sorted = Panels.OrderBy(p => p._depth).ThenBy(p => p._order).ToList();
        Panels.Clear();
        Panels.AddRange(sorted);
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        Panels.Clear();
        _nextOrder = 0;
    }
}
