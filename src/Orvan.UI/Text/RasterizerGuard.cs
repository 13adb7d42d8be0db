namespace Orvan.UI.Text;

/// <summary>
/// Checks the parts of a face that stb_truetype reads without bounds checks: the character map it picks and
/// every 'glyf' outline. A face that passes cannot make the rasteriser read outside its data or recurse forever.
/// </summary>
internal static class RasterizerGuard
{
    /// <summary>Deepest nesting of composite glyphs accepted (real fonts use two or three levels).</summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>Checks the character-map subtable stb_truetype will use: the last Unicode one in the record list.</summary>
    public static void CheckRasterizerCmap(ReadOnlySpan<byte> data, int cmapOffset, int cmapLength)
    {
        ReadOnlySpan<byte> cmap = data.Slice(cmapOffset, cmapLength);
        int count = BigEndian.U16(cmap, 2, "the 'cmap' header");
        long chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + 8 * i;
            int platform = BigEndian.U16(cmap, record, "a 'cmap' encoding record");
            int encoding = BigEndian.U16(cmap, record + 2, "a 'cmap' encoding record");
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = BigEndian.U32(cmap, record + 4, "a 'cmap' encoding record");
        }
        if (chosen < 0) throw new InvalidDataException("Font has no Unicode 'cmap' subtable for the rasteriser.");
        ReadOnlySpan<byte> table = BigEndian.Slice(cmap, chosen, Math.Min(cmap.Length - chosen, 16), "the rasteriser's 'cmap' subtable");
        int format = BigEndian.U16(table, 0, "the rasteriser's 'cmap' subtable");
        long available = cmap.Length - chosen;
        switch (format)
        {
            case 0:
                Require(BigEndian.U16(table, 2, "a 'cmap' format 0 header") <= available, "format 0 subtable");
                break;
            case 6:
                Require(10L + 2L * BigEndian.U16(table, 8, "a 'cmap' format 6 header") <= available, "format 6 subtable");
                break;
            case 12 or 13:
                Require(16L + 12L * BigEndian.U32(table, 12, "a 'cmap' format 12 header") <= available, "format 12 groups");
                break;
            case 4:
                CheckFormat4(cmap.Slice((int)chosen), data.Length - (cmapOffset + chosen));
                break;
            default:
                // stb_truetype asserts on other formats.
                throw new InvalidDataException($"Font's Unicode 'cmap' subtable has format {format}, which the rasteriser cannot read.");
        }
    }

    // stb_truetype binary-searches with the header's searchRange and rangeShift and follows idRangeOffset unchecked.
    private static void CheckFormat4(ReadOnlySpan<byte> table, long bytesToDataEnd)
    {
        int segments = BigEndian.U16(table, 6, "a 'cmap' format 4 header") >> 1;
        int searchRange = BigEndian.U16(table, 8, "a 'cmap' format 4 header") >> 1;
        int rangeShift = BigEndian.U16(table, 12, "a 'cmap' format 4 header") >> 1;
        Require(segments > 0 && searchRange + rangeShift <= segments, "format 4 search header");
        int ranges = 14 + 6 * segments + 2;
        BigEndian.Slice(table, 0, ranges + 2L * segments, "the 'cmap' format 4 segments");
        for (int i = 0; i < segments; i++)
        {
            int start = BigEndian.U16(table, 14 + 2 * segments + 2 + 2 * i, "a 'cmap' segment");
            int end = BigEndian.U16(table, 14 + 2 * i, "a 'cmap' segment");
            int rangeOffset = BigEndian.U16(table, ranges + 2 * i, "a 'cmap' segment");
            if (rangeOffset == 0 || end < start) continue;
            Require(ranges + 2L * i + rangeOffset + 2L * (end - start) + 2 <= bytesToDataEnd, $"format 4 segment {i}");
        }
    }

    /// <summary>Checks every outline in 'glyf': points and flags inside the glyph, composite parts naming real glyphs, no cycles.</summary>
    public static void CheckOutlines(ReadOnlySpan<byte> data, int locaOffset, bool longLoca, int glyfOffset, int glyfLength, int glyphCount)
    {
        // Per glyph: 0 unchecked, 1 being checked (a composite reaching it again is a cycle), else 2 + nesting depth.
        var state = new byte[glyphCount];
        for (int g = 0; g < glyphCount; g++)
        {
            try
            {
                Check(data, locaOffset, longLoca, glyfOffset, glyfLength, glyphCount, state, g, level: 0);
            }
            catch (InvalidDataException e)
            {
                // The inner reads name no glyph (formatting one per read would cost more than the check), so name it here.
                throw new InvalidDataException($"Font's glyph {g} is broken: {e.Message}", e);
            }
        }
    }

    /// <summary>Gets a glyph's bytes in 'glyf' (empty for a blank glyph), as stb_truetype finds them through 'loca'.</summary>
    public static ReadOnlySpan<byte> Glyph(ReadOnlySpan<byte> data, int locaOffset, bool longLoca, int glyfOffset, int glyfLength, int glyph)
    {
        long at = longLoca ? BigEndian.U32(data, locaOffset + 4 * glyph, "'loca'") : 2L * BigEndian.U16(data, locaOffset + 2 * glyph, "'loca'");
        long next = longLoca ? BigEndian.U32(data, locaOffset + 4 * glyph + 4, "'loca'") : 2L * BigEndian.U16(data, locaOffset + 2 * glyph + 2, "'loca'");
        if (at == next) return [];
        // A backwards entry still makes stb_truetype read from 'at'; bound it by the end of 'glyf'.
        long end = next > at ? next : glyfLength;
        return BigEndian.Slice(data, glyfOffset + at, end - at, "a glyph's data");
    }

    // Returns the glyph's nesting depth (0 for a simple glyph). The level it is reached at bounds the recursion, so a
    // long chain of composites fails at the limit instead of overflowing the stack.
    private static int Check(ReadOnlySpan<byte> data, int locaOffset, bool longLoca, int glyfOffset, int glyfLength, int glyphCount, byte[] state, int g, int level)
    {
        if (state[g] >= 2)
        {
            if (level + state[g] - 2 > MaxCompositeDepth) throw TooDeep(g);
            return state[g] - 2;
        }
        if (state[g] == 1) throw new InvalidDataException($"Font's composite glyph {g} contains itself.");
        state[g] = 1;
        ReadOnlySpan<byte> glyph = Glyph(data, locaOffset, longLoca, glyfOffset, glyfLength, g);
        int depth = 0;
        if (!glyph.IsEmpty)
        {
            BigEndian.Slice(glyph, 0, 10, "a glyph header");
            int contours = BigEndian.I16(glyph, 0, "a glyph header");
            if (contours >= 0) CheckSimple(glyph, contours, g);
            else depth = CheckComposite(data, locaOffset, longLoca, glyfOffset, glyfLength, glyphCount, state, glyph, g, level);
        }
        state[g] = (byte)(2 + depth);
        return depth;
    }

    private static void CheckSimple(ReadOnlySpan<byte> glyph, int contours, int g)
    {
        const string what = "a glyph outline";
        int points = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = BigEndian.U16(glyph, 10 + 2 * c, what) + 1;
            if (last <= points) throw new InvalidDataException($"Font's glyph {g} has contour ends out of order.");
            points = last;
        }
        int at = 10 + 2 * contours;
        at += 2 + BigEndian.U16(glyph, at, what);
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            byte flags = BigEndian.Slice(glyph, at++, 1, what)[0];
            int repeat = (flags & 8) != 0 ? BigEndian.Slice(glyph, at++, 1, what)[0] : 0;
            int n = Math.Min(1 + repeat, points - p);
            xBytes += n * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
            yBytes += n * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
            p += n;
        }
        BigEndian.Slice(glyph, at, xBytes + yBytes, what);
    }

    private static int CheckComposite(ReadOnlySpan<byte> data, int locaOffset, bool longLoca, int glyfOffset, int glyfLength, int glyphCount, byte[] state, ReadOnlySpan<byte> glyph, int g, int level)
    {
        const string what = "a composite glyph";
        if (level >= MaxCompositeDepth) throw TooDeep(g);
        int at = 10, depth = 0;
        while (true)
        {
            int flags = BigEndian.U16(glyph, at, what);
            int part = BigEndian.U16(glyph, at + 2, what);
            if (part >= glyphCount) throw new InvalidDataException($"Font's composite glyph {g} uses glyph {part} of {glyphCount}.");
            at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            BigEndian.Slice(glyph, 0, at, what);
            depth = Math.Max(depth, 1 + Check(data, locaOffset, longLoca, glyfOffset, glyfLength, glyphCount, state, part, level + 1));
            if ((flags & 0x20) == 0) return depth;
        }
    }

    private static InvalidDataException TooDeep(int g) =>
        new($"Font's composite glyph {g} nests deeper than {MaxCompositeDepth} levels.");

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidDataException($"Font's 'cmap' {what} points outside the table.");
    }
}
