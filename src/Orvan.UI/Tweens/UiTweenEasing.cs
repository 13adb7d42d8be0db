using System.Numerics;

namespace Orvan.UI;

/// <summary>How a tween plays: once, over and over, or back and forth.</summary>
public enum UiTweenStyle
{
    /// <summary>Plays to the end once, then disables itself.</summary>
    Once,
    /// <summary>Starts again from the beginning at the end.</summary>
    Loop,
    /// <summary>Turns round at each end.</summary>
    PingPong,
}

/// <summary>The easing a tween's factor goes through before it reaches <see cref="UiTweener.Sample"/>'s update.</summary>
public enum UiTweenMethod
{
    /// <summary>The factor as it is.</summary>
    Linear,
    /// <summary>Starts slowly (a quarter sine).</summary>
    EaseIn,
    /// <summary>Ends slowly (a quarter sine).</summary>
    EaseOut,
    /// <summary>Starts and ends slowly (a half cosine).</summary>
    EaseInOut,
    /// <summary>Bounces at the start, as a ball dropped in reverse.</summary>
    BounceIn,
    /// <summary>Bounces at the end, as a dropped ball settling.</summary>
    BounceOut,
}

/// <summary>The easing functions and the keyed curves of the tweens.</summary>
public static class UiTweenEasing
{
    /// <summary>Gets <paramref name="f"/> (0..1) eased by <paramref name="method"/>; every method maps 0 to 0 and 1 to 1.</summary>
    public static float Ease(UiTweenMethod method, float f) => method switch
    {
        UiTweenMethod.EaseIn => 1f - MathF.Cos(f * MathF.PI * 0.5f),
        UiTweenMethod.EaseOut => MathF.Sin(f * MathF.PI * 0.5f),
        UiTweenMethod.EaseInOut => (1f - MathF.Cos(f * MathF.PI)) * 0.5f,
        UiTweenMethod.BounceIn => 1f - BounceOut(1f - f),
        UiTweenMethod.BounceOut => BounceOut(f),
        _ => f,
    };

    // Four parabolic hops of shrinking height, the last ending at 1.
    private static float BounceOut(float f)
    {
        const float k = 7.5625f, w = 2.75f;
        if (f < 1f / w) return k * f * f;
        if (f < 2f / w) { f -= 1.5f / w; return k * f * f + 0.75f; }
        if (f < 2.5f / w) { f -= 2.25f / w; return k * f * f + 0.9375f; }
        f -= 2.625f / w;
        return k * f * f + 0.984375f;
    }

    /// <summary>
    /// Evaluates a keyed curve at <paramref name="t"/>: each key is (time, value, in tangent, out tangent), keys in
    /// time order; between two keys a cubic Hermite segment, before the first and after the last key their values.
    /// No keys gives <paramref name="t"/> itself.
    /// </summary>
    public static float Evaluate(ReadOnlySpan<Vector4> keys, float t)
    {
        if (keys.Length == 0) return t;
        if (t <= keys[0].X) return keys[0].Y;
        if (t >= keys[^1].X) return keys[^1].Y;
        int i = 1;
        while (keys[i].X < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.X - a.X;
        if (span <= 0) return b.Y;
        float s = (t - a.X) / span, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Y + (s3 - 2 * s2 + s) * span * a.W + (-2 * s3 + 3 * s2) * b.Y + (s3 - s2) * span * b.Z;
    }
}
