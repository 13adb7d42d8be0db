using System.Buffers.Binary;

namespace Orvan.UI.Tests.Infrastructure;

/// <summary>
/// Builds minimal TrueType fonts in memory (1,000 units per em, ascender 800, descender −200), so tests can
/// damage one structure at a time. Glyph 0 is an empty .notdef; glyph i ≥ 1 is mapped from 'A' + i − 1.
/// </summary>
internal static class TinyFont
{
    /// <summary>Gets a simple glyph: a 400 × 400 unit square from (100, 0).</summary>
    public static byte[] Square()
    {
        var g = new List<byte>();
        Add16(g, 1); Add16(g, 100); Add16(g, 0); Add16(g, 500); Add16(g, 400); // one contour and its box
        Add16(g, 3);                                                          // last point of the contour
        Add16(g, 0);                                                          // no instructions
        g.AddRange([0x01, 0x01, 0x01, 0x01]);                                 // four on-curve points, 16-bit deltas
        foreach (short x in new short[] { 100, 400, 0, -400 }) Add16(g, x);
        foreach (short y in new short[] { 0, 0, 400, 0 }) Add16(g, y);
        return [.. g];
    }

    /// <summary>Gets a composite glyph made of the given glyphs, each placed at the origin.</summary>
    public static byte[] Composite(params int[] parts)
    {
        var g = new List<byte>();
        Add16(g, -1); Add16(g, 100); Add16(g, 0); Add16(g, 500); Add16(g, 400);
        for (int i = 0; i < parts.Length; i++)
        {
            // ARGS_ARE_XY_VALUES, byte arguments, MORE_COMPONENTS on all but the last.
            Add16(g, (short)(0x0002 | (i + 1 < parts.Length ? 0x0020 : 0)));
            Add16(g, (short)parts[i]);
            g.AddRange([0, 0]);
        }
        return [.. g];
    }

    /// <summary>Builds a font of glyph outlines (index 0 first); <paramref name="tweak"/> may change any table before assembly.</summary>
    public static byte[] Build(byte[][] glyphs, Action<Dictionary<string, byte[]>>? tweak = null)
    {
        var tables = new Dictionary<string, byte[]>
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs.Length),
            ["maxp"] = Maxp(glyphs.Length),
            ["hmtx"] = Hmtx(glyphs.Length),
            ["cmap"] = Cmap(glyphs.Length),
        };
        (tables["loca"], tables["glyf"]) = LocaGlyf(glyphs);
        tweak?.Invoke(tables);
        return Assemble(tables);
    }

    /// <summary>Writes a big-endian 16-bit value into a table.</summary>
    public static void Put16(byte[] table, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at), (ushort)value);

    private static byte[] Head()
    {
        var t = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 0x5F0F3CF5);
        Put16(t, 18, 1000);
        Put16(t, 50, 1); // long 'loca' offsets
        return t;
    }

    private static byte[] Hhea(int glyphs)
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        Put16(t, 4, 800);
        Put16(t, 6, -200);
        Put16(t, 34, glyphs);
        return t;
    }

    private static byte[] Maxp(int glyphs)
    {
        var t = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00005000);
        Put16(t, 4, glyphs);
        return t;
    }

    private static byte[] Hmtx(int glyphs)
    {
        var t = new byte[4 * glyphs];
        for (int i = 0; i < glyphs; i++) Put16(t, 4 * i, 600);
        return t;
    }

    // One format 4 subtable (Windows Unicode BMP): 'A'.. to glyphs 1.., then the 0xFFFF terminator.
    private static byte[] Cmap(int glyphs)
    {
        var t = new byte[4 + 8 + 14 + 2 * 2 * 4 + 2];
        Put16(t, 2, 1);
        Put16(t, 4, 3); Put16(t, 6, 1); BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 12);
        var s = t.AsSpan(12);
        Put16(t, 12, 4); Put16(t, 14, s.Length);
        Put16(t, 18, 4); Put16(t, 20, 4); Put16(t, 22, 1); Put16(t, 24, 0); // 2 segments: searchRange 4, selector 1, shift 0
        Put16(t, 26, 'A' + Math.Max(0, glyphs - 2)); Put16(t, 28, 0xFFFF);  // ends
        Put16(t, 32, 'A'); Put16(t, 34, 0xFFFF);                             // starts (after the pad)
        Put16(t, 36, 1 - 'A'); Put16(t, 38, 1);                              // deltas
        return t;                                                           // range offsets stay 0
    }

    private static (byte[] Loca, byte[] Glyf) LocaGlyf(byte[][] glyphs)
    {
        var loca = new byte[4 * (glyphs.Length + 1)];
        var glyf = new List<byte>();
        for (int i = 0; i < glyphs.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * i), (uint)glyf.Count);
            glyf.AddRange(glyphs[i]);
            while (glyf.Count % 4 != 0) glyf.Add(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * glyphs.Length), (uint)glyf.Count);
        return (loca, [.. glyf]);
    }

    private static byte[] Assemble(Dictionary<string, byte[]> tables)
    {
        var tags = tables.Keys.Order(StringComparer.Ordinal).ToArray();
        var font = new List<byte>();
        Add32(font, 0x00010000);
        Add16(font, (short)tags.Length);
        Add16(font, 0); Add16(font, 0); Add16(font, 0);
        int at = 12 + 16 * tags.Length;
        foreach (var tag in tags)
        {
            font.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Add32(font, 0);
            Add32(font, (uint)at);
            Add32(font, (uint)tables[tag].Length);
            at += (tables[tag].Length + 3) & ~3;
        }
        foreach (var tag in tags)
        {
            font.AddRange(tables[tag]);
            while (font.Count % 4 != 0) font.Add(0);
        }
        return [.. font];
    }

    private static void Add16(List<byte> b, short v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }

    private static void Add16(List<byte> b, int v) => Add16(b, (short)v);

    private static void Add32(List<byte> b, uint v) { Add16(b, (short)(v >> 16)); Add16(b, (short)v); }
}
