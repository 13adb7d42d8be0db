using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>Images made on the CPU with raylib, as the encoded bytes packed images carry.</summary>
public static class RaylibImages
{
    /// <summary>Encodes <paramref name="image"/> as a PNG file's bytes (CPU only; no window needed).</summary>
    public static unsafe byte[] EncodePng(Image image)
    {
        int size = 0;
        fixed (byte* ext = ".png\0"u8)
        {
            byte* data = (byte*)RL.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data is null) throw new InvalidOperationException("raylib could not encode the image as PNG.");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                RL.MemFree(data);
            }
        }
    }
}
