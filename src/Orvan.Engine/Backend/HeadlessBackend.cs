using System.Diagnostics;
using System.Numerics;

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

/// <summary>One <see cref="IEngineBackend.DrawQuads"/> call as the headless backend saw it.</summary>
/// <param name="Texture">The sampled texture, or null.</param>
/// <param name="Material">The material passed, or null.</param>
/// <param name="Vectors">A copy of the material's number and vector values at the moment of the call.</param>
/// <param name="Vertices">A copy of the vertices.</param>
/// <param name="Clip">The clip region, or null.</param>
/// <param name="Target">The render texture drawn into, or null for the frame target.</param>
public sealed record HeadlessDraw(ITexture? Texture, Material? Material, IReadOnlyDictionary<string, Vector4> Vectors,
    QuadVertex[] Vertices, ClipRegion? Clip, RenderTexture? Target);

/// <summary>
/// A backend without a window, for tests and tools. Frames are counted and nothing is drawn; input comes
/// from <see cref="NextInput"/>. With a <see cref="ManualClock"/> time is deterministic; without one it is
/// real time and frames are paced to the target frame rate unless <see cref="Unpaced"/> is set.
/// Limits: no picture (screenshots fail; frame reads fail unless a test sets <see cref="FramePixels"/>), no display
/// (the display resolution is the screen size). Draws are recorded only when <see cref="RecordDraws"/> is set.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly ManualClock? _clock;
    private readonly Stopwatch _watch = new();
    private readonly List<HeadlessDraw> _draws = new();     // this frame's draws while RecordDraws is set
    private readonly List<ITexture> _released = new();      // textures handed to ReleaseTexture, in order
    private bool _frameOpen;                                // between BeginFrame and EndFrame
    private RenderTexture? _renderTarget;                   // the render texture being drawn into, or null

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

    public void BeginFrame(ColorF clear)
    {
        LastClearColor = clear;
        _draws.Clear();
        _renderTarget = null;
        _frameOpen = true;
    }

    /// <summary>Gets the number of quad batches drawn since the backend opened.</summary>
    public int QuadBatches { get; private set; }
    /// <summary>Gets the number of quads drawn since the backend opened.</summary>
    public int QuadsDrawn { get; private set; }
    /// <summary>Gets or sets whether each draw of a frame is kept in <see cref="Draws"/> (copies; off by default).</summary>
    public bool RecordDraws { get; set; }
    /// <summary>Gets the draws of the current or last frame, in order, while <see cref="RecordDraws"/> is set.</summary>
    public IReadOnlyList<HeadlessDraw> Draws => _draws;
    /// <summary>Gets the number of render-target passes since the backend opened.</summary>
    public int RenderTargetPasses { get; private set; }
    /// <summary>Gets the textures released so far, in order.</summary>
    public IReadOnlyList<ITexture> ReleasedTextures => _released;

    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip)
    {
        QuadBatches++;
        QuadsDrawn += vertices.Length / 4;
        if (!RecordDraws) return;
        var values = material is null ? new Dictionary<string, Vector4>() : new Dictionary<string, Vector4>(material.Vectors);
        _draws.Add(new HeadlessDraw(texture, material, values, vertices.ToArray(), clip, _renderTarget));
    }

    public void BeginRenderTarget(RenderTexture target, ColorF clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_frameOpen) throw new InvalidOperationException("BeginRenderTarget is only valid inside a frame.");
        if (_renderTarget is not null) throw new InvalidOperationException("Render targets do not nest; end the open one first.");
        _renderTarget = target;
        RenderTargetPasses++;
    }

    public void EndRenderTarget()
    {
        if (_renderTarget is null) throw new InvalidOperationException("EndRenderTarget was called without BeginRenderTarget.");
        _renderTarget = null;
    }

    public void ReleaseTexture(ITexture texture) => _released.Add(texture);

    public void EndFrame()
    {
        _renderTarget = null;
        _frameOpen = false;
        _frameDone = true;
    }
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

    private bool _frameDone;    // a frame ended since the backend opened

    /// <summary>
    /// Gets or sets the picture frame reads return, as RGBA rows top to bottom of the frame-target size, standing in for
    /// a finished frame (tests). Null (the default): there is no picture and every read fails.
    /// </summary>
    public byte[]? FramePixels { get; set; }
    /// <summary>Gets the area of the last frame read that succeeded.</summary>
    public PixelArea? LastFrameRead { get; private set; }

    public bool ReadFramePixels(PixelArea area, Span<byte> rgba)
    {
        var (w, h) = FrameTargetSize;
        if (FramePixels is not { } picture || picture.Length != w * h * 4)
        {
            if (FramePixels is not null) LogHub.Warning($"Headless: the test picture is not {w} x {h} RGBA; no frame to read.");
            return false;
        }
        if (_frameOpen || !_frameDone)
        {
            LogHub.Warning("Headless: no finished frame to read; read the frame from an end-of-frame task.");
            return false;
        }
        if (!area.IsEmpty && area.Intersect(new PixelArea(0, 0, w, h)) != area) return false;
        if (rgba.Length < area.Width * area.Height * 4 && !area.IsEmpty) throw new ArgumentException("The buffer is too small for the area.", nameof(rgba));
        for (int j = 0; j < area.Height; j++)
            picture.AsSpan(((area.Y + j) * w + area.X) * 4, area.Width * 4).CopyTo(rgba[(j * area.Width * 4)..]);
        LastFrameRead = area;
        return true;
    }

    public string Clipboard { get; set; } = "";

    public void Dispose() => Disposed = true;
}
