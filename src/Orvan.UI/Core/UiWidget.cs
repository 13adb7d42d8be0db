using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The base drawable rectangle: a size in UI units placed by one of nine pivots, a draw depth inside its panel and a
/// colour. Kinds that draw (sprites, textures, labels) derive from it.
/// </summary>
public class UiWidget : UiRect, ITemplateLoaded
{
    [Setting] private int _width = 100;
    [Setting] private int _height = 100;
    [Setting] private Pivot _pivot = Pivot.Center;
    [Setting] private int _depth;
    [Setting] private ColorF _color = ColorF.White;
    [Setting] private Material? _material;
    private UiPanel? _panel;
    private bool _panelKnown;

    // ---- Size and placement ----
    /// <summary>Gets or sets the width in UI units (at least 0).</summary>
    public int Width { get => _width; set => Set(ref _width, Math.Max(0, value)); }
    /// <summary>Gets or sets the height in UI units (at least 0).</summary>
    public int Height { get => _height; set => Set(ref _height, Math.Max(0, value)); }
    /// <summary>Gets or sets the point of the rectangle that sits on the object's position.</summary>
    public Pivot Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Gets the pivot as fractions of the size, (0, 0) bottom-left.</summary>
    public Vector2 PivotOffset => PivotMath.Offset(_pivot);
    /// <summary>Gets or sets the draw depth inside the panel: higher draws later, on top.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            Set(ref _depth, value);
            if (IsAlive) Panel?.DepthChanged();
        }
    }
    /// <summary>Gets or sets the colour; its alpha multiplies with <see cref="UiRect.Alpha"/>.</summary>
    public ColorF Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Gets the size in local units.</summary>
    public Vector2 LocalSize => new(_width, _height);

    /// <summary>Gets the rectangle's centre relative to the object's position, in local units.</summary>
    public Vector2 LocalCenter
    {
        get
        {
            var p = PivotOffset;
            return new Vector2((0.5f - p.X) * _width, (0.5f - p.Y) * _height);
        }
    }

    /// <summary>Gets the rectangle in local units as its bottom-left (x0, y0) and top-right (x1, y1) corners.</summary>
    public (float X0, float Y0, float X1, float Y1) LocalRect
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return (x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Gets the corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height, x1 = x0 + _width, y1 = y0 + _height;
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

    public override Vector3[] WorldCorners
    {
        get
        {
            var corners = LocalCorners;
            for (int i = 0; i < corners.Length; i++) corners[i] = Owner.TransformPoint(corners[i]);
            return corners;
        }
    }

    /// <summary>Gets the final alpha: the colour's alpha times the alpha of this widget and everything above.</summary>
    public float DrawAlpha => _color.A * FinalAlpha;

    // ---- Panel ----
    /// <summary>Gets the panel this widget is drawn by (the nearest above it), or null outside any panel.</summary>
    public UiPanel? Panel
    {
        get
        {
            if (!_panelKnown)
            {
                _panel = Owner.GetInParents<UiPanel>();
                _panelKnown = true;
            }
            return _panel;
        }
    }

    /// <summary>Gets whether any part of the widget's rectangle shows through its panel's clipping.</summary>
    public bool IsVisibleInPanel => Panel is not { } panel || !panel.ClipRect.Intersect(WorldRect.Bounds(WorldCorners)).IsEmpty;

    // ---- Anchors ----
    /// <summary>Gets the anchor of the left edge.</summary>
    public UiAnchor LeftAnchor { get; } = new();
    /// <summary>Gets the anchor of the right edge.</summary>
    public UiAnchor RightAnchor { get; } = new();
    /// <summary>Gets the anchor of the bottom edge.</summary>
    public UiAnchor BottomAnchor { get; } = new();
    /// <summary>Gets the anchor of the top edge.</summary>
    public UiAnchor TopAnchor { get; } = new();
    /// <summary>Gets or sets when the anchors are applied.</summary>
    public UiAnchorUpdate AnchorUpdate { get; set; }

    /// <summary>Gets whether any edge follows a target.</summary>
    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || BottomAnchor.IsSet || TopAnchor.IsSet;

    /// <summary>Frees all four edges.</summary>
    public void ClearAnchors()
    {
        LeftAnchor.Target = RightAnchor.Target = BottomAnchor.Target = TopAnchor.Target = null;
    }

    /// <summary>
    /// Moves the widget by <paramref name="delta"/> local units and shifts its anchors' offsets with it, so anchored
    /// widgets stay where they were moved to.
    /// </summary>
    public void MoveAnchored(System.Numerics.Vector2 delta)
    {
        Owner.LocalPosition += new System.Numerics.Vector3(delta, 0);
        if (LeftAnchor.IsSet) LeftAnchor.Absolute += delta.X;
        if (RightAnchor.IsSet) RightAnchor.Absolute += delta.X;
        if (BottomAnchor.IsSet) BottomAnchor.Absolute += delta.Y;
        if (TopAnchor.IsSet) TopAnchor.Absolute += delta.Y;
        MarkChanged();
    }

    /// <summary>
    /// Places the anchored edges on their targets: both edges of an axis set the size and position on it, one edge
    /// moves the widget with its size kept. Targets are read in world space, so they may be anywhere in the tree.
    /// </summary>
    public void UpdateAnchors()
    {
        if (!IsAnchored) return;
        var parent = Owner.Parent;
        var p = PivotOffset;
        var pos = Owner.LocalPosition;
        float? left = Edge(LeftAnchor, parent, horizontal: true), right = Edge(RightAnchor, parent, horizontal: true);
        float? bottom = Edge(BottomAnchor, parent, horizontal: false), top = Edge(TopAnchor, parent, horizontal: false);
        var scale = Owner.LocalScale;
        float sx = scale.X == 0 ? 1 : scale.X, sy = scale.Y == 0 ? 1 : scale.Y;
        if (left is { } l && right is { } r)
        {
            Width = (int)MathF.Round(Math.Max(0, r - l) / sx);
            pos.X = l + p.X * Width * sx;
        }
        else if (left is { } l2) pos.X = l2 + p.X * Width * sx;
        else if (right is { } r2) pos.X = r2 - (1 - p.X) * Width * sx;
        if (bottom is { } b && top is { } t)
        {
            Height = (int)MathF.Round(Math.Max(0, t - b) / sy);
            pos.Y = b + p.Y * Height * sy;
        }
        else if (bottom is { } b2) pos.Y = b2 + p.Y * Height * sy;
        else if (top is { } t2) pos.Y = t2 - (1 - p.Y) * Height * sy;
        if (pos != Owner.LocalPosition)
        {
            Owner.LocalPosition = pos;
            MarkChanged();
        }
    }

    // The anchor's point in the parent's local units on one axis, or null when the anchor is free.
    private static float? Edge(UiAnchor anchor, Orvan.Engine.SceneObject? parent, bool horizontal)
    {
        if (anchor.Target is not { IsAlive: true } target) return null;
        var c = target.WorldCorners;
        // Bottom-left and top-right corners, in the parent's space.
        var min = parent?.InverseTransformPoint(c[0]) ?? c[0];
        var max = parent?.InverseTransformPoint(c[2]) ?? c[2];
        float from = horizontal ? min.X : min.Y, to = horizontal ? max.X : max.Y;
        return from + (to - from) * anchor.Relative + anchor.Absolute;
    }

    protected override void OnFrame()
    {
        if (AnchorUpdate == UiAnchorUpdate.OnUpdate) UpdateAnchors();
    }

    // ---- Drawing ----
    private Action<Material>? _rendering;

    /// <summary>
    /// Raised right before each of this widget's draw calls is sent to the backend, every frame it is drawn, with the
    /// material that call draws with: a copy of the widget's material made afresh for that call, so values set here
    /// (per-draw vectors such as an area in world units) apply to this widget only, even when widgets share one
    /// material. A widget with handlers gets draw calls of its own. Raised only for widgets that draw with a material.
    /// </summary>
    public event Action<Material>? Rendering
    {
        add
        {
            bool had = _rendering is not null;
            _rendering += value;
            // Gaining or losing the first handler splits or merges draw calls.
            if (had != (_rendering is not null) && IsAlive) MarkChanged();
        }
        remove
        {
            bool had = _rendering is not null;
            _rendering -= value;
            if (had != (_rendering is not null) && IsAlive) MarkChanged();
        }
    }

    internal bool HasRenderingHandlers => _rendering is not null;

    // Runs the handlers one by one: one that throws is logged and the others (and the draw) still happen.
    internal void RaiseRendering(Material material)
    {
        var handlers = _rendering;
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Invoke(handlers, material);
            return;
        }
        foreach (var h in handlers.GetInvocationList()) Invoke((Action<Material>)h, material);
    }

    private static void Invoke(Action<Material> handler, Material material)
    {
        try
        {
            handler(material);
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }

    /// <summary>Gets the draw call this widget was last drawn by, or null.</summary>
    public UiDrawCall? DrawCall { get; internal set; }

    /// <summary>Gets the render queue of <see cref="DrawCall"/> (the base queue before the widget was ever drawn).</summary>
    public int FinalRenderQueue => DrawCall?.FinalRenderQueue ?? UiDrawCall.BaseRenderQueue;

    /// <summary>Gets or sets the widget's own material, or null for its kind's plain drawing.</summary>
    public Material? Material { get => _material; set { _material = value; MarkChanged(); } }

    /// <summary>
    /// Gets or sets the shader of <see cref="Material"/>: a widget without a material gets a material of its own with
    /// that shader; null clears the material.
    /// </summary>
    public ShaderAsset? Shader
    {
        get => _material?.Shader;
        set
        {
            if (value is null) Material = null;
            else if (_material is null) Material = new Material(value);
            else
            {
                _material.Shader = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Gets or sets the texture the widget draws (kinds that take none ignore a set).</summary>
    public virtual ITexture? MainTexture { get => DrawTexture; set { } }

    /// <summary>Sets the size to the pixel size of what the widget shows (nothing for kinds without one).</summary>
    public virtual void MakePixelPerfect()
    {
    }

    // The texture and material the widget's quads use; kinds that draw override the texture.
    internal virtual ITexture? DrawTexture => null;

    // The texture of quad `quad` of the last FillQuads; one texture for all of them unless a kind says otherwise.
    internal virtual ITexture? QuadTexture(int quad) => DrawTexture;
    internal Material? DrawMaterial => _material;

    // The largest number of vertices FillQuads writes.
    internal virtual int MaxVertices => 4;

    // Writes the widget's quads (four vertices each) in world space; returns the vertex count. The base widget draws nothing.
    internal virtual int FillQuads(Span<UiVertex> into) => 0;

    // Called after the widget's quads went into a draw call.
    internal virtual void Drawn(UiDrawCall call)
    {
    }

    public override void MarkChanged() => Panel?.MarkChanged();

    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context) => TemplateLoaded(context);

    // A template wrote the fields without the setters: catch up as the setters would.
    private protected virtual void TemplateLoaded(TemplateLoadContext context) => MarkChanged();

    public override void ParentChanged()
    {
        var old = _panel;
        _panelKnown = false;
        if (IsActiveAndEnabled && !ReferenceEquals(old, Panel))
        {
            old?.RemoveWidget(this);
            Panel?.AddWidget(this);
        }
        MarkChanged();
    }

    protected override void OnEnabled()
    {
        _panelKnown = false;
        Panel?.AddWidget(this);
        UpdateAnchors();
    }

    protected override void OnDisabled() => _panel?.RemoveWidget(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAlive) MarkChanged();
    }
}
