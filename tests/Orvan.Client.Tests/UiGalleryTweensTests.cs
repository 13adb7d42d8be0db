using System.Numerics;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using Raylib_cs;
using static Orvan.Client.Tests.WindowShots;
using G = Orvan.Client.UiGallery;

namespace Orvan.Client.Tests;

/// <summary>One run of the gallery's tweens page that saves its 30th frame, shared by the checks of it.</summary>
public sealed class UiGalleryTweensRun() : GalleryPageRun(G.TweensPage, 30);

/// <summary>
/// The tweens page in a real window: each sample is a place its tween covers whatever the frame's time (the run is paced
/// by the wall clock, so a tween's exact value at a frame is not known), plus a headless run that clicks the button.
/// </summary>
public sealed class UiGalleryTweensTests(UiGalleryTweensRun run) : IClassFixture<UiGalleryTweensRun>
{
    // A UI point (centre origin, y up) as a pixel of the 750 × 1334 frame.
    private static (int X, int Y) Pixel(Vector2 ui) => (375 + (int)ui.X, 667 - (int)ui.Y);

    public static TheoryData<string, float, float, string> Samples => new()
    {
        // What, a UI point, and what its pixel must be.
        { "fading square", G.FadeAt.X, G.FadeAt.Y, "grey" },
        { "moving square, the middle it always covers", G.MoveAt.X, G.MoveAt.Y, "cyan" },
        { "turning square, inside the circle it always covers", G.RotateAt.X + 30, G.RotateAt.Y, "green" },
        { "scaling square, inside its smallest size", G.ScaleAt.X + 25, G.ScaleAt.Y - 25, "magenta" },
        { "bar, inside its smallest fill", G.FillBarAt.X + 40, G.FillBarAt.Y, "orange" },
        { "colour square", G.ColourAt.X, G.ColourAt.Y, "red to blue" },
        { "sprite animation", G.AnimationAt.X, G.AnimationAt.Y, "a frame" },
        { "button, beside its caption", G.ButtonAt.X - 90, G.ButtonAt.Y - 30, "button grey" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Tweens_page_draws_each_tweened_widget_where_it_always_is(string what, float x, float y, string expect)
    {
        var (px, py) = Pixel(new Vector2(x, y));
        Color c = run.Image().ColorAt(px, py);
        int[] clear = ClearBytes();
        bool ok = expect switch
        {
            // White at alpha 0.3 to 1 over the clear colour: grey, lighter than 0.25 of the way to white.
            "grey" => Math.Abs(c.R - c.G) <= 12 && c.G > clear[1] + (255 - clear[1]) / 4,
            "cyan" => c.R < 30 && c.G > 225 && c.B > 225,
            "green" => c.R < 30 && c.G > 225 && c.B < 30,
            "magenta" => c.R > 225 && c.G < 30 && c.B > 225,
            "orange" => c.R > 225 && c.G is > 100 and < 155 && c.B < 30,
            "red to blue" => c.G < 30 && c.R + c.B > 230,
            "a frame" => new[] { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0) }.Any(f => Math.Abs(c.R - f.Item1) < 30 && Math.Abs(c.G - f.Item2) < 30 && Math.Abs(c.B - f.Item3) < 30),
            "button grey" => Math.Abs(c.R - 140) < 12 && Math.Abs(c.G - 140) < 12 && Math.Abs(c.B - 140) < 12,
            _ => false,
        };
        Assert.True(ok, $"{what}: pixel ({px}, {py}) is ({c.R}, {c.G}, {c.B}), expected {expect}");
    }

    [Theory]
    [InlineData("typewriter", 0f, 60f, 600, 60, 300)]
    [InlineData("text list", 0f, -430f, 600, 240, 3000)]
    public void Tweens_page_labels_have_ink(string what, float x, float y, int width, int height, int atLeast)
    {
        var image = run.Image();
        var (cx, cy) = Pixel(new Vector2(x, y));
        int ink = 0;
        for (int py = cy - height / 2; py < cy + height / 2; py++)
        for (int px = cx - width / 2; px < cx + width / 2; px++)
        {
            Color c = image.ColorAt(px, py);
            if (c.R > 200 && c.G > 200 && c.B > 200) ink++;
        }
        Assert.True(ink >= atLeast, $"{what}: only {ink} light pixels in its rectangle");
    }

    [Fact]
    public void Clicking_the_button_turns_it_orange_and_adds_a_line_to_the_text_list()
    {
        StaticState.ResetAll();
        try
        {
            LogHub.EchoToConsole = false;
            ScreenInfo.SetResolution(750, 1334, false);
            var backend = new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 });
            EngineLoop.Initialize(backend, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
            G.Page = G.TweensPage;
            G.Build();
            EngineLoop.RunFrame();
            var button = SceneObject.Find("UI Root/Tweens/Button")!;
            var list = SceneObject.Find("UI Root/Tweens/Text list")!.Get<UiTextList>()!;
            var at = UiScreen.ToScreen(button.Position);

            backend.NextInput.MousePosition = at;
            backend.NextInput.MouseButtons[0] = true;
            EngineLoop.RunFrame();
            backend.NextInput.MouseButtons[0] = false;
            for (int i = 0; i < 30; i++) EngineLoop.RunFrame();

            var c = button.Get<UiTexture>()!.Color;
            Assert.True(Math.Abs(c.R - 1f) + Math.Abs(c.G - 0.6f) + Math.Abs(c.B - 0.1f) < 1e-3f, $"the button is {c}, not orange");
            Assert.StartsWith("[ffa020]Click 1[-]", list.paragraphs.Last());
            Assert.True(list.isAtBottom);
        }
        finally
        {
            StaticState.ResetAll();
        }
    }
}
