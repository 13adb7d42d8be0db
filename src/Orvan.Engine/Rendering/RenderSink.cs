using System.Numerics;

namespace Orvan.Engine;

/// <summary>One corner of world geometry a renderer emits: world position, texture coordinate (v down) and colour.</summary>
public readonly record struct WorldVertex(Vector3 Position, Vector2 Uv, ColorF Color);

/// <summary>
/// Where a renderer puts its geometry for one camera: world-space quads and triangles, projected on the CPU through
/// the camera's matrices (exactly as <see cref="Camera.WorldToScreen"/>) into the camera's <see cref="DrawList"/>.
/// A batch (<see cref="Begin"/>) fixes the material and texture; its render queue is the material's.
/// </summary>
/// <remarks>
/// The backend draws quads only: a triangle goes in as a quad whose last two corners are the same point. Primitives
/// are drawn from both sides (there is no back-face culling: their corners are put in the backend's front-facing
/// order), and one with a corner behind the eye, a corner that is not finite, or every corner beyond the same of
/// the near and far planes is left out.
/// </remarks>
public sealed class RenderSink
{
    private DrawList _list = null!;
    private Camera.Frame _frame;
    private Renderer _renderer = null!;
    private Material? _material;
    private ITexture? _texture;
    private int _queue;
    private bool _begun;

    internal RenderSink() { }

    /// <summary>Gets the camera being drawn for.</summary>
    public Camera Camera => _list.Camera!;

    internal void Start(DrawList list, in Camera.Frame frame, Renderer renderer)
    {
        _list = list;
        _frame = frame;
        _renderer = renderer;
        _begun = false;
    }

    // ---- Batches ----
    /// <summary>
    /// Starts a batch drawn with <paramref name="material"/> (null: plain quads in queue <see cref="ShaderAsset.DefaultQueue"/>)
    /// sampling <paramref name="texture"/> (null: the material's "_MainTex", else plain colour).
    /// </summary>
    public void Begin(Material? material, ITexture? texture = null)
    {
        _material = material;
        _texture = texture ?? material?.GetTexture("_MainTex");
        _queue = material?.RenderQueue ?? ShaderAsset.DefaultQueue;
        _begun = true;
    }

    // ---- Geometry ----
    /// <summary>Adds a quad; its corners go around it (either way round).</summary>
    public void Quad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d)
    {
        EnsureBegun();
        Span<QuadVertex> p = stackalloc QuadVertex[4];
        if (!ToTarget(a, out p[0], out float za) || !ToTarget(b, out p[1], out float zb) ||
            !ToTarget(c, out p[2], out float zc) || !ToTarget(d, out p[3], out float zd)) return;
        if (AllBeyond(za, zb, zc, zd)) return;
        Put(p, FrontFacing(p[0].Position, p[1].Position, p[2].Position));
    }

    /// <summary>Adds a triangle (either way round).</summary>
    public void Triangle(in WorldVertex a, in WorldVertex b, in WorldVertex c)
    {
        EnsureBegun();
        Span<QuadVertex> p = stackalloc QuadVertex[4];
        if (!ToTarget(a, out p[0], out float za) || !ToTarget(b, out p[1], out float zb) || !ToTarget(c, out p[2], out float zc)) return;
        if (AllBeyond(za, zb, zc, zc)) return;
        if (!FrontFacing(p[0].Position, p[1].Position, p[2].Position)) (p[1], p[2]) = (p[2], p[1]);
        p[3] = p[2];
        Put(p, front: true);
    }

    private void EnsureBegun()
    {
        if (!_begun) Begin(_renderer.FirstMaterial);
    }

    private void Put(ReadOnlySpan<QuadVertex> p, bool front)
    {
        int start = _list.Reserve(4);
        var dst = _list.VertexSpan(start, 4);
        dst[0] = p[0];
        // The other way round: 0, 3, 2, 1 keeps the shape and flips the winding.
        dst[1] = front ? p[1] : p[3];
        dst[2] = p[2];
        dst[3] = front ? p[3] : p[1];
        _list.AddWritten(_queue, _renderer.SortingOrder, _texture, _material, _renderer, start, 4);
    }

    // The backend's front faces go top-left, bottom-left, bottom-right in y-down pixels: a negative cross product.
    private static bool FrontFacing(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = b - a;
        var ac = c - a;
        return ab.X * ac.Y - ab.Y * ac.X <= 0f;
    }

    // Pixels are the y flip of WorldToScreen's bottom-left point, so drawing and the conversion agree exactly.
    private bool ToTarget(in WorldVertex v, out QuadVertex q, out float depth)
    {
        var p = Camera.Project(v.Position, _frame);
        q = new QuadVertex(new Vector2(p.Screen.X, _frame.Height - p.Screen.Y), v.Uv, v.Color);
        depth = p.DepthNdc;
        return p.W > 1e-6f && float.IsFinite(q.Position.X) && float.IsFinite(q.Position.Y);
    }

    private static bool AllBeyond(float za, float zb, float zc, float zd) =>
        (za < -1f && zb < -1f && zc < -1f && zd < -1f) || (za > 1f && zb > 1f && zc > 1f && zd > 1f);
}
