/*
 * Checks ZlibCompress in its byte, text, stream and file forms against the runtime's own
 * ZLibStream, so that a fault shared by its compressor and decompressor can't hide behind a round
 * trip. Test inputs come from SampleBytes, from RawZlib, or from Bomb, a small stream that
 * inflates to 50 MB and is shared by the output-limit tests. Failure is expected as null or false
 * instead of an exception, and a failed file call must leave the directory as it was. xUnit builds
 * a new instance for each test case, so each case works in its own temporary directory, which
 * Dispose removes. TrickleStream and CountingStream stand between a test and its data to control
 * or measure how the data is read.
 */
using System.IO.Compression;
using System.Text;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class CompressionTests : IDisposable
{
    private const int OneMegabyte = 1024 * 1024;
    /// <summary>
    /// 50 × 1,048,576 = 52,428,800 bytes. Keep it a whole multiple of OneMegabyte: Bomb divides the
    /// two as integers to get its number of writes, and a remainder would be dropped.
    /// </summary>
    private const int BombPlainBytes = 50 * OneMegabyte;

    /// <summary>
    /// The random last segment keeps test cases apart, so assertions that count the files in this
    /// directory see only what their own case wrote.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvan-zlib-tests", Guid.NewGuid().ToString("N"));

    public CompressionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // 50 MB of zeros deflated to about 50 KB, built once and without holding the 50 MB in memory.
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        // Disposing the ZLibStream writes the last block and the checksum, so the array may be
        // taken only after the using block has ended. The same order matters in RawZlib.
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[OneMegabyte];
            for (int i = 0; i < BombPlainBytes / OneMegabyte; i++) zlib.Write(zeros);
        }
        return packed.ToArray();
    });

    // Text with the repetition of real content (scripts, configs), so the compressor has something to find.
    private static byte[] SampleBytes(int length)
    {
        // The loop counts characters but the result is cut in bytes. Each of the two Chinese
        // characters takes three bytes in UTF-8, so there are at least as many bytes as characters
        // and the slice stays in range. The cut can split a character, which is harmless because
        // callers compare bytes. The text depends only on the length: the line for i = 2 has id
        // 15838 % 10007 = 5831. Length 0 gives an empty array.
        var text = new StringBuilder();
        for (int i = 0; text.Length < length; i++)
        {
            text.Append("local item_").Append(i).Append(" = { id = ").Append(i * 7919 % 10007).Append(", name = \"物品").Append(i % 97).Append("\" }\n");
        }
        return Encoding.UTF8.GetBytes(text.ToString())[..length];
    }

    /// <summary>
    /// Compresses with the runtime alone, giving the decompression tests input that ZlibCompress
    /// had no part in.
    /// </summary>
    private static byte[] RawZlib(byte[] plain)
    {
        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(plain);
        return packed.ToArray();
    }

    /// <summary>
    /// Inflates with the runtime alone, as an independent reader of what ZlibCompress writes. It is
    /// more lenient than ZlibCompress: a stream that is cut short gives the bytes recovered so far.
    /// </summary>
    private static byte[] RawInflate(byte[] packed)
    {
        using var zlib = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        var plain = new MemoryStream();
        zlib.CopyTo(plain);
        return plain.ToArray();
    }

    // ---- Format ----
    [Fact]
    public void CompressBytes_writes_a_zlib_stream_at_the_default_level_that_the_runtime_reads()
    {
        byte[] plain = SampleBytes(100_000);
        byte[] packed = ZlibCompress.CompressBytes(plain)!;

        // 0x78 0x9C: deflate, 32 KB window, default compression level (RFC 1950 header).
        Assert.Equal(new byte[] { 0x78, 0x9C }, packed[..2]);
        // Guards against output that is valid but merely stored: the repetitive sample must shrink
        // to under a third.
        Assert.True(packed.Length < plain.Length / 3);
        Assert.Equal(plain, RawInflate(packed));
    }

    [Fact]
    public void DecompressBytes_reads_what_the_runtime_writes()
    {
        byte[] plain = SampleBytes(100_000);
        Assert.Equal(plain, ZlibCompress.DecompressBytes(RawZlib(plain)));
    }

    /// <summary>
    /// Empty plain data is not a failure. The byte and file forms must both produce the same eight
    /// bytes, and inflating those must give an empty array, not null.
    /// </summary>
    [Fact]
    public void Empty_input_compresses_to_a_complete_zlib_stream()
    {
        // The runtime's compressor alone writes zero bytes here, which zlib readers reject.
        byte[] expected = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        Assert.Equal(expected, ZlibCompress.CompressBytes([]));

        string empty = Path.Combine(_dir, "empty");
        string packed = Path.Combine(_dir, "empty.z");
        File.WriteAllBytes(empty, []);
        Assert.True(ZlibCompress.CompressFile(empty, packed));
        Assert.Equal(expected, File.ReadAllBytes(packed));
        Assert.Equal([], ZlibCompress.DecompressBytes(expected)!);
    }

    /// <summary>
    /// Inputs that must be refused, each with a label for the test's name. They range from no zlib
    /// framing at all, through the same deflate data in another wrapper, to a stream that is right
    /// except for its checksum.
    /// </summary>
    public static TheoryData<string, byte[]> NotZlib()
    {
        byte[] text = Encoding.UTF8.GetBytes("plain text, never compressed");
        var gzip = new MemoryStream();
        using (var g = new GZipStream(gzip, CompressionLevel.Optimal, leaveOpen: true)) g.Write(text);
        var deflate = new MemoryStream();
        using (var d = new DeflateStream(deflate, CompressionLevel.Optimal, leaveOpen: true)) d.Write(text);
        byte[] badChecksum = RawZlib(text);
        // XOR with 0xFF changes the last byte whatever it was. The compressed data stays intact,
        // so only a check of the Adler-32 can notice the damage.
        badChecksum[^1] ^= 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "text", text },
            { "gzip", gzip.ToArray() },
            { "raw deflate", deflate.ToArray() },
            { "bad Adler-32", badChecksum },
            { "header only", [0x78, 0x9C] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(NotZlib))]
    public void Every_inflating_form_reports_input_that_is_not_zlib_as_failure(string kind, byte[] data)
    {
        // The label serves only to tell the cases apart in the test results; the discard marks it
        // as used.
        _ = kind;
        Assert.Null(ZlibCompress.DecompressBytes(data));
        Assert.Null(ZlibCompress.DecompressStream(new MemoryStream(data)));
        Assert.Null(ZlibCompress.DecompressString(Convert.ToBase64String(data)));

        string input = Path.Combine(_dir, "in.z");
        string output = Path.Combine(_dir, "out.bin");
        File.WriteAllBytes(input, data);
        Assert.False(ZlibCompress.DecompressFile(input, output));
        // The output did not exist before the call, so this shows that a refused input does not
        // leave an empty or partial target behind.
        Assert.False(File.Exists(output));
    }

    // Scripts pass nil: every form gives its failure result, none throws.
    [Fact]
    public void Null_arguments_give_the_failure_result()
    {
        string file = Path.Combine(_dir, "f");
        // The file serves as source in some calls and as target in others. Its three bytes are
        // compared at the end, so a call that truncates the target before checking its source
        // would be caught.
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Null(ZlibCompress.CompressBytes(null));
        Assert.Null(ZlibCompress.DecompressBytes(null));
        Assert.Null(ZlibCompress.DecompressBytes(null, 100));
        Assert.Null(ZlibCompress.CompressStream(null));
        Assert.Null(ZlibCompress.DecompressStream(null));
        Assert.Null(ZlibCompress.CompressString(null));
        Assert.Null(ZlibCompress.DecompressString(null));
        Assert.False(ZlibCompress.CompressFile(null, file));
        Assert.False(ZlibCompress.CompressFile(file, null));
        Assert.False(ZlibCompress.DecompressFile(null, file));
        Assert.False(ZlibCompress.DecompressFile(file, null));
        // CopyStream has no result to check. Returning without an exception and leaving the output
        // empty is its failure behaviour.
        var output = new MemoryStream();
        ZlibCompress.CopyStream(null, output);
        ZlibCompress.CopyStream(new MemoryStream([1]), null);
        Assert.Equal(0, output.Length);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
    }

    [Fact]
    public void DecompressString_returns_null_for_text_that_is_not_Base64()
    {
        Assert.Null(ZlibCompress.DecompressString("not base64 at all!"));
    }

    // Cuts inside the Adler-32 trailer (1 to 4 bytes), just before it, inside the data, and to half.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(50)]
    [InlineData(-2)]
    public void A_stream_cut_short_fails_in_every_inflating_form(int cut)
    {
        byte[] whole = ZlibCompress.CompressBytes(SampleBytes(125_000))!;
        // A positive cut removes that many bytes from the end; a negative one divides the length,
        // so -2 keeps the first half.
        byte[] data = whole[..(cut > 0 ? whole.Length - cut : whole.Length / -cut)];
        Assert.NotNull(RawInflate(data)); // the runtime alone returns partial data for these

        Assert.Null(ZlibCompress.DecompressBytes(data));
        Assert.Null(ZlibCompress.DecompressStream(new MemoryStream(data)));
        // Pieces of 7 bytes make the decompressor meet the early end after many short reads, where
        // a short read alone must not be taken for the end.
        Assert.Null(ZlibCompress.DecompressStream(new TrickleStream(data, 7)));
        Assert.Null(ZlibCompress.DecompressString(Convert.ToBase64String(data)));
        string input = Path.Combine(_dir, "cut.z");
        string output = Path.Combine(_dir, "cut.bin");
        File.WriteAllBytes(input, data);
        Assert.False(ZlibCompress.DecompressFile(input, output));
        Assert.False(File.Exists(output));
    }

    // A whole stream arriving in small pieces, or followed by other bytes, still inflates.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(20_000, 1)]
    [InlineData(20_000, 7)]
    [InlineData(125_000, 4096)]
    [InlineData(125_000, 1 << 20)]
    public void A_whole_stream_inflates_however_it_is_read(int length, int piece)
    {
        byte[] plain = SampleBytes(length);
        byte[] packed = ZlibCompress.CompressBytes(plain)!;
        // With piece 1 even the two header bytes arrive in separate reads; with 1 << 20 the piece
        // size no longer limits a read.
        using var inflated = ZlibCompress.DecompressStream(new TrickleStream(packed, piece));
        Assert.Equal(plain, inflated!.ToArray());
        // The nine extra bytes are not zlib data. They must be neither inflated as a second stream
        // nor treated as damage to the first.
        using var followed = ZlibCompress.DecompressStream(new TrickleStream([.. packed, 1, 2, 3, 4, 5, 6, 7, 8, 9], piece));
        Assert.Equal(plain, followed!.ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(5000)]
    public void Trailing_zeros_after_the_stream_are_ignored(int zeros)
    {
        byte[] plain = SampleBytes(20_000);
        byte[] padded = [.. ZlibCompress.CompressBytes(plain)!, .. new byte[zeros]];
        Assert.Equal(plain, ZlibCompress.DecompressBytes(padded));
    }

    // ---- Output limit ----
    [Theory]
    [InlineData(10_000, true)]
    [InlineData(9_999, false)]
    [InlineData(0, false)]
    public void The_output_limit_admits_exactly_its_size(long limit, bool accepted)
    {
        // The sample inflates to exactly 10,000 bytes, so a limit of 10,000 passes and 9,999
        // fails. The last row shows that 0 is a real limit and does not mean unlimited.
        byte[] packed = ZlibCompress.CompressBytes(SampleBytes(10_000))!;
        Assert.Equal(accepted, ZlibCompress.DecompressBytes(packed, limit) is not null);
        Assert.Equal(accepted, ZlibCompress.DecompressStream(new MemoryStream(packed), limit) is not null);
        Assert.Equal(accepted, ZlibCompress.DecompressString(Convert.ToBase64String(packed), limit) is not null);
    }

    /// <summary>
    /// No output fits within a limit of zero, so the result is an empty string, which callers can
    /// tell from the null of a failure.
    /// </summary>
    [Fact]
    public void An_empty_text_passes_a_zero_limit()
    {
        Assert.Equal("", ZlibCompress.DecompressString(ZlibCompress.CompressString("")!, maxOutputBytes: 0));
    }

    [Fact]
    public void A_bomb_is_refused_without_inflating_it_whole()
    {
        // Reading Value here builds the bomb, if no earlier test did, before the measurement
        // starts; otherwise its allocations would be counted below.
        byte[] bomb = Bomb.Value;
        Assert.True(bomb.Length < 100_000);

        // This counter covers the current thread and only grows, so memory already collected still
        // counts. Inflating everything into short-lived buffers would therefore show up too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ZlibCompress.DecompressBytes(bomb, OneMegabyte));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The growing output buffer may reach a few times the limit, never the 50 MB.
        Assert.True(allocated < 8L * OneMegabyte, $"allocated {allocated} bytes");
    }

    [Fact]
    public void A_bomb_stream_is_left_mostly_unread()
    {
        byte[] bomb = Bomb.Value;
        var source = new CountingStream(new MemoryStream(bomb));

        Assert.Null(ZlibCompress.DecompressStream(source, OneMegabyte));

        // 1 MB of output needs about 1 KB of this input, plus the inflater's read-ahead.
        Assert.True(source.BytesRead < bomb.Length / 2, $"read {source.BytesRead} of {bomb.Length} bytes");
    }

    [Fact]
    public void A_bomb_file_is_refused_and_leaves_no_output()
    {
        string input = Path.Combine(_dir, "bomb.z");
        string output = Path.Combine(_dir, "bomb.bin");
        File.WriteAllBytes(input, Bomb.Value);

        Assert.False(ZlibCompress.DecompressFile(input, output, OneMegabyte));

        // Listing the whole directory also catches a temporary file left under another name.
        Assert.Equal(new[] { input }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void Without_a_limit_a_large_output_inflates_whole()
    {
        byte[]? plain = ZlibCompress.DecompressBytes(Bomb.Value);
        Assert.NotNull(plain);
        Assert.Equal(BombPlainBytes, plain.Length);
        // The bomb holds only zeros, so together with the length this checks the complete content.
        Assert.DoesNotContain(plain, b => b != 0);
    }

    // ---- Texts ----
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("资源更新完成，正在进入游戏……")]
    [InlineData("mixed ASCII, 中文 and emoji 🎮 on one line\r\nand a second line\0with a NUL")]
    public void CompressString_and_DecompressString_round_trip(string text)
    {
        string packed = ZlibCompress.CompressString(text)!;

        Assert.Equal(text, ZlibCompress.DecompressString(packed));
        // The Base64 carries a plain zlib stream of the UTF-8 bytes, so other clients can read it.
        Assert.Equal(Encoding.UTF8.GetBytes(text), RawInflate(Convert.FromBase64String(packed)));
    }

    // ---- Streams ----
    [Fact]
    public void CompressStream_takes_the_rest_of_the_stream_and_returns_it_rewound()
    {
        byte[] plain = SampleBytes(30_000);
        // Starting at 1000 shows that compression begins at the current position: 29,000 of the
        // 30,000 bytes are expected back. The returned stream stands at 0 and can go straight into
        // DecompressStream.
        var source = new MemoryStream(plain) { Position = 1000 };

        using var packed = ZlibCompress.CompressStream(source)!;
        Assert.Equal(0, packed.Position);
        using var unpacked = ZlibCompress.DecompressStream(packed)!;
        Assert.Equal(0, unpacked.Position);

        Assert.Equal(plain[1000..], unpacked.ToArray());
    }

    [Fact]
    public void CopyStream_copies_everything_and_flushes()
    {
        byte[] data = SampleBytes(10_001);
        var target = new MemoryStream();
        // 10,001 bytes fit in the 64 KB buffer, so nothing reaches the target unless CopyStream
        // flushes. The assertion must stay inside the using block, because disposing the buffer
        // would flush it as well.
        using (var buffered = new BufferedStream(target, 64 * 1024))
        {
            ZlibCompress.CopyStream(new MemoryStream(data), buffered);
            // Still inside the buffered writer: only a flush makes the bytes reach the target.
            Assert.Equal(data, target.ToArray());
        }
    }

    // ---- Files ----
    [Fact]
    public void Files_round_trip_and_replace_a_longer_old_target_whole()
    {
        byte[] plain = SampleBytes(300_000);
        string source = Path.Combine(_dir, "a.lua");
        string packed = Path.Combine(_dir, "a.z");
        string restored = Path.Combine(_dir, "a.out");
        File.WriteAllBytes(source, plain);
        // Both targets start out longer than what will be written. Overwriting without truncating
        // would leave old bytes at the end, and the comparisons below would fail.
        File.WriteAllBytes(packed, new byte[1_000_000]);
        File.WriteAllBytes(restored, new byte[1_000_000]);

        Assert.True(ZlibCompress.CompressFile(source, packed));
        Assert.True(ZlibCompress.DecompressFile(packed, restored));

        Assert.Equal(plain, RawInflate(File.ReadAllBytes(packed)));
        Assert.Equal(plain, File.ReadAllBytes(restored));
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_failed_DecompressFile_keeps_the_old_target_and_leaves_no_temporary_file()
    {
        string packed = Path.Combine(_dir, "cut.z");
        string target = Path.Combine(_dir, "cut.bin");
        byte[] corrupt = ZlibCompress.CompressBytes(SampleBytes(200_000))!;
        // The damage lies halfway in, so the header and the first part are valid and the failure
        // comes only after inflating has begun.
        corrupt[corrupt.Length / 2] ^= 0x55;
        File.WriteAllBytes(packed, corrupt);
        File.WriteAllText(target, "old content");

        Assert.False(ZlibCompress.DecompressFile(packed, target));

        Assert.Equal("old content", File.ReadAllText(target));
        // Only the packed input and the old target may remain.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void File_forms_report_a_missing_input_as_false()
    {
        string missing = Path.Combine(_dir, "missing");
        string output = Path.Combine(_dir, "out");
        Assert.False(ZlibCompress.CompressFile(missing, output));
        Assert.False(ZlibCompress.DecompressFile(missing, output));
        Assert.Empty(Directory.GetFiles(_dir));
    }

    // A forward-only source that hands out at most `piece` bytes per read, like a network body.
    private sealed class TrickleStream(byte[] data, int piece) : Stream
    {
        /// <summary>
        /// Index of the next byte to hand out; it runs from 0 to data.Length and never goes back.
        /// </summary>
        private int _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smallest of the caller's room, the piece size and what is left. Ten bytes with
            // piece 7 give 7, then 3, then 0, which tells the reader that the stream has ended. A
            // piece of 0 would signal the end at once.
            int n = Math.Min(Math.Min(count, piece), data.Length - _at);
            Array.Copy(data, _at, buffer, offset, n);
            _at += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Passes reads through and adds up what they return. Span reads and CopyTo of the base Stream
    /// end up in this Read as well, so they are counted too.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long BytesRead { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            int read = inner.Read(buffer, offset, count);
            // Adds the bytes delivered, not the bytes requested, so a large read buffer does not
            // inflate the count.
            BytesRead += read;
            return read;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
