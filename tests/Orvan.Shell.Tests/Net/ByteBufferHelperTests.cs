/*
 * Encodes small public-field classes through ByteBufferHelper, compares the bytes with
 * hand-written ones, and decodes them again. The constructor registers this test assembly because
 * BufferToObj is given a class's full name and has to find the type from it. Sample pins the exact
 * layout and Bag adds nesting; both depend on the order in which their fields are declared.
 */
using Orvan.Core;

namespace Orvan.Shell.Tests;

/// <summary>The field-list codec: declaration order, arrays with a 16-bit count, nested records, short readers.</summary>
public sealed class ByteBufferHelperTests : ShellTestState
{
    public sealed class Sample
    {
        public int a;
        public string b = "";
        public short[]? c;
    }

    public sealed class Item
    {
        public byte kind;
        public string name = "";
    }

    public sealed class Bag
    {
        public ulong owner;
        public Item[]? items;
        public bool open;
        public Item? first;
        /// <summary>
        /// Starts at -1 so that a field the reader never reached can be told from one decoded as 0.
        /// </summary>
        public int tail = -1;
    }

    public ByteBufferHelperTests() => ByteBufferHelper.RegisterAssembly(typeof(ByteBufferHelperTests).Assembly);

    private static byte[] Write(object record)
    {
        using var w = new ByteWriter();
        ByteBufferHelper.ObjToBuffer(w, record);
        return w.ToArray();
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_with_a_null_array_as_two_zero_bytes()
    {
        // The bytes are the int 5, a string length of 2, the two letters of "ab", and a count of 0
        // for the null array.
        Assert.Equal([0, 0, 0, 5, 0, 2, 0x61, 0x62, 0, 0], Write(new Sample { a = 5, b = "ab" }));
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 2, 0xFF, 0xFE, 0, 3], Write(new Sample { a = 1, b = "", c = [-2, 3] }));
    }

    [Fact]
    public void Nested_records_and_record_arrays_round_trip()
    {
        var bag = new Bag { owner = ulong.MaxValue, items = [new Item { kind = 1, name = "sword" }, new Item { kind = 2, name = "剣" }], open = true, first = new Item { kind = 9, name = "x" }, tail = 42 };
        var back = Assert.IsType<Bag>(ByteBufferHelper.BufferToObj(new ByteReader(Write(bag)), typeof(Bag).FullName!));
        Assert.Equal(ulong.MaxValue, back.owner);
        Assert.Equal(["sword", "剣"], back.items!.Select(i => i.name));
        Assert.True(back.open);
        Assert.Equal(9, back.first!.kind);
        Assert.Equal(42, back.tail);
    }

    [Fact]
    public void A_reader_shorter_than_the_record_leaves_the_rest_at_their_constructor_values()
    {
        // Eight bytes fill owner and nothing more, so decoding stops before items, and tail keeps
        // its initial -1 without an exception.
        var back = Assert.IsType<Bag>(ByteBufferHelper.BufferToObj(new ByteReader([0, 0, 0, 0, 0, 0, 0, 7]), typeof(Bag).FullName!));
        Assert.Equal(7UL, back.owner);
        Assert.Null(back.items);
        Assert.Equal(-1, back.tail);
    }

    /// <summary>
    /// A consumed count of 0 also stands for a null result: the test expects a value exactly when
    /// bytes were read.
    /// </summary>
    public static TheoryData<string?, int> UnknownKinds() => new() { { null, 0 }, { "Decimal", 0 }, { "Int32", 4 } };

    [Theory]
    [MemberData(nameof(UnknownKinds))]
    public void BytesToValue_reads_only_kinds_in_the_table(string? kind, int consumed)
    {
        var r = new ByteReader([0, 0, 0, 9]);
        object? v = ByteBufferHelper.BytesToValue(r, kind, "f");
        Assert.Equal((uint)consumed, r.intReadIndex);
        Assert.Equal(consumed == 0, v is null);
    }

    [Fact]
    public void An_unknown_class_name_logs_and_gives_null()
    {
        Assert.Null(ByteBufferHelper.BufferToObj(new ByteReader([1]), "No.Such.Record"));
        Assert.Contains(Logs(), l => l.Message == Masked("@net协议类缺少====No.Such.Record"));
    }
}
