using System.Diagnostics;
using System.Globalization;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// The backend of a run with --stats: passes every call through and times the frames. A frame's work runs from the
/// end of its input poll to its present (the pacing wait between frames and the window's own present left out);
/// its interval runs from one poll's end to the next, so it holds everything. It also notes when the first frame
/// was presented.
/// </summary>
internal sealed class FrameStatsBackend(IEngineBackend inner) : IEngineBackend
{
    private long _polledAt;

    /// <summary>Gets the work of each frame in milliseconds.</summary>
    public FrameHistogram Work { get; } = new(limitMs: 1000);
    /// <summary>Gets the interval before each frame but the first in milliseconds.</summary>
    public FrameHistogram Interval { get; } = new(limitMs: 1000);
    /// <summary>Gets the time of the first frame's present since the process started, or null before it.</summary>
    public TimeSpan? FirstFrame { get; private set; }

    public string Name => inner.Name;
    public bool HasWindow => inner.HasWindow;
    public bool PacedByEngine => inner.PacedByEngine;
    public void Open(BackendSettings settings) => inner.Open(settings);
    public double Now() => inner.Now();
    public bool CloseRequested => inner.CloseRequested;
    public bool IsBackgrounded => inner.IsBackgrounded;

    public void PollEvents(InputFrame input)
    {
        inner.PollEvents(input);
        long now = Stopwatch.GetTimestamp();
        if (_polledAt != 0) Interval.Add(Stopwatch.GetElapsedTime(_polledAt, now).TotalMilliseconds);
        _polledAt = now;
    }

    public void BeginFrame(ColorF clear) => inner.BeginFrame(clear);
    public void EndFrame() => inner.EndFrame();

    public void Present()
    {
        Work.Add(Stopwatch.GetElapsedTime(_polledAt).TotalMilliseconds);
        inner.Present();
        FirstFrame ??= SinceProcessStart();
    }

    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip) =>
        inner.DrawQuads(texture, material, vertices, clip);
    public void BeginRenderTarget(RenderTexture target, ColorF clear) => inner.BeginRenderTarget(target, clear);
    public void EndRenderTarget() => inner.EndRenderTarget();
    public void ReleaseTexture(ITexture texture) => inner.ReleaseTexture(texture);
    public void SetFrameTargetSize(int width, int height) => inner.SetFrameTargetSize(width, height);
    public (int Width, int Height) DisplayResolution => inner.DisplayResolution;
    public void SetFullScreen(bool on) => inner.SetFullScreen(on);
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public bool ReadFramePixels(PixelArea area, Span<byte> rgba) => inner.ReadFramePixels(area, rgba);

    public string Clipboard
    {
        get => inner.Clipboard;
        set => inner.Clipboard = value;
    }

    public void Dispose() => inner.Dispose();

    /// <summary>Gets the time since the process started, the runtime's own start-up included.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>Logs the statistics lines: the first frame, the end of the update (when one ended), frame work and interval.</summary>
    public void Report(TimeSpan? updateOver)
    {
        var inv = CultureInfo.InvariantCulture;
        if (FirstFrame is { } first) LogHub.Info(string.Create(inv, $"Stats: first frame {first.TotalMilliseconds:F0} ms after the process started."));
        if (updateOver is { } over) LogHub.Info(string.Create(inv, $"Stats: update over {over.TotalMilliseconds:F0} ms after the process started."));
        LogHub.Info(string.Create(inv, $"Stats: frame work {Work.Describe()} ({Work.Count} frames)."));
        LogHub.Info(string.Create(inv, $"Stats: frame interval {Interval.Describe()} ({Interval.Count} intervals)."));
    }
}
