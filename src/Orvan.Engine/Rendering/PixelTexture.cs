namespace Orvan.Engine;

/// <summary>Something quads can sample: an encoded texture asset, pixels made at run time, or a render texture.</summary>
public interface ITexture
{
    /// <summary>Gets the width in pixels.</summary>
    int Width { get; }
    /// <summary>Gets the height in pixels.</summary>
    int Height { get; }
}

/// <summary>How a <see cref="PixelTexture"/> stores a pixel.</summary>
public enum PixelFormat
{
    /// <summary>Two bytes: grey, alpha (glyph pages: white with coverage as alpha).</summary>
    GrayAlpha,
    /// <summary>Four bytes: red, green, blue, alpha.</summary>
    Rgba,
    /// <summary>Three bytes: red, green, blue (8 bits each, opaque; screen captures).</summary>
    Rgb,
}

/// <summary>
/// A texture whose pixels the program writes (glyph pages, screen captures), without mipmaps. <see cref="Version"/>
/// grows with every change, so the backend uploads it again only when it changed.
/// </summary>
public sealed class PixelTexture : ITexture
{
    private byte[] _pixels;

    /// <summary>Creates a texture of <paramref name="width"/> × <paramref name="height"/> pixels, all zero.</summary>
    public PixelTexture(int width, int height, PixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[width * height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Gets the pixel layout.</summary>
    public PixelFormat Format { get; }
    /// <summary>Gets the bytes per pixel of <see cref="Format"/>.</summary>
    public int BytesPerPixel => BytesPer(Format);
    /// <summary>Gets the pixels, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;
    /// <summary>Gets a counter that grows with every change.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces every pixel with <paramref name="pixels"/> (exactly width × height × bytes per pixel).</summary>
    public void SetPixels(ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes for {Width} x {Height} {Format}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
        Version++;
    }

    /// <summary>Gives direct access for a writer that then calls <see cref="MarkChanged"/>.</summary>
    public Span<byte> Edit() => _pixels;

    /// <summary>Marks the pixels changed after an <see cref="Edit"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Marks the pixels changed after an <see cref="Edit"/> or a <see cref="FrameCapture.ReadPixels"/>, so the backend
    /// uploads them before the next draw that samples the texture.
    /// </summary>
    public void Apply() => Version++;

    /// <summary>Gets the bytes per pixel of <paramref name="format"/>.</summary>
    public static int BytesPer(PixelFormat format) => format switch
    {
        PixelFormat.Rgba => 4,
        PixelFormat.Rgb => 3,
        _ => 2,
    };
}
