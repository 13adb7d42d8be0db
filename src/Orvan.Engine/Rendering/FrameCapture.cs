using System.Buffers;

namespace Orvan.Engine;

/// <summary>
/// Reads the finished frame back into run-time textures (a frozen or blurred copy of the screen behind a popup).
/// Rectangles here use the game's screen convention: device-screen pixels with a bottom-left origin, y up.
/// </summary>
public static class FrameCapture
{
    /// <summary>
    /// Copies the last finished frame's pixels inside <paramref name="screen"/> (bottom-left origin) into
    /// <paramref name="texture"/> with the rectangle's bottom-left pixel at (<paramref name="destX"/>,
    /// <paramref name="destY"/>), texture pixels counted from its bottom-left too. Parts outside the frame or the texture
    /// are skipped. An RGBA texture takes the frame's alpha, an RGB one drops it. The texture's GPU copy changes after
    /// <see cref="PixelTexture.Apply"/>. Call it from an end-of-frame task (<see cref="EndOfFrame"/>): the picture is
    /// complete only then.
    /// </summary>
    /// <returns>False, with the texture untouched, when no finished frame can be read: inside a frame, before the first
    /// one, or on a backend without pictures (headless).</returns>
    public static bool ReadPixels(PixelTexture texture, PixelArea screen, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Format == PixelFormat.GrayAlpha)
            throw new ArgumentException("Screen pixels are read into RGB or RGBA textures, not grey-alpha ones.", nameof(texture));
        var backend = EngineLoop.Backend;
        if (backend is null) return false;

        var (source, dest) = ClipCopy(screen, destX, destY, ScreenInfo.Width, ScreenInfo.Height, texture.Width, texture.Height);
        // The backend reads top-left rectangles, rows top to bottom.
        var area = source.IsEmpty ? default : source with { Y = ScreenInfo.Height - source.Y - source.Height };
        int bytes = checked(area.Width * area.Height * 4);
        byte[] rgba = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes));
        try
        {
            if (!backend.ReadFramePixels(area, rgba.AsSpan(0, bytes))) return false;
            if (area.IsEmpty) return true;
            int bpp = texture.BytesPerPixel;
            var pixels = texture.Edit();
            // Row j from the top of the area lands on the texture row counted from the top as below.
            int topRow = texture.Height - dest.Y - dest.Height;
            for (int j = 0; j < area.Height; j++)
            {
                var from = rgba.AsSpan(j * area.Width * 4, area.Width * 4);
                var to = pixels.Slice(((topRow + j) * texture.Width + dest.X) * bpp, area.Width * bpp);
                if (bpp == 4) from.CopyTo(to);
                else
                    for (int i = 0; i < area.Width; i++)
                    {
                        to[i * 3] = from[i * 4];
                        to[i * 3 + 1] = from[i * 4 + 1];
                        to[i * 3 + 2] = from[i * 4 + 2];
                    }
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rgba);
        }
    }

    /// <summary>
    /// Clips a copy of <paramref name="screen"/> to (<paramref name="destX"/>, <paramref name="destY"/>) to both the
    /// frame and the texture (all bottom-left origin): gives the part of the frame read and where it lands.
    /// </summary>
    public static (PixelArea Source, PixelArea Dest) ClipCopy(PixelArea screen, int destX, int destY, int frameWidth, int frameHeight, int textureWidth, int textureHeight)
    {
        var inFrame = screen.Intersect(new PixelArea(0, 0, frameWidth, frameHeight));
        if (inFrame.IsEmpty) return default;
        long dx = (long)destX + inFrame.X - screen.X, dy = (long)destY + inFrame.Y - screen.Y;
        var dest = new PixelArea(ClampToInt(dx), ClampToInt(dy), inFrame.Width, inFrame.Height).Intersect(new PixelArea(0, 0, textureWidth, textureHeight));
        if (dest.IsEmpty) return default;
        var source = new PixelArea((int)(inFrame.X + (dest.X - dx)), (int)(inFrame.Y + (dest.Y - dy)), dest.Width, dest.Height);
        return (source, dest);
    }

    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
