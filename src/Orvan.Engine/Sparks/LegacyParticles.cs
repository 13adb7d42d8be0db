using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// The older emitter kind that effect templates still carry: particles with a size and an energy (lifetime) picked
/// between a minimum and a maximum, emitted at a rate between <see cref="minEmission"/> and <see cref="maxEmission"/>
/// per second while <see cref="emit"/> is on, with a local, world and random velocity. A
/// <see cref="LegacyParticleAnimator"/> on the object colours, grows and pushes them; a
/// <see cref="LegacyParticleRenderer"/> draws them.
/// </summary>
public sealed class LegacyParticleEmitter : Component
{
    /// <summary>Whether it emits now.</summary>
    public bool emit = true;
    /// <summary>Smallest and largest start size.</summary>
    public float minSize = 10f, maxSize = 10f;
    /// <summary>Shortest and longest life in seconds.</summary>
    public float minEnergy = 1f, maxEnergy = 1f;
    /// <summary>Fewest and most particles per second.</summary>
    public float minEmission = 10f, maxEmission = 10f;
    /// <summary>Start velocity in the object's space.</summary>
    public Vector3 localVelocity;
    /// <summary>Start velocity in world space.</summary>
    public Vector3 worldVelocity;
    /// <summary>Random velocity added per axis, up to half this either way.</summary>
    public Vector3 rndVelocity;
    /// <summary>Whether particles stay in world space once emitted.</summary>
    public bool useWorldSpace;
    /// <summary>Most live particles.</summary>
    public int maxParticles = 200;
    /// <summary>Random seed; above zero, every restart replays the same particles.</summary>
    public int seed;

    private readonly ParticleBuffer _buffer = new(0);
    private Random _random = new();
    private float _carry;

    /// <summary>Gets the live particles.</summary>
    public ParticleBuffer Particles => _buffer;
    /// <summary>Gets the number of live particles.</summary>
    public int particleCount => _buffer.Count;

    /// <summary>Removes every live particle.</summary>
    public void ClearParticles() => _buffer.Clear();

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        _buffer.Resize(maxParticles);
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Clears the particles and takes the seed again.</summary>
    public void ResetToStart()
    {
        _buffer.Clear();
        _carry = 0;
        _random = seed > 0 ? new Random(seed) : new Random();
    }

    protected override void OnEnabled() => ResetToStart();

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        _buffer.Resize(maxParticles);
        var animator = Owner.Get<LegacyParticleAnimator>();
        var live = _buffer.Live;
        for (int i = live.Length - 1; i >= 0; i--)
        {
            ref var p = ref live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _buffer.RemoveAt(i);
                live = _buffer.Live;
                continue;
            }
            animator?.Animate(ref p, dt);
            p.Position += p.Velocity * dt;
        }
        // Born after the others moved: drawn first where they start.
        if (emit)
        {
            _carry += SparkKeys.Pick(_random, new Vector2(minEmission, maxEmission)) * dt;
            int whole = (int)_carry;
            _carry -= whole;
            for (int i = 0; i < whole; i++) EmitOne();
        }
        if (animator is { autodestruct: true } && !emit && _buffer.Count == 0) SceneObject.Destroy(Owner);
    }

    private void EmitOne()
    {
        var velocity = worldVelocity + Vector3.TransformNormal(localVelocity, useWorldSpace ? Owner.LocalToWorld : Matrix4x4.Identity)
            + new Vector3(Spread(rndVelocity.X), Spread(rndVelocity.Y), Spread(rndVelocity.Z));
        var size = SparkKeys.Pick(_random, new Vector2(minSize, maxSize));
        var p = new Particle
        {
            Position = useWorldSpace ? Owner.Position : Vector3.Zero,
            Velocity = velocity,
            Lifetime = Math.Max(0.0001f, SparkKeys.Pick(_random, new Vector2(minEnergy, maxEnergy))),
            StartSize = size,
            Size = size,
            StartColor = ColorF.White,
            Color = ColorF.White,
        };
        if (Owner.Get<LegacyParticleAnimator>() is { } a) a.Animate(ref p, 0);
        _buffer.Add(p);
    }

    private float Spread(float amount) => amount == 0 ? 0 : (float)(_random.NextDouble() - 0.5) * amount;
}

/// <summary>
/// Animates a <see cref="LegacyParticleEmitter"/>'s particles: five colours over a life, growth per second, a
/// constant force and damping; with <see cref="autodestruct"/> the object goes once it stops emitting and its
/// particles are gone.
/// </summary>
public sealed class LegacyParticleAnimator : Component
{
    /// <summary>Colours spread over a particle's life.</summary>
    public ColorF[] colorAnimation = [ColorF.White, ColorF.White, ColorF.White, ColorF.White, ColorF.White];
    /// <summary>Size added per second, as a share of the start size.</summary>
    public float sizeGrow;
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector3 force;
    /// <summary>Share of the velocity kept per second (1 keeps all).</summary>
    public float damping = 1f;
    /// <summary>Whether the object is destroyed once emission stopped and no particle lives.</summary>
    public bool autodestruct;

    internal void Animate(ref Particle p, float dt)
    {
        float life = p.LifeFraction;
        p.Color = SparkKeys.Evaluate(colorAnimation, life);
        p.Size = p.StartSize * (1 + sizeGrow * p.Age);
        if (dt <= 0) return;
        p.Velocity += force * dt;
        if (damping != 1f) p.Velocity *= MathF.Pow(Math.Clamp(damping, 0f, 1f), dt);
    }
}

/// <summary>The renderer of the legacy emitter: a <see cref="ParticleRenderer"/> that draws its particles.</summary>
public sealed class LegacyParticleRenderer : ParticleRenderer;
