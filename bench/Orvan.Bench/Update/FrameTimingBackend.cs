using System.Diagnostics;
using Orvan.Engine;

namespace Orvan.Bench.Update;

/// <summary>
/// Wraps a backend and times every frame while <see cref="Recording"/> is on: the work is from the end of the input
/// poll to the call of Present, which leaves out the frame loop's pacing wait (and the tasks it resumes between
/// frames) and the window's own present; the interval is from one poll's end to the next, so it holds everything.
/// </summary>
internal sealed class FrameTimingBackend(IEngineBackend inner) : IEngineBackend
{
    private readonly FrameHistogram _work = new();
    private readonly FrameHistogram _interval = new();
    private readonly FrameHistogram _present = new();
    private long _polledAt;
    private long _lastPolledAt;

    /// <summary>Gets or sets whether frames are being timed.</summary>
    public bool Recording { get; set; }
    /// <summary>Gets the work of each timed frame in milliseconds.</summary>
    public FrameHistogram Work => _work;
    /// <summary>Gets the interval before each timed frame in milliseconds.</summary>
    public FrameHistogram Interval => _interval;
    /// <summary>Gets the time the window's present took in each timed frame in milliseconds.</summary>
    public FrameHistogram PresentTime => _present;

    /// <summary>Forgets the frames timed so far.</summary>
    public void Clear()
    {
        _work.Clear();
        _interval.Clear();
        _present.Clear();
    }

    public string Name => inner.Name;
    public bool HasWindow => inner.HasWindow;
    public bool PacedByEngine => inner.PacedByEngine;
    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip) =>
        inner.DrawQuads(texture, material, vertices, clip);
    public void Open(BackendSettings settings) => inner.Open(settings);
    public double Now() => inner.Now();
    public bool CloseRequested => inner.CloseRequested;
    public bool IsBackgrounded => inner.IsBackgrounded;

    public void PollEvents(InputFrame input)
    {
        inner.PollEvents(input);
        _lastPolledAt = _polledAt;
        _polledAt = Stopwatch.GetTimestamp();
        if (Recording && _lastPolledAt != 0) _interval.Add(Stopwatch.GetElapsedTime(_lastPolledAt, _polledAt).TotalMilliseconds);
    }

    public void BeginFrame(ColorF clear) => inner.BeginFrame(clear);
    public void EndFrame() => inner.EndFrame();

    public void Present()
    {
        if (!Recording)
        {
            inner.Present();
            return;
        }
        long start = Stopwatch.GetTimestamp();
        _work.Add(Stopwatch.GetElapsedTime(_polledAt, start).TotalMilliseconds);
        inner.Present();
        _present.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void SetFrameTargetSize(int width, int height) => inner.SetFrameTargetSize(width, height);
    public (int Width, int Height) DisplayResolution => inner.DisplayResolution;
    public void SetFullScreen(bool on) => inner.SetFullScreen(on);
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public bool ReadFramePixels(PixelArea area, Span<byte> rgba) => inner.ReadFramePixels(area, rgba);
    public void BeginRenderTarget(RenderTexture target, ColorF clear) => inner.BeginRenderTarget(target, clear);
    public void EndRenderTarget() => inner.EndRenderTarget();
    public void ReleaseTexture(ITexture texture) => inner.ReleaseTexture(texture);

    public string Clipboard
    {
        get => inner.Clipboard;
        set => inner.Clipboard = value;
    }

    public void Dispose() => inner.Dispose();
}
