using Orvan.Engine;

namespace Orvan.UI.Text;

/// <summary>
/// Glyph bitmaps rasterised on first use into atlas pages, found again through one dictionary keyed by
/// (face, pixel size, codepoint). Pages are added as they fill, up to <see cref="MaxPages"/>; past that the cache
/// flushes (every page and entry goes, <see cref="Generation"/> grows) and starts over, so memory stays at most
/// MaxPages × PageSize² bytes. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class GlyphCache
{
    // Keyed by Key(face, size, codepoint): one 64-bit number hashes and compares faster than a tuple holding a reference.
    private readonly Dictionary<ulong, GlyphEntry> _entries = [];
    private readonly List<GlyphAtlasPage> _pages = [];
    // Last version handed to a page; pages take fresh numbers so a renderer never mistakes a new page for an old one.
    private int _version;

    /// <summary>Creates an empty cache of square pages of a side in pixels, with a gap in pixels around each bitmap.</summary>
    public GlyphCache(int pageSize = 1024, int padding = 1, int maxPages = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageSize, 8192);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(padding, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPages, 1);
        PageSize = pageSize;
        Padding = padding;
        MaxPages = maxPages;
    }

    // ---- Configuration ----

    /// <summary>Gets the side of every page in pixels.</summary>
    public int PageSize { get; }

    /// <summary>Gets the empty pixels kept between bitmaps and at the page's top and left edges.</summary>
    public int Padding { get; }

    /// <summary>Gets the most pages held before the cache flushes.</summary>
    public int MaxPages { get; }

    /// <summary>Gets the largest pixel size a glyph may be asked at: half a page, so bitmaps fit.</summary>
    public int MaxPixelSize => Math.Min(UiFontFace.MaxPixelSize, PageSize / 2);

    // ---- State ----

    /// <summary>Gets the pages in use; indices match <see cref="GlyphEntry.Page"/>.</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    /// <summary>Gets the number of cached entries (replacements and blank glyphs included).</summary>
    public int Count => _entries.Count;

    /// <summary>Gets the number of glyphs rasterised since the cache was made (flushes do not reset it).</summary>
    public int RasterizedCount { get; private set; }

    /// <summary>Gets the number of flushes so far; entries fetched in an older generation are stale.</summary>
    public int Generation { get; private set; }

    // ---- Lookup ----

    /// <summary>Gets a codepoint's glyph at a pixel size, rasterising it on first use; a missing codepoint gets the face's replacement.</summary>
    public GlyphEntry GetGlyph(UiFontFace face, int pixelSize, int codepoint)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"A pixel size must be 1 to {MaxPixelSize} for {PageSize}-pixel pages; make the cache with bigger pages.");
        if ((uint)codepoint > 0x10FFFF)
            throw new ArgumentOutOfRangeException(nameof(codepoint), codepoint, "A codepoint must be 0 to 0x10FFFF.");
        ulong key = Key(face, pixelSize, codepoint);
        if (_entries.TryGetValue(key, out var entry)) return entry;

        int served = face.ServedCodepoint(codepoint);
        float advance = face.AdvanceUnits(face.GlyphFor(codepoint)) * face.Scale(pixelSize);
        if (served == codepoint)
            entry = Rasterize(face, pixelSize, codepoint, advance);
        else if (served < 0)
            entry = new GlyphEntry(-1, default, advance, 0, 0, -1, IsReplacement: face.GlyphFor(codepoint) >= 0);
        else
            entry = GetGlyph(face, pixelSize, served) with { IsReplacement = true };
        _entries[key] = entry;
        return entry;
    }

    /// <summary>Gets the index of the newest page, making the first page when there is none (for its solid block).</summary>
    public int NewestPage()
    {
        if (_pages.Count == 0) _pages.Add(new GlyphAtlasPage(0, PageSize, Padding, ++_version));
        return _pages.Count - 1;
    }

    /// <summary>Drops every page and entry; <see cref="Generation"/> grows and the pages' next versions are new.</summary>
    public void Clear()
    {
        _entries.Clear();
        _pages.Clear();
        Generation++;
    }

    // Codepoints take 21 bits and pixel sizes 11 (MaxPixelSize ≤ 1024), leaving 32 for the face.
    private static ulong Key(UiFontFace face, int pixelSize, int codepoint) =>
        (ulong)(uint)face.Id << 32 | (ulong)(uint)pixelSize << 21 | (uint)codepoint;

    private GlyphEntry Rasterize(UiFontFace face, int pixelSize, int codepoint, float advance)
    {
        // A glyph too big for a page is refused before rasterising: a broken bounding box could ask stb_truetype
        // for a bitmap of gigabytes.
        if (face.BitmapSizeEstimate(codepoint, pixelSize) is var (w, h) && (w > PageSize || h > PageSize))
            return TooBig(face, pixelSize, codepoint, advance, w, h);
        // Asked before the try: a missing rasteriser is a start-up error, not a damaged glyph.
        var rasterizer = GlyphRasterization.Require();
        GlyphBitmap bitmap;
        try
        {
            // A face is standalone (a collection's face is copied out at load), so its table directory is at 0.
            bitmap = rasterizer.Rasterize(face.Data, 0, pixelSize, codepoint);
        }
        catch (InvalidDataException e)
        {
            // The face passed its checks at load, so this is a damaged glyph: draw nothing, keep the advance.
            LogHub.Warning($"UI: glyph U+{codepoint:X4} of {face}: {e.Message}");
            return new GlyphEntry(-1, default, advance, 0, 0, codepoint, IsReplacement: false);
        }
        RasterizedCount++;
        if (bitmap.Pixels is null)
            return new GlyphEntry(-1, default, advance, bitmap.BearingX, bitmap.BearingY, codepoint, IsReplacement: false);
        if (bitmap.Width + 2 * Padding > PageSize || bitmap.Height + 2 * Padding > PageSize)
            return TooBig(face, pixelSize, codepoint, advance, bitmap.Width, bitmap.Height);
        var (page, x, y) = Place(bitmap.Width, bitmap.Height);
        page.Write(x, y, bitmap.Width, bitmap.Height, bitmap.Pixels, ++_version);
        return new GlyphEntry(page.Index, new PixelRect(x, y, bitmap.Width, bitmap.Height), advance, bitmap.BearingX, bitmap.BearingY, codepoint, IsReplacement: false);
    }

    private GlyphEntry TooBig(UiFontFace face, int pixelSize, int codepoint, float advance, int width, int height)
    {
        LogHub.Warning($"UI: glyph U+{codepoint:X4} of {face} at {pixelSize} px is {width} × {height}, too big for a {PageSize}-pixel page; it is not drawn.");
        return new GlyphEntry(-1, default, advance, 0, 0, codepoint, IsReplacement: false);
    }

    private (GlyphAtlasPage Page, int X, int Y) Place(int width, int height)
    {
        // Only the newest page takes glyphs: older ones are full enough that searching them costs more than it saves.
        if (_pages.Count > 0 && _pages[^1].TryPlace(width, height, out int x, out int y)) return (_pages[^1], x, y);
        if (_pages.Count == MaxPages)
        {
            LogHub.Info($"UI: glyph cache full ({MaxPages} pages of {PageSize} px); flushing it.");
            Clear();
        }
        var page = new GlyphAtlasPage(_pages.Count, PageSize, Padding, ++_version);
        _pages.Add(page);
        bool placed = page.TryPlace(width, height, out x, out y);
        System.Diagnostics.Debug.Assert(placed, "A bitmap checked against the page size fits an empty page.");
        return (page, x, y);
    }
}
