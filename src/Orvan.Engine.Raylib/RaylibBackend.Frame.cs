// Frames: drawing into the frame target, render-target passes, showing the frame and reading it back.

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

public sealed partial class RaylibBackend
{
    // ---- Frame ----
    /// <summary>Starts drawing into the frame target and clears it with <paramref name="clear"/>.</summary>
    public void BeginFrame(ColorF clear)
    {
        EnsureOpen();
        // A frame aborted by an exception leaves the target bound; close it so the next frames still show.
        if (_frame.IsOpen) AbandonOpenFrame();
        _frame.Begin(clear);
    }

    /// <summary>Finishes drawing into the frame target; the target then holds the last complete frame.</summary>
    public void EndFrame()
    {
        EnsureOpen();
        if (!_frame.IsOpen) throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        if (_renderTargets.InPass)
        {
            LogHub.Warning("Raylib: a render target was not ended; ending it with the frame.");
            EndRenderTarget();
        }
        DrawDeviceNotice();
        DrawDeviceDialog();
        _frame.End();
    }

    /// <summary>Shows the frame target in the window, scaled to fit and letterboxed on black.</summary>
    public void Present()
    {
        EnsureOpen();
        if (_frame.IsOpen) AbandonOpenFrame();
        var (x, y, w, h) = WindowFit.Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight(), _frame.Width, _frame.Height);
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        RL.DrawTexturePro(_frame.Texture.Texture, new Rectangle(0, 0, _frame.Width, -_frame.Height),
            new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
        RL.EndDrawing();
    }

    private void AbandonOpenFrame()
    {
        LogHub.Warning("Raylib: a frame was not ended; ending it now and dropping its picture.");
        _frame.Abandon();
        _renderTargets.Forget();
    }

    // ---- Render targets ----
    /// <summary>Sends draws into <paramref name="target"/>'s GPU target (made on first use), cleared with <paramref name="clear"/>.</summary>
    public void BeginRenderTarget(RenderTexture target, ColorF clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        EnsureOpen();
        if (!_frame.IsOpen) throw new InvalidOperationException("BeginRenderTarget is only valid inside a frame.");
        if (_renderTargets.InPass) throw new InvalidOperationException("Render targets do not nest; end the open one first.");
        _renderTargets.Begin(target, clear);
    }

    /// <summary>Sends draws back into the frame target, whose picture so far is kept.</summary>
    public void EndRenderTarget()
    {
        EnsureOpen();
        _renderTargets.End();
    }

    /// <summary>Frees the GPU copy of a render texture or run-time texture.</summary>
    public void ReleaseTexture(ITexture texture)
    {
        if (_settings is null || _disposed) return;
        if (texture is RenderTexture rt) _renderTargets.Release(rt);
        else if (texture is PixelTexture pt) _textures.Release(pt);
    }

    // ---- Capture ----
    /// <summary>Saves the last complete frame as a PNG file at <paramref name="path"/>, creating its folder; false on any failure.</summary>
    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || _settings is null || _disposed) return false;
        return _readback.SavePng(path);
    }

    /// <summary>Copies a rectangle of the last complete frame (top-left origin) into <paramref name="rgba"/>, rows top to bottom.</summary>
    public bool ReadFramePixels(PixelArea area, Span<byte> rgba)
    {
        if (_settings is null || _disposed) return false;
        return _readback.ReadPixels(area, rgba);
    }
}
