namespace Orvan.UI.Text;

/// <summary>
/// One square page of glyph bitmaps: 8-bit coverage (0 none, 255 full), row-major, one byte per pixel, packed
/// in shelves. The renderer uploads a page when its <see cref="Version"/> differs from the one it uploaded last.
/// </summary>
public sealed class GlyphAtlasPage
{
    private readonly byte[] _pixels;
    private readonly int _padding;
    // Open shelves of the page: top row, height and the next free column, in pixels (padding included).
    private readonly List<(int Y, int Height, int X)> _shelves = [];
    // First row below the last shelf.
    private int _nextShelfY;

    internal GlyphAtlasPage(int index, int size, int padding, int version)
    {
        Index = index;
        Width = Height = size;
        _padding = padding;
        _pixels = new byte[size * size];
        Version = version;
        DirtyRect = new PixelRect(0, 0, size, size);
        // A block of full coverage, so bars (underline, strike) draw from the same texture as the glyphs beside them.
        bool placed = TryPlace(SolidSize, SolidSize, out int x, out int y);
        System.Diagnostics.Debug.Assert(placed, "An empty page has room for the solid block.");
        for (int row = 0; row < SolidSize; row++) _pixels.AsSpan((y + row) * size + x, SolidSize).Fill(255);
        SolidRect = new PixelRect(x, y, SolidSize, SolidSize);
    }

    // Side of the solid block: sampled at its centre, bilinear filtering reads only full texels.
    private const int SolidSize = 4;

    /// <summary>Gets the page's index in <see cref="GlyphCache.Pages"/>.</summary>
    public int Index { get; }

    /// <summary>Gets the width in pixels.</summary>
    public int Width { get; }

    /// <summary>Gets the height in pixels.</summary>
    public int Height { get; }

    /// <summary>Gets the coverage bytes, Width per row; valid while the page is in the cache (a flush replaces pages).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Gets a number that changes whenever pixels change; unique across the cache's pages and flushes.</summary>
    public int Version { get; private set; }

    /// <summary>Gets the union of the areas written since the page was made or <see cref="MarkUploaded"/> was last called; empty when clean.</summary>
    public PixelRect DirtyRect { get; private set; }

    /// <summary>Gets a block of full coverage in the page (not a glyph), for solid quads that batch with the glyphs.</summary>
    public PixelRect SolidRect { get; }

    /// <summary>Gets the number of glyph bitmaps in the page.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Marks the page's pixels as uploaded up to now (the dirty rectangle becomes empty).</summary>
    public void MarkUploaded() => DirtyRect = default;

    /// <summary>Copies a rectangle of the page as gray-alpha pairs (255, coverage), tightly packed, for a gray-alpha texture upload.</summary>
    public void CopyAsGrayAlpha(PixelRect rect, Span<byte> destination)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Right > Width || rect.Bottom > Height || rect.IsEmpty)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must be non-empty and inside the {Width} × {Height} page.");
        if (destination.Length < 2 * rect.Width * rect.Height)
            throw new ArgumentException($"The destination holds {destination.Length} bytes; {2 * rect.Width * rect.Height} are needed.", nameof(destination));
        int d = 0;
        for (int y = rect.Y; y < rect.Bottom; y++)
        {
            ReadOnlySpan<byte> row = _pixels.AsSpan(y * Width + rect.X, rect.Width);
            foreach (byte a in row)
            {
                destination[d++] = 255;
                destination[d++] = a;
            }
        }
    }

    /// <summary>Copies a rectangle of the page as gray-alpha pairs to the same place in a gray-alpha image of the page's size.</summary>
    internal void CopyAsGrayAlphaInPlace(PixelRect rect, Span<byte> image)
    {
        System.Diagnostics.Debug.Assert(rect.X >= 0 && rect.Y >= 0 && rect.Right <= Width && rect.Bottom <= Height, "The rectangle lies in the page.");
        System.Diagnostics.Debug.Assert(image.Length == 2 * Width * Height, "The image is of the page's size.");
        for (int y = rect.Y; y < rect.Bottom; y++)
            CopyAsGrayAlpha(new PixelRect(rect.X, y, rect.Width, 1), image.Slice(2 * (y * Width + rect.X), 2 * rect.Width));
    }

    /// <summary>Finds room for a bitmap of a size in pixels, or returns false when the page is full for it.</summary>
    internal bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + _padding, h = height + _padding;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height >= h && s.X + w + _padding <= Width && (best < 0 || s.Height < _shelves[best].Height)) best = i;
        }
        // A much taller shelf wastes its height; open a new one while the page has rows left.
        bool roomForShelf = _nextShelfY + h + _padding <= Height;
        if (best >= 0 && (_shelves[best].Height <= h + h / 3 + 2 || !roomForShelf))
        {
            var s = _shelves[best];
            (x, y) = (s.X + _padding, s.Y + _padding);
            _shelves[best] = s with { X = s.X + w };
            return true;
        }
        if (roomForShelf && w + _padding <= Width)
        {
            _shelves.Add((_nextShelfY, h, w));
            (x, y) = (_padding, _nextShelfY + _padding);
            _nextShelfY += h;
            return true;
        }
        (x, y) = (0, 0);
        return false;
    }

    /// <summary>Writes a bitmap at a placed position and records the change under a new version.</summary>
    internal void Write(int x, int y, int width, int height, ReadOnlySpan<byte> bitmap, int version)
    {
        for (int row = 0; row < height; row++)
            bitmap.Slice(row * width, width).CopyTo(_pixels.AsSpan((y + row) * Width + x, width));
        GlyphCount++;
        Version = version;
        DirtyRect = DirtyRect.Union(new PixelRect(x, y, width, height));
    }
}
