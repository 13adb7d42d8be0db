// The window backend: one desktop window through raylib (GLFW + OpenGL), frames drawn into an off-screen
// render texture of the device-screen size and shown letterboxed in a resizable window.
//
// Limits of this backend:
// - It needs an X display on Linux (the bundled raylib is built for X11 only). Without one raylib's InitWindow
//   crashes the process, so Open refuses early when DISPLAY is unset; CI runs it under `xvfb-run -a`.
// - raylib reads the window's events inside EndDrawing, so input, CloseRequested and IsBackgrounded only move
//   when Present runs each frame.
// - GLFW has no multi-touch: raylib mirrors the mouse as touch point 0, which PollEvents drops, so Touches stays
//   empty on desktops.
// - Focus: some X servers (Xvfb) never report focus, so focus loss counts as backgrounded only after focus was seen.
// - The frame target is a single texture: SaveScreenshot and ReadFramePixels between BeginFrame and EndFrame have no
//   complete frame to read and return false. ReadFramePixels reads the whole target back and copies the rectangle
//   (one GPU read per call): fine for a capture behind a popup, not for every frame.
// - Render textures (the frame target and RenderTexture alike) are stored bottom-up; DrawQuads turns a sampled
//   RenderTexture the right way up, and reads flip rows, so the engine sees row 0 at the top everywhere.
// - Soft clipping fades only draws without a material (the built-in soft-clip shader); a custom shader gets the hard
//   scissor.
// - raylib's own log lines go to stdout at Warning and above; they do not pass through LogHub.
// - Full screen follows the flag only when the settings say so (desktop profile); phones stay windowed.
// - One instance per process: raylib keeps its window in global state.
//
// The parts: RaylibBackend.*.cs hold the surface by role (life and window here, input, frames, drawing); the state
// with a life of its own sits in the types the backend owns (FrameTarget, RenderTargets, TextureCache, ShaderCache,
// QuadBatcher, FrameReadback).

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>The window backend: a desktop window through raylib with an off-screen frame target of the device-screen size.</summary>
public sealed partial class RaylibBackend : IEngineBackend
{
    private BackendSettings? _settings;         // set by Open; null until then
    private bool _focusSeen;                    // the window reported focus at least once
    private bool _disposed;
    private readonly FrameTarget _frame = new();
    private readonly RenderTargets _renderTargets;
    private readonly FrameReadback _readback;
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders = new();
    private readonly QuadBatcher _quads = new();

    /// <summary>Creates the backend; nothing is opened until <see cref="Open"/>.</summary>
    public RaylibBackend()
    {
        _renderTargets = new RenderTargets(_frame);
        _readback = new FrameReadback(_frame);
    }

    // ---- Identity ----
    /// <summary>Gets "raylib".</summary>
    public string Name => "raylib";
    /// <summary>Gets true: frames are shown in a window.</summary>
    public bool HasWindow => true;
    public bool PacedByEngine => true;
    /// <summary>Gets or sets (before <see cref="Open"/>) whether the window opens hidden, for screenshots on CI.</summary>
    public bool Hidden { get; init; }

    // ---- Life ----
    /// <summary>Opens the window sized to fit the device screen into the monitor and creates the frame target.</summary>
    public void Open(BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_settings is not null) throw new InvalidOperationException("The raylib backend is already open; open it once per process.");
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.ScreenWidth, 1, nameof(settings.ScreenWidth));
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.ScreenHeight, 1, nameof(settings.ScreenHeight));
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // raylib crashes the process without a display; a clear error is worth more than a segfault.
            throw new InvalidOperationException("The raylib backend needs an X display: set DISPLAY, or run under `xvfb-run -a` (apt-get install xvfb), or use --headless.");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always created hidden: the monitor size is only known once GLFW runs, so the window is sized first
        // and shown afterwards, without a visible jump.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var provisional = WindowFit.WindowSize(settings.ScreenWidth, settings.ScreenHeight, 0, 0);
        RL.InitWindow(provisional.Width, provisional.Height, settings.Title ?? "");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib backend could not open a window (no usable display or OpenGL driver).");
        _settings = settings;

        int monitor = RL.GetCurrentMonitor();
        var size = WindowFit.WindowSize(settings.ScreenWidth, settings.ScreenHeight, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (size != provisional)
        {
            RL.SetWindowSize(size.Width, size.Height);
            Vector2 origin = RL.GetMonitorPosition(monitor);
            int x = (int)origin.X + Math.Max(0, (RL.GetMonitorWidth(monitor) - size.Width) / 2);
            int y = (int)origin.Y + Math.Max(0, (RL.GetMonitorHeight(monitor) - size.Height) / 2);
            RL.SetWindowPosition(x, y);
        }
        if (!Hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);

        // The frame loop paces itself, so tasks whose waits end between frames can go on at once (raylib's own
        // pacing would block inside EndDrawing).
        RL.SetTargetFPS(0);
        // Escape must reach the game as the phone's back key, not close the window.
        RL.SetExitKey(KeyboardKey.Null);
        _frame.Create(settings.ScreenWidth, settings.ScreenHeight);
        // Sound comes with the window; a machine without a sound card gets a device that is not ready (silent).
        AudioOutput.Install(RaylibAudioDevice.Open());
    }

    /// <summary>Gets the time in seconds since the window opened.</summary>
    public double Now()
    {
        EnsureOpen();
        return RL.GetTime();
    }

    /// <summary>Gets whether the user asked to close the window (close button or window manager).</summary>
    public bool CloseRequested => _settings is not null && !_disposed && RL.WindowShouldClose();

    /// <summary>Gets whether the window is minimised, or lost focus after having had it.</summary>
    public bool IsBackgrounded
    {
        get
        {
            if (_settings is null || _disposed) return false;
            if (RL.IsWindowMinimized()) return true;
            bool focused = RL.IsWindowFocused();
            if (focused) _focusSeen = true;
            return _focusSeen && !focused;
        }
    }

    // ---- Screen ----
    /// <summary>Re-creates the frame target at <paramref name="width"/> × <paramref name="height"/> pixels; the old picture is lost.</summary>
    public void SetFrameTargetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        EnsureOpen();
        if (_frame.IsOpen) throw new InvalidOperationException("The frame target cannot change size inside a frame; call it before BeginFrame.");
        _frame.Resize(width, height);
    }

    /// <summary>Gets the resolution in pixels of the monitor the window is on, or the frame target size when unknown.</summary>
    public (int Width, int Height) DisplayResolution
    {
        get
        {
            EnsureOpen();
            int monitor = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : (_frame.Width, _frame.Height);
        }
    }

    /// <summary>Switches the window to or from full screen when the settings let the window follow the flag.</summary>
    public void SetFullScreen(bool on)
    {
        EnsureOpen();
        if (!_settings!.WindowFollowsFullScreen) return;
        if (RL.IsWindowFullscreen() != on) RL.ToggleFullscreen();
    }

    // ---- Clipboard ----
    /// <summary>Gets or sets the system clipboard text; "" when the clipboard is empty or unavailable.</summary>
    public unsafe string Clipboard
    {
        get
        {
            if (_settings is null || _disposed) return "";
            sbyte* text = RL.GetClipboardText();
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        set
        {
            if (_settings is null || _disposed) return;
            RL.SetClipboardText(value ?? "");
        }
    }

    // ---- Disposal ----
    /// <summary>Unloads the frame target and closes the window; safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_settings is null) return;
        if (AudioOutput.Device is RaylibAudioDevice) AudioOutput.Install(new SilentAudioDevice());
        _frame.Close();
        _textures.UnloadAll();
        _renderTargets.UnloadAll();
        _shaders.UnloadAll();
        _quads.Unload();
        _frame.Unload();
        RL.CloseWindow();
    }

    private void EnsureOpen()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_settings is null) throw new InvalidOperationException("The raylib backend is not open; call Open first.");
    }
}
