namespace Orvan.Engine;

/// <summary>
/// One item of a <see cref="DrawList"/>: quads in frame-target pixels drawn with a texture and material, or a
/// callback that draws by itself. Items are drawn by <see cref="Queue"/>, then <see cref="Order"/>, then the order
/// they were added.
/// </summary>
public readonly record struct DrawItem
{
    /// <summary>Gets the render queue (UI draw calls count up from 3000).</summary>
    public int Queue { get; init; }
    /// <summary>Gets the order within the queue (a renderer's sorting order).</summary>
    public int Order { get; init; }
    /// <summary>Gets what added the item (a renderer, a UI draw call), for tools and tests; may be null.</summary>
    public object? Source { get; init; }
    /// <summary>Gets the texture the quads sample, or null for plain colour.</summary>
    public ITexture? Texture { get; init; }
    /// <summary>Gets the material the quads draw with, or null for plain quads.</summary>
    public Material? Material { get; init; }
    /// <summary>Gets the region the quads are clipped to (with soft edges), or null.</summary>
    public ClipRegion? Clip { get; init; }
    /// <summary>Gets the first vertex of the item's quads in the list's vertex buffer.</summary>
    public int VertexStart { get; init; }
    /// <summary>Gets the number of vertices (four per quad; zero for a callback).</summary>
    public int VertexCount { get; init; }
    /// <summary>Gets the callback that draws the item, or null for quads.</summary>
    public Action? Draw { get; init; }
    internal int Sequence { get; init; }
}

/// <summary>
/// What one camera draws in one frame, sorted by render queue, then order, then the order of adding (a stable sort),
/// then drawn. The engine fills a camera's list each frame: first <see cref="Collecting"/> lets other layers (the UI
/// toolkit) add their items, then the camera's renderers add theirs. When no camera is enabled, the
/// <see cref="Screen"/> list is collected and drawn alone (world renderers are not drawn then). Main thread.
/// </summary>
public sealed class DrawList
{
    // A Comparison, not an IComparer: List.Sort(IComparer) makes a delegate of the comparer's method on every call,
    // the 64 bytes the frame used to allocate.
    private static readonly Comparison<DrawItem> ByDrawingOrder = CompareDrawingOrder;
    private readonly List<DrawItem> _items = new();
    private QuadVertex[] _vertices = new QuadVertex[256];
    private int _vertexCount;

    internal DrawList(Camera? camera) => Camera = camera;

    /// <summary>Gets the list drawn when no camera is enabled (its <see cref="Camera"/> is null).</summary>
    public static DrawList Screen { get; } = new(null);

    /// <summary>
    /// Raised for each list being collected this frame, before the camera's renderers add theirs: add this frame's items
    /// here (check <see cref="Camera"/>'s culling mask; null is the <see cref="Screen"/> list). Items added here come
    /// before renderer items of the same queue and order, so an effect at its widget's own queue draws over it.
    /// </summary>
    public static event Action<DrawList>? Collecting;

    /// <summary>Gets the camera drawing the list, or null for the <see cref="Screen"/> list.</summary>
    public Camera? Camera { get; }

    // ---- Adding ----
    /// <summary>Adds a callback that draws when the list reaches it (it may call <see cref="IEngineBackend.DrawQuads"/>).</summary>
    public void Add(int queue, int order, Action draw, object? source = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        _items.Add(new DrawItem { Queue = queue, Order = order, Draw = draw, Source = source, Sequence = _items.Count, VertexStart = _vertexCount });
    }

    /// <summary>
    /// Adds quads in frame-target pixels (top-left origin; four vertices each in the order top-left, bottom-left,
    /// bottom-right, top-right), copied into the list. Extra vertices beyond a multiple of four are dropped.
    /// </summary>
    public void AddQuads(int queue, int order, ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices,
        ClipRegion? clip = null, object? source = null)
    {
        int count = vertices.Length - vertices.Length % 4;
        if (count == 0) return;
        int start = Reserve(count);
        vertices[..count].CopyTo(_vertices.AsSpan(start));
        _items.Add(new DrawItem
        {
            Queue = queue, Order = order, Texture = texture, Material = material, Clip = clip, Source = source,
            VertexStart = start, VertexCount = count, Sequence = _items.Count,
        });
    }

    // ---- Reading ----
    /// <summary>Gets the items, in drawing order once the list was drawn (valid until the list is collected again).</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>Gets an item's quad vertices (valid until the list is collected again).</summary>
    public ReadOnlySpan<QuadVertex> VerticesOf(in DrawItem item) => _vertices.AsSpan(item.VertexStart, item.VertexCount);

    // ---- Engine side ----
    internal void Clear()
    {
        _items.Clear();
        _vertexCount = 0;
    }

    internal static void RaiseCollecting(DrawList list)
    {
        if (Collecting is not { } hook) return;
        foreach (var h in hook.GetInvocationList())
        {
            int items = list._items.Count, vertices = list._vertexCount;
            try
            {
                ((Action<DrawList>)h)(list);
            }
            catch (Exception e)
            {
                // A half-added contribution is dropped whole.
                list.Truncate(items, vertices);
                LogHub.Exception(e);
            }
        }
    }

    internal int ItemCount => _items.Count;
    internal int VertexCount => _vertexCount;

    /// <summary>Drops every item and vertex added after the given counts (a renderer that failed half-way).</summary>
    internal void Truncate(int items, int vertices)
    {
        _items.RemoveRange(items, _items.Count - items);
        _vertexCount = vertices;
    }

    /// <summary>Makes room for <paramref name="count"/> vertices at the end and returns where they start.</summary>
    internal int Reserve(int count)
    {
        int start = _vertexCount;
        if (_vertices.Length < start + count) Array.Resize(ref _vertices, Math.Max(start + count, _vertices.Length * 2));
        _vertexCount += count;
        return start;
    }

    internal Span<QuadVertex> VertexSpan(int start, int count) => _vertices.AsSpan(start, count);

    /// <summary>Adds an item over vertices already written at <paramref name="start"/>, or grows the last item when it continues it.</summary>
    internal void AddWritten(int queue, int order, ITexture? texture, Material? material, object? source, int start, int count)
    {
        if (count == 0) return;
        if (_items.Count > 0)
        {
            var last = _items[^1];
            if (last.Draw is null && ReferenceEquals(last.Source, source) && last.Queue == queue && last.Order == order &&
                ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip is null &&
                last.VertexStart + last.VertexCount == start)
            {
                _items[^1] = last with { VertexCount = last.VertexCount + count };
                return;
            }
        }
        _items.Add(new DrawItem
        {
            Queue = queue, Order = order, Texture = texture, Material = material, Source = source,
            VertexStart = start, VertexCount = count, Sequence = _items.Count,
        });
    }

    /// <summary>Sorts the items (queue, order, then adding order) and draws them; an item that throws is logged and skipped.</summary>
    internal void SortAndDraw(IEngineBackend backend)
    {
        _items.Sort(ByDrawingOrder);
        foreach (var item in _items)
        {
            try
            {
                if (item.Draw is { } draw) draw();
                else backend.DrawQuads(item.Texture, item.Material, _vertices.AsSpan(item.VertexStart, item.VertexCount), item.Clip);
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    private static int CompareDrawingOrder(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        Collecting = null;
        Screen.Clear();
    }
}
