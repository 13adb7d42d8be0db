namespace Orvan.Dev;

/// <summary>
/// A slow link for the development server: every response body shares one rate in kilobits per second (1 kbps =
/// 125 bytes a second), so a client sees a CDN slow enough to watch its progress. Bodies go out in slices of about
/// 50 ms of the rate, each waiting until the link is free; an idle link keeps no credit, so a burst after a pause is
/// one slice. 0 (the default) is no limit. The rate can change while requests run; the next slice follows it.
/// </summary>
public sealed class BandwidthLimit
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    // When the link is free again, in the provider's timestamp ticks; guarded by _gate.
    private long _freeAt;
    private volatile int _kbps;

    /// <summary>Creates an unlimited link on <paramref name="time"/> (the system clock when null).</summary>
    public BandwidthLimit(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Gets or sets the rate in kilobits per second; 0 is no limit.</summary>
    public int Kbps
    {
        get => _kbps;
        set => _kbps = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The rate cannot be negative.");
    }

    /// <summary>Gets the rate in bytes per second; 0 is no limit.</summary>
    public long BytesPerSecond => _kbps * 125L;

    /// <summary>Gets the largest slice a body is cut into at the current rate (about 50 ms of it, at least 1 byte).</summary>
    public int SliceBytes => (int)Math.Clamp(BytesPerSecond / 20, 1, 64 * 1024);

    /// <summary>
    /// Books <paramref name="bytes"/> on the link and returns how long their sender waits before sending them: until
    /// the slices booked before have had their time. Zero without a limit.
    /// </summary>
    public TimeSpan Reserve(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        long rate = BytesPerSecond;
        if (rate == 0 || bytes == 0) return TimeSpan.Zero;
        long frequency = _time.TimestampFrequency;
        lock (_gate)
        {
            long now = _time.GetTimestamp();
            long start = Math.Max(now, _freeAt);
            _freeAt = start + bytes * frequency / rate;
            return TimeSpan.FromSeconds((start - now) / (double)frequency);
        }
    }

    /// <summary>Wraps a response body so its writes keep to this link's rate.</summary>
    internal Stream Wrap(Stream body) => new ThrottledBody(body, this);

    // Writes in slices, each after its turn on the link; without a limit it passes writes straight through.
    private sealed class ThrottledBody(Stream inner, BandwidthLimit link) : Stream
    {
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
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (buffer.Length > 0)
            {
                if (link.BytesPerSecond == 0)
                {
                    await inner.WriteAsync(buffer, cancellationToken);
                    return;
                }
                int n = Math.Min(buffer.Length, link.SliceBytes);
                var wait = link.Reserve(n);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, cancellationToken);
                await inner.WriteAsync(buffer[..n], cancellationToken);
                // Out now, not when the server's buffer fills: the client is to see the bytes trickle in.
                await inner.FlushAsync(cancellationToken);
                buffer = buffer[n..];
            }
        }
    }
}
