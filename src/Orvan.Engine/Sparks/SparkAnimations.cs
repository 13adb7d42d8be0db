using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Scrolls the texture of the renderer on its object: the particle renderer's <see cref="ParticleRenderer.UvOffset"/>
/// and, for shaders that read it, the material vector named by <see cref="Property"/> + "_ST" (tiling x, y, offset
/// x, y). <see cref="Reset"/> puts the offset back to zero.
/// </summary>
public sealed class UvScroller : Component
{
    /// <summary>Offset change per second, in texture widths and heights.</summary>
    public Vector2 Speed;
    /// <summary>Tiling written with the offset.</summary>
    public Vector2 Tiling = Vector2.One;
    /// <summary>The texture property whose "_ST" vector is written.</summary>
    public string Property = "_MainTex";

    /// <summary>Gets the offset now (wrapped into 0..1).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Puts the offset back to its start.</summary>
    public void Reset()
    {
        Offset = Vector2.Zero;
        Apply();
    }

    protected override void OnFrame()
    {
        var o = Offset + Speed * Clock.DeltaTime;
        Offset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        Apply();
    }

    private void Apply()
    {
        if (Owner.Get<ParticleRenderer>() is { } particles) particles.UvOffset = Offset;
        if (Owner.Get<Renderer>() is { MaterialCount: > 0 } r && r.Material is { } m)
            m.SetVector(Property + "_ST", new Vector4(Tiling, Offset.X, Offset.Y));
    }
}

/// <summary>
/// Plays curves over <see cref="Duration"/> seconds, once or looping: a scale factor on the object's start scale and
/// an alpha on the particle renderer's tint (or the sprite renderer's colour). Curves are (time fraction, value)
/// keys. <see cref="Reset"/> goes back to time zero and the start scale.
/// </summary>
public sealed class CurveDriver : Component
{
    /// <summary>Scale factor keys; none leaves the scale alone.</summary>
    public Vector2[] Scale = [];
    /// <summary>Alpha keys; none leaves the alpha alone.</summary>
    public Vector2[] Alpha = [];
    /// <summary>Seconds one play takes.</summary>
    public float Duration = 1f;
    /// <summary>Whether it starts over at the end.</summary>
    public bool Loop;

    private Vector3 _startScale;
    private bool _started;

    /// <summary>Gets the seconds played.</summary>
    public float Time { get; private set; }

    /// <summary>Goes back to the start: time zero, the start scale and the first keys applied.</summary>
    public void Reset()
    {
        Start();
        Time = 0;
        Apply();
    }

    protected override void OnCreate() => Start();

    protected override void OnFrame()
    {
        float d = Math.Max(Duration, 0.0001f);
        Time += Clock.DeltaTime;
        if (Time > d) Time = Loop ? Time % d : d;
        Apply();
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        _startScale = Owner.LocalScale;
    }

    private void Apply()
    {
        float t = Time / Math.Max(Duration, 0.0001f);
        if (Scale.Length > 0) Owner.LocalScale = _startScale * SparkKeys.Evaluate(Scale, t);
        if (Alpha.Length == 0) return;
        float a = SparkKeys.Evaluate(Alpha, t);
        if (Owner.Get<ParticleRenderer>() is { } p) p.Tint = p.Tint with { A = a };
        else if (Owner.Get<SpriteRenderer>() is { } s) s.Color = s.Color with { A = a };
    }
}

/// <summary>Turns its object by <see cref="DegreesPerSecond"/> about each axis; <see cref="Reset"/> restores the start rotation.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 DegreesPerSecond;

    private Quaternion _start;
    private bool _started;

    /// <summary>Puts the object back to the rotation it had when the spinner started.</summary>
    public void Reset()
    {
        Start();
        Owner.LocalRotation = _start;
    }

    protected override void OnCreate() => Start();

    protected override void OnFrame()
    {
        var d = DegreesPerSecond * (Clock.DeltaTime * MathF.PI / 180f);
        if (d == Vector3.Zero) return;
        Owner.LocalRotation = Owner.LocalRotation * Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }

    private void Start()
    {
        if (_started) return;
        _started = true;
        _start = Owner.LocalRotation;
    }
}

/// <summary>Puts whole effects back to their start.</summary>
public static class SparkReset
{
    /// <summary>
    /// Resets everything of the particle kit below <paramref name="root"/> (inactive objects included): particle
    /// systems start over (playing again when they play on awake), legacy emitters drop their particles, UV scrolls and
    /// curves go back to their start, spinners to their start rotation. Returns how many components were reset.
    /// </summary>
    public static int ResetAll(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        int n = 0;
        foreach (var c in root.GetInChildren<Component>(includeInactive: true))
        {
            switch (c)
            {
                case ParticleSystem s: s.ResetToStart(); break;
                case LegacyParticleEmitter e: e.ResetToStart(); break;
                case UvScroller u: u.Reset(); break;
                case CurveDriver d: d.Reset(); break;
                case Spinner r: r.Reset(); break;
                default: continue;
            }
            n++;
        }
        return n;
    }
}
