namespace Orvan.Engine;

/// <summary>
/// A texture the engine draws into (UI drawn off-screen, then shown by a texture widget), RGBA without mipmaps.
/// Create and release it on the main thread; the backend makes its GPU target on first use (cleared to transparent)
/// and frees it on <see cref="Release"/>. Its pixels follow the engine's convention like every texture: row 0 at the
/// top, texture coordinate v down; backends whose targets are stored the other way up turn them when sampling.
/// </summary>
public sealed class RenderTexture : ITexture
{
    /// <summary>The largest width or height accepted (a GPU limit every supported driver meets).</summary>
    public const int MaxSize = 8192;

    /// <summary>Creates a render texture of <paramref name="width"/> × <paramref name="height"/> pixels; no GPU memory is taken yet.</summary>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSize);
        RequireMainThread();
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Gets whether <see cref="Release"/> ran: the texture then draws nothing and cannot be drawn into.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the backend's GPU target; safe to call twice.</summary>
    public void Release()
    {
        if (IsReleased) return;
        RequireMainThread();
        IsReleased = true;
        EngineLoop.Backend?.ReleaseTexture(this);
    }

    private static void RequireMainThread()
    {
        // Before the engine runs there is no main thread yet (set-up code, tests building fixtures).
        if (EngineLoop.MainThreadId >= 0 && !EngineLoop.IsMainThread)
            throw new InvalidOperationException("Render textures are created and released on the main thread; post the call to the frame loop.");
    }
}
