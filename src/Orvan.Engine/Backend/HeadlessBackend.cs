using System.Diagnostics;

namespace Orvan.Engine;

/// <summary>A clock that tests move by hand, or by a fixed step on every frame.</summary>
public sealed class ManualClock
{
    /// <summary>Gets or sets the current time in seconds.</summary>
    public double Now { get; set; }
    /// <summary>Gets or sets the seconds added at each frame's input poll (0: only <see cref="Advance"/> moves time).</summary>
    public double AutoStep { get; set; }
    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// A backend without a window, for tests and tools. Frames are counted and nothing is drawn; input comes
/// from <see cref="NextInput"/>. With a <see cref="ManualClock"/> time is deterministic; without one it is
/// real time and frames are paced to the target frame rate unless <see cref="Unpaced"/> is set.
/// Limits: no picture (screenshots fail), no display (the display resolution is the screen size).
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly ManualClock? _clock;
    private readonly Stopwatch _watch = new();

    /// <summary>Creates a headless backend on real time, or on <paramref name="clock"/> when given.</summary>
    public HeadlessBackend(ManualClock? clock = null) => _clock = clock;

    // ---- Test controls ----
    /// <summary>Gets the input the next poll reports (copied, then left as it is).</summary>
    public InputFrame NextInput { get; } = new();
    /// <summary>Gets or sets whether the next poll reports a close request.</summary>
    public bool CloseRequested { get; set; }
    /// <summary>Gets or sets whether the app counts as backgrounded.</summary>
    public bool IsBackgrounded { get; set; }
    /// <summary>Gets or sets whether real-time frames run as fast as possible.</summary>
    public bool Unpaced { get; set; }
    /// <summary>Gets the number of presented frames.</summary>
    public int PresentedFrames { get; private set; }
    /// <summary>Gets the colour the last frame was cleared with.</summary>
    public ColorF LastClearColor { get; private set; }
    /// <summary>Gets the frame target size.</summary>
    public (int Width, int Height) FrameTargetSize { get; private set; }
    /// <summary>Gets how often the frame target was re-created.</summary>
    public int FrameTargetChanges { get; private set; }
    /// <summary>Gets or sets the display resolution to report.</summary>
    public (int Width, int Height)? Display { get; set; }
    /// <summary>Gets the full-screen flag last applied.</summary>
    public bool FullScreen { get; private set; }
    /// <summary>Gets whether <see cref="Dispose"/> ran.</summary>
    public bool Disposed { get; private set; }

    // ---- IEngineBackend ----
    public string Name => "headless";
    public bool HasWindow => false;
    public bool PacedByEngine => _clock is null && !Unpaced;

    public void Open(BackendSettings settings)
    {
        FrameTargetSize = (settings.ScreenWidth, settings.ScreenHeight);
        _watch.Start();
    }

    public double Now() => _clock?.Now ?? _watch.Elapsed.TotalSeconds;

    public void PollEvents(InputFrame input)
    {
        if (_clock is not null) _clock.Now += _clock.AutoStep;
        input.CopyFrom(NextInput);
    }

    public void BeginFrame(ColorF clear) => LastClearColor = clear;

    /// <summary>Gets the number of quad batches drawn since the backend opened.</summary>
    public int QuadBatches { get; private set; }
    /// <summary>Gets the number of quads drawn since the backend opened.</summary>
    public int QuadsDrawn { get; private set; }

    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ScissorRect? scissor)
    {
        QuadBatches++;
        QuadsDrawn += vertices.Length / 4;
    }
    public void EndFrame() { }
    public void Present() => PresentedFrames++;

    public void SetFrameTargetSize(int width, int height)
    {
        FrameTargetSize = (width, height);
        FrameTargetChanges++;
    }

    public (int Width, int Height) DisplayResolution => Display ?? FrameTargetSize;
    public void SetFullScreen(bool on) => FullScreen = on;

    public bool SaveScreenshot(string path)
    {
        LogHub.Warning($"Headless: no picture to save as {path}.");
        return false;
    }

    public string Clipboard { get; set; } = "";

    public void Dispose() => Disposed = true;
}
