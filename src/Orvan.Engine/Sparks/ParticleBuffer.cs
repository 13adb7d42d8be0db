using System.Numerics;

namespace Orvan.Engine;

/// <summary>One live particle, in its system's simulation space.</summary>
public struct Particle
{
    /// <summary>Position (local to the system's object, or world, as the system simulates).</summary>
    public Vector3 Position;
    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Size at emission (units across).</summary>
    public float StartSize;
    /// <summary>Size now.</summary>
    public float Size;
    /// <summary>Rotation about the view axis in degrees.</summary>
    public float Rotation;
    /// <summary>Spin in degrees per second.</summary>
    public float Spin;
    /// <summary>Colour at emission.</summary>
    public ColorF StartColor;
    /// <summary>Colour now.</summary>
    public ColorF Color;
    /// <summary>Sprite-sheet frame now.</summary>
    public int Frame;

    /// <summary>Gets the share of its life behind it (0 at emission, 1 at death).</summary>
    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// The live particles of one emitter in a fixed array that never grows past its capacity: emitting into a full buffer
/// drops the new particle, and a dead one is replaced by the last, so the order is not kept. No allocation per frame.
/// </summary>
public sealed class ParticleBuffer
{
    private Particle[] _items;

    /// <summary>Creates an empty buffer for at most <paramref name="capacity"/> particles.</summary>
    public ParticleBuffer(int capacity) => _items = new Particle[Math.Max(0, capacity)];

    /// <summary>Gets the number of live particles.</summary>
    public int Count { get; private set; }
    /// <summary>Gets the most particles the buffer holds.</summary>
    public int Capacity => _items.Length;
    /// <summary>Gets the live particles (valid until the next change).</summary>
    public Span<Particle> Live => _items.AsSpan(0, Count);

    /// <summary>Adds a particle; false (and nothing added) when the buffer is full.</summary>
    public bool Add(in Particle p)
    {
        if (Count >= _items.Length) return false;
        _items[Count++] = p;
        return true;
    }

    /// <summary>Removes the particle at <paramref name="index"/> by moving the last one into its place.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        _items[index] = _items[--Count];
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => Count = 0;

    /// <summary>Changes the capacity, keeping as many live particles as fit.</summary>
    public void Resize(int capacity)
    {
        capacity = Math.Max(0, capacity);
        if (capacity == _items.Length) return;
        Array.Resize(ref _items, capacity);
        Count = Math.Min(Count, capacity);
    }
}

/// <summary>Draws particle buffers as camera-facing quads through a render sink.</summary>
internal static class ParticleQuads
{
    /// <summary>
    /// Emits every particle of <paramref name="buffer"/> as a square facing the camera, <paramref name="toWorld"/>
    /// taking simulation positions to world space and <paramref name="sizeScale"/> sizes to world units; the
    /// texture is cut into a <paramref name="columns"/> × <paramref name="rows"/> sheet, shifted by <paramref name="uvOffset"/>.
    /// </summary>
    internal static void Emit(RenderSink sink, ParticleBuffer buffer, in Matrix4x4 toWorld, float sizeScale, ColorF tint,
        int columns, int rows, Vector2 uvOffset)
    {
        var live = buffer.Live;
        if (live.Length == 0) return;
        var rotation = sink.Camera.Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        float du = 1f / columns, dv = 1f / rows;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float half = p.Size * sizeScale * 0.5f;
            if (!(half > 0)) continue;
            var centre = Vector3.Transform(p.Position, toWorld);
            float rad = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad) * half, s = MathF.Sin(rad) * half;
            var rx = right * c + up * s;
            var ry = up * c - right * s;
            int frame = p.Frame;
            float u0 = (frame % columns) * du + uvOffset.X, v0 = (frame / columns % rows) * dv + uvOffset.Y;
            float u1 = u0 + du, v1 = v0 + dv;
            var colour = SparkKeys.Multiply(p.Color, tint);
            sink.Quad(
                new WorldVertex(centre - rx + ry, new Vector2(u0, v0), colour),
                new WorldVertex(centre - rx - ry, new Vector2(u0, v1), colour),
                new WorldVertex(centre + rx - ry, new Vector2(u1, v1), colour),
                new WorldVertex(centre + rx + ry, new Vector2(u1, v0), colour));
        }
    }
}
