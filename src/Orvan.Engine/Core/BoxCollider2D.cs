using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// An axis-aligned box in its object's local plane (size and offset in local units) that pointer hit tests find.
/// Only enabled colliders on active objects are listed in <see cref="AllEnabled"/>.
/// </summary>
public sealed class BoxCollider2D : Component
{
    private static readonly List<BoxCollider2D> EnabledList = new();

    // ---- Shape ----
    /// <summary>Gets or sets the box size in local units.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
    /// <summary>Gets or sets the box centre in local units.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    [Setting] private Vector2 _size = Vector2.One;
    [Setting] private Vector2 _offset;

    // ---- Registry ----
    /// <summary>Gets the colliders that are enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<BoxCollider2D> AllEnabled => EnabledList;

    // ---- Queries ----
    /// <summary>Gets whether the world point <paramref name="world"/> (z ignored) lies inside the box.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = Owner.InverseTransformPoint(world);
        var half = Size / 2;
        return Math.Abs(local.X - Offset.X) <= half.X && Math.Abs(local.Y - Offset.Y) <= half.Y;
    }

    /// <summary>Gets the box's four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners()
    {
        var half = Size / 2;
        return
        [
            Owner.TransformPoint(new Vector3(Offset.X - half.X, Offset.Y - half.Y, 0)),
            Owner.TransformPoint(new Vector3(Offset.X - half.X, Offset.Y + half.Y, 0)),
            Owner.TransformPoint(new Vector3(Offset.X + half.X, Offset.Y + half.Y, 0)),
            Owner.TransformPoint(new Vector3(Offset.X + half.X, Offset.Y - half.Y, 0)),
        ];
    }

    protected override void OnEnabled() => EnabledList.Add(this);

    protected override void OnDisabled() => EnabledList.Remove(this);

    [StaticReset]
    internal static void ResetForTests() => EnabledList.Clear();
}
