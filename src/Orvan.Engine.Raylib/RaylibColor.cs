using Raylib_cs;

namespace Orvan.Engine.Raylib;

/// <summary>Engine colours as raylib's 8-bit channels.</summary>
internal static class RaylibColor
{
    /// <summary>Gets <paramref name="c"/> as a raylib colour, each channel rounded and clamped to 0..255.</summary>
    public static Color ToColor(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>Gets a channel of 0..1 as a byte, rounded and clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
