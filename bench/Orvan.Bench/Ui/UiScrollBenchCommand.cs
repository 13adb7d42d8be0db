/*
 * Times the same three UI phases either in a direct headless loop or in a real window, and prints
 * the results as a Markdown table. Run reads the options, resets the engine state and picks one of
 * the two modes. In both, Phases hands out a name and a set-up action, and the caller runs the
 * set-up, lets warm-up frames pass, clears the counters and then measures. The phases share one
 * scene and each builds on what the one before left behind, so they have to run in order.
 */
using System.Collections;
using System.Diagnostics;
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
/// A scroll view of 1,000 sprites dragged by a scripted mouse (<see cref="ScrollScreen"/>) next to the heavy screen, in
/// one run: <c>ui-scroll [--frames N] [--window [--hidden]]</c>. Headless (the default) it times each whole frame on
/// a manual 60 Hz clock: the heavy screen static and rebuilt every frame, then the dragged scroll view; with
/// <c>--window</c> (needs a display; <c>xvfb-run -a</c>) the same phases in the raylib window at 60 frames per
/// second, timed from input poll to present (work) and poll to poll (interval). N frames a phase (300: 5 seconds).
/// </summary>
internal static class UiScrollBenchCommand
{
    /// <summary>
    /// Runs after every set-up and before the counters are cleared, so the cost of switching
    /// screens stays out of the figures; at 60 frames a second it lasts two seconds.
    /// </summary>
    private const int WarmFrames = 120;

    /// <summary>
    /// Returns 0 after a finished run and 2 for an unknown option or a missing display; a frame
    /// count that is not a number throws from int.Parse.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 300;
        bool window = false, hidden = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Counts under 10 are raised to 10, so "--frames 3" measures 10 frames. With no
                // value after it the guard fails and the option is reported as unknown.
                case "--frames" when i + 1 < args.Length: frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--window": window = true; break;
                case "--hidden": hidden = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; usage: ui-scroll [--frames N] [--window [--hidden]]");
                    return 2;
            }
        }
        // Either variable is enough, and the check comes before any engine state is touched.
        if (window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("ui-scroll --window needs a display; run it under xvfb-run -a");
            return 2;
        }
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        // The pointer script computes its positions from this size: at 750 x 1334 a downward pull
        // starts at x 330, y about 400.
        ScreenInfo.SetResolution(750, 1334, false);
        return window ? RunWindow(frames, hidden) : RunHeadless(frames);
    }

    /// <summary>
    /// Times are in milliseconds. The headless run passes 0 for both intervals, and the window run
    /// leaves Travelled at 0; neither prints the value it lacks.
    /// </summary>
    private sealed record Phase(string Name, int DrawCalls, double P50, double P99, double Max, double IntervalP50, double IntervalP99, long BytesPerFrame)
    {
        /// <summary>How far the scroll view's content moved in all, in UI units (0 while it is hidden).</summary>
        public float Travelled { get; init; }
    }

    // ---- Headless ----
    private static int RunHeadless(int frames)
    {
        var pointer = new ScriptedPointerBackend(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        EngineLoop.Initialize(pointer, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiToolkit.RegisterComponents();
        var atlas = Atlas();
        var heavy = HeavyScreen.Build(atlas, staticWidgets: true);
        var scroll = ScrollScreen.Build(atlas);
        // Hidden until the last set-up activates it, so the heavy screen's phases do not pay for
        // its 1,000 sprites.
        scroll.Root.SetActive(false);
        var results = new List<Phase>();
        var times = new FrameHistogram();
        foreach (var (name, setUp) in Phases(heavy, scroll, pointer))
        {
            setUp();
            for (int f = 0; f < WarmFrames; f++) EngineLoop.RunFrame();
            // Warm-up has already advanced the script in the drag phase: 120 polls are two
            // 50-frame cycles and 20 frames of a third. Restarting makes the measured frames begin
            // at script frame 0, while the list keeps the offset it has reached.
            pointer.Restart();
            times.Clear();
            // Counts this thread's allocations only; work done on other threads does not appear in
            // the figure.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            float travelled = 0, before = scroll.View.panel!.ClipOffset.Y;
            for (int f = 0; f < frames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                float now = scroll.View.panel!.ClipOffset.Y;
                // Sums absolute steps so that opposite strokes add up instead of cancelling:
                // offsets 0, 100, 40 give 160, not 40.
                travelled += MathF.Abs(now - before);
                before = now;
            }
            // The draw calls are those of the last measured frame, not an average.
            results.Add(new Phase(name, UiRenderer.LastFrameDrawCalls, times.Quantile(0.5), times.Quantile(0.99), times.Max, 0, 0,
                (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames) { Travelled = travelled });
        }
        EngineLoop.Shutdown();
        Console.WriteLine($"UI scroll benchmark, headless: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; " +
            $"{frames} frames a phase on a 60 Hz manual clock; whole frames (input to present, nothing drawn).");
        Console.WriteLine();
        Console.WriteLine("| phase | draw calls | frame p50 / p99 / max (ms) | allocated per frame | content moved |");
        Console.WriteLine("|---|---:|---|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.DrawCalls} | {r.P50:0.00} / {r.P99:0.00} / {r.Max:0.00} | {r.BytesPerFrame / 1024.0:0.0} KB | {r.Travelled:N0} |"));
        return 0;
    }

    // The three phases in order: each set-up switches the screens and the pointer script.
    private static IEnumerable<(string Name, Action SetUp)> Phases(HeavyScreen heavy, ScrollScreen scroll, ScriptedPointerBackend pointer)
    {
        // The root above all the heavy panels, so one call can hide the whole screen.
        var heavyRoot = heavy.PanelList[0].Owner.Root;
        // Nothing to switch: the screen was built with static widgets and the scroll view is
        // inactive.
        yield return ("heavy screen, static", () => { });
        yield return ("heavy screen, rebuilt each frame", () =>
        {
            foreach (var p in heavy.PanelList) p.WidgetsAreStatic = false;
        });
        yield return ($"scroll view of {ScrollScreen.Cells:N0} sprites, dragged", () =>
        {
            heavyRoot.SetActive(false);
            scroll.Root.SetActive(true);
            pointer.Script = ScrollScreen.Pointer;
        });
    }

    // ---- Window ----
    private static int RunWindow(int frames, bool hidden)
    {
        var pointer = new ScriptedPointerBackend(new RaylibBackend { Hidden = hidden });
        // The timing layer is outermost, so it wraps the scripted pointer as well as the raylib
        // backend.
        var timing = new FrameTimingBackend(pointer);
        EngineLoop.Initialize(timing, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiToolkit.RegisterComponents();
        var atlas = Atlas();
        var heavy = HeavyScreen.Build(atlas, staticWidgets: true);
        var scroll = ScrollScreen.Build(atlas);
        scroll.Root.SetActive(false);
        var results = new List<Phase>();
        // The engine advances this task while Run blocks; results is complete once the task has
        // asked to quit.
        new SceneObject("Driver").AddComponent<Driver>().StartTask(WindowPhases(heavy, scroll, pointer, timing, frames, results));
        EngineLoop.Run();
        Console.WriteLine($"UI scroll benchmark, window: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, " +
            $"{RL.GetScreenWidth()} x {RL.GetScreenHeight()} window; {frames} frames a phase at 60 frames per second.");
        Console.WriteLine();
        Console.WriteLine("| phase | draw calls | work p50 / p99 / max (ms) | interval p50 / p99 (ms) | allocated per frame |");
        Console.WriteLine("|---|---:|---|---|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.DrawCalls} | {r.P50:0.0} / {r.P99:0.0} / {r.Max:0.0} | {r.IntervalP50:0.0} / {r.IntervalP99:0.0} | {r.BytesPerFrame / 1024.0:0.0} KB |"));
        return 0;
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the phase task a component to run on.
    /// </summary>
    private sealed class Driver : Component;

    private static IEnumerator WindowPhases(HeavyScreen heavy, ScrollScreen scroll, ScriptedPointerBackend pointer, FrameTimingBackend timing,
        int frames, List<Phase> results)
    {
        try
        {
            foreach (var (name, setUp) in Phases(heavy, scroll, pointer))
            {
                setUp();
                // Each yield gives control back to the engine for a frame, taking the place of the
                // headless loop's RunFrame call.
                for (int f = 0; f < WarmFrames; f++) yield return null;
                pointer.Restart();
                timing.Clear();
                // On for the measured frames alone, and off again before the quantiles are read.
                timing.Recording = true;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < frames; f++) yield return null;
                timing.Recording = false;
                results.Add(new Phase(name, UiRenderer.LastFrameDrawCalls, timing.Work.Quantile(0.5), timing.Work.Quantile(0.99), timing.Work.Max,
                    timing.Interval.Quantile(0.5), timing.Interval.Quantile(0.99), (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames));
            }
        }
        finally
        {
            // In a finally block so that a set-up that throws still ends the loop; otherwise Run
            // would go on with no task left to stop it.
            AppHost.Quit();
        }
    }

    // A real PNG (decoded and uploaded like a packed atlas): a 64 x 32 button with a lighter border.
    internal static AtlasAsset Atlas()
    {
        var image = RL.GenImageColor(64, 32, new Color(60, 90, 200, 255));
        RL.ImageDrawRectangleLines(ref image, new Rectangle(0, 0, 64, 32), 4, new Color(230, 230, 255, 255));
        try
        {
            // Both screens look the sprite up as "btn", and slicing needs its borders; at 8 pixels
            // they enclose the 4-pixel outline.
            return new AtlasAsset("atlas", null, new TextureAsset("atlas_tex", RaylibImages.EncodePng(image)),
                [new AtlasSprite("btn", 0, 0, 64, 32, BorderLeft: 8, BorderTop: 8, BorderRight: 8, BorderBottom: 8)]);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when encoding throws.
            RL.UnloadImage(image);
        }
    }
}
