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
/// grows with every change, so the backend uploads it again only when it changed; <see cref="ChangedArea"/> is the
/// union of the areas changed since the backend last took it (<see cref="TakeChangedArea"/>), so it uploads only that part.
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
    /// <summary>Gets the union of the areas changed since the last <see cref="TakeChangedArea"/>; empty when none.</summary>
    public PixelArea ChangedArea { get; private set; }

    /// <summary>Replaces every pixel with <paramref name="pixels"/> (exactly width × height × bytes per pixel).</summary>
    public void SetPixels(ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes for {Width} x {Height} {Format}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
        MarkChanged();
    }

    /// <summary>Gives direct access for a writer that then calls <see cref="MarkChanged"/>.</summary>
    public Span<byte> Edit() => _pixels;

    /// <summary>Marks every pixel changed after an <see cref="Edit"/>.</summary>
    public void MarkChanged() => MarkChanged(0, 0, Width, Height);

    /// <summary>Marks an area changed after an <see cref="Edit"/>, in pixels; it is clipped to the texture, and one outside it changes nothing.</summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        // In long: a hostile width near int.MaxValue must not wrap round into a small area.
        int x1 = (int)Math.Min(Width, (long)x + Math.Max(0, width)), y1 = (int)Math.Min(Height, (long)y + Math.Max(0, height));
        if (x1 <= x0 || y1 <= y0) return;
        ChangedArea = ChangedArea.Union(new PixelArea(x0, y0, x1 - x0, y1 - y0));
        Version++;
    }

    /// <summary>Gets the changed area and starts a new one (the backend calls it when it uploads); <see cref="Version"/> is kept.</summary>
    public PixelArea TakeChangedArea()
    {
        var area = ChangedArea;
        ChangedArea = default;
        return area;
    }

    /// <summary>
    /// Marks the pixels changed after an <see cref="Edit"/> or a <see cref="FrameCapture.ReadPixels"/>, so the backend
    /// uploads them before the next draw that samples the texture.
    /// </summary>
    public void Apply() => MarkChanged();

    /// <summary>Gets the bytes per pixel of <paramref name="format"/>.</summary>
    public static int BytesPer(PixelFormat format) => format switch
    {
        PixelFormat.Rgba => 4,
        PixelFormat.Rgb => 3,
        _ => 2,
    };
}
