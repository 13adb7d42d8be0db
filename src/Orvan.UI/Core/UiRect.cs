using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>An axis-aligned rectangle in world space (min corner and max corner).</summary>
public readonly record struct WorldRect(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>A rectangle that contains everything.</summary>
    public static readonly WorldRect Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Gets the width.</summary>
    public float Width => Math.Max(0, MaxX - MinX);
    /// <summary>Gets the height.</summary>
    public float Height => Math.Max(0, MaxY - MinY);
    /// <summary>Gets whether nothing lies inside.</summary>
    public bool IsEmpty => !(MaxX > MinX && MaxY > MinY);

    /// <summary>Gets whether the point lies inside (edges included).</summary>
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    /// <summary>Gets the overlap with <paramref name="other"/> (empty when they do not meet).</summary>
    public WorldRect Intersect(WorldRect other) =>
        new(Math.Max(MinX, other.MinX), Math.Max(MinY, other.MinY), Math.Min(MaxX, other.MaxX), Math.Min(MaxY, other.MaxY));

    /// <summary>Gets the bounding rectangle of <paramref name="points"/>.</summary>
    public static WorldRect Bounds(ReadOnlySpan<Vector3> points)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }
        return new WorldRect(minX, minY, maxX, maxY);
    }
}

/// <summary>What widgets and panels share: an alpha that multiplies into everything below.</summary>
public abstract class UiRect : Component
{
    [Setting] private float _alpha = 1f;

    /// <summary>Gets or sets the alpha of this rectangle (0..1).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == _alpha) return;
            _alpha = clamped;
            MarkChanged();
        }
    }

    /// <summary>Gets the alpha with every rectangle above multiplied in.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = _alpha;
            for (var o = Owner.Parent; o is not null; o = o.Parent)
            {
                if (o.Get<UiRect>() is { } above) return a * above.FinalAlpha;
            }
            return a;
        }
    }

    /// <summary>Gets the rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] WorldCorners { get; }

    /// <summary>Tells the owning panel that this rectangle must be drawn again.</summary>
    public abstract void MarkChanged();

    /// <summary>Tells the toolkit that the object's parent changed, so the owning panel is looked up again.</summary>
    public virtual void ParentChanged() => MarkChanged();
}
