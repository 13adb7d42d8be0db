namespace Orvan.Engine;

/// <summary>The process's glyph rasteriser, installed once at start-up; text drawing asks for it when it meets a new glyph.</summary>
public static class GlyphRasterization
{
    // Written at start-up and read when a glyph is first drawn, possibly from another thread than the installer's.
    [NoStaticReset("a stateless service installed once per process, like the backend's choice; test runs install it once")]
    private static volatile IGlyphRasterizer? _current;

    /// <summary>Gets the installed rasteriser, or null before one is installed.</summary>
    public static IGlyphRasterizer? Current => _current;

    /// <summary>Makes <paramref name="rasterizer"/> the process's rasteriser (glyphs already cached keep their bitmaps).</summary>
    public static void Install(IGlyphRasterizer rasterizer)
    {
        ArgumentNullException.ThrowIfNull(rasterizer);
        _current = rasterizer;
    }

    /// <summary>Gets the installed rasteriser, or throws a start-up error saying how to install one.</summary>
    /// <exception cref="InvalidOperationException">No rasteriser is installed.</exception>
    public static IGlyphRasterizer Require() => _current ?? throw new InvalidOperationException(
        "No glyph rasteriser is installed, so text cannot be drawn. Hand one in at start-up with "
        + "EngineOptions.GlyphRasterizer or GlyphRasterization.Install (the raylib one is RaylibGlyphRasterizer in Orvan.Engine.Raylib).");

    /// <summary>Removes the installed rasteriser (tests of the missing-rasteriser error).</summary>
    internal static void Uninstall() => _current = null;
}
