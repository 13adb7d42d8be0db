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

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>The window backend: a desktop window through raylib with an off-screen frame target of the device-screen size.</summary>
public sealed class RaylibBackend : IEngineBackend
{
    [NoStaticReset("a constant table, never written")]
    private static readonly Key[] PolledKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private BackendSettings? _settings;         // set by Open; null until then
    private RenderTexture2D _target;            // the frame target, device-screen size
    private int _targetWidth, _targetHeight;    // size of _target in pixels
    private bool _frameOpen;                    // between BeginFrame and EndFrame
    private bool _hasCompleteFrame;             // _target holds a frame finished by EndFrame
    private bool _focusSeen;                    // the window reported focus at least once
    private bool _disposed;
    // GPU copies of the textures drawn so far; a texture that cannot be decoded is kept as null so it is tried once.
    private readonly Dictionary<TextureAsset, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    // Compiled shaders; one that does not compile is kept as null so it is tried (and logged) once.
    private readonly Dictionary<ShaderAsset, Shader?> _shaders = new(ReferenceEqualityComparer.Instance);
    // Run-time textures with the version last uploaded.
    private readonly Dictionary<PixelTexture, (Texture2D Texture, int Version)> _pixelTextures = new(ReferenceEqualityComparer.Instance);
    // GPU targets of render textures, made on first use; one that could not be made is kept as null so it is tried once.
    private readonly Dictionary<RenderTexture, RenderTexture2D?> _renderTextures = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? _renderTarget;       // the render texture being drawn into, or null for the frame target
    private bool _dropDraws;                    // inside a render-target pass whose GPU target could not be made
    private Shader? _softClip;                  // the default shader with a soft clip fade; compiled on first use
    private bool _softClipTried;                // _softClip was compiled (or failed) once
    private int _softClipRectLoc, _softClipSoftnessLoc;
    // Rows of a changed area gathered for a partial upload; grows to the largest area seen.
    private byte[] _uploadScratch = [];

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
        CreateTarget(settings.ScreenWidth, settings.ScreenHeight);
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

    // ---- Frame ----
    /// <summary>Reads mouse, keys, typed text and touches into <paramref name="input"/>, positions in frame-target pixels.</summary>
    public void PollEvents(InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        EnsureOpen();
        input.Clear();
        int windowWidth = RL.GetScreenWidth(), windowHeight = RL.GetScreenHeight();

        Vector2 mouse = RL.GetMousePosition();
        input.MousePosition = WindowFit.WindowToTarget(mouse, windowWidth, windowHeight, _targetWidth, _targetHeight);
        input.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        input.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        input.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        input.Wheel = RL.GetMouseWheelMove();

        foreach (Key key in PolledKeys)
        {
            // Key values equal raylib's key codes by design of the Key enum.
            var code = (KeyboardKey)(int)key;
            if (RL.IsKeyDown(code)) input.KeysDown.Add(key);
            if (RL.IsKeyPressedRepeat(code)) input.KeysRepeated.Add(key);
        }
        // Desktops have no back key: Escape plays its part.
        if (input.KeysDown.Contains(Key.Escape)) input.KeysDown.Add(Key.Back);
        if (input.KeysRepeated.Contains(Key.Escape)) input.KeysRepeated.Add(Key.Back);

        for (int codepoint = RL.GetCharPressed(); codepoint > 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
                input.Typed.Append(char.ConvertFromUtf32(codepoint));
        }

        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            Vector2 position = RL.GetTouchPosition(i);
            // GLFW has no touch input; raylib reports the mouse as touch point 0, which is not a real finger.
            if (touches == 1 && position == mouse) continue;
            input.Touches.Add((RL.GetTouchPointId(i), WindowFit.WindowToTarget(position, windowWidth, windowHeight, _targetWidth, _targetHeight)));
        }
    }

    /// <summary>Starts drawing into the frame target and clears it with <paramref name="clear"/>.</summary>
    public void BeginFrame(ColorF clear)
    {
        EnsureOpen();
        // A frame aborted by an exception leaves the target bound; close it so the next frames still show.
        if (_frameOpen) AbandonOpenFrame();
        RL.BeginTextureMode(_target);
        RL.ClearBackground(ToColor(clear));
        UseOverBlend();
        _frameOpen = true;
    }

    /// <summary>Finishes drawing into the frame target; the target then holds the last complete frame.</summary>
    public void EndFrame()
    {
        EnsureOpen();
        if (!_frameOpen) throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        if (_renderTarget is not null || _dropDraws)
        {
            LogHub.Warning("Raylib: a render target was not ended; ending it with the frame.");
            EndRenderTarget();
        }
        // Flush queued quads while the target is still bound, so reads of the texture see every draw.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        _frameOpen = false;
        _hasCompleteFrame = true;
    }

    /// <summary>Shows the frame target in the window, scaled to fit and letterboxed on black.</summary>
    public void Present()
    {
        EnsureOpen();
        if (_frameOpen) AbandonOpenFrame();
        var (x, y, w, h) = WindowFit.Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight(), _targetWidth, _targetHeight);
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _targetWidth, -_targetHeight),
            new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
        RL.EndDrawing();
    }

    // ---- Quads ----
    /// <summary>Draws quads into the frame target through raylib's batch, with the texture uploaded on first use.</summary>
    public void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip)
    {
        EnsureOpen();
        if (!_frameOpen || _dropDraws || vertices.Length < 4) return;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (texture is not null)
        {
            // A render texture cannot sample itself while it is being drawn into.
            if (ReferenceEquals(texture, _renderTarget) || GpuTexture(texture) is not { } gpu) return;
            textureId = gpu.Id;
        }
        // Render textures are stored bottom-up: v turns so they show the right way up like every other texture.
        bool flipV = texture is RenderTexture;
        Shader? shader = material?.Shader is { } asset ? CompiledShader(asset) : null;
        bool soft = false;
        if (shader is { } sh)
        {
            RL.BeginShaderMode(sh);
            ApplyValues(sh, material!);
            if (material!.Shader!.Blend is Orvan.Engine.BlendMode.Alpha or Orvan.Engine.BlendMode.Opaque) UseOverBlend();
            else RL.BeginBlendMode(ToRaylib(material.Shader.Blend));
        }
        else if (material?.Shader is null && clip is { IsSoft: true } c && SoftClipShader() is { } softShader)
        {
            soft = true;
            RL.BeginShaderMode(softShader);
            RL.SetShaderValue(softShader, _softClipRectLoc, new Vector4(c.MinX, c.MinY, c.MaxX, c.MaxY), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(softShader, _softClipSoftnessLoc, new Vector4(Math.Max(0, c.SoftnessX), Math.Max(0, c.SoftnessY), 0, 0), ShaderUniformDataType.Vec4);
        }
        if (clip is { } region)
        {
            var s = region.Scissor;
            RL.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
        }
        int count = vertices.Length - vertices.Length % 4;
        var active = shader ?? (soft ? _softClip : null);
        if (!DrawBulk(textureId, active, vertices[..count], flipV))
        {
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < count; i++)
            {
                var v = vertices[i];
                Rlgl.Color4ub(ToByte(v.Color.R), ToByte(v.Color.G), ToByte(v.Color.B), ToByte(v.Color.A));
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (clip is not null) RL.EndScissorMode();
        if (shader is not null)
        {
            UseOverBlend();
            RL.EndShaderMode();
        }
        else if (soft) RL.EndShaderMode();
    }

    // ---- Bulk quads ----
    // One vertex of the bulk buffer: position, texture coordinate, colour (20 bytes, interleaved).
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct BulkVertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
    }

    private const int BulkStride = 20;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private uint _bulkVao, _bulkVbo, _bulkEbo;
    private int _bulkCapacityQuads;
    private bool _bulkBroken;
    private BulkVertex[] _bulk = [];

    // Draws quads from one buffer upload and one indexed draw instead of three calls into raylib per vertex; false
    // leaves them to raylib's batch (more quads than 16-bit indices reach, or no vertex array objects on this GL).
    private unsafe bool DrawBulk(uint textureId, Shader? shader, ReadOnlySpan<QuadVertex> vertices, bool flipV)
    {
        int quads = vertices.Length / 4;
        if (_bulkBroken || quads == 0 || quads > ushort.MaxValue / 4) return false;
        if (!EnsureBulkBuffers(quads)) return false;
        if (_bulk.Length < vertices.Length) _bulk = new BulkVertex[Math.Max(vertices.Length, 2 * _bulk.Length)];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            _bulk[i] = new BulkVertex
            {
                X = v.Position.X, Y = v.Position.Y, U = v.Uv.X, V = flipV ? 1f - v.Uv.Y : v.Uv.Y,
                R = ToByte(v.Color.R), G = ToByte(v.Color.G), B = ToByte(v.Color.B), A = ToByte(v.Color.A),
            };
        }
        // Whatever raylib has queued goes first, so the order of draws holds.
        Rlgl.DrawRenderBatchActive();
        uint program = shader?.Id ?? Rlgl.GetShaderIdDefault();
        int* locs = shader is { } sh ? sh.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(_bulkVao);
        fixed (BulkVertex* data = _bulk) Rlgl.UpdateVertexBuffer(_bulkVbo, data, vertices.Length * BulkStride, 0);
        // Attribute places are the shader's own; set them for each draw, since shaders may differ.
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        // Back to the shader raylib's batch believes is on.
        Rlgl.EnableShader(shader?.Id ?? Rlgl.GetShaderIdDefault());
        return true;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, BulkStride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    // One vertex array with a dynamic vertex buffer and a fixed index buffer of two triangles per quad, grown by
    // doubling; the winding is raylib's own (top-left, bottom-left, bottom-right, then top-right).
    private unsafe bool EnsureBulkBuffers(int quads)
    {
        if (quads <= _bulkCapacityQuads) return true;
        int capacity = Math.Min(ushort.MaxValue / 4, Math.Max(1024, Math.Max(quads, 2 * _bulkCapacityQuads)));
        ReleaseBulkBuffers();
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            _bulkBroken = true;
            return false;
        }
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * BulkStride, true);
        var indices = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        uint ebo;
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        if (vbo == 0 || ebo == 0)
        {
            _bulkBroken = true;
            return false;
        }
        (_bulkVao, _bulkVbo, _bulkEbo, _bulkCapacityQuads) = (vao, vbo, ebo, capacity);
        return true;
    }

    private void ReleaseBulkBuffers()
    {
        if (_bulkVao != 0) Rlgl.UnloadVertexArray(_bulkVao);
        if (_bulkVbo != 0) Rlgl.UnloadVertexBuffer(_bulkVbo);
        if (_bulkEbo != 0) Rlgl.UnloadVertexBuffer(_bulkEbo);
        (_bulkVao, _bulkVbo, _bulkEbo, _bulkCapacityQuads) = (0, 0, 0, 0);
    }

    // ---- Render targets ----
    /// <summary>Sends draws into <paramref name="target"/>'s GPU target (made on first use), cleared with <paramref name="clear"/>.</summary>
    public void BeginRenderTarget(RenderTexture target, ColorF clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        EnsureOpen();
        if (!_frameOpen) throw new InvalidOperationException("BeginRenderTarget is only valid inside a frame.");
        if (_renderTarget is not null || _dropDraws) throw new InvalidOperationException("Render targets do not nest; end the open one first.");
        if (GpuTarget(target) is not { } gpu)
        {
            // Its draws must not land on the screen instead.
            _dropDraws = true;
            return;
        }
        // raylib's texture modes do not nest: leave the frame target, then come back to it in EndRenderTarget.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.BeginTextureMode(gpu);
        RL.ClearBackground(ToColor(clear));
        _renderTarget = target;
    }

    /// <summary>Sends draws back into the frame target, whose picture so far is kept.</summary>
    public void EndRenderTarget()
    {
        EnsureOpen();
        _dropDraws = false;
        if (_renderTarget is null) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.BeginTextureMode(_target);
        _renderTarget = null;
    }

    /// <summary>Frees the GPU copy of a render texture or run-time texture.</summary>
    public void ReleaseTexture(ITexture texture)
    {
        if (_settings is null || _disposed) return;
        if (texture is RenderTexture rt && _renderTextures.Remove(rt, out var gpu))
        {
            if (ReferenceEquals(rt, _renderTarget)) EndRenderTarget();
            if (gpu is { } g) RL.UnloadRenderTexture(g);
        }
        else if (texture is PixelTexture pt && _pixelTextures.Remove(pt, out var known)) RL.UnloadTexture(known.Texture);
    }

    private RenderTexture2D? GpuTarget(RenderTexture texture)
    {
        if (texture.IsReleased) return null;
        if (_renderTextures.TryGetValue(texture, out var known)) return known;
        var gpu = RL.LoadRenderTexture(texture.Width, texture.Height);
        RenderTexture2D? made = null;
        if (RL.IsRenderTextureValid(gpu))
        {
            RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            // A target sampled before anything was drawn into it shows nothing, not leftover memory. Texture modes do not
            // nest, so a target bound now is left and bound again.
            RenderTexture2D? bound = !_frameOpen ? null : _renderTarget is null ? _target : _renderTextures.GetValueOrDefault(_renderTarget);
            if (bound is not null)
            {
                Rlgl.DrawRenderBatchActive();
                RL.EndTextureMode();
            }
            RL.BeginTextureMode(gpu);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            RL.EndTextureMode();
            if (bound is { } again) RL.BeginTextureMode(again);
            made = gpu;
        }
        else LogHub.Error($"Raylib: a {texture.Width} x {texture.Height} render texture could not be created; it is not drawn.");
        _renderTextures[texture] = made;
        return made;
    }

    // The built-in shader for draws without a material in a soft clip: raylib's default stage plus a fade toward the
    // clip edges. The position passes through in target pixels, so the fade needs no knowledge of the target's flip.
    private Shader? SoftClipShader()
    {
        if (_softClipTried) return _softClip;
        _softClipTried = true;
        var shader = RL.LoadShaderFromMemory(SoftClipVertex, SoftClipFragment);
        if (!RL.IsShaderValid(shader))
        {
            LogHub.Error("Raylib: the soft clip shader did not compile; soft clipping draws hard edges.");
            return null;
        }
        _softClipRectLoc = RL.GetShaderLocation(shader, "clipRect");
        _softClipSoftnessLoc = RL.GetShaderLocation(shader, "clipSoftness");
        _softClip = shader;
        return shader;
    }

    private const string SoftClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPixel;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPixel = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Alpha goes from 0 at a clip edge to full at the softness inside it, on each axis with a softness.
    private const string SoftClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPixel;
        uniform sampler2D texture0;
        uniform vec4 clipRect;
        uniform vec4 clipSoftness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec2 inside = min(fragPixel - clipRect.xy, clipRect.zw - fragPixel);
            float fade = 1.0;
            if (clipSoftness.x > 0.0) fade *= clamp(inside.x / clipSoftness.x, 0.0, 1.0);
            if (clipSoftness.y > 0.0) fade *= clamp(inside.y / clipSoftness.y, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * fade);
        }
        """;

    // The material's values as uniforms of the same names; names the shader does not declare are skipped.
    private void ApplyValues(Shader shader, Material material)
    {
        int size = RL.GetShaderLocation(shader, ShaderLibrary.TargetSizeUniform);
        if (size >= 0)
        {
            var drawn = _renderTarget is { } rt ? new Vector2(rt.Width, rt.Height) : new Vector2(_targetWidth, _targetHeight);
            RL.SetShaderValue(shader, size, drawn, ShaderUniformDataType.Vec2);
        }
        foreach (var (name, value) in material.Vectors)
        {
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0) continue;
            if (material.IsNumber(name)) RL.SetShaderValue(shader, loc, value.X, ShaderUniformDataType.Float);
            else RL.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in material.Textures)
        {
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0 || value is null || GpuTexture(value) is not { } gpu) continue;
            RL.SetShaderValueTexture(shader, loc, gpu);
        }
    }

    private Shader? CompiledShader(ShaderAsset asset)
    {
        if (_shaders.TryGetValue(asset, out var known)) return known;
        // An empty stage takes raylib's default one (attributes vertexPosition, vertexTexCoord, vertexColor; mvp).
        string? vs = string.IsNullOrWhiteSpace(asset.VertexSource) ? null : asset.VertexSource;
        string? fs = string.IsNullOrWhiteSpace(asset.FragmentSource) ? null : asset.FragmentSource;
        var shader = RL.LoadShaderFromMemory(vs, fs);
        Shader? made = RL.IsShaderValid(shader) ? shader : null;
        if (made is null) LogHub.Error($"Raylib: the shader \"{asset.ShaderName}\" did not compile; its materials draw as plain quads.");
        _shaders[asset] = made;
        return made;
    }

    // Alpha blending that keeps the target opaque: colour by source alpha as usual, but alpha composited "over"
    // (a + d(1 - a)) instead of multiplied by itself, which left soft and anti-aliased edges part transparent, so
    // they came out dark when the frame was shown over black and see-through in screenshots.
    private static void UseOverBlend()
    {
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private static Raylib_cs.BlendMode ToRaylib(Orvan.Engine.BlendMode mode) => mode switch
    {
        Orvan.Engine.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        Orvan.Engine.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        Orvan.Engine.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
        _ => Raylib_cs.BlendMode.Alpha,
    };

    private Texture2D? GpuTexture(ITexture texture) => texture switch
    {
        TextureAsset asset => GpuTexture(asset),
        PixelTexture pixels => GpuTexture(pixels),
        RenderTexture target => GpuTarget(target)?.Texture,
        _ => null,
    };

    // A run-time texture: created on first use, its pixels uploaded again whenever its version moved.
    private unsafe Texture2D? GpuTexture(PixelTexture pixels)
    {
        if (!_pixelTextures.TryGetValue(pixels, out var known))
        {
            var format = pixels.Format switch
            {
                Orvan.Engine.PixelFormat.Rgba => Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                // rlgl uploads with an unpack alignment of 1, so rows of odd widths need no padding.
                Orvan.Engine.PixelFormat.Rgb => Raylib_cs.PixelFormat.UncompressedR8G8B8,
                _ => Raylib_cs.PixelFormat.UncompressedGrayAlpha,
            };
            fixed (byte* data = pixels.Pixels)
            {
                uint id = Rlgl.LoadTexture(data, pixels.Width, pixels.Height, format, 1);
                if (id == 0)
                {
                    LogHub.Error($"Raylib: a {pixels.Width} x {pixels.Height} run-time texture could not be created; it is not drawn.");
                    return null;
                }
                var texture = new Texture2D { Id = id, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = format };
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                known = (texture, pixels.Version);
                _pixelTextures[pixels] = known;
                // The whole texture went up with it.
                pixels.TakeChangedArea();
            }
        }
        if (known.Version != pixels.Version)
        {
            Upload(known.Texture, pixels, pixels.TakeChangedArea());
            known = (known.Texture, pixels.Version);
            _pixelTextures[pixels] = known;
        }
        return known.Texture;
    }

    // Uploads only the changed area (a new glyph is a few hundred bytes of a 2 MB page); the whole texture when the
    // area covers it or is unknown (taken by someone else after the version moved).
    private unsafe void Upload(Texture2D texture, PixelTexture pixels, PixelArea area)
    {
        if (area.IsEmpty || (area.Width == pixels.Width && area.Height == pixels.Height))
        {
            fixed (byte* data = pixels.Pixels) RL.UpdateTexture(texture, data);
            return;
        }
        // glTexSubImage2D reads tightly packed rows, so the area's rows are gathered first.
        int bpp = pixels.BytesPerPixel, row = area.Width * bpp, stride = pixels.Width * bpp;
        if (_uploadScratch.Length < row * area.Height) _uploadScratch = new byte[Math.Max(row * area.Height, 2 * _uploadScratch.Length)];
        var source = pixels.Pixels;
        for (int y = 0; y < area.Height; y++)
            source.Slice((area.Y + y) * stride + area.X * bpp, row).CopyTo(_uploadScratch.AsSpan(y * row, row));
        fixed (byte* data = _uploadScratch)
            RL.UpdateTextureRec(texture, new Rectangle(area.X, area.Y, area.Width, area.Height), data);
    }

    private Texture2D? GpuTexture(TextureAsset asset)
    {
        if (_textures.TryGetValue(asset, out var known)) return known;
        Texture2D? made = null;
        byte[] bytes = asset.Bytes;
        string ext = asset.Format switch { ImageFormat.Png => ".png", ImageFormat.Jpeg => ".jpg", _ => ".qoi" };
        var image = RL.LoadImageFromMemory(ext, bytes);
        if (RL.IsImageValid(image))
        {
            var gpu = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (RL.IsTextureValid(gpu))
            {
                RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
                made = gpu;
            }
        }
        if (made is null) LogHub.Error($"Raylib: the texture \"{asset.Name}\" could not be decoded; it is not drawn.");
        _textures[asset] = made;
        return made;
    }

    // ---- Screen ----
    /// <summary>Re-creates the frame target at <paramref name="width"/> × <paramref name="height"/> pixels; the old picture is lost.</summary>
    public void SetFrameTargetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        EnsureOpen();
        if (_frameOpen) throw new InvalidOperationException("The frame target cannot change size inside a frame; call it before BeginFrame.");
        if (width == _targetWidth && height == _targetHeight) return;
        RL.UnloadRenderTexture(_target);
        CreateTarget(width, height);
    }

    /// <summary>Gets the resolution in pixels of the monitor the window is on, or the frame target size when unknown.</summary>
    public (int Width, int Height) DisplayResolution
    {
        get
        {
            EnsureOpen();
            int monitor = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : (_targetWidth, _targetHeight);
        }
    }

    /// <summary>Switches the window to or from full screen when the settings let the window follow the flag.</summary>
    public void SetFullScreen(bool on)
    {
        EnsureOpen();
        if (!_settings!.WindowFollowsFullScreen) return;
        if (RL.IsWindowFullscreen() != on) RL.ToggleFullscreen();
    }

    // ---- Capture ----
    /// <summary>Saves the last complete frame as a PNG file at <paramref name="path"/>, creating its folder; false on any failure.</summary>
    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || _settings is null || _disposed) return false;
        if (!_hasCompleteFrame || _frameOpen)
        {
            LogHub.Warning("Raylib: no complete frame to save as a screenshot yet.");
            return false;
        }
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // raylib picks the format from the extension; the contract is PNG whatever the name says.
            string pngPath = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";

            Image image = RL.LoadImageFromTexture(_target.Texture);
            if (!RL.IsImageValid(image))
            {
                LogHub.Warning("Raylib: could not read the frame target for a screenshot.");
                return false;
            }
            try
            {
                RL.ImageFlipVertical(ref image);
                bool ok = RL.ExportImage(image, pngPath);
                if (!ok) LogHub.Warning($"Raylib: could not write the screenshot {pngPath}.");
                if (ok && pngPath != full) File.Move(pngPath, full, overwrite: true);
                return ok;
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogHub.Warning($"Raylib: could not save the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Copies a rectangle of the last complete frame (top-left origin) into <paramref name="rgba"/>, rows top to bottom.</summary>
    public unsafe bool ReadFramePixels(PixelArea area, Span<byte> rgba)
    {
        if (_settings is null || _disposed) return false;
        if (!_hasCompleteFrame || _frameOpen)
        {
            LogHub.Warning("Raylib: no complete frame to read; read the frame from an end-of-frame task.");
            return false;
        }
        if (area.IsEmpty) return true;
        if (area.Intersect(new PixelArea(0, 0, _targetWidth, _targetHeight)) != area) return false;
        if (rgba.Length < area.Width * area.Height * 4) throw new ArgumentException("The buffer is too small for the area.", nameof(rgba));
        Image image = RL.LoadImageFromTexture(_target.Texture);
        if (!RL.IsImageValid(image) || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
        {
            if (RL.IsImageValid(image)) RL.UnloadImage(image);
            LogHub.Warning("Raylib: could not read the frame target.");
            return false;
        }
        try
        {
            var all = new ReadOnlySpan<byte>(image.Data, _targetWidth * _targetHeight * 4);
            for (int j = 0; j < area.Height; j++)
            {
                // The target is stored bottom-up: top-down row y is stored row height - 1 - y.
                int stored = _targetHeight - 1 - (area.Y + j);
                all.Slice((stored * _targetWidth + area.X) * 4, area.Width * 4).CopyTo(rgba[(j * area.Width * 4)..]);
            }
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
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
        if (_frameOpen) RL.EndTextureMode();
        _frameOpen = false;
        foreach (var gpu in _textures.Values)
            if (gpu is { } t) RL.UnloadTexture(t);
        _textures.Clear();
        foreach (var (gpu, _) in _pixelTextures.Values) RL.UnloadTexture(gpu);
        _pixelTextures.Clear();
        foreach (var gpu in _renderTextures.Values)
            if (gpu is { } t) RL.UnloadRenderTexture(t);
        _renderTextures.Clear();
        if (_softClip is { } soft) RL.UnloadShader(soft);
        foreach (var compiled in _shaders.Values)
            if (compiled is { } sh) RL.UnloadShader(sh);
        _shaders.Clear();
        ReleaseBulkBuffers();
        RL.UnloadRenderTexture(_target);
        RL.CloseWindow();
    }

    private void CreateTarget(int width, int height)
    {
        _target = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(_target)) throw new InvalidOperationException($"The raylib backend could not create a {width} x {height} frame target.");
        // The window usually shows the target smaller than its size; bilinear keeps text readable when scaled down.
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetWidth = width;
        _targetHeight = height;
        _hasCompleteFrame = false;
    }

    private void AbandonOpenFrame()
    {
        LogHub.Warning("Raylib: a frame was not ended; ending it now and dropping its picture.");
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        _renderTarget = null;
        _dropDraws = false;
        _frameOpen = false;
        _hasCompleteFrame = false;
    }

    private void EnsureOpen()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_settings is null) throw new InvalidOperationException("The raylib backend is not open; call Open first.");
    }

    private static Color ToColor(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
