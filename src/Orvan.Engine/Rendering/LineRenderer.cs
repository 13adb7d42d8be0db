using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// A line through <see cref="Points"/> (world space, or the object's local space without <see cref="UseWorldSpace"/>),
/// drawn as one quad per segment that faces the camera, its width going from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> and its colour from <see cref="StartColor"/> to <see cref="EndColor"/> along the length.
/// Texture coordinates run u 0..1 along the whole line, v 0..1 across it. Joints are not mitred.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Setting] private Vector3[] _points = [];
    [Setting] private float _startWidth = 1f;
    [Setting] private float _endWidth = 1f;
    [Setting] private ColorF _startColor = ColorF.White;
    [Setting] private ColorF _endColor = ColorF.White;
    [Setting] private bool _useWorldSpace = true;

    // ---- Shape ----
    /// <summary>Gets or sets the points (the array is kept, not copied).</summary>
    public Vector3[] Points { get => _points; set => _points = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>Gets the number of points.</summary>
    public int PointCount => _points.Length;
    /// <summary>Sets one point.</summary>
    public void SetPoint(int index, Vector3 point) => _points[index] = point;
    /// <summary>Gets or sets whether the points are in world space (else in the object's local space).</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    // ---- Look ----
    /// <summary>Sets the width at both ends, in world units.</summary>
    public float Width { get => _startWidth; set => _startWidth = _endWidth = value; }
    /// <summary>Gets or sets the width at the first point.</summary>
    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    /// <summary>Gets or sets the width at the last point.</summary>
    public float EndWidth { get => _endWidth; set => _endWidth = value; }
    /// <summary>Gets or sets the colour at the first point.</summary>
    public ColorF StartColor { get => _startColor; set => _startColor = value; }
    /// <summary>Gets or sets the colour at the last point.</summary>
    public ColorF EndColor { get => _endColor; set => _endColor = value; }

    protected override void Emit(RenderSink sink)
    {
        var points = _points;
        if (points.Length < 2) return;
        var world = new Vector3[points.Length];
        var m = Owner.LocalToWorld;
        float total = 0;
        for (int i = 0; i < points.Length; i++)
        {
            world[i] = _useWorldSpace ? points[i] : Vector3.Transform(points[i], m);
            if (i > 0) total += Vector3.Distance(world[i - 1], world[i]);
        }
        if (!(total > 0) || !float.IsFinite(total)) return;
        var camera = sink.Camera;
        var eye = camera.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        sink.Begin(FirstMaterial);
        float along = 0;
        for (int i = 1; i < world.Length; i++)
        {
            Vector3 a = world[i - 1], b = world[i];
            float length = Vector3.Distance(a, b);
            if (length == 0) continue;
            // Across the segment and the line of sight, so the quad faces the camera.
            var sight = camera.Orthographic ? forward : (a + b) / 2 - eye;
            var side = Vector3.Cross(b - a, sight);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            float t0 = along / total, t1 = (along + length) / total;
            along += length;
            var ha = side * (Lerp(_startWidth, _endWidth, t0) / 2);
            var hb = side * (Lerp(_startWidth, _endWidth, t1) / 2);
            ColorF ca = Mix(_startColor, _endColor, t0), cb = Mix(_startColor, _endColor, t1);
            sink.Quad(
                new WorldVertex(a + ha, new Vector2(t0, 0), ca),
                new WorldVertex(a - ha, new Vector2(t0, 1), ca),
                new WorldVertex(b - hb, new Vector2(t1, 1), cb),
                new WorldVertex(b + hb, new Vector2(t1, 0), cb));
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static ColorF Mix(ColorF a, ColorF b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
}
