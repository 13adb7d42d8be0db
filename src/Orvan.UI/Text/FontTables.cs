namespace Orvan.UI.Text;

/// <summary>
/// Reads the table directory of one face and checks that every table the rasteriser touches lies inside the
/// data, so stb_truetype never reads past the buffer of a truncated or broken font.
/// </summary>
internal static class FontTables
{
    /// <summary>The 'true' tag some old Apple fonts use in place of version 1.0.</summary>
    private const uint TrueTag = 0x74727565;
    private const uint OttoTag = 0x4F54544F;
    private const uint CollectionTag = 0x74746366;
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>Gets the byte offsets of the faces: one 0 for a single font, each face's offset for a collection.</summary>
    public static uint[] FaceOffsets(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            throw new InvalidDataException($"Font data is {data.Length} bytes long, too short for a font header.");
        uint tag = BigEndian.U32(data, 0, "the font header");
        if (tag == CollectionTag)
        {
            uint count = BigEndian.U32(data, 8, "the collection header");
            if (count == 0 || count > 4096)
                throw new InvalidDataException($"Font collection header claims {count} faces.");
            ReadOnlySpan<byte> offsets = BigEndian.Slice(data, 12, 4L * count, "the collection's face offsets");
            var result = new uint[count];
            for (int i = 0; i < count; i++) result[i] = BigEndian.U32(offsets, 4 * i, "a collection face offset");
            return result;
        }
        if (!IsFaceTag(tag))
            throw new InvalidDataException($"Font data is not a TrueType or OpenType font or collection (it starts with 0x{tag:X8}).");
        return [0];
    }

    /// <summary>Reads the table directory of the face at a byte offset and checks the tables' bounds.</summary>
    public static Dictionary<uint, (int Offset, int Length)> ReadDirectory(ReadOnlySpan<byte> data, uint faceOffset)
    {
        ReadOnlySpan<byte> header = BigEndian.Slice(data, faceOffset, 12, "the face header");
        uint tag = BigEndian.U32(header, 0, "the face header");
        if (!IsFaceTag(tag))
            throw new InvalidDataException($"Face at byte {faceOffset} is not a TrueType or OpenType face (it starts with 0x{tag:X8}).");
        int count = BigEndian.U16(header, 4, "the face header");
        ReadOnlySpan<byte> records = BigEndian.Slice(data, faceOffset + 12L, 16L * count, "the table directory");
        var tables = new Dictionary<uint, (int, int)>(count);
        for (int i = 0; i < count; i++)
        {
            uint tableTag = BigEndian.U32(records, 16 * i, "a table record");
            uint offset = BigEndian.U32(records, 16 * i + 8, "a table record");
            uint length = BigEndian.U32(records, 16 * i + 12, "a table record");
            BigEndian.Slice(data, offset, length, $"table '{TagName(tableTag)}'");
            tables[tableTag] = ((int)offset, (int)length);
        }
        return tables;
    }

    /// <summary>Copies one face's tables into a standalone font, so a face of a collection loads on its own.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, uint faceOffset, Dictionary<uint, (int Offset, int Length)> tables)
    {
        uint version = BigEndian.U32(data, (int)faceOffset, "the face header");
        var tags = tables.Keys.Order().ToArray();
        long size = 12 + 16L * tags.Length;
        foreach (uint t in tags) size += (tables[t].Length + 3) & ~3L;
        var face = new byte[checked((int)size)];
        var span = face.AsSpan();
        int searchRange = 1, selector = 0;
        while (searchRange * 2 <= tags.Length) { searchRange *= 2; selector++; }
        Write32(span, 0, version);
        Write16(span, 4, tags.Length);
        Write16(span, 6, searchRange * 16);
        Write16(span, 8, selector);
        Write16(span, 10, tags.Length * 16 - searchRange * 16);
        int at = 12 + 16 * tags.Length;
        for (int i = 0; i < tags.Length; i++)
        {
            var (offset, length) = tables[tags[i]];
            int record = 12 + 16 * i;
            Write32(span, record, tags[i]);
            Write32(span, record + 4, 0); // Checksums are not checked by the rasteriser.
            Write32(span, record + 8, (uint)at);
            Write32(span, record + 12, (uint)length);
            data.Slice(offset, length).CopyTo(span[at..]);
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>Checks 'head', 'maxp', 'hhea', 'hmtx' and the outline tables, and throws a font error when one is broken.</summary>
    public static void CheckRequired(ReadOnlySpan<byte> data, Dictionary<uint, (int Offset, int Length)> tables, out int glyphCount)
    {
        var head = Table(data, tables, "head", 54);
        if (BigEndian.U32(head, 12, "'head'") != HeadMagic)
            throw new InvalidDataException("Font's 'head' table has a wrong magic number.");
        var maxp = Table(data, tables, "maxp", 6);
        glyphCount = BigEndian.U16(maxp, 4, "'maxp'");
        if (glyphCount == 0) throw new InvalidDataException("Font has no glyphs ('maxp' says 0).");
        var hhea = Table(data, tables, "hhea", 36);
        int longMetrics = BigEndian.U16(hhea, 34, "'hhea'");
        if (longMetrics == 0 || longMetrics > glyphCount)
            throw new InvalidDataException($"Font's 'hhea' claims {longMetrics} horizontal metrics for {glyphCount} glyphs.");
        Table(data, tables, "hmtx", 4 * longMetrics + 2 * (glyphCount - longMetrics));
        Table(data, tables, "cmap", 4);
        var cmap = tables[Tag("cmap")];
        RasterizerGuard.CheckRasterizerCmap(data, cmap.Offset, cmap.Length);
        if (tables.TryGetValue(Tag("glyf"), out var glyf))
        {
            int locaFormat = BigEndian.I16(head, 50, "'head'");
            if (locaFormat is not (0 or 1))
                throw new InvalidDataException($"Font's 'head' gives 'loca' format {locaFormat}; only 0 and 1 exist.");
            bool longLoca = locaFormat == 1;
            var loca = Table(data, tables, "loca", (glyphCount + 1) * (longLoca ? 4 : 2));
            for (int g = 0; g <= glyphCount; g++)
            {
                long at = longLoca ? BigEndian.U32(loca, 4 * g, "'loca'") : 2L * BigEndian.U16(loca, 2 * g, "'loca'");
                if (at > glyf.Length)
                    throw new InvalidDataException($"Font's 'loca' places glyph {g} at byte {at}, past the {glyf.Length}-byte 'glyf' table.");
            }
            RasterizerGuard.CheckOutlines(data, tables[Tag("loca")].Offset, longLoca, glyf.Offset, glyf.Length, glyphCount);
        }
        else if (!tables.ContainsKey(Tag("CFF ")))
        {
            throw new InvalidDataException("Font has no outlines (neither 'glyf' nor 'CFF ').");
        }
    }

    /// <summary>Gets a required table's bytes, at least a minimum length, or throws a font error naming it.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<uint, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(Tag(tag), out var t))
            throw new InvalidDataException($"Font has no '{tag}' table.");
        if (t.Length < minLength)
            throw new InvalidDataException($"Font's '{tag}' table is {t.Length} bytes, shorter than the {minLength} it needs.");
        return data.Slice(t.Offset, t.Length);
    }

    /// <summary>Converts a four-character tag to its number.</summary>
    public static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private static bool IsFaceTag(uint tag) => tag == 0x00010000 || tag == TrueTag || tag == OttoTag;

    private static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    private static void Write16(Span<byte> s, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(s[at..], (ushort)v);

    private static void Write32(Span<byte> s, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(s[at..], v);
}
