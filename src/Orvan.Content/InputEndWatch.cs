namespace Orvan.Resource;

/// <summary>
/// A read-only pass-through that remembers whether its source ran dry while being read. The runtime's
/// inflater stops asking for input once it has checked the zlib trailer, so a source that was read to its end
/// means the stream stopped short: cut inside the data, or before the whole Adler-32 trailer.
/// </summary>
internal sealed class InputEndWatch(Stream source) : Stream
{
    /// <summary>Gets whether a read of at least one byte returned nothing.</summary>
    public bool RanDry { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Note(source.Read(buffer, offset, count), count);

    public override int Read(Span<byte> buffer) => Note(source.Read(buffer), buffer.Length);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Note(await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false), buffer.Length);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private int Note(int read, int asked)
    {
        if (read == 0 && asked > 0) RanDry = true;
        return read;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
