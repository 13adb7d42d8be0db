using System.Globalization;
using Orvan.Engine;
using System.Text;

namespace Orvan.UI.Text;

/// <summary>
/// One face of a loaded font: its names, metrics, advances and kerning at any pixel size. A pixel size is the
/// height in pixels from the ascender to the descender line, the scale every glyph rasteriser works at.
/// Immutable after load; safe to read from several threads.
/// </summary>
public sealed class UiFontFace
{
    /// <summary>The largest pixel size accepted, in pixels.</summary>
    public const int MaxPixelSize = 1024;

    // Source of Id; ids are never reused within a process.
    [NoStaticReset("ids stay unique for the process: the glyph cache keys on them and faces loaded before a reset live on")]
    private static int _lastId;

    private readonly CharacterMap _cmap;
    private readonly int _ascender;
    private readonly int _descender;
    private readonly int _lineGap;
    private readonly int _hmtxOffset;
    private readonly int _longMetrics;
    // Where TrueType outlines lie ('loca' and 'glyf'), or a negative offset for CFF outlines.
    private readonly int _locaOffset = -1;
    private readonly bool _longLoca;
    private readonly int _glyfOffset = -1;
    private readonly int _glyfLength;
    // Horizontal kerning from a 'kern' format 0 table, keyed by (left glyph << 16) | right glyph, in font units.
    private readonly Dictionary<uint, short> _kerning;

    internal UiFontFace(byte[] data, int faceIndex, Dictionary<uint, (int Offset, int Length)> tables)
    {
        FontTables.CheckRequired(data, tables, out int glyphCount);
        Data = data;
        Id = Interlocked.Increment(ref _lastId);
        FaceIndex = faceIndex;
        GlyphCount = glyphCount;
        var head = FontTables.Table(data, tables, "head", 54);
        UnitsPerEm = BigEndian.U16(head, 18, "'head'");
        var hhea = FontTables.Table(data, tables, "hhea", 36);
        _ascender = BigEndian.I16(hhea, 4, "'hhea'");
        _descender = BigEndian.I16(hhea, 6, "'hhea'");
        _lineGap = BigEndian.I16(hhea, 8, "'hhea'");
        _longMetrics = BigEndian.U16(hhea, 34, "'hhea'");
        if (_ascender - _descender <= 0)
            throw new InvalidDataException($"Font's 'hhea' gives ascender {_ascender} and descender {_descender}: no line height.");
        _hmtxOffset = tables[FontTables.Tag("hmtx")].Offset;
        var cmap = tables[FontTables.Tag("cmap")];
        _cmap = CharacterMap.Parse(data, cmap.Offset, cmap.Length, glyphCount);
        _kerning = ReadKerning(data, tables);
        if (tables.TryGetValue(FontTables.Tag("glyf"), out var glyf))
        {
            (_glyfOffset, _glyfLength) = glyf;
            _locaOffset = tables[FontTables.Tag("loca")].Offset;
            _longLoca = BigEndian.I16(head, 50, "'head'") == 1;
        }
        FamilyName = ReadName(data, tables, 1);
        StyleName = ReadName(data, tables, 2);
        ReplacementCodepoint = HasGlyph(0xFFFD) ? 0xFFFD : HasGlyph('?') ? '?' : -1;
    }

    // ---- Identity ----

    /// <summary>Gets the font asset this face was made from (templates store it), or null for a face loaded from bytes or a file.</summary>
    public FontAsset? Asset { get; internal set; }

    /// <summary>
    /// Gets or sets the faces that draw what this one lacks, tried in order (those of its asset's fallback fonts when it
    /// came from one): measuring, wrapping and drawing take such a character from the first that maps it, at the same
    /// pixel size on this face's baseline. Set it before labels use the face; their layouts are not redone.
    /// </summary>
    public IReadOnlyList<UiFontFace> Fallbacks { get; set; } = [];

    /// <summary>Gets the family name from the 'name' table, or "" when the font has none.</summary>
    public string FamilyName { get; }

    /// <summary>Gets the style name (for example "Regular", "Bold") from the 'name' table, or "".</summary>
    public string StyleName { get; }

    /// <summary>Gets the face's index in its file: 0 for a single font, its position in a collection.</summary>
    public int FaceIndex { get; }

    /// <summary>Gets the number of glyphs in the face, .notdef included.</summary>
    public int GlyphCount { get; }

    /// <summary>Gets the font units per em square.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Gets the codepoint drawn for codepoints the face lacks: U+FFFD, else '?', else -1 (they leave a blank gap as wide as .notdef).</summary>
    public int ReplacementCodepoint { get; }

    /// <summary>Gets a number unique to this face within the process, for cache keys.</summary>
    internal int Id { get; }

    /// <summary>Gets the standalone font bytes of this face (a collection's face is copied out); never changed.</summary>
    internal byte[] Data { get; }

    // ---- Metrics ----

    /// <summary>Gets the vertical metrics in pixels at a pixel size.</summary>
    public FontMetrics GetMetrics(int pixelSize)
    {
        float scale = Scale(pixelSize);
        return new FontMetrics(_ascender * scale, -_descender * scale, Math.Max(0, _lineGap) * scale);
    }

    /// <summary>Tells whether the face maps a codepoint to a glyph of its own; control characters take no room either way.</summary>
    public bool HasGlyph(int codepoint) => _cmap.GlyphIndex(codepoint) != 0;

    /// <summary>Gets the pen advance in pixels of a codepoint at a pixel size; a missing one advances as its replacement.</summary>
    public float GetAdvance(int codepoint, int pixelSize) => AdvanceUnits(GlyphFor(codepoint)) * Scale(pixelSize);

    /// <summary>Gets the kerning in pixels (negative moves closer) between two codepoints at a pixel size; 0 without kerning data.</summary>
    public float GetKerning(int left, int right, int pixelSize) =>
        KerningUnits(GlyphFor(left), GlyphFor(right)) * Scale(pixelSize);

    /// <summary>Measures one line of text (line breaks are not followed) at a pixel size: pen advance and kerning in pixels (characters this face lacks measured in the fallback that has them), and the line height.</summary>
    public TextSize MeasureLine(ReadOnlySpan<char> text, int pixelSize)
    {
        float scale = Scale(pixelSize);
        double units = 0;
        int previous = -1;
        UiFontFace? previousFace = null;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            var face = FaceFor(rune.Value);
            int glyph = face.GlyphFor(rune.Value);
            if (glyph < 0) continue;
            double ratio = UnitsPerUnitOf(face);
            if (previous >= 0 && ReferenceEquals(previousFace, face)) units += face.KerningUnits(previous, glyph) * ratio;
            units += face.AdvanceUnits(glyph) * ratio;
            previous = glyph;
            previousFace = face;
        }
        return new TextSize((float)(units * scale), GetMetrics(pixelSize).LineHeight);
    }

    // ---- Internal lookups shared with the glyph cache and the wrapper ----
    /// <summary>
    /// Gets the face that draws a codepoint: this one when it maps it (or it is a control character), else the first
    /// fallback that maps it, else this one (which draws its replacement).
    /// </summary>
    internal UiFontFace FaceFor(int codepoint)
    {
        var fallbacks = Fallbacks;
        if (fallbacks.Count == 0 || IsControl(codepoint) || _cmap.GlyphIndex(codepoint) != 0) return this;
        for (int i = 0; i < fallbacks.Count; i++)
            if (fallbacks[i].HasGlyph(codepoint)) return fallbacks[i];
        return this;
    }

    /// <summary>Gets how many of this face's font units one unit of <paramref name="other"/> is at the same pixel size.</summary>
    internal double UnitsPerUnitOf(UiFontFace other) =>
        ReferenceEquals(other, this) ? 1.0 : (double)(_ascender - _descender) / (other._ascender - other._descender);


    /// <summary>Gets the pixels-per-font-unit scale of a pixel size, after checking the size.</summary>
    internal float Scale(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"A pixel size must be 1 to {MaxPixelSize}.");
        // The same factor as stb_truetype's ScaleForPixelHeight, so measured and rasterised glyphs agree.
        return pixelSize / (float)(_ascender - _descender);
    }

    /// <summary>Gets the codepoint actually drawn for a codepoint: itself, the replacement, or -1 for nothing (invisible or no replacement).</summary>
    internal int ServedCodepoint(int codepoint)
    {
        if (IsControl(codepoint)) return -1;
        if (HasGlyph(codepoint)) return codepoint;
        return IsInvisible(codepoint) ? -1 : ReplacementCodepoint;
    }

    /// <summary>Gets the glyph id drawn for a codepoint, or -1 when it takes no space.</summary>
    internal int GlyphFor(int codepoint)
    {
        if (IsControl(codepoint)) return -1;
        int glyph = _cmap.GlyphIndex(codepoint);
        if (glyph != 0) return glyph;
        if (IsInvisible(codepoint)) return -1;
        // Without a replacement glyph the gap is .notdef's advance, so missing text still takes room.
        return ReplacementCodepoint >= 0 ? _cmap.GlyphIndex(ReplacementCodepoint) : 0;
    }

    /// <summary>Gets the pixel size of a codepoint's bitmap from its outline's bounding box, or null when unknown (CFF outlines).</summary>
    internal (int Width, int Height)? BitmapSizeEstimate(int codepoint, int pixelSize)
    {
        int glyph = _cmap.GlyphIndex(codepoint);
        if (_glyfOffset < 0 || glyph <= 0) return null;
        var bytes = RasterizerGuard.Glyph(Data, _locaOffset, _longLoca, _glyfOffset, _glyfLength, glyph);
        if (bytes.IsEmpty) return (0, 0);
        float scale = Scale(pixelSize);
        int width = BigEndian.I16(bytes, 6, "a glyph header") - BigEndian.I16(bytes, 2, "a glyph header");
        int height = BigEndian.I16(bytes, 8, "a glyph header") - BigEndian.I16(bytes, 4, "a glyph header");
        return ((int)MathF.Ceiling(Math.Abs(width) * scale) + 2, (int)MathF.Ceiling(Math.Abs(height) * scale) + 2);
    }

    /// <summary>Gets a glyph's advance in font units.</summary>
    internal int AdvanceUnits(int glyph)
    {
        if (glyph < 0) return 0;
        int record = Math.Min(glyph, _longMetrics - 1);
        return BigEndian.U16(Data, _hmtxOffset + 4 * record, "'hmtx'");
    }

    /// <summary>Gets the kerning between two glyphs in font units.</summary>
    internal int KerningUnits(int left, int right) =>
        left >= 0 && right >= 0 && _kerning.TryGetValue((uint)left << 16 | (uint)right, out short v) ? v : 0;

    // Fonts often map tab and carriage return to a space-wide glyph; here controls take no room (tab stops are layout's job).
    private static bool IsControl(int codepoint) => codepoint is < 0x20 or (>= 0x7F and <= 0x9F);

    private static bool IsInvisible(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return false;
        var category = Rune.GetUnicodeCategory(new Rune(codepoint));
        // Format characters (zero-width joiners, direction marks) never show a box, mapped or not.
        return category is UnicodeCategory.Format;
    }

    private static Dictionary<uint, short> ReadKerning(byte[] data, Dictionary<uint, (int Offset, int Length)> tables)
    {
        var pairs = new Dictionary<uint, short>();
        if (!tables.TryGetValue(FontTables.Tag("kern"), out var kern)) return pairs;
        ReadOnlySpan<byte> table = data.AsSpan(kern.Offset, kern.Length);
        try
        {
            // Only the Microsoft layout (version 0) with one horizontal format 0 subtable is read; GPOS is not.
            if (BigEndian.U16(table, 0, "'kern'") != 0 || BigEndian.U16(table, 2, "'kern'") == 0) return pairs;
            int coverage = BigEndian.U16(table, 8, "'kern'");
            if ((coverage & 0xFF07) != 0x0001) return pairs;
            int count = BigEndian.U16(table, 10, "'kern'");
            // Big tables overflow the subtable's 16-bit length, so the pair count and the table's end bound the read.
            count = Math.Min(count, (table.Length - 18) / 6);
            pairs.EnsureCapacity(count);
            for (int i = 0; i < count; i++)
            {
                int at = 18 + 6 * i;
                uint key = (uint)BigEndian.U16(table, at, "'kern'") << 16 | BigEndian.U16(table, at + 2, "'kern'");
                pairs[key] = BigEndian.I16(table, at + 4, "'kern'");
            }
        }
        catch (InvalidDataException)
        {
            // Kerning is optional: a broken table means none, not an unusable font.
            pairs.Clear();
        }
        return pairs;
    }

    private static string ReadName(byte[] data, Dictionary<uint, (int Offset, int Length)> tables, int nameId)
    {
        if (!tables.TryGetValue(FontTables.Tag("name"), out var name)) return "";
        ReadOnlySpan<byte> table = data.AsSpan(name.Offset, name.Length);
        try
        {
            int count = BigEndian.U16(table, 2, "'name'");
            int strings = BigEndian.U16(table, 4, "'name'");
            string? best = null;
            int bestRank = 0;
            for (int i = 0; i < count; i++)
            {
                int r = 6 + 12 * i;
                int platform = BigEndian.U16(table, r, "'name'");
                int language = BigEndian.U16(table, r + 4, "'name'");
                if (BigEndian.U16(table, r + 6, "'name'") != nameId) continue;
                // Windows US English first, then any Windows name, then a Macintosh Roman one.
                int rank = platform == 3 ? (language == 0x409 ? 3 : 2) : platform == 1 ? 1 : 0;
                if (rank <= bestRank) continue;
                var bytes = BigEndian.Slice(table, strings + BigEndian.U16(table, r + 10, "'name'"), BigEndian.U16(table, r + 8, "'name'"), "a 'name' string");
                best = platform == 3 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
                bestRank = rank;
            }
            return best ?? "";
        }
        catch (InvalidDataException)
        {
            return "";
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{FamilyName} {StyleName} (face {FaceIndex})";
}
