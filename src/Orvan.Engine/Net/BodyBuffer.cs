namespace Orvan.Engine;

/// <summary>
/// Collects a response body of unknown length in fixed chunks and hands it over as one array of its exact size: never
/// sized from a length the server announces, no doubling growth, and one copy at the end (at most twice the body in
/// memory, briefly).
/// </summary>
public sealed class BodyBuffer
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
            if (_tail == ChunkBytes)
            {
                _chunks.Add(new byte[ChunkBytes]);
                _tail = 0;
            }
            int n = Math.Min(bytes.Length, ChunkBytes - _tail);
            bytes[..n].CopyTo(_chunks[^1].AsSpan(_tail));
            _tail += n;
            Length += n;
            bytes = bytes[n..];
        }
    }

    /// <summary>Returns the body as one array and lets go of the chunks.</summary>
    public byte[] ToArray()
    {
        var result = new byte[Length];
        long at = 0;
        foreach (var chunk in _chunks)
        {
            int n = (int)Math.Min(chunk.Length, Length - at);
            chunk.AsSpan(0, n).CopyTo(result.AsSpan((int)at));
            at += n;
        }
        _chunks.Clear();
        _tail = ChunkBytes;
        Length = 0;
        return result;
    }
}
