using System.Numerics;

namespace Orvan.Engine;

/// <summary>Where a particle system keeps its particles.</summary>
public enum ParticleSpace
{
    /// <summary>In the object's local space: particles move with the object.</summary>
    Local,
    /// <summary>In world space: particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>The area particles start from and the way they head (the x-y plane, +y up).</summary>
public enum ParticleShape
{
    /// <summary>From the origin, in any direction of the x-y plane.</summary>
    Point,
    /// <summary>From a point inside the radius, heading away from the centre.</summary>
    Circle,
    /// <summary>From a point on the x axis within the radius, heading up within the half angle.</summary>
    Cone,
    /// <summary>From a point inside a square of twice the radius, heading up.</summary>
    Box,
}

/// <summary>
/// A particle emitter: start values picked between a minimum and a maximum (x and y of each range), a steady rate
/// and bursts over a cycle of <see cref="ParticleMainModule.Duration"/> seconds, a start shape, local or world
/// simulation, gravity, colour and size over each particle's life, spin and a sprite-sheet animation. The
/// <see cref="ParticleRenderer"/> on the same object draws it. Particles step in the per-frame phase on game time;
/// a seed above zero makes every run the same.
/// </summary>
public sealed partial class ParticleSystem : Component, ITemplateLoaded
{
    // ---- Main module values (templates store these) ----
    [Setting] internal float _duration = 5f;
    [Setting] internal bool _looping = true;
    [Setting] internal bool _playOnAwake = true;
    [Setting] internal float _startDelay;
    [Setting] internal Vector2 _startLifetime = new(1f, 1f);
    [Setting] internal Vector2 _startSpeed = new(50f, 50f);
    [Setting] internal Vector2 _startSize = new(16f, 16f);
    [Setting] internal Vector2 _startRotation;
    [Setting] internal Vector2 _startSpin;
    [Setting] internal ColorF _startColor = ColorF.White;
    [Setting] internal Vector3 _gravity;
    [Setting] internal int _maxParticles = 200;
    [Setting] internal ParticleSpace _simulationSpace = ParticleSpace.Local;
    [Setting] internal float _simulationSpeed = 1f;
    // ---- Emission ----
    [Setting] private float _rateOverTime = 10f;
    // Bursts as (time in the cycle, count).
    [Setting] private Vector2[] _bursts = [];
    // ---- Shape ----
    [Setting] private ParticleShape _shape = ParticleShape.Cone;
    [Setting] private float _radius;
    [Setting] private float _angle = 25f;
    // ---- Over life ----
    [Setting] private ColorF[] _colorOverLife = [];
    // Size factor keys (life fraction, factor).
    [Setting] private Vector2[] _sizeOverLife = [];
    // Sprite sheet: columns × rows frames, played this many times over a life.
    [Setting] private int _sheetColumns = 1;
    [Setting] private int _sheetRows = 1;
    [Setting] private float _sheetCycles = 1f;
    [Setting] private int _seed;

    private ParticleBuffer _buffer = new(0);
    private Random _random = new();
    private ParticleMainModule? _main;
    // Seconds since play inside the current cycle, and since play in all.
    private float _time;
    private float _totalTime;
    private float _emitCarry;
    private int _nextBurst;
    private bool _playing;
    private bool _paused;
    private bool _emitting;

    // ---- Modules ----
    /// <summary>Gets the main module: duration, looping, start values, gravity, capacity and simulation space.</summary>
    public ParticleMainModule main => _main ??= new ParticleMainModule(this);

    // ---- Emission and shape ----
    /// <summary>Gets or sets the particles emitted per second while playing.</summary>
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = Math.Max(0, value); }
    /// <summary>Gets or sets the bursts: (time in the cycle in seconds, particle count) each.</summary>
    public Vector2[] Bursts { get => _bursts; set { _bursts = value ?? []; SortBursts(); } }
    /// <summary>Gets or sets the start shape.</summary>
    public ParticleShape Shape { get => _shape; set => _shape = value; }
    /// <summary>Gets or sets the shape's radius in simulation units.</summary>
    public float Radius { get => _radius; set => _radius = value; }
    /// <summary>Gets or sets the cone's half angle in degrees.</summary>
    public float Angle { get => _angle; set => _angle = value; }
    /// <summary>Gets or sets the colours over a particle's life (spread evenly; multiplied with its start colour).</summary>
    public ColorF[] ColorOverLife { get => _colorOverLife; set => _colorOverLife = value ?? []; }
    /// <summary>Gets or sets the size factor keys over a particle's life: (life fraction, factor).</summary>
    public Vector2[] SizeOverLife { get => _sizeOverLife; set => _sizeOverLife = value ?? []; }
    /// <summary>Gets or sets the sprite sheet's columns.</summary>
    public int SheetColumns { get => _sheetColumns; set => _sheetColumns = Math.Max(1, value); }
    /// <summary>Gets or sets the sprite sheet's rows.</summary>
    public int SheetRows { get => _sheetRows; set => _sheetRows = Math.Max(1, value); }
    /// <summary>Gets or sets how many times the sheet plays over one life.</summary>
    public float SheetCycles { get => _sheetCycles; set => _sheetCycles = value; }
    /// <summary>Gets or sets the random seed: above zero, each restart replays the same particles; zero, a fresh one each time.</summary>
    public int Seed { get => _seed; set => _seed = value; }

    // ---- State ----
    /// <summary>Gets whether the system plays (emitting or waiting for its live particles after a stop counts as not).</summary>
    public bool isPlaying => _playing && !_paused;
    /// <summary>Gets whether the system is paused.</summary>
    public bool isPaused => _paused;
    /// <summary>Gets whether it emits now.</summary>
    public bool isEmitting => _playing && _emitting;
    /// <summary>Gets the number of live particles.</summary>
    public int particleCount => _buffer.Count;
    /// <summary>Gets the seconds played in the current cycle.</summary>
    public float time => _time;
    /// <summary>Gets the live particles (valid until the next step).</summary>
    public ParticleBuffer Particles => _buffer;

    /// <summary>Gets whether the system (or one below it) still emits or has live particles (the engine's "is alive" test; <see cref="Component.IsAlive"/> is the component's own life).</summary>
    public bool HasParticlesOrEmits(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            if (s.isEmitting || s._buffer.Count > 0) return true;
        return false;
    }

    // ---- Control ----
    /// <summary>Starts or resumes playing (from the start when stopped), with the systems below when asked.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.PlayOne();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var s in Systems(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            if (clear)
            {
                s._buffer.Clear();
                s._playing = false;
            }
        }
    }

    /// <summary>Freezes the particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            if (s._playing) s._paused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s._buffer.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>
    /// Runs the simulation forward by <paramref name="t"/> seconds at once (in steps of at most 1/30 s); with
    /// <paramref name="restart"/> from the start, the particles cleared and the seed taken again. Leaves it paused,
    /// as a scrubbed effect is.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart) s.Restart();
            s._playing = true;
            s._emitting = true;
            s._paused = false;
            for (float left = t; left > 0; left -= 1f / 30)
                s.Step(Math.Min(left, 1f / 30));
            s._paused = true;
        }
    }

    /// <summary>Puts the system back to its start: no particles, time zero, the seed taken again; plays again when it plays on awake.</summary>
    public void ResetToStart()
    {
        Restart();
        if (_playOnAwake) PlayOne();
        else _playing = false;
    }

    // ---- Life ----
    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context) => SortBursts();

    protected override void OnEnabled()
    {
        // Shown again (a pooled effect reused): it starts over, as a fresh one would.
        if (_playOnAwake) ResetToStart();
    }

    protected override void OnFrame()
    {
        if (!_playing || _paused) return;
        Step(Clock.DeltaTime * _simulationSpeed);
    }

    private void PlayOne()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        if (!_playing) Restart();
        _playing = true;
        _emitting = true;
    }

    private void Restart()
    {
        EnsureBuffer();
        _buffer.Clear();
        _random = _seed > 0 ? new Random(_seed) : new Random();
        _time = 0;
        _totalTime = 0;
        _emitCarry = 0;
        _nextBurst = 0;
        _paused = false;
    }

    private void EnsureBuffer()
    {
        if (_buffer.Capacity != _maxParticles) _buffer.Resize(_maxParticles);
    }

    private void SortBursts() => Array.Sort(_bursts, static (a, b) => a.X.CompareTo(b.X));

    // This system and, when asked, every system below its object, in tree order.
    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return [this];
        var all = Owner.GetInChildren<ParticleSystem>(includeInactive: true);
        return all.Count > 0 ? all : [this];
    }
}
