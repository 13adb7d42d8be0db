using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>One corner of a drawn quad: world position, texture coordinate and colour (alpha included).</summary>
public readonly record struct UiVertex(Vector3 Position, Vector2 Uv, ColorF Color);

/// <summary>
/// Quads of consecutive widgets of one panel that share a texture and a material, drawn in one go inside the panel's
/// clip rectangle. Draw calls of all panels form one sequence; each gets the next render queue from
/// <see cref="BaseRenderQueue"/> on, which effects that must draw between two of them copy.
/// </summary>
public sealed class UiDrawCall
{
    /// <summary>The render queue of the first draw call of a frame.</summary>
    public const int BaseRenderQueue = 3000;

    private readonly List<UiVertex> _vertices = new();
    private readonly List<UiWidget> _widgets = new();

    internal UiDrawCall(UiPanel panel) => Panel = panel;

    /// <summary>Gets the panel that draws it.</summary>
    public UiPanel Panel { get; }
    /// <summary>Gets the texture its quads sample, or null for plain colour.</summary>
    public ITexture? Texture { get; private set; }
    /// <summary>Gets the material it draws with, or null for the default one.</summary>
    public Material? Material { get; private set; }
    /// <summary>Gets the world rectangle it is clipped to.</summary>
    public WorldRect ClipRect { get; internal set; } = WorldRect.Infinite;
    /// <summary>Gets its place in the frame's drawing order as a render queue.</summary>
    public int FinalRenderQueue { get; internal set; } = BaseRenderQueue;
    /// <summary>Gets its quads as four vertices each: bottom-left, top-left, top-right, bottom-right.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    /// <summary>Gets the widgets drawn by it, in draw order.</summary>
    public IReadOnlyList<UiWidget> Widgets => _widgets;

    // Empties the call for reuse by the next rebuild (its lists keep their capacity).
    internal void Reset(ITexture? texture, Material? material, WorldRect clip)
    {
        Texture = texture;
        Material = material;
        ClipRect = clip;
        _vertices.Clear();
        _widgets.Clear();
    }

    internal bool Accepts(ITexture? texture, Material? material) =>
        ReferenceEquals(texture, Texture) && ReferenceEquals(material, Material);

    internal void Add(UiWidget widget, ReadOnlySpan<UiVertex> quads)
    {
        if (_widgets.Count == 0 || !ReferenceEquals(_widgets[^1], widget)) _widgets.Add(widget);
        foreach (var v in quads) _vertices.Add(v);
    }
}
