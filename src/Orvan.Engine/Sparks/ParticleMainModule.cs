using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// The main module of a <see cref="ParticleSystem"/>: a view on its cycle, start values, gravity, capacity and
/// simulation space. Ranges are (minimum, maximum); a value set as a number sets both.
/// </summary>
public sealed class ParticleMainModule
{
    private readonly ParticleSystem _system;

    internal ParticleMainModule(ParticleSystem system) => _system = system;

    /// <summary>Gets or sets the cycle length in seconds.</summary>
    public float duration { get => _system._duration; set => _system._duration = Math.Max(0.0001f, value); }
    /// <summary>Gets or sets whether the cycle starts over at its end.</summary>
    public bool loop { get => _system._looping; set => _system._looping = value; }
    /// <summary>Gets or sets whether the system starts playing when it is enabled.</summary>
    public bool playOnAwake { get => _system._playOnAwake; set => _system._playOnAwake = value; }
    /// <summary>Gets or sets the seconds before the first emission.</summary>
    public float startDelay { get => _system._startDelay; set => _system._startDelay = value; }
    /// <summary>Gets or sets the lifetime range in seconds.</summary>
    public Vector2 startLifetime { get => _system._startLifetime; set => _system._startLifetime = value; }
    /// <summary>Gets or sets the start speed range in units per second.</summary>
    public Vector2 startSpeed { get => _system._startSpeed; set => _system._startSpeed = value; }
    /// <summary>Gets or sets the start size range in units.</summary>
    public Vector2 startSize { get => _system._startSize; set => _system._startSize = value; }
    /// <summary>Gets or sets the start rotation range in degrees.</summary>
    public Vector2 startRotation { get => _system._startRotation; set => _system._startRotation = value; }
    /// <summary>Gets or sets the spin range in degrees per second.</summary>
    public Vector2 startSpin { get => _system._startSpin; set => _system._startSpin = value; }
    /// <summary>Gets or sets the start colour.</summary>
    public ColorF startColor { get => _system._startColor; set => _system._startColor = value; }
    /// <summary>Gets or sets the acceleration in simulation units per second squared.</summary>
    public Vector3 gravity { get => _system._gravity; set => _system._gravity = value; }
    /// <summary>Gets or sets the most live particles.</summary>
    public int maxParticles { get => _system._maxParticles; set => _system._maxParticles = Math.Max(0, value); }
    /// <summary>Gets or sets where the particles are simulated.</summary>
    public ParticleSpace simulationSpace { get => _system._simulationSpace; set => _system._simulationSpace = value; }
    /// <summary>Gets or sets the factor on game time.</summary>
    public float simulationSpeed { get => _system._simulationSpeed; set => _system._simulationSpeed = value; }

    /// <summary>Sets the lifetime to one value.</summary>
    public void SetStartLifetime(float seconds) => _system._startLifetime = new Vector2(seconds, seconds);
    /// <summary>Sets the start speed to one value.</summary>
    public void SetStartSpeed(float speed) => _system._startSpeed = new Vector2(speed, speed);
    /// <summary>Sets the start size to one value.</summary>
    public void SetStartSize(float size) => _system._startSize = new Vector2(size, size);
}
