using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// Reads the last complete frame back from the GPU: as a PNG file, or as RGBA rows top to bottom. Each call reads the
/// whole target (one GPU read): fine for a capture behind a popup, not for every frame.
/// </summary>
internal sealed class FrameReadback(FrameTarget frame)
{
    /// <summary>Saves the last complete frame as a PNG file at <paramref name="path"/>, creating its folder; false on any failure (logged).</summary>
    public bool SavePng(string path)
    {
        if (!HasCompleteFrame("Raylib: no complete frame to save as a screenshot yet.")) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // raylib picks the format from the extension; the contract is PNG whatever the name says.
            string pngPath = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";

            Image image = RL.LoadImageFromTexture(frame.Texture.Texture);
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

    /// <summary>Copies a rectangle of the last complete frame (top-left origin) into <paramref name="rgba"/>, rows top to bottom; false when there is no complete frame or the area leaves the target.</summary>
    public unsafe bool ReadPixels(PixelArea area, Span<byte> rgba)
    {
        if (!HasCompleteFrame("Raylib: no complete frame to read; read the frame from an end-of-frame task.")) return false;
        if (area.IsEmpty) return true;
        int width = frame.Width, height = frame.Height;
        if (area.Intersect(new PixelArea(0, 0, width, height)) != area) return false;
        if (rgba.Length < area.Width * area.Height * 4) throw new ArgumentException("The buffer is too small for the area.", nameof(rgba));
        Image image = RL.LoadImageFromTexture(frame.Texture.Texture);
        if (!RL.IsImageValid(image) || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
        {
            if (RL.IsImageValid(image)) RL.UnloadImage(image);
            LogHub.Warning("Raylib: could not read the frame target.");
            return false;
        }
        try
        {
            var all = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            for (int j = 0; j < area.Height; j++)
            {
                // The target is stored bottom-up: top-down row y is stored row height - 1 - y.
                int stored = height - 1 - (area.Y + j);
                all.Slice((stored * width + area.X) * 4, area.Width * 4).CopyTo(rgba[(j * area.Width * 4)..]);
            }
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // Between BeginFrame and EndFrame the single target holds a picture in the making, and before the first frame none.
    private bool HasCompleteFrame(string warning)
    {
        if (frame.HasCompleteFrame && !frame.IsOpen) return true;
        LogHub.Warning(warning);
        return false;
    }
}
