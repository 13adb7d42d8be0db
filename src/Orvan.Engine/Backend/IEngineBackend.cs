using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// The one seam between the frame loop and the machine: a window, or nothing at all for tests and tools.
/// Chosen once at start-up; engine code never calls a windowing library directly.
/// </summary>
public interface IEngineBackend : IDisposable
{
    // ---- Identity ----
    /// <summary>Gets a short name for logs ("headless", "raylib").</summary>
    string Name { get; }
    /// <summary>Gets whether frames are shown to a person (false for the headless backend).</summary>
    bool HasWindow { get; }

    // ---- Life ----
    /// <summary>Opens the backend with a frame target of the given device-screen size in pixels.</summary>
    void Open(BackendSettings settings);
    /// <summary>Gets the real time in seconds since <see cref="Open"/>; drives the engine clock.</summary>
    double Now();
    /// <summary>Gets whether the user asked to close the window since the last poll.</summary>
    bool CloseRequested { get; }
    /// <summary>Gets whether the app is in the background (window minimised or without focus).</summary>
    bool IsBackgrounded { get; }
    /// <summary>
    /// Gets whether the frame loop waits out the rest of each frame to <see cref="Clock.TargetFrameRate"/> (a backend on
    /// real time); false when time is moved by hand or frames run as fast as they can.
    /// </summary>
    bool PacedByEngine { get; }

    // ---- Frame ----
    /// <summary>Reads the window's input into <paramref name="input"/> (positions in device-screen pixels, top-left origin).</summary>
    void PollEvents(InputFrame input);
    /// <summary>Starts drawing into the frame target and clears it with <paramref name="clear"/>.</summary>
    void BeginFrame(ColorF clear);
    /// <summary>Finishes drawing into the frame target; after this a capture sees the whole picture.</summary>
    void EndFrame();
    /// <summary>Shows the finished frame target in the window (scaled to fit, letterboxed).</summary>
    void Present();
    /// <summary>
    /// Draws quads (four vertices each, in the order top-left, bottom-left, bottom-right, top-right) into the current
    /// target between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, sampling <paramref name="texture"/> (plain
    /// colour when null) with <paramref name="material"/>'s shader and values (plain quads when null), read when this
    /// call is made. Clipped to <paramref name="clip"/> when given: a hard scissor, and with a null material the
    /// default shader fades alpha over the clip's softness; a custom material keeps the hard edge only.
    /// </summary>
    void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip);
    /// <summary>
    /// Sends the following draws into <paramref name="target"/>, cleared with <paramref name="clear"/>, until
    /// <see cref="EndRenderTarget"/>; only inside a frame, not nested. Positions are then pixels of the texture.
    /// </summary>
    void BeginRenderTarget(RenderTexture target, ColorF clear);
    /// <summary>Sends draws back into the frame target after <see cref="BeginRenderTarget"/>.</summary>
    void EndRenderTarget();
    /// <summary>Frees the GPU copy of <paramref name="texture"/> (render textures on <see cref="RenderTexture.Release"/>).</summary>
    void ReleaseTexture(ITexture texture);

    // ---- Screen ----
    /// <summary>Re-creates the frame target at a new device-screen size.</summary>
    void SetFrameTargetSize(int width, int height);
    /// <summary>Gets the resolution of the display the window is on, or the frame target size without one.</summary>
    (int Width, int Height) DisplayResolution { get; }
    /// <summary>Applies the full-screen flag to the window where the profile lets the window follow it.</summary>
    void SetFullScreen(bool on);

    // ---- Capture ----
    /// <summary>Saves the last finished frame target as a PNG file; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
    /// <summary>
    /// Copies the last finished frame's pixels inside <paramref name="area"/> (frame-target pixels, top-left origin,
    /// inside the target; empty to ask only whether a frame is readable) into <paramref name="rgba"/>, 4 bytes a pixel,
    /// rows top to bottom. Valid between <see cref="EndFrame"/> and the next <see cref="BeginFrame"/>.
    /// </summary>
    /// <returns>False, with nothing written, when no finished frame exists or the area is outside the target.</returns>
    bool ReadFramePixels(PixelArea area, Span<byte> rgba);

    // ---- Clipboard ----
    /// <summary>Gets or sets the system clipboard text ("" when unavailable).</summary>
    string Clipboard { get; set; }
}

/// <summary>What a backend needs to open.</summary>
public sealed record BackendSettings(int ScreenWidth, int ScreenHeight, string Title, int TargetFrameRate, bool WindowFollowsFullScreen);

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF Black = new(0, 0, 0);
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Vector4 ToVector4() => new(R, G, B, A);
}
