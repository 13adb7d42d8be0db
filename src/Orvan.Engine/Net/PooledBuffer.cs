using System.Buffers;

namespace Orvan.Engine;

/// <summary>
/// Bytes in an array rented from the shared pool: a body or an inflated file that is hashed, written and dropped, so
/// it needs no array of its own. <see cref="Dispose"/> gives the array back; the bytes are invalid from then on, so
/// never let <see cref="Span"/> or <see cref="Memory"/> outlive the owner.
/// </summary>
public sealed class PooledBuffer : IDisposable
{
    private byte[] _array;
    // Arrays handed in by Wrap belong to their caller and never go to the pool.
    private bool _pooled;

    private PooledBuffer(byte[] array, int length, bool pooled)
    {
        _array = array;
        Length = length;
        _pooled = pooled;
    }

    // ---- Creating ----
    /// <summary>Rents room for at least <paramref name="capacity"/> bytes; the buffer starts empty.</summary>
    public static PooledBuffer Rent(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        return new PooledBuffer(capacity == 0 ? [] : ArrayPool<byte>.Shared.Rent(capacity), 0, capacity > 0);
    }

    /// <summary>Wraps a whole array that is not from the pool (a body read some other way); Dispose only forgets it.</summary>
    public static PooledBuffer Wrap(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new PooledBuffer(bytes, bytes.Length, pooled: false);
    }

    // ---- Contents ----
    /// <summary>Gets the bytes held.</summary>
    public int Length { get; private set; }

    /// <summary>Gets the bytes held; valid until <see cref="Dispose"/> or the next write.</summary>
    public ReadOnlySpan<byte> Span => _array.AsSpan(0, Length);

    /// <summary>Gets the bytes held; valid until <see cref="Dispose"/> or the next write.</summary>
    public ReadOnlyMemory<byte> Memory => _array.AsMemory(0, Length);

    /// <summary>Gets the room after the bytes held (empty when full), to be filled and counted with <see cref="Advance"/>.</summary>
    public Memory<byte> FreeSpace => _array.AsMemory(Length);

    /// <summary>Counts <paramref name="count"/> bytes written into <see cref="FreeSpace"/>.</summary>
    public void Advance(int count)
    {
        if ((uint)count > (uint)(_array.Length - Length)) throw new ArgumentOutOfRangeException(nameof(count));
        Length += count;
    }

    /// <summary>Appends <paramref name="bytes"/>, moving to a larger pooled array when they do not fit.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _array.Length - Length) Grow(checked(Length + bytes.Length));
        bytes.CopyTo(_array.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Copies the bytes held into a new array of their size (for a reader that takes nothing else).</summary>
    public byte[] ToArray() => Span.ToArray();

    // ---- Lifetime ----
    /// <summary>Gives the array back to the pool and empties the buffer. Safe to call more than once.</summary>
    public void Dispose()
    {
        var array = _array;
        bool pooled = _pooled;
        _array = [];
        _pooled = false;
        Length = 0;
        if (pooled) ArrayPool<byte>.Shared.Return(array);
    }

    // Doubling keeps the copies of a buffer that grows from small to n bytes under 2n in all.
    private void Grow(int needed)
    {
        int size = (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(256L, 2L * _array.Length)));
        var larger = ArrayPool<byte>.Shared.Rent(size);
        _array.AsSpan(0, Length).CopyTo(larger);
        if (_pooled) ArrayPool<byte>.Shared.Return(_array);
        _array = larger;
        _pooled = true;
    }
}
