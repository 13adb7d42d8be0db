using System.Numerics;

namespace Orvan.Engine;

/// <summary>Where a finger is in its life: it touches down, moves or rests, then lifts or is cancelled.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame: position in device-screen pixels (top-left origin) and its movement since the last frame.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);
