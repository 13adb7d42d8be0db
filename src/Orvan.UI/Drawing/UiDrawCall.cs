using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>One corner of a drawn quad: world position, texture coordinate and colour (alpha included).</summary>
public readonly record struct UiVertex(Vector3 Position, Vector2 Uv, ColorF Color);

/// <summary>
/// Quads of consecutive widgets of one panel that share a texture and a material, drawn in one go inside the panel's
/// clip rectangle (a widget with <see cref="UiWidget.Rendering"/> handlers has calls of its own). Draw calls of all
/// panels form one sequence; each gets the next render queue from <see cref="BaseRenderQueue"/> on, which effects that
/// must draw between two of them copy.
/// </summary>
public sealed class UiDrawCall
{
    /// <summary>The render queue of the first draw call of a frame.</summary>
    public const int BaseRenderQueue = 3000;

    private readonly List<UiVertex> _vertices = new();
    private readonly List<UiWidget> _widgets = new();
    private Material? _perDraw;     // the copy of Material that Rendering handlers set values on; refreshed each draw

    internal UiDrawCall(UiPanel panel) => Panel = panel;

    /// <summary>Gets the panel that draws it.</summary>
    public UiPanel Panel { get; }
    /// <summary>Gets the texture its quads sample, or null for plain colour.</summary>
    public ITexture? Texture { get; private set; }
    /// <summary>Gets the material it draws with, or null for the default one.</summary>
    public Material? Material { get; private set; }
    /// <summary>Gets the world rectangle it is clipped to.</summary>
    public WorldRect ClipRect { get; internal set; } = WorldRect.Infinite;
    /// <summary>Gets the softness in world units its alpha fades over inside <see cref="ClipRect"/> (zero: hard edges).</summary>
    public Vector2 ClipSoftness { get; private set; }
    /// <summary>Gets the widget whose <see cref="UiWidget.Rendering"/> handlers run before each draw of this call, or null.</summary>
    public UiWidget? RenderingWidget { get; private set; }
    /// <summary>Gets its place in the frame's drawing order as a render queue.</summary>
    public int FinalRenderQueue { get; internal set; } = BaseRenderQueue;
    /// <summary>Gets its quads as four vertices each: bottom-left, top-left, top-right, bottom-right.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    /// <summary>Gets the widgets drawn by it, in draw order.</summary>
    public IReadOnlyList<UiWidget> Widgets => _widgets;

    // Empties the call for reuse by the next rebuild (its lists keep their capacity).
    internal void Reset(ITexture? texture, Material? material, WorldRect clip, Vector2 softness, UiWidget? renderingWidget)
    {
        Texture = texture;
        Material = material;
        ClipRect = clip;
        ClipSoftness = softness;
        RenderingWidget = renderingWidget;
        _vertices.Clear();
        _widgets.Clear();
    }

    // A call with a rendering widget takes only that widget's quads, and that widget joins no other call.
    internal bool Accepts(ITexture? texture, Material? material, UiWidget? renderingWidget) =>
        ReferenceEquals(texture, Texture) && ReferenceEquals(material, Material) && ReferenceEquals(renderingWidget, RenderingWidget);

    // The material this draw is sent with: a private copy of Material for a rendering widget, so values its handlers
    // set apply to this call only even when widgets share one material.
    internal Material? DrawMaterial()
    {
        if (RenderingWidget is null || Material is null) return Material;
        _perDraw ??= new Material(null);
        _perDraw.CopyFrom(Material);
        return _perDraw;
    }

    internal void Add(UiWidget widget, ReadOnlySpan<UiVertex> quads)
    {
        if (_widgets.Count == 0 || !ReferenceEquals(_widgets[^1], widget)) _widgets.Add(widget);
        foreach (var v in quads) _vertices.Add(v);
    }
}
