using System.Numerics;

namespace Orvan.Engine;

/// <summary>What a camera does to the frame target before it draws.</summary>
public enum CameraClear
{
    /// <summary>Fills the frame target with <see cref="Camera.Background"/>.</summary>
    SolidColor,
    /// <summary>Clears depth only; there is no depth buffer, so nothing changes and the picture below stays.</summary>
    DepthOnly,
    /// <summary>Leaves the frame target as it is.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene drawn into the whole frame target. The camera stands at its object's world position and
/// rotation (scale ignored) and looks along its local +z with +y up and +x to the right. Each frame the enabled
/// cameras draw in <see cref="Depth"/> order, each one its own <see cref="DrawList"/>: the renderers whose layer is in
/// <see cref="CullingMask"/> and what other layers add, sorted by render queue (see docs/engine-layer.md, Drawing).
/// </summary>
/// <remarks>
/// View space is x right, y up, z forward (z is the distance in front of the camera); <see cref="Projection"/> takes
/// view space to clip space with w = z for perspective, so x, y and z over w fall in -1..1 inside the view.
/// Screen points are frame-target pixels with the origin at the bottom-left, y up.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The name of the object whose camera is <see cref="Main"/>.</summary>
    public const string MainCameraName = "Main Camera";

    // Enabled cameras by depth, creation order among equal depths.
    private static readonly List<Camera> EnabledCameras = new();

    [Setting] private float _depth;
    [Setting] private CameraClear _clear = CameraClear.SolidColor;
    [Setting] private ColorF _background = EngineLoop.DefaultClearColor;
    [Setting] private int _cullingMask = -1;
    [Setting] private bool _orthographic;
    [Setting] private float _orthographicSize = 5f;
    [Setting] private bool _pixelUnits;
    [Setting] private float _fieldOfView = 60f;
    [Setting] private float _near = 0.3f;
    [Setting] private float _far = 1000f;
    [NonSerialized] private Matrix4x4? _projectionOverride;
    [NonSerialized] private bool _warnedBadProjection;
    private readonly DrawList _drawList;

    /// <summary>Creates a camera; add it with <see cref="SceneObject.AddComponent{T}"/>.</summary>
    public Camera() => _drawList = new DrawList(this);

    // ---- Order and clearing ----
    /// <summary>Gets or sets the drawing order among cameras: lower depths draw first, so higher ones draw over them.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (EnabledCameras.Remove(this)) Insert(this);
        }
    }
    /// <summary>Gets or sets what the camera does to the frame target before it draws.</summary>
    public CameraClear ClearKind { get => _clear; set => _clear = value; }
    /// <summary>Gets or sets the colour a <see cref="CameraClear.SolidColor"/> clear fills with.</summary>
    public ColorF Background { get => _background; set => _background = value; }
    /// <summary>Gets or sets the layers whose renderers this camera draws, a bit per layer (1 &lt;&lt; <see cref="SceneObject.Layer"/>).</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    // ---- Lens ----
    /// <summary>Gets or sets whether the view is orthographic (parallel) rather than perspective.</summary>
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Gets or sets half the height of an orthographic view, in world units (or in half screen heights with <see cref="PixelUnits"/>).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    /// <summary>
    /// Gets or sets whether <see cref="OrthographicSize"/> counts in half frame-target heights of pixels: with size 1 one
    /// world unit is one pixel, which is the UI toolkit's world space (pixels from the target's centre, y up).
    /// </summary>
    public bool PixelUnits { get => _pixelUnits; set => _pixelUnits = value; }
    /// <summary>Gets or sets the vertical field of view of a perspective view, in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    /// <summary>Gets or sets the distance of the near plane (an orthographic view may use a negative one).</summary>
    public float Near { get => _near; set => _near = value; }
    /// <summary>Gets or sets the distance of the far plane.</summary>
    public float Far { get => _far; set => _far = value; }
    /// <summary>Gets the frame target's width over its height.</summary>
    public static float Aspect => ScreenInfo.Width / (float)Math.Max(1, ScreenInfo.Height);

    /// <summary>
    /// Gets or sets the matrix from view space to clip space: made from the lens settings and the frame target's aspect
    /// on each read, until a set value replaces it (kept as it is until <see cref="ResetProjection"/>).
    /// </summary>
    public Matrix4x4 Projection
    {
        get => _projectionOverride ?? ComputeProjection();
        set => _projectionOverride = value;
    }
    /// <summary>Gets whether <see cref="Projection"/> was set and no longer follows the lens settings.</summary>
    public bool HasProjectionOverride => _projectionOverride.HasValue;
    /// <summary>Makes <see cref="Projection"/> follow the lens settings again.</summary>
    public void ResetProjection() => _projectionOverride = null;

    // ---- Placement ----
    /// <summary>Gets or sets the camera's world position (its object's).</summary>
    public Vector3 Position { get => Owner.Position; set => Owner.Position = value; }
    /// <summary>Gets or sets the camera's world rotation (its object's).</summary>
    public Quaternion Rotation { get => Owner.Rotation; set => Owner.Rotation = value; }
    /// <summary>Gets the matrix from world space to view space (the object's placement without scale, inverted).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }
    /// <summary>Gets the matrix from view space to world space.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);

    // ---- Conversions ----
    /// <summary>
    /// Gets the screen point of <paramref name="world"/>: x, y in frame-target pixels (bottom-left origin), z its distance
    /// in front of the camera (negative behind it). The renderers are drawn through this very projection.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world) => Project(world, new Frame(this)).Screen;

    /// <summary>Gets the world point at screen pixel x, y (bottom-left origin) and z units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var frame = new Frame(this);
        float nx = screen.X / frame.Width * 2f - 1f;
        float ny = screen.Y / frame.Height * 2f - 1f;
        if (!Matrix4x4.Invert(frame.Projection, out var inverse)) return new Vector3(float.NaN);
        // The pixel's line of sight between the near and far planes, then the point on it at the asked distance.
        var a = Unproject(new Vector4(nx, ny, -1f, 1f), inverse);
        var b = Unproject(new Vector4(nx, ny, 1f, 1f), inverse);
        float t = (screen.Z - a.Z) / (b.Z - a.Z);
        var view = a + (b - a) * t;
        return Vector3.Transform(view, CameraToWorld);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    // ---- Lookup ----
    /// <summary>Gets the first enabled camera (by depth) on an active object named "Main Camera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras)
                if (c.Owner.Name == MainCameraName) return c;
            return null;
        }
    }

    /// <summary>Gets the enabled cameras on active objects in drawing order (depth, then creation order).</summary>
    public static IReadOnlyList<Camera> All => EnabledCameras;

    /// <summary>Gets whether <paramref name="obj"/> exists and carries a camera (enabled or not).</summary>
    public static bool HasCamera(SceneObject? obj) => SceneObject.Exists(obj) && obj.Get<Camera>() is not null;

    // ---- Drawing ----
    /// <summary>Raised just before a camera clears and draws (its settings may still change here).</summary>
    public static event Action<Camera>? BeforeDraw;
    /// <summary>Raised just after a camera drew its list.</summary>
    public static event Action<Camera>? AfterDraw;

    /// <summary>Gets the list this camera drew in its last frame (kept until it draws again).</summary>
    public DrawList LastDrawList => _drawList;

    /// <summary>Gets whether this camera draws renderers on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (_cullingMask & (1 << (layer & 31))) != 0;

    internal static void RaiseBeforeDraw(Camera c) => Raise(BeforeDraw, c);
    internal static void RaiseAfterDraw(Camera c) => Raise(AfterDraw, c);

    private static void Raise(Action<Camera>? hook, Camera c)
    {
        if (hook is null) return;
        foreach (var h in hook.GetInvocationList())
        {
            try
            {
                ((Action<Camera>)h)(c);
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    /// <summary>Logs once (until the camera projects again) that its settings make no usable view.</summary>
    internal bool CheckUsable(in Frame frame)
    {
        if (frame.Usable)
        {
            _warnedBadProjection = false;
            return true;
        }
        if (!_warnedBadProjection)
        {
            _warnedBadProjection = true;
            LogHub.Warning($"Camera \"{Owner.Name}\": its projection is not usable (near {_near}, far {_far}, field of view {_fieldOfView}, " +
                $"size {_orthographicSize}); it draws nothing.");
        }
        return false;
    }

    // ---- Projection maths ----
    private Matrix4x4 ComputeProjection()
    {
        float aspect = Aspect;
        float n = _near, f = _far;
        if (_orthographic)
        {
            float half = _orthographicSize * (_pixelUnits ? ScreenInfo.Height / 2f : 1f);
            return new Matrix4x4(
                1f / (half * aspect), 0, 0, 0,
                0, 1f / half, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float scale = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            scale / aspect, 0, 0, 0,
            0, scale, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>One camera's matrices and the target size, fixed for one projection pass.</summary>
    internal readonly struct Frame
    {
        public readonly Matrix4x4 View;
        public readonly Matrix4x4 Projection;
        public readonly float Width;
        public readonly float Height;

        public Frame(Camera camera)
        {
            View = camera.WorldToCamera;
            Projection = camera.Projection;
            Width = ScreenInfo.Width;
            Height = ScreenInfo.Height;
        }

        public bool Usable => IsFinite(Projection) && IsFinite(View);

        private static bool IsFinite(in Matrix4x4 m) =>
            float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
            float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
            float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
            float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
    }

    /// <summary>A projected point: the screen point (bottom-left pixels, z distance), clip w and depth over w.</summary>
    internal readonly record struct Projected(Vector3 Screen, float W, float DepthNdc);

    internal static Projected Project(Vector3 world, in Frame frame)
    {
        var view = Vector3.Transform(world, frame.View);
        var clip = Vector4.Transform(new Vector4(view, 1f), frame.Projection);
        float x = (clip.X / clip.W + 1f) * 0.5f * frame.Width;
        float y = (clip.Y / clip.W + 1f) * 0.5f * frame.Height;
        return new Projected(new Vector3(x, y, view.Z), clip.W, clip.Z / clip.W);
    }

    // ---- Life ----
    protected override void OnEnabled() => Insert(this);
    protected override void OnDisabled() => EnabledCameras.Remove(this);

    private static void Insert(Camera c)
    {
        int i = EnabledCameras.Count;
        while (i > 0 && (EnabledCameras[i - 1]._depth > c._depth || (EnabledCameras[i - 1]._depth == c._depth && EnabledCameras[i - 1].Serial > c.Serial))) i--;
        EnabledCameras.Insert(i, c);
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        EnabledCameras.Clear();
        BeforeDraw = null;
        AfterDraw = null;
    }
}
