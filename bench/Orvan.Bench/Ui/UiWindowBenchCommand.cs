using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Orvan.Bench.Update;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Bench.Ui;

/// <summary>
/// The heavy screen drawn in the raylib window at 60 frames per second: <c>ui-window [--frames N] [--hidden]</c>
/// (needs a display; <c>xvfb-run -a</c> gives one). Three phases on the same screen: nothing changes with static
/// widgets (drawing only), every panel rebuilt each frame with one sprite per panel moving, and the same with ten
/// labels a frame taking new chat lines of random common Chinese characters (glyphs keep arriving in the cache).
/// Prints the frame work (input poll to present), the present and the frame interval, p50 and p99, and the main
/// thread's CPU time per frame: with a software GL (Mesa's llvmpipe) the work is mostly waiting for its raster threads.
/// </summary>
internal static class UiWindowBenchCommand
{
    private const int WarmFrames = 120;

    /// <summary>Runs the command line after "ui-window"; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        if (!WindowBenchArgs.TryParse(args, "ui-window", out int frames, out bool hidden)) return 2;

        LogHub.EchoToConsole = false;
        ScreenInfo.SetResolution(750, 1334, false);
        var timing = new FrameTimingBackend(new RaylibBackend { Hidden = hidden });
        EngineLoop.Initialize(timing, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiToolkit.RegisterComponents();
        var screen = HeavyScreen.Build(Atlas(), staticWidgets: true);
        if (screen.Face is null) Console.Error.WriteLine($"warning: {HeavyScreen.FontPath} is missing; the screen has no labels");
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        var results = new List<PhaseResult>();
        driver.StartTask(Phases(screen, timing, frames, results));
        EngineLoop.Run();

        Console.WriteLine($"UI window benchmark: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, " +
            $"{RL.GetScreenWidth()} x {RL.GetScreenHeight()} window; {screen.Sprites.Count:N0} sprites, {screen.Labels.Count} labels, " +
            $"{HeavyScreen.Panels} panels; {frames} frames per phase at 60 frames per second.");
        Console.WriteLine();
        Console.WriteLine("| phase | draw calls | work p50 / p99 (ms) | present p50 / p99 (ms) | interval p50 / p99 (ms) | main-thread CPU per frame | allocated per frame |");
        Console.WriteLine("|---|---:|---|---|---|---:|---:|");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.DrawCalls} | {r.WorkP50:0.0} / {r.WorkP99:0.0} | {r.PresentP50:0.0} / {r.PresentP99:0.0} | {r.IntervalP50:0.0} / {r.IntervalP99:0.0} | {r.MainCpuMs:0.0} ms | {r.BytesPerFrame / 1024.0:0.0} KB |"));
        }
        return 0;
    }

    private sealed class Driver : Component;

    private sealed record PhaseResult(string Name, int DrawCalls, double WorkP50, double WorkP99, double PresentP50, double PresentP99,
        double IntervalP50, double IntervalP99, double MainCpuMs, long BytesPerFrame);

    private static IEnumerator Phases(HeavyScreen screen, FrameTimingBackend timing, int frames, List<PhaseResult> results)
    {
        try
        {
            var random = new Random(11);
            foreach (var (name, rebuild, chat) in new[] { ("static", false, false), ("rebuilt", true, false), ("chat", true, true) })
            {
                foreach (var panel in screen.PanelList) panel.WidgetsAreStatic = !rebuild;
                for (int f = 0; f < WarmFrames + frames; f++)
                {
                    if (f == WarmFrames)
                    {
                        timing.Clear();
                        timing.Recording = true;
                        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                        _cpuAtStart = ThreadCpu.Seconds();
                    }
                    if (rebuild) MoveOneSpritePerPanel(screen, f);
                    if (chat) NewChatLines(screen, random);
                    yield return null;
                }
                timing.Recording = false;
                results.Add(new PhaseResult(name, UiRenderer.LastFrameDrawCalls,
                    timing.Work.Quantile(0.50), timing.Work.Quantile(0.99),
                    timing.PresentTime.Quantile(0.50), timing.PresentTime.Quantile(0.99),
                    timing.Interval.Quantile(0.50), timing.Interval.Quantile(0.99),
                    (ThreadCpu.Seconds() - _cpuAtStart) * 1000 / frames,
                    (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / frames));
            }
        }
        finally
        {
            AppHost.Quit();
        }
    }

    private static long _allocatedAtStart;
    private static double _cpuAtStart;

    private static void MoveOneSpritePerPanel(HeavyScreen screen, int frame)
    {
        for (int p = 0; p < HeavyScreen.Panels; p++)
        {
            var sprite = screen.Sprites[p * HeavyScreen.SpritesPerPanel + frame % HeavyScreen.SpritesPerPanel];
            var at = sprite.Owner.LocalPosition;
            sprite.Owner.LocalPosition = at with { X = at.X >= 375 ? -375 : at.X + 3 };
        }
    }

    // Ten labels a frame get a line of random characters from the 3,000 most common Chinese ones, so first-use
    // glyphs keep arriving, thinning out as the cache fills, as in a busy chat channel.
    private static void NewChatLines(HeavyScreen screen, Random random)
    {
        if (screen.Labels.Count == 0) return;
        Span<char> line = stackalloc char[18];
        for (int n = 0; n < 10; n++)
        {
            for (int c = 0; c < line.Length; c++) line[c] = (char)(0x4E00 + random.Next(3000));
            var label = screen.Labels[random.Next(screen.Labels.Count)];
            label.Text = $"[ffcc00]玩家{random.Next(100)}[-]：{line}";
        }
    }

    // A real PNG (decoded and uploaded like a packed atlas): a 64 x 32 button with a lighter border.
    private static AtlasAsset Atlas()
    {
        var image = RL.GenImageColor(64, 32, new Color(60, 90, 200, 255));
        RL.ImageDrawRectangleLines(ref image, new Rectangle(0, 0, 64, 32), 4, new Color(230, 230, 255, 255));
        try
        {
            return new AtlasAsset("atlas", null, new TextureAsset("atlas_tex", RaylibImages.EncodePng(image)),
                [new AtlasSprite("btn", 0, 0, 64, 32, BorderLeft: 8, BorderTop: 8, BorderRight: 8, BorderBottom: 8)]);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
