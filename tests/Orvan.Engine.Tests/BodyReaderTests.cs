/*
 * Checks BodyReader.ReadAllAsync, which collects a response body from a stream into one array. The
 * Read helper serves a byte array through a PieceStream, passes on the announced length and the
 * cap, with -1 for either when there is none, and blocks until the result or the exception is
 * there. Body makes a repeatable pattern, so content can be compared as well as size. The
 * allocation tests count bytes for the current thread, so they need the read to run on the calling
 * thread, which PieceStream allows by completing its reads synchronously.
 */
namespace Orvan.Engine.Tests;

/// <summary>Whole-body reads over in-memory streams that hand out their bytes in pieces, as a socket does.</summary>
public sealed class BodyReaderTests
{
    /// <summary>Serves <c>bytes</c> at most <c>piece</c> bytes per read, then the end.</summary>
    private sealed class PieceStream(byte[] bytes, int piece) : Stream
    {
        /// <summary>
        /// Index of the next byte to serve, from 0 to bytes.Length. It does not go back, so a
        /// stream is good for one read of the body.
        /// </summary>
        private int _at;

        public override bool CanRead => true;
        /// <summary>
        /// As with a socket, the stream cannot be asked for its length or rewound, so the reader
        /// knows just what the announced argument tells it.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Takes the smallest of the piece size, the room in the buffer and the bytes left.
            // With pieces of 7,000 and enough room, 65,536 bytes come as nine full pieces and one
            // of 2,536; after that n is 0, which means end of stream.
            int n = Math.Min(Math.Min(piece, buffer.Length), bytes.Length - _at);
            bytes.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));
    }

    /// <summary>
    /// The cast wraps at 256: i = 0, 1, 2 give 11, 40, 69, and i = 9 gives 272, stored as 16. As 29
    /// is odd, no value repeats within 256 bytes, so shifted or swapped pieces show up in a
    /// comparison.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 29 + 11)).ToArray();

    /// <summary>
    /// GetAwaiter().GetResult() rethrows the original exception, where Result would wrap it in an
    /// AggregateException and break the Assert.Throws calls. The default piece of 7,000 does not
    /// divide 65,536, so pieces do not line up with the chunk size.
    /// </summary>
    private static byte[] Read(byte[] served, long announced, long cap, int piece = 7_000) =>
        BodyReader.ReadAllAsync(new PieceStream(served, piece), announced, cap, null, CancellationToken.None).AsTask().GetAwaiter().GetResult();

    // Lengths around the pooled chunk size (64 KiB), announced or not, capped or not.
    [Theory]
    [InlineData(0, true, -1L)]
    [InlineData(0, false, -1L)]
    [InlineData(1, false, 1L)]
    [InlineData(65_536, true, 65_536L)]
    [InlineData(65_536, false, 65_536L)]
    [InlineData(65_537, false, -1L)]
    [InlineData(300_001, true, -1L)]
    [InlineData(300_001, false, 300_001L)]
    public void A_body_arrives_whole_at_its_exact_size(int length, bool announced, long cap)
    {
        byte[] body = Body(length);

        byte[] read = Read(body, announced ? length : -1, cap);

        Assert.Equal(body, read);
    }

    [Theory]
    [InlineData(true, "response too large (100001 bytes, the cap is 100000)")]
    [InlineData(false, "response too large (more than the cap of 100000 bytes)")]
    public void A_body_one_byte_over_its_cap_is_refused(bool announced, string message)
    {
        // With the length announced, the message can name the full 100,001 bytes; without it, the
        // reader knows just that the cap was passed. A body exactly as long as its cap is
        // accepted, as the rows of the test above show.
        byte[] body = Body(100_001);

        var e = Assert.Throws<BodyTooLargeException>(() => Read(body, announced ? body.Length : -1, 100_000));

        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(999, "the response ended after 999 of its 1000 bytes")]
    [InlineData(1001, "the response runs past its announced 1000 bytes")]
    public void A_body_that_does_not_match_its_announced_length_fails(int served, string message)
    {
        // One byte short shows as an early end of stream. One byte too many shows only if the
        // reader looks beyond the 1000th byte.
        var e = Assert.Throws<IOException>(() => Read(Body(served), 1000, -1));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_length_announced_beyond_the_presize_limit_is_not_allocated_before_the_bytes_come()
    {
        // Announces 1 GiB with no cap and sends 1,000 bytes: collected as they come, and the early end is an error.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<IOException>(() => Read(Body(1000), 1L << 30, -1));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("the response ended after 1000 of its 1073741824 bytes", e.Message);
        // 1 MiB leaves ample room for the 1,000 bytes, the collecting buffers and the exception,
        // yet is far below the announced 1 GiB.
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }

    // A read's pieces as a loopback socket gives them; the pooled chunks of an unannounced body are not counted.
    [Theory]
    [InlineData(100 * 1024, true)]
    [InlineData(100 * 1024, false)]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024, false)]
    public void A_body_allocates_about_its_own_size_once(int length, bool announced)
    {
        byte[] body = Body(length);
        Read(body, announced ? length : -1, -1); // warms the pool and the code

        // Counting starts after Body has made its array, so the source bytes are not part of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] read = Read(body, announced ? length : -1, -1, piece: 16 * 1024);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(length, read.Length);
        // For 100 KiB the range is 102,400 to 122,880 bytes: room for the result array and some
        // small objects, but not for a second copy of the body.
        Assert.InRange(allocated, length, length * 1.2);
    }
}
