using System.Runtime.CompilerServices;
using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.UI.Tests.Infrastructure;

/// <summary>Installs the rasteriser the client hands in at start-up, once for the whole run (resets keep it).</summary>
internal static class TestRasterizer
{
    /// <summary>Gets the rasteriser every test draws text with.</summary>
    public static IGlyphRasterizer Raylib { get; } = new RaylibGlyphRasterizer();

    // Before any test, so caches made outside a test bed rasterise as the client's do.
    [ModuleInitializer]
    internal static void Install() => GlyphRasterization.Install(Raylib);
}
