using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// The particle kit's keyed values, stored as plain arrays so templates can carry them: a curve is (time, value)
/// keys in rising time, read with linear interpolation and held flat beyond its ends; a gradient is colours spread
/// evenly over 0..1.
/// </summary>
public static class SparkKeys
{
    /// <summary>Gets the curve's value at <paramref name="t"/>; <paramref name="fallback"/> when it has no keys.</summary>
    public static float Evaluate(ReadOnlySpan<Vector2> keys, float t, float fallback = 1f)
    {
        if (keys.Length == 0) return fallback;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.X) continue;
            var a = keys[i - 1];
            float span = b.X - a.X;
            return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
        }
        return keys[^1].Y;
    }

    /// <summary>Gets the gradient's colour at <paramref name="t"/> (0..1); white when it has no colours.</summary>
    public static ColorF Evaluate(ReadOnlySpan<ColorF> colours, float t)
    {
        if (colours.Length == 0) return ColorF.White;
        if (colours.Length == 1 || t <= 0) return colours[0];
        if (t >= 1) return colours[^1];
        float at = t * (colours.Length - 1);
        int i = (int)at;
        return Lerp(colours[i], colours[i + 1], at - i);
    }

    /// <summary>Gets the straight mix of two colours.</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Gets the channel-wise product of two colours.</summary>
    public static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Gets a value between a range's x (minimum) and y (maximum).</summary>
    internal static float Pick(Random random, Vector2 range) =>
        range.X == range.Y ? range.X : range.X + (float)random.NextDouble() * (range.Y - range.X);
}
