namespace Orvan.UI.Text;

/// <summary>
/// The Unicode part of a face's 'cmap' table, parsed once into sorted ranges so a lookup is a binary search
/// with no allocation. Formats 12 (full Unicode) and 4 (the basic plane) are read; others are ignored.
/// </summary>
internal sealed class CharacterMap
{
    // Range i maps [_start[i], _end[i]]: a glyph id of codepoint + _delta[i] (format 4 wraps it to 16 bits),
    // or, when _arrayAt[i] >= 0, the 16-bit id stored at byte _arrayAt[i] + 2 × (codepoint - start) of _data.
    private readonly uint[] _start;
    private readonly uint[] _end;
    private readonly int[] _delta;
    private readonly int[] _arrayAt;
    private readonly bool _wrap16;
    private readonly byte[] _data;
    private readonly int _glyphCount;

    private CharacterMap(uint[] start, uint[] end, int[] delta, int[] arrayAt, bool wrap16, byte[] data, int glyphCount)
    {
        (_start, _end, _delta, _arrayAt, _wrap16, _data, _glyphCount) = (start, end, delta, arrayAt, wrap16, data, glyphCount);
    }

    /// <summary>Parses the 'cmap' table at a byte offset of the face data.</summary>
    public static CharacterMap Parse(byte[] data, int cmapOffset, int cmapLength, int glyphCount)
    {
        ReadOnlySpan<byte> cmap = BigEndian.Slice(data, cmapOffset, cmapLength, "the 'cmap' table");
        int count = BigEndian.U16(cmap, 2, "the 'cmap' header");
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + 8 * i;
            int platform = BigEndian.U16(cmap, record, "a 'cmap' encoding record");
            int encoding = BigEndian.U16(cmap, record + 2, "a 'cmap' encoding record");
            int offset = checked((int)BigEndian.U32(cmap, record + 4, "a 'cmap' encoding record"));
            int format = BigEndian.U16(cmap, offset, "a 'cmap' subtable");
            // A full-Unicode table beats a basic-plane one; symbol and legacy encodings are not Unicode.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0)
            throw new InvalidDataException("Font has no Unicode character map (a 'cmap' subtable of format 4 or 12).");
        return bestRank == 2
            ? ParseFormat12(data, cmapOffset + best, cmap.Length - best, glyphCount)
            : ParseFormat4(data, cmapOffset + best, cmap.Length - best, glyphCount);
    }

    /// <summary>Gets the glyph id of a codepoint, or 0 (the face's .notdef) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = _start.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (c > _end[mid]) lo = mid + 1;
            else if (c < _start[mid]) hi = mid - 1;
            else return Resolve(mid, c);
        }
        return 0;
    }

    private int Resolve(int range, uint c)
    {
        int glyph;
        if (_arrayAt[range] < 0)
        {
            glyph = (int)c + _delta[range];
        }
        else
        {
            long at = _arrayAt[range] + 2L * (c - _start[range]);
            if (at < 0 || at + 2 > _data.Length) return 0;
            glyph = (_data[at] << 8) | _data[at + 1];
            if (glyph == 0) return 0;
            glyph += _delta[range];
        }
        if (_wrap16) glyph &= 0xFFFF;
        // An id past the glyph count would send the rasteriser outside 'loca'; treat it as missing.
        return glyph > 0 && glyph < _glyphCount ? glyph : 0;
    }

    private static CharacterMap ParseFormat12(byte[] data, int at, int available, int glyphCount)
    {
        ReadOnlySpan<byte> table = BigEndian.Slice(data, at, Math.Min(available, 16), "a 'cmap' format 12 header");
        uint groups = BigEndian.U32(table, 12, "a 'cmap' format 12 header");
        ReadOnlySpan<byte> body = BigEndian.Slice(data, at + 16L, groups * 12L, "the 'cmap' format 12 groups");
        var start = new uint[groups];
        var end = new uint[groups];
        var delta = new int[groups];
        var arrayAt = new int[groups];
        for (int i = 0; i < groups; i++)
        {
            start[i] = BigEndian.U32(body, 12 * i, "a 'cmap' group");
            end[i] = BigEndian.U32(body, 12 * i + 4, "a 'cmap' group");
            uint first = BigEndian.U32(body, 12 * i + 8, "a 'cmap' group");
            if (end[i] < start[i] || (i > 0 && start[i] <= end[i - 1]) || end[i] > 0x10FFFF)
                throw new InvalidDataException($"Font's 'cmap' format 12 group {i} is out of order or out of range.");
            delta[i] = (int)(first - start[i]);
            arrayAt[i] = -1;
        }
        return new CharacterMap(start, end, delta, arrayAt, wrap16: false, data, glyphCount);
    }

    private static CharacterMap ParseFormat4(byte[] data, int at, int available, int glyphCount)
    {
        ReadOnlySpan<byte> head = BigEndian.Slice(data, at, Math.Min(available, 14), "a 'cmap' format 4 header");
        int segments = BigEndian.U16(head, 6, "a 'cmap' format 4 header") / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        ReadOnlySpan<byte> all = data;
        BigEndian.Slice(all, ends, ranges + 2L * segments - ends, "the 'cmap' format 4 segments");
        var start = new List<uint>(segments);
        var end = new List<uint>(segments);
        var delta = new List<int>(segments);
        var arrayAt = new List<int>(segments);
        for (int i = 0; i < segments; i++)
        {
            uint s = BigEndian.U16(all, starts + 2 * i, "a 'cmap' segment");
            uint e = BigEndian.U16(all, ends + 2 * i, "a 'cmap' segment");
            // The last segment is the 0xFFFF terminator, and a broken table may hold empty or unsorted ones.
            if (e < s || s == 0xFFFF) continue;
            if (end.Count > 0 && s <= end[^1])
                throw new InvalidDataException($"Font's 'cmap' format 4 segment {i} is out of order.");
            int rangeOffset = BigEndian.U16(all, ranges + 2 * i, "a 'cmap' segment");
            start.Add(s);
            end.Add(e);
            delta.Add(BigEndian.I16(all, deltas + 2 * i, "a 'cmap' segment"));
            arrayAt.Add(rangeOffset == 0 ? -1 : ranges + 2 * i + rangeOffset);
        }
        return new CharacterMap([.. start], [.. end], [.. delta], [.. arrayAt], wrap16: true, data, glyphCount);
    }
}
