using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// The off-screen frame target of the device-screen size: every frame is drawn into it, the window shows it scaled and
/// captures read it. Stored bottom-up, like every raylib render texture.
/// </summary>
internal sealed class FrameTarget
{
    private RenderTexture2D _texture;

    /// <summary>Gets the GPU target; default until <see cref="Create"/>.</summary>
    public RenderTexture2D Texture => _texture;
    /// <summary>Gets the width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Gets the height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>Gets whether a frame is being drawn (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Gets whether the target holds a frame finished by <see cref="End"/>.</summary>
    public bool HasCompleteFrame { get; private set; }

    /// <summary>Makes the GPU target at <paramref name="width"/> × <paramref name="height"/>; released by <see cref="Unload"/>.</summary>
    public void Create(int width, int height)
    {
        _texture = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(_texture)) throw new InvalidOperationException($"The raylib backend could not create a {width} x {height} frame target.");
        // The window usually shows the target smaller than its size; bilinear keeps text readable when scaled down.
        RL.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
        HasCompleteFrame = false;
    }

    /// <summary>Makes the target again at a new size, outside a frame; the old picture is lost.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        RL.UnloadRenderTexture(_texture);
        Create(width, height);
    }

    /// <summary>Binds the target and clears it with <paramref name="clear"/>, blending "over".</summary>
    public void Begin(ColorF clear)
    {
        RL.BeginTextureMode(_texture);
        RL.ClearBackground(RaylibColor.ToColor(clear));
        Blending.UseOver();
        IsOpen = true;
    }

    /// <summary>Unbinds the target; it then holds a complete frame.</summary>
    public void End()
    {
        // Flush queued quads while the target is still bound, so reads of the texture see every draw.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        IsOpen = false;
        HasCompleteFrame = true;
    }

    /// <summary>Unbinds the target of a frame that was not ended; its picture does not count as complete.</summary>
    public void Abandon()
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        IsOpen = false;
        HasCompleteFrame = false;
    }

    /// <summary>Unbinds the target if a frame is open, without finishing it (closing the window).</summary>
    public void Close()
    {
        if (IsOpen) RL.EndTextureMode();
        IsOpen = false;
    }

    /// <summary>Frees the GPU target.</summary>
    public void Unload() => RL.UnloadRenderTexture(_texture);
}
