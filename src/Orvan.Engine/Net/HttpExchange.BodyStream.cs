// The body of a response: bounded reads, and a release that waits for a read in flight.

using System.Buffers;

namespace Orvan.Engine;

public sealed partial class HttpExchange
{
    /// <summary>
    /// The body of a response: each read bounded in time and cancelled by the exchange's abort. It owns the response
    /// and, when disposed during a read on another thread, lets go of it only after that read returns (the HTTP
    /// stack's streams do not take a dispose in the middle of a read).
    /// </summary>
    private sealed class BodyStream : Stream
    {
        private readonly Stream _inner;
        private readonly HttpResponseMessage _response;
        private readonly int _timeoutMs;
        // Linked to the exchange's abort; also cancelled by Dispose so a read in flight ends.
        private readonly CancellationTokenSource _cancel;
        private readonly object _gate = new();
        // The per-read time limit kept between reads; taken by a read, put back after it.
        private CancellationTokenSource? _idleLimit;
        // Reads in flight, and whether Dispose is waiting for them to end.
        private int _reading;
        private bool _closing;
        private bool _released;

        public BodyStream(Stream inner, HttpResponseMessage response, CancellationToken abort, int timeoutMs)
        {
            _inner = inner;
            _response = response;
            _timeoutMs = timeoutMs;
            _cancel = CancellationTokenSource.CreateLinkedTokenSource(abort);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            return ReadAsync(buffer.AsMemory(offset, count), CancellationToken.None).AsTask().GetAwaiter().GetResult();
        }

        public override int Read(Span<byte> buffer)
        {
            byte[] rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
            try
            {
                int n = Read(rented, 0, buffer.Length);
                rented.AsSpan(0, n).CopyTo(buffer);
                return n;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            ValidateBufferArguments(buffer, offset, count);
            return ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (_gate)
            {
                if (_closing) throw new IOException("the request was aborted");
                _reading++;
            }
            CancellationTokenSource? limit = null;
            try
            {
                limit = LimitFor(cancellationToken);
                if (_timeoutMs != Timeout.Infinite) limit.CancelAfter(_timeoutMs);
                try
                {
                    return await _inner.ReadAsync(buffer, limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
                {
                    throw;
                }
                catch (OperationCanceledException e) when (_cancel.IsCancellationRequested)
                {
                    throw new IOException("the request was aborted", e);
                }
                catch (OperationCanceledException e)
                {
                    throw new IOException($"timed out after {_timeoutMs} ms waiting for the body", e);
                }
            }
            finally
            {
                if (limit is not null) EndLimit(limit, reusable: !cancellationToken.CanBeCanceled);
                bool release;
                lock (_gate)
                {
                    _reading--;
                    release = _closing && _reading == 0 && !_released;
                    if (release) _released = true;
                }
                if (release) Release();
            }
        }

        // The time limit of one read. Reads come one at a time, so without a caller's token one source serves them
        // all (reset after each), instead of a linked source and a timer made for every read.
        private CancellationTokenSource LimitFor(CancellationToken caller)
        {
            if (caller.CanBeCanceled) return CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, caller);
            return Interlocked.Exchange(ref _idleLimit, null) ?? CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        }

        private void EndLimit(CancellationTokenSource limit, bool reusable)
        {
            // A source that fired, or one linked to a caller's token, is not reused.
            if (reusable && limit.TryReset() && Interlocked.CompareExchange(ref _idleLimit, limit, null) is null) return;
            limit.Dispose();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                bool release;
                lock (_gate)
                {
                    if (_closing) return;
                    _closing = true;
                    release = _reading == 0 && !_released;
                    if (release) _released = true;
                }
                try
                {
                    _cancel.Cancel();
                }
                catch (AggregateException)
                {
                    // Cancellation callbacks of the HTTP stack; the read they belong to fails on its own.
                }
                if (release) Release();
            }
            base.Dispose(disposing);
        }

        private void Release()
        {
            // _cancel is left to the collector: Dispose may still be cancelling it on another thread.
            _inner.Dispose();
            _response.Dispose();
        }
    }
}
