using System.Buffers;

namespace Orvan.Engine;

/// <summary>
/// Collects a response body of unknown length in fixed chunks from the shared pool and hands it over as one array of
/// its exact size: never sized from a length the server announces, no doubling growth, and one copy at the end (at
/// most twice the body in memory, briefly). Dispose gives the chunks back when the body is dropped.
/// </summary>
public sealed class BodyBuffer : IDisposable
{
    private const int ChunkBytes = 64 * 1024;
    private readonly List<byte[]> _chunks = new();
    // Bytes used in the last chunk.
    private int _tail = ChunkBytes;

    /// <summary>Gets the bytes collected.</summary>
    public long Length { get; private set; }

    /// <summary>Appends <paramref name="bytes"/>.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var space = GetSpace();
            int n = Math.Min(bytes.Length, space.Length);
            bytes[..n].CopyTo(space.Span);
            Advance(n);
            bytes = bytes[n..];
        }
    }

    /// <summary>Gets free room at the end (never empty), to be filled and then counted with <see cref="Advance"/>: a read lands here without a copy.</summary>
    public Memory<byte> GetSpace()
    {
        if (_tail == ChunkBytes)
        {
            _chunks.Add(ArrayPool<byte>.Shared.Rent(ChunkBytes));
            _tail = 0;
        }
        return _chunks[^1].AsMemory(_tail, ChunkBytes - _tail);
    }

    /// <summary>Counts <paramref name="count"/> bytes written into the room <see cref="GetSpace"/> gave.</summary>
    public void Advance(int count)
    {
        if ((uint)count > (uint)(ChunkBytes - _tail)) throw new ArgumentOutOfRangeException(nameof(count));
        _tail += count;
        Length += count;
    }

    /// <summary>Returns the body as one array and lets go of the chunks.</summary>
    public byte[] ToArray()
    {
        var result = Length == 0 ? [] : GC.AllocateUninitializedArray<byte>(checked((int)Length));
        CopyTo(result);
        Dispose();
        return result;
    }

    /// <summary>Copies the body into <paramref name="target"/>, which must have room for <see cref="Length"/> bytes; the chunks stay.</summary>
    public void CopyTo(Span<byte> target)
    {
        if (target.Length < Length) throw new ArgumentException("The target is shorter than the body.", nameof(target));
        long at = 0;
        foreach (var chunk in _chunks)
        {
            int n = (int)Math.Min(ChunkBytes, Length - at);
            chunk.AsSpan(0, n).CopyTo(target[(int)at..]);
            at += n;
        }
    }

    /// <summary>Gives the chunks back to the pool and empties the buffer.</summary>
    public void Dispose()
    {
        foreach (var chunk in _chunks) ArrayPool<byte>.Shared.Return(chunk);
        _chunks.Clear();
        _tail = ChunkBytes;
        Length = 0;
    }
}
