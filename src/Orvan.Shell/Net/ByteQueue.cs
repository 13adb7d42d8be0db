namespace Orvan.Core;

/// <summary>
/// A first-in first-out queue of bytes in one contiguous buffer, so frames are cut from it with plain copies.
/// Not synchronised: the receive stream guards it with its own lock.
/// </summary>
internal sealed class ByteQueue
{
    private byte[] _buffer;
    private int _head;  // index of the first queued byte
    private int _count; // bytes queued

    public ByteQueue(int capacity) => _buffer = new byte[capacity];

    /// <summary>Gets the number of bytes queued.</summary>
    public int Count => _count;

    /// <summary>Appends <paramref name="bytes"/> at the end.</summary>
    public void Enqueue(ReadOnlySpan<byte> bytes)
    {
        int tail = _head + _count;
        if (tail + bytes.Length > _buffer.Length)
        {
            if (_count + bytes.Length <= _buffer.Length)
            {
                // Room enough once the consumed front is reclaimed.
                _buffer.AsSpan(_head, _count).CopyTo(_buffer);
            }
            else
            {
                var grown = new byte[Math.Max(_count + bytes.Length, _buffer.Length * 2)];
                _buffer.AsSpan(_head, _count).CopyTo(grown);
                _buffer = grown;
            }
            _head = 0;
            tail = _count;
        }
        bytes.CopyTo(_buffer.AsSpan(tail));
        _count += bytes.Length;
    }

    /// <summary>Moves the first <paramref name="destination"/>.Length bytes into <paramref name="destination"/>; the caller checked <see cref="Count"/>.</summary>
    public void Dequeue(Span<byte> destination)
    {
        _buffer.AsSpan(_head, destination.Length).CopyTo(destination);
        _head += destination.Length;
        _count -= destination.Length;
        if (_count == 0) _head = 0;
    }

    /// <summary>Gets the first <paramref name="length"/> bytes in place, valid until the queue changes; the caller checked <see cref="Count"/>.</summary>
    public ReadOnlySpan<byte> Front(int length) => _buffer.AsSpan(_head, length);

    /// <summary>Drops the first <paramref name="length"/> bytes; the caller checked <see cref="Count"/>.</summary>
    public void Skip(int length)
    {
        _head += length;
        _count -= length;
        if (_count == 0) _head = 0;
    }

    /// <summary>Forgets every queued byte.</summary>
    public void Clear() => _head = _count = 0;
}
