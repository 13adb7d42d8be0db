using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The toolkit's motion and placement maths: springs that close on a target at a rate independent of the frame rate,
/// momentum that decays while it moves something, widget bounds and the offset that keeps content inside a rectangle.
/// </summary>
public static class UiMath
{
    // A dampened momentum is in units per 60th of a second: drags add to it per event, and the decay runs per second.
    private const float MomentumRate = 60f;

    // ---- Springs ----
    /// <summary>
    /// Gets the fraction of the remaining distance a spring of <paramref name="strength"/> closes in
    /// <paramref name="deltaTime"/> seconds: 1 − e^(−strength·dt), so two half steps close exactly what one whole step does.
    /// </summary>
    public static float SpringLerpFactor(float strength, float deltaTime)
    {
        if (!(deltaTime > 0) || !(strength > 0)) return 0f;
        return 1f - MathF.Exp(-strength * deltaTime);
    }

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by a spring of <paramref name="strength"/> over <paramref name="deltaTime"/> seconds.</summary>
    public static float SpringLerp(float from, float to, float strength, float deltaTime) =>
        from + (to - from) * SpringLerpFactor(strength, deltaTime);

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by a spring of <paramref name="strength"/> over <paramref name="deltaTime"/> seconds.</summary>
    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) =>
        from + (to - from) * SpringLerpFactor(strength, deltaTime);

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by a spring of <paramref name="strength"/> over <paramref name="deltaTime"/> seconds.</summary>
    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        from + (to - from) * SpringLerpFactor(strength, deltaTime);

    /// <summary>
    /// Decays <paramref name="momentum"/> (units per 60th of a second) by e^(−strength·dt) and returns how far it moved
    /// meanwhile: the integral of the decaying speed, so a coast covers the same ground at any frame rate and in all
    /// 60·momentum/strength.
    /// </summary>
    public static Vector3 SpringDampen(ref Vector3 momentum, float strength, float deltaTime)
    {
        if (!(deltaTime > 0)) return Vector3.Zero;
        if (!(strength > 0))
        {
            var free = momentum * (MomentumRate * deltaTime);
            return free;
        }
        float decay = MathF.Exp(-strength * deltaTime);
        var moved = momentum * (MomentumRate * (1f - decay) / strength);
        momentum *= decay;
        return moved;
    }

    /// <summary>As <see cref="SpringDampen(ref Vector3, float, float)"/> on two axes.</summary>
    public static Vector2 SpringDampen(ref Vector2 momentum, float strength, float deltaTime)
    {
        var m = new Vector3(momentum, 0);
        var moved = SpringDampen(ref m, strength, deltaTime);
        momentum = new Vector2(m.X, m.Y);
        return new Vector2(moved.X, moved.Y);
    }

    // ---- Rectangle constraint ----
    /// <summary>
    /// Gets the offset that moves the rectangle (<paramref name="minRect"/>, <paramref name="maxRect"/>) into the area
    /// (<paramref name="minArea"/>, <paramref name="maxArea"/>): on an axis where the rectangle is larger than the area
    /// it must cover the area instead; zero when it already does.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea) =>
        new(ConstrainAxis(minRect.X, maxRect.X, minArea.X, maxArea.X), ConstrainAxis(minRect.Y, maxRect.Y, minArea.Y, maxArea.Y));

    private static float ConstrainAxis(float min, float max, float areaMin, float areaMax)
    {
        float content = max - min, area = areaMax - areaMin;
        if (content > area)
        {
            // Larger content may slide until one of its edges meets the area's edge on the same side.
            float diff = content - area;
            areaMin -= diff;
            areaMax += diff;
        }
        if (min < areaMin) return areaMin - min;
        if (max > areaMax) return areaMax - max;
        return 0f;
    }

    /// <summary>
    /// Gets the offset, in the panel's local units, that moves content with local bounds (<paramref name="min"/>,
    /// <paramref name="max"/>) inside the panel's clip region (less the soft edges when it soft-clips).
    /// </summary>
    public static Vector2 ConstrainOffset(UiPanel panel, Vector2 min, Vector2 max)
    {
        var (areaMin, areaMax) = ViewArea(panel);
        return ConstrainRect(min, max, areaMin, areaMax);
    }

    /// <summary>Gets the panel's visible area in its local units: the clip region moved by its offset, less soft edges.</summary>
    public static (Vector2 Min, Vector2 Max) ViewArea(UiPanel panel)
    {
        var c = panel.ClipCenter;
        var half = panel.ViewSize * 0.5f;
        var min = c - half;
        var max = c + half;
        if (panel.Clipping == UiClipping.SoftClip)
        {
            var soft = Vector2.Min(panel.ClipSoftness, half);
            min += soft;
            max -= soft;
        }
        return (min, max);
    }

    // ---- Widget bounds ----
    /// <summary>Gets the world bounds of every active widget under <paramref name="content"/> (itself included); empty when there is none.</summary>
    public static UiBounds CalculateAbsoluteWidgetBounds(SceneObject content)
    {
        var b = UiBounds.Empty;
        Collect(content, null, ref b);
        return b;
    }

    /// <summary>
    /// Gets the bounds of every active widget under <paramref name="content"/> (itself included) in the local space of
    /// <paramref name="relativeTo"/>; empty when there is none.
    /// </summary>
    public static UiBounds CalculateRelativeWidgetBounds(SceneObject relativeTo, SceneObject content)
    {
        var b = UiBounds.Empty;
        var toLocal = relativeTo.WorldToLocal;
        Collect(content, toLocal, ref b);
        return b;
    }

    /// <summary>Gets the bounds of the active widgets under <paramref name="obj"/> in its own local space.</summary>
    public static UiBounds CalculateRelativeWidgetBounds(SceneObject obj) => CalculateRelativeWidgetBounds(obj, obj);

    private static void Collect(SceneObject obj, Matrix4x4? toLocal, ref UiBounds b)
    {
        if (!obj.ActiveInHierarchy) return;
        var w = obj.Get<UiWidget>();
        if (w is { IsActiveAndEnabled: true })
        {
            var m = obj.LocalToWorld;
            if (toLocal is { } inv) m *= inv;
            var (x0, y0, x1, y1) = w.LocalRect;
            b = b.Encapsulate(Vector3.Transform(new Vector3(x0, y0, 0), m))
                .Encapsulate(Vector3.Transform(new Vector3(x0, y1, 0), m))
                .Encapsulate(Vector3.Transform(new Vector3(x1, y1, 0), m))
                .Encapsulate(Vector3.Transform(new Vector3(x1, y0, 0), m));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], toLocal, ref b);
    }

    // ---- Conversions ----
    /// <summary>Gets a world-space vector in the local units of <paramref name="space"/> (its parent when it is null: world).</summary>
    public static Vector3 WorldToLocalVector(SceneObject? space, Vector3 world)
    {
        if (space is null) return world;
        return space.InverseTransformPoint(world) - space.InverseTransformPoint(Vector3.Zero);
    }
}
