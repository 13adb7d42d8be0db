using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Orvan.Bench.Update;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Orvan.Bench.Sound;

/// <summary>
/// <see cref="MediaScene"/> (50 skeletons, 20 emitters) drawn in the raylib window at 60 frames per second:
/// <c>media-window [--frames N] [--hidden]</c> (needs a display; <c>xvfb-run -a</c> gives one). Prints the frame work
/// (input poll to present), the present, the frame interval (p50 and p99), the main thread's CPU time and the bytes
/// allocated per frame.
/// </summary>
internal static class MediaWindowBenchCommand
{
    private const int WarmFrames = 120;

    /// <summary>Runs the command line after "media-window"; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        if (!WindowBenchArgs.TryParse(args, "media-window", out int frames, out bool hidden)) return 2;

        LogHub.EchoToConsole = false;
        ScreenInfo.SetResolution(750, 1334, false);
        var timing = new FrameTimingBackend(new RaylibBackend { Hidden = hidden });
        EngineLoop.Initialize(timing);
        MediaScene.Build();
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        double[] result = [];
        driver.StartTask(Measure(timing, frames, r => result = r));
        EngineLoop.Run();

        Console.WriteLine($"Media window benchmark: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, " +
            $"{RL.GetScreenWidth()} x {RL.GetScreenHeight()} window{(hidden ? " (hidden)" : "")}; {MediaScene.Skeletons} skeletons, " +
            $"{MediaScene.Emitters} emitters; {frames} frames at 60 frames per second.");
        Console.WriteLine();
        Console.WriteLine("| work p50 / p99 (ms) | present p50 / p99 (ms) | interval p50 / p99 (ms) | main-thread CPU per frame | allocated per frame |");
        Console.WriteLine("|---|---|---|---:|---:|");
        if (result.Length == 8)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {result[0]:0.00} / {result[1]:0.00} | {result[2]:0.00} / {result[3]:0.00} | {result[4]:0.0} / {result[5]:0.0} | {result[6]:0.00} ms | {result[7]:0} B |"));
        }
        return 0;
    }

    private sealed class Driver : Component;

    private static IEnumerator Measure(FrameTimingBackend timing, int frames, Action<double[]> done)
    {
        try
        {
            for (int f = 0; f < WarmFrames; f++) yield return null;
            timing.Clear();
            timing.Recording = true;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double cpu = ThreadCpu.Seconds();
            for (int f = 0; f < frames; f++) yield return null;
            timing.Recording = false;
            done([
                timing.Work.Quantile(0.50), timing.Work.Quantile(0.99),
                timing.PresentTime.Quantile(0.50), timing.PresentTime.Quantile(0.99),
                timing.Interval.Quantile(0.50), timing.Interval.Quantile(0.99),
                (ThreadCpu.Seconds() - cpu) * 1000 / frames,
                (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames,
            ]);
        }
        finally
        {
            AppHost.Quit();
        }
    }
}
