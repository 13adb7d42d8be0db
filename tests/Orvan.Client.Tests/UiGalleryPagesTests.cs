/*
 * Steps through the gallery's pages with key presses on a headless backend, without a window.
 * Static state is reset before the engine starts and again in the finally block, so that a failed
 * assertion does not leave this stage to later tests.
 */
using Orvan.Client;
using Orvan.Engine;
using Orvan.Engine.Raylib;

namespace Orvan.Client.Tests;

public sealed class UiGalleryPagesTests
{
    [Fact]
    public void Page_down_and_page_up_step_through_every_page_and_wrap_around()
    {
        StaticState.ResetAll();
        try
        {
            LogHub.EchoToConsole = false;
            ScreenInfo.SetResolution(750, 1334, false);
            var backend = new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 });
            EngineLoop.Initialize(backend, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
            Orvan.UI.UiToolkit.RegisterComponents();
            Stage.Register(UiGallery.Name, UiGallery.Build);
            Stage.Load(UiGallery.Name);
            var names = UiGallery.Pages.Select(p => p.Name).ToList();
            Assert.Equal(["effects", "controls", "scroll", "tweens", "overlay"], names);

            var seen = new List<string>();
            for (int i = 0; i < names.Count; i++) seen.Add(Press(backend, Key.PageDown));
            // Starting on effects, five presses show controls, scroll, tweens, overlay and then
            // effects again.
            Assert.Equal([.. names[1..], names[0]], seen);
            // The page is effects again here, so one step back must wrap to overlay.
            Assert.Equal(names[^1], Press(backend, Key.PageUp));
            // Each load builds the page afresh: one UI root, not one per page visited.
            Assert.Single(Stage.Roots, r => r.Name == "UI Root");
        }
        finally
        {
            StaticState.ResetAll();
        }
    }

    private static string Press(HeadlessBackend backend, Key key)
    {
        // The key is held for one frame and released for the next, so that repeated calls with the
        // same key are separate presses.
        backend.NextInput.KeysDown.Add(key);
        EngineLoop.RunFrame();
        backend.NextInput.KeysDown.Remove(key);
        EngineLoop.RunFrame();
        return UiGallery.Page;
    }
}
