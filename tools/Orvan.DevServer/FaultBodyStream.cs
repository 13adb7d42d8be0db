using Microsoft.AspNetCore.Http;

namespace Orvan.Dev;

/// <summary>
/// Wraps a response body: frees the request's concurrency slot just before the last announced byte goes out, and
/// applies a body fault (truncate with the connection closed, flip one byte).
/// </summary>
internal sealed class FaultBodyStream(HttpContext context, Stream inner, Fault? fault, Action releaseSlot) : Stream
{
    // Body bytes written so far (before truncation).
    private long _position;

    /// <summary>Gets whether the body was cut and the connection closed.</summary>
    public bool Truncated { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) =>
        Truncated ? Task.CompletedTask : inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // After a cut the rest of the body is dropped quietly so the serving middleware finishes normally.
        if (Truncated || buffer.Length == 0) return;
        long start = _position;
        _position += buffer.Length;

        if (fault?.FlipByteAtOffset is long flip && flip >= start && flip < _position)
        {
            byte[] copy = buffer.ToArray();
            copy[flip - start] ^= 0xFF;
            buffer = copy;
        }

        if (fault?.TruncateAfterBytes is long cut && _position > cut)
        {
            int keep = (int)Math.Max(0, cut - start);
            if (keep > 0) await inner.WriteAsync(buffer[..keep], cancellationToken);
            Truncated = true;
            // No Abort: that drops bytes still queued for the socket. Kestrel closes a connection whose answer
            // ends short of its Content-Length only after sending what was flushed, which is the cut we want.
            if (!context.Response.HasStarted) context.Response.Headers.Connection = "close";
            await inner.FlushAsync(cancellationToken);
            return;
        }

        // Free the slot before the final bytes can reach the client, so a client that starts its next request
        // on receipt never finds this one still counted.
        if (context.Response.ContentLength is long length && _position >= length) releaseSlot();
        await inner.WriteAsync(buffer, cancellationToken);
    }
}
