/*
 * Pins down the byte format shared by the writer, the reader and the static helper: big-endian
 * numbers, and strings and byte arrays behind a two-byte length. The value tables go through
 * RoundTrip, which compares the written hex and then reads the same bytes back. Later tests fix
 * the edges: lengths that do not fit the prefix, reads past the end and where they leave the
 * cursor, writer reuse and allocation. A seeded random test finally mixes the field kinds in
 * messages from one writer.
 */
using Orvan.Core;

namespace Orvan.Shell.Tests;

/// <summary>The wire codec's byte forms in both directions, its quirks, and bad input.</summary>
public class BinaryCodecTests
{
    /// <summary>
    /// Spaces are dropped so that a vector can show its fields apart, as in "0005 4142" for a
    /// prefix and its content.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Uses a new writer per call, so nothing from an earlier message can affect the expected
    /// bytes.
    /// </summary>
    private static byte[] Written(Action<ByteWriter> write)
    {
        using var w = new ByteWriter();
        write(w);
        return w.ToArray();
    }

    // ---- Byte vectors, one table per kind: written form, then the value read back ----

    public static TheoryData<long, string> Shorts => new()
    {
        { 0, "0000" }, { 1, "0001" }, { -1, "FFFF" }, { 0x1234, "1234" },
        { short.MaxValue, "7FFF" }, { short.MinValue, "8000" },
    };

    /// <summary>
    /// Values travel as long and are cast back in the test method. 00FF and FF00 would swap if the
    /// byte order were wrong.
    /// </summary>
    public static TheoryData<long, string> UShorts => new()
    {
        { 0, "0000" }, { 0x00FF, "00FF" }, { 0xFF00, "FF00" }, { ushort.MaxValue, "FFFF" }, { 0x8000, "8000" },
    };

    /// <summary>
    /// Four different bytes in 0x01020304 make any reordering visible.
    /// </summary>
    public static TheoryData<long, string> Ints => new()
    {
        { 0, "00000000" }, { -2, "FFFFFFFE" }, { 0x01020304, "01020304" },
        { int.MaxValue, "7FFFFFFF" }, { int.MinValue, "80000000" },
    };

    /// <summary>
    /// FFFFFFFE is also the form of -2 in the signed table: the bytes do not tell the kinds apart,
    /// only the read method does.
    /// </summary>
    public static TheoryData<long, string> UInts => new()
    {
        { 0, "00000000" }, { uint.MaxValue - 1, "FFFFFFFE" }, { 0x80000000, "80000000" }, { uint.MaxValue, "FFFFFFFF" },
    };

    /// <summary>
    /// 1L &lt;&lt; 31 has the top bit of its low half set. Combining the halves as signed ints
    /// would turn it into FFFFFFFF80000000.
    /// </summary>
    public static TheoryData<long, string> Longs => new()
    {
        { 1, "0000000000000001" }, { -1, "FFFFFFFFFFFFFFFF" }, { 1L << 31, "0000000080000000" },
        { 0x0102030405060708, "0102030405060708" }, { long.MaxValue, "7FFFFFFFFFFFFFFF" }, { long.MinValue, "8000000000000000" },
    };

    /// <summary>
    /// Kept as text because the two largest values do not fit the long used by the other tables.
    /// </summary>
    public static TheoryData<string, string> ULongs => new()
    {
        { "0", "0000000000000000" }, { "2147483648", "0000000080000000" }, { "4294967295", "00000000FFFFFFFF" },
        { "9223372036854775808", "8000000000000000" }, { "18446744073709551615", "FFFFFFFFFFFFFFFF" },
    };

    public static TheoryData<long, string> SBytes => new()
    {
        { 0, "00" }, { 127, "7F" }, { -128, "80" }, { -1, "FF" },
    };

    [Theory, MemberData(nameof(Shorts))]
    public void Short_form(long value, string hex) => RoundTrip(w => w.WriteShort((short)value), r => r.ReadShort(), (short)value, hex);

    [Theory, MemberData(nameof(UShorts))]
    public void UShort_form(long value, string hex) => RoundTrip(w => w.WriteUShort((ushort)value), r => r.ReadUShort(), (ushort)value, hex);

    [Theory, MemberData(nameof(Ints))]
    public void Int_form(long value, string hex) => RoundTrip(w => w.WriteInt((int)value), r => r.ReadInt(), (int)value, hex);

    [Theory, MemberData(nameof(UInts))]
    public void UInt_form(long value, string hex) => RoundTrip(w => w.WriteUInt((uint)value), r => r.ReadUInt(), (uint)value, hex);

    [Theory, MemberData(nameof(Longs))]
    public void Long_form(long value, string hex) => RoundTrip(w => w.WriteLong(value), r => r.ReadLong(), value, hex);

    [Theory, MemberData(nameof(ULongs))]
    public void ULong_form(string value, string hex) => RoundTrip(w => w.WriteULong(ulong.Parse(value)), r => r.ReadULong(), ulong.Parse(value), hex);

    [Theory, MemberData(nameof(SBytes))]
    public void SByte_form(long value, string hex) => RoundTrip(w => w.WriteSByte((sbyte)value), r => r.ReadSByte(), (sbyte)value, hex);

    /// <summary>
    /// 0x80 and 0xFF must come back as 128 and 255, where the signed read gives -128 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(0x7F, "7F")]
    [InlineData(0x80, "80")]
    [InlineData(0xFF, "FF")]
    public void Byte_form(int value, string hex) => RoundTrip(w => w.WriteByte((byte)value), r => r.ReadByte(), (byte)value, hex);

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is one character but has prefix 2, and
    /// the two Chinese characters have prefix 6. Null is written like an empty string, so the
    /// difference is lost on reading.
    /// </summary>
    [Theory]
    [InlineData(null, "0000", "")]
    [InlineData("", "0000", "")]
    [InlineData("é", "0002C3A9", "é")]
    [InlineData("ab", "00026162", "ab")]
    [InlineData("中文", "0006E4B8ADE69687", "中文")]
    [InlineData("\uFEFFx", "0004EFBBBF78", "\uFEFFx")] // a leading U+FEFF is content, not a mark to add or strip
    public void String_form(string? value, string hex, string read) => RoundTrip(w => w.WriteString(value), r => r.ReadString(), read, hex);

    /// <summary>
    /// Content and result are compared as hex text. A null array is written as length 0 and comes
    /// back empty, not null.
    /// </summary>
    [Theory]
    [InlineData(null, "0000", "")]
    [InlineData("", "0000", "")]
    [InlineData("00FF80", "000300FF80", "00FF80")]
    public void ByteArr_form(string? content, string hex, string read) =>
        RoundTrip(w => w.WriteByteArr(content is null ? null : Hex(content)), r => Convert.ToHexString(r.ReadByteArr()), read, hex);

    [Fact]
    public void Bool_is_written_as_one_or_zero_and_any_non_zero_byte_reads_true()
    {
        Assert.Equal(Hex("01 00"), Written(w => { w.WriteBoolean(true); w.WriteBoolean(false); }));
        var r = new ByteReader(Hex("00 01 02 80 FF"));
        // Each element taken from the query reads one more byte, so the results follow the
        // buffer's order.
        Assert.Equal(new[] { false, true, true, true, true }, Enumerable.Range(0, 5).Select(_ => r.ReadBoolean()));
    }

    /// <summary>
    /// Checks the written form before the value, so that a matching mistake in writer and reader
    /// cannot cancel out. The last two checks prove that the read used exactly the written bytes,
    /// neither fewer nor more.
    /// </summary>
    private static void RoundTrip<T>(Action<ByteWriter> write, Func<ByteReader, T> read, T expected, string hex)
    {
        byte[] bytes = Written(write);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var r = new ByteReader(bytes);
        Assert.Equal(expected, read(r));
        Assert.True(r.isReadEnd);
        Assert.Equal((uint)bytes.Length, r.intReadIndex);
    }

    // ---- Quirks peers rely on ----

    [Fact]
    public void The_reader_spans_the_whole_array_not_the_message_in_it()
    {
        // A four-byte body in an eight-byte buffer: reads go on into the rest.
        var r = new ByteReader(Hex("00000007 0000002A"));
        // The length is that of the array handed over. A caller with a partly filled buffer has to
        // know for itself where the message stops.
        Assert.Equal(8, r.intByteLen);
        Assert.Equal(7, r.ReadInt());
        Assert.False(r.isReadEnd);
        Assert.Equal(42, r.ReadInt());
        Assert.True(r.isReadEnd);
    }

    /// <summary>
    /// The string prefix is read as a signed 16-bit number, and a count of zero or less means
    /// empty. ReadByteArr takes the same two bytes as unsigned, so FFFF there means 65,535.
    /// </summary>
    [Theory]
    [InlineData("8000 4142", 2u)]   // 32,768: taken as -32,768
    [InlineData("FFFF 4142", 2u)]   // -1
    [InlineData("0000 4142", 2u)]
    public void A_string_prefix_of_zero_or_with_the_top_bit_gives_empty_and_consumes_only_the_prefix(string hex, uint index)
    {
        var r = new ByteReader(Hex(hex));
        Assert.Equal("", r.ReadString());
        Assert.Equal(index, r.intReadIndex);
        Assert.Equal(0x41, r.ReadByte()); // the content is left for whatever follows
    }

    /// <summary>
    /// Strings can be written longer than they can be read. At 32,768 bytes the prefix becomes
    /// 8000, which the reader takes as negative: it returns an empty string and leaves all the
    /// content in place for the next read.
    /// </summary>
    [Fact]
    public void A_string_of_32767_bytes_reads_back_and_one_of_32768_does_not()
    {
        string max = new('a', short.MaxValue);
        Assert.Equal(max, new ByteReader(Written(w => w.WriteString(max))).ReadString());
        byte[] over = Written(w => w.WriteString(max + "a"));
        Assert.Equal("8000", Convert.ToHexString(over, 0, 2));
        Assert.Equal(2 + 32768, over.Length);
        Assert.Equal("", new ByteReader(over).ReadString());
    }

    [Fact]
    public void Long_byte_arrays_and_strings_keep_the_low_16_bits_of_their_length()
    {
        // A byte array writes only the first n mod 65,536 bytes; a string writes all of its bytes.
        byte[] arr = Written(w => w.WriteByteArr(new byte[65536 + 3]));
        // 65,539 mod 65,536 is 3, hence the prefix 0003 and three zero bytes.
        Assert.Equal("0003000000", Convert.ToHexString(arr));
        byte[] str = Written(w => w.WriteString(new string('b', 65536 + 1)));
        // 65,537 wraps to 1, but every byte of the text still follows. A reader would take one
        // byte as the string and the other 65,536 as the next fields.
        Assert.Equal("0001", Convert.ToHexString(str, 0, 2));
        Assert.Equal(2 + 65537, str.Length);
        // 65,535 bytes is the longest array whose length still fits the unsigned prefix.
        var full = new byte[ushort.MaxValue];
        Random.Shared.NextBytes(full);
        Assert.Equal(full, new ByteReader(Written(w => w.WriteByteArr(full))).ReadByteArr());
    }

    [Fact]
    public void Invalid_utf8_reads_as_replacement_characters()
    {
        // FF never occurs in UTF-8, and C3 starts a two-byte sequence that 42 cannot finish. Each
        // becomes one U+FFFD, and 42 is still read as B.
        var r = new ByteReader(Hex("0004 41 FF C3 42"));
        Assert.Equal("A\uFFFD\uFFFDB", r.ReadString());
        Assert.True(r.isReadEnd);
    }

    /// <summary>
    /// ToArray both hands out the message and starts the next one. The memory stays with the
    /// writer, so the returned length has to follow what was written since the last call, not the
    /// capacity.
    /// </summary>
    [Fact]
    public void ToArray_rewinds_without_shrinking_and_a_shorter_message_returns_only_its_own_bytes()
    {
        using var w = new ByteWriter();
        var longMessage = new byte[1000];
        Random.Shared.NextBytes(longMessage);
        w.Write(longMessage, 0, longMessage.Length);
        Assert.Equal(longMessage, w.ToArray());
        w.WriteInt(-2);
        // The writer has just held 1,000 bytes; none of the old ones may follow these four.
        Assert.Equal(Hex("FFFFFFFE"), w.ToArray());
        Assert.Empty(w.ToArray());
        // Message after message does not grow memory once the writer has its capacity.
        for (int i = 0; i < 100; i++) { w.Write(longMessage, 0, 500); w.ToArray(); }
        // Holds the figure of the latest pass, so the assertion judges the second. The first may
        // still allocate, for instance when the 1,008 bytes need more room than the 1,000 written
        // before.
        long during = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // Counts this thread only, so tests running in parallel do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Write(longMessage, 0, 1000);
            w.WriteString("中文");
            // Taken before ToArray, whose result is a new array and would count as an allocation.
            during = GC.GetAllocatedBytesForCurrentThread() - before;
            w.ToArray();
        }
        Assert.Equal(0, during);
    }

    [Fact]
    public void A_writer_reused_for_message_after_message_gives_each_its_own_bytes()
    {
        using var w = new ByteWriter();
        for (int i = 0; i < 50; i++)
        {
            w.WriteUShort((ushort)i);
            w.WriteString(new string('x', 50 - i));
            byte[] m = w.ToArray();
            // Two bytes for the number, two for the prefix, then the text. The messages shrink
            // from 54 bytes to 5, so leftovers of a longer predecessor would show in the length.
            Assert.Equal(4 + 50 - i, m.Length);
            var r = new ByteReader(m);
            Assert.Equal(i, r.ReadUShort());
            Assert.Equal(new string('x', 50 - i), r.ReadString());
            Assert.True(r.isReadEnd);
        }
    }

    [Fact]
    public void Write_appends_a_slice_and_refuses_one_outside_the_array()
    {
        byte[] src = Hex("0102030405");
        // Start 1 and count 3 pick the second to fourth bytes, and no length is put in front.
        Assert.Equal(Hex("0203 04"), Written(w => w.Write(src, 1, 3)));
        using var w = new ByteWriter();
        // Start and count are each within the array, but 3 + 3 goes beyond its five bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Write(src, 3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Write(src, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Write(src, 0, -1));
        // A refused write leaves nothing behind, not even the part that would have fitted.
        Assert.Empty(w.ToArray());
    }

    /// <summary>
    /// ToArray is refused as well, so a message has to be taken before the writer is disposed.
    /// </summary>
    [Fact]
    public void A_disposed_writer_refuses_writes()
    {
        var w = new ByteWriter();
        w.WriteInt(1);
        w.Dispose();
        Assert.Throws<ObjectDisposedException>(() => w.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => w.ToArray());
    }

    [Fact]
    public void ReSet_reuses_one_reader_for_another_array_from_index_0()
    {
        var r = new ByteReader(Hex("0001"));
        Assert.Equal(1, r.ReadShort());
        r.ReSet(Hex("FF"));
        Assert.Equal(0u, r.intReadIndex);
        // The same byte FF is -1 here and 255 when read again below as unsigned.
        Assert.Equal(-1, r.ReadSByte());
        r.intReadIndex = 0; // scripts re-read by setting the cursor
        Assert.Equal(255, r.ReadByte());
        r.Close();
        // A null array is refused by ReSet itself, not later at the first read.
        Assert.Throws<ArgumentNullException>(() => r.ReSet(null!));
    }

    // ---- Reads past the end ----

    public static TheoryData<string, string, uint> PastTheEnd => new()
    {
        // read, buffer, where the cursor is left
        { "Byte", "", 0 }, { "SByte", "", 0 },
        { "Short", "01", 0 }, { "UShort", "01", 0 },
        { "Int", "010203", 0 }, { "UInt", "010203", 0 },
        { "Long", "01020304050607", 0 }, { "ULong", "01020304050607", 0 },
        { "String", "0005 4142", 2 },        // the prefix is consumed first
        { "String", "00", 0 },
        { "ByteArr", "0005 4142", 4 },       // as a byte-by-byte copy would: at the end
        { "ByteArr", "FFFF", 2 },            // the largest count over an empty rest allocates nothing
    };

    /// <summary>
    /// A failed fixed-size read leaves the cursor where it was. A failed string read has already
    /// used its prefix, and a failed array read has gone to the end, so code that catches the
    /// exception must set the cursor before it tries again.
    /// </summary>
    [Theory, MemberData(nameof(PastTheEnd))]
    public void A_read_past_the_end_fails_out_of_range(string kind, string hex, uint indexAfter)
    {
        var r = new ByteReader(Hex(hex));
        // A kind without an arm of its own runs ReadByteArr, so a new table row needs its arm
        // here.
        Action read = kind switch
        {
            "Byte" => () => r.ReadByte(), "SByte" => () => r.ReadSByte(),
            "Short" => () => r.ReadShort(), "UShort" => () => r.ReadUShort(),
            "Int" => () => r.ReadInt(), "UInt" => () => r.ReadUInt(),
            "Long" => () => r.ReadLong(), "ULong" => () => r.ReadULong(),
            "String" => () => r.ReadString(), _ => () => r.ReadByteArr(),
        };
        Assert.Throws<IndexOutOfRangeException>(read);
        Assert.Equal(indexAfter, r.intReadIndex);
    }

    /// <summary>
    /// The one read that does not throw at the end. Its false can mean a zero byte or no byte at
    /// all; isReadEnd, asked beforehand, tells which.
    /// </summary>
    [Fact]
    public void ReadBoolean_at_or_past_the_end_gives_false_without_moving()
    {
        var r = new ByteReader(Hex("01"));
        Assert.True(r.ReadBoolean());
        Assert.False(r.ReadBoolean());
        Assert.Equal(1u, r.intReadIndex);
        // The cursor may be set beyond the array and is not pulled back.
        r.intReadIndex = 10;
        Assert.False(r.ReadBoolean());
        Assert.Equal(10u, r.intReadIndex);
    }

    /// <summary>
    /// Adding a field's size to such an index in 32 bits would wrap: uint.MaxValue - 1 plus 8 gives
    /// 6, which looks valid for 16 bytes. 0x80000000 would turn negative as an int.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue)]
    [InlineData(uint.MaxValue - 1)]
    [InlineData(0x80000000u)]
    public void A_cursor_set_near_the_top_of_its_range_fails_instead_of_wrapping(uint index)
    {
        var r = new ByteReader(new byte[16]) { intReadIndex = index };
        Assert.True(r.isReadEnd);
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadByte());
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadLong());
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadByteArr());
        // The static helper takes an index of its own and has to make the same check.
        Assert.Throws<IndexOutOfRangeException>(() => ByteArrayHelper.toShort(new byte[16], index));
    }

    [Fact]
    public void Fixed_reads_allocate_nothing()
    {
        // Writes 64 bytes of FF, more than the 31 that one pass reads.
        var r = new ByteReader(Written(w => { for (int i = 0; i < 8; i++) w.WriteULong(ulong.MaxValue); }));
        for (int pass = 0; pass < 2; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.intReadIndex = 0;
            // The results are summed and checked so that the reads count as used and cannot be
            // dropped as dead code.
            long sum = r.ReadBoolean() ? 1 : 0;
            sum += r.ReadByte() + r.ReadSByte() + r.ReadShort() + r.ReadUShort() + r.ReadInt() + r.ReadUInt();
            sum += r.ReadLong() + (long)r.ReadULong();
            // Only the second pass is judged, since first-time work such as compiling the methods
            // may allocate.
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.NotEqual(0, sum);
        }
    }

    // ---- ByteArrayHelper ----

    [Fact]
    public void Helper_converters_read_at_an_index_and_check_the_whole_field()
    {
        // Eleven bytes: 00, FF and FE at 0 to 2, four zeros at 3 to 6, and 80000000 at 7 to 10.
        // The reads below overlap on purpose.
        byte[] b = Hex("00 FF FE 00000000 80000000");
        Assert.True(ByteArrayHelper.toBool(b, 1));
        Assert.False(ByteArrayHelper.toBool(b, 0));
        Assert.Equal(0xFF, ByteArrayHelper.toByte(b, 1));
        Assert.Equal(-2, ByteArrayHelper.toSByte(b, 2));
        Assert.Equal(-2, ByteArrayHelper.toShort(b, 1));
        Assert.Equal(0xFFFE, ByteArrayHelper.toUShort(b, 1));
        // Takes FF FE 00 00 from index 1, which is -131,072.
        Assert.Equal(-0x20000, ByteArrayHelper.toInt(b, 1));
        Assert.Equal(1L << 31, ByteArrayHelper.toLong(b, 3));
        Assert.Equal(1UL << 31, ByteArrayHelper.toULong(b, 3));
        Assert.Equal(0x80000000u, ByteArrayHelper.toUInt(b, 7));
        // Index 8 is inside the array, but four bytes from there would need index 11, one too
        // many.
        Assert.Throws<IndexOutOfRangeException>(() => ByteArrayHelper.toUInt(b, 8));
        Assert.Throws<IndexOutOfRangeException>(() => ByteArrayHelper.toBool(b, 11));
    }

    [Fact]
    public void Helper_writes_store_big_endian_at_the_start()
    {
        // One byte longer than the widest field, so that a write running over would change the
        // last byte.
        var b = new byte[9];
        // The argument's type selects the overload and so the width, which is why the casts
        // matter: -2 takes one, two or four bytes. Each write starts at index 0 again, over the
        // previous one.
        ByteArrayHelper.write(b, (byte)0xAB); Assert.Equal("AB", Convert.ToHexString(b, 0, 1));
        ByteArrayHelper.write(b, (sbyte)-2); Assert.Equal("FE", Convert.ToHexString(b, 0, 1));
        ByteArrayHelper.write(b, (short)-2); Assert.Equal("FFFE", Convert.ToHexString(b, 0, 2));
        ByteArrayHelper.write(b, (ushort)0x1234); Assert.Equal("1234", Convert.ToHexString(b, 0, 2));
        ByteArrayHelper.write(b, -2); Assert.Equal("FFFFFFFE", Convert.ToHexString(b, 0, 4));
        ByteArrayHelper.write(b, 0x80000001u); Assert.Equal("80000001", Convert.ToHexString(b, 0, 4));
        ByteArrayHelper.write(b, 1L); Assert.Equal("0000000000000001", Convert.ToHexString(b, 0, 8));
        Assert.Equal(0, b[8]);
        Assert.Throws<IndexOutOfRangeException>(() => ByteArrayHelper.write(new byte[3], 1));
    }

    /// <summary>
    /// Each byte is followed by a space, the last one too, so the text is three characters per
    /// byte.
    /// </summary>
    [Theory]
    [InlineData("0AFF", "0A FF ")]
    [InlineData("", "")]
    [InlineData("00", "00 ")]
    public void ByteToString_is_a_spaced_upper_case_hex_dump(string hex, string text) =>
        Assert.Equal(text, ByteArrayHelper.ByteToString(Hex(hex)));

    // ---- Randomised round trip ----

    [Fact]
    public void Random_field_sequences_read_back_as_written()
    {
        // The fixed seed gives the same messages on each run of a given runtime, so a failure can
        // be repeated.
        var rng = new Random(17);
        // One writer serves all the messages, so bytes left from an earlier one would also show up
        // here.
        using var w = new ByteWriter();
        for (int message = 0; message < 300; message++)
        {
            var fields = new List<(int Kind, object Value)>();
            // From 0 to 19 fields, so an empty message can occur as well.
            int count = rng.Next(0, 20);
            for (int f = 0; f < count; f++)
            {
                int kind = rng.Next(11);
                // The arms share no common type, so each value is boxed as its own type; the type
                // switch below and the final comparison depend on that. Upper bounds are
                // exclusive, so int.MaxValue and long.MaxValue cannot come up here; the tables
                // above cover them.
                object v = kind switch
                {
                    0 => rng.Next(2) == 1,
                    1 => (byte)rng.Next(256),
                    2 => (sbyte)rng.Next(-128, 128),
                    3 => (short)rng.Next(short.MinValue, short.MaxValue + 1),
                    4 => (ushort)rng.Next(ushort.MaxValue + 1),
                    5 => rng.Next(int.MinValue, int.MaxValue),
                    6 => (uint)rng.NextInt64(uint.MaxValue + 1L),
                    7 => rng.NextInt64(long.MinValue, long.MaxValue),
                    8 => (ulong)rng.NextInt64(long.MinValue, long.MaxValue),
                    9 => RandomText(rng),
                    _ => RandomBytes(rng),
                };
                fields.Add((kind, v));
                switch (v)
                {
                    case bool x: w.WriteBoolean(x); break;
                    case byte x: w.WriteByte(x); break;
                    case sbyte x: w.WriteSByte(x); break;
                    case short x: w.WriteShort(x); break;
                    case ushort x: w.WriteUShort(x); break;
                    case int x: w.WriteInt(x); break;
                    case uint x: w.WriteUInt(x); break;
                    case long x: w.WriteLong(x); break;
                    case ulong x: w.WriteULong(x); break;
                    case string x: w.WriteString(x); break;
                    case byte[] x: w.WriteByteArr(x); break;
                }
            }
            // Taking the array also rewinds the writer for the next message.
            var r = new ByteReader(w.ToArray());
            foreach (var (kind, expected) in fields)
            {
                // The numbers must match those of the switch that made the values. A mismatch
                // reads a different width and shifts the fields after it.
                object got = kind switch
                {
                    0 => r.ReadBoolean(), 1 => r.ReadByte(), 2 => r.ReadSByte(), 3 => r.ReadShort(),
                    4 => r.ReadUShort(), 5 => r.ReadInt(), 6 => r.ReadUInt(), 7 => r.ReadLong(),
                    8 => r.ReadULong(), 9 => r.ReadString(), _ => r.ReadByteArr(),
                };
                Assert.Equal(expected, got);
            }
            Assert.True(r.isReadEnd, $"message {message} left bytes unread");
        }
    }

    /// <summary>
    /// Mixes one- to four-byte UTF-8 characters and a zero character, which must not end the
    /// string. At most 39 picks of up to four bytes make 156 bytes, far below the string limit.
    /// </summary>
    private static string RandomText(Random rng)
    {
        const string pool = "aZ9 éß中文字符😀\u0000";
        var chars = new System.Text.StringBuilder();
        int n = rng.Next(0, 40);
        for (int i = 0; i < n; i++)
        {
            int at = rng.Next(pool.Length);
            // The emoji takes two chars in the pool. Half of it alone is not valid text and would
            // come back as U+FFFD, so picking the first half appends both and picking the second
            // appends nothing.
            if (char.IsHighSurrogate(pool[at])) chars.Append(pool, at, 2);
            else if (!char.IsLowSurrogate(pool[at])) chars.Append(pool[at]);
        }
        return chars.ToString();
    }

    private static byte[] RandomBytes(Random rng)
    {
        // Gives 0 to 63 bytes, so empty arrays are covered too.
        var b = new byte[rng.Next(0, 64)];
        rng.NextBytes(b);
        return b;
    }
}
