using System.Buffers;

namespace Orvan.Engine;

/// <summary>A body longer than the cap its reader was given; the message says so without the URL.</summary>
public sealed class BodyTooLargeException(string message) : IOException(message)
{
}

/// <summary>
/// Reads a whole response body into one array of its exact size. An announced length within the cap (and within
/// <see cref="PresizeLimit"/>) sizes the array up front and the reads land in it directly; any other body is
/// collected in pooled chunks and copied once. Either way a body allocates about its own size, once.
/// </summary>
public static class BodyReader
{
    /// <summary>
    /// The longest announced body whose array is made before its bytes arrive: what a false length can cost a request
    /// before any byte has come (a longer body is collected as it comes).
    /// </summary>
    public const long PresizeLimit = 16L * 1024 * 1024;

    /// <summary>The error text of a body over <paramref name="cap"/>; <paramref name="announced"/> is the announced length, if any.</summary>
    public static string TooLarge(long cap, long? announced) =>
        announced is long n ? $"response too large ({n} bytes, the cap is {cap})" : $"response too large (more than the cap of {cap} bytes)";

    /// <summary>
    /// Reads <paramref name="body"/> to its end: at most <paramref name="cap"/> bytes (throws
    /// <see cref="BodyTooLargeException"/> beyond, announced or not), <paramref name="announced"/> the length the
    /// response gives or -1. A body that ends before its announced length, or runs past it, throws <see cref="IOException"/>.
    /// <paramref name="received"/>, if given, is told each read's byte count.
    /// </summary>
    public static async ValueTask<byte[]> ReadAllAsync(Stream body, long announced, long cap, Action<int>? received, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(body);
        cap = cap < 0 ? Array.MaxLength : Math.Min(cap, Array.MaxLength);
        if (announced > cap) throw new BodyTooLargeException(TooLarge(cap, announced));
        if (announced >= 0 && announced <= PresizeLimit)
            return await ReadKnownAsync(body, (int)announced, received, token).ConfigureAwait(false);

        using var buffer = new BodyBuffer();
        while (true)
        {
            var space = buffer.GetSpace();
            // One byte past the cap is enough to know it is passed.
            long room = cap - buffer.Length + 1;
            if (room < space.Length) space = space[..(int)room];
            int n = await body.ReadAsync(space, token).ConfigureAwait(false);
            if (n == 0)
            {
                if (announced >= 0 && buffer.Length != announced)
                    throw new IOException($"the response ended after {buffer.Length} of its {announced} bytes");
                return buffer.ToArray();
            }
            if (buffer.Length + n > cap) throw new BodyTooLargeException(TooLarge(cap, null));
            buffer.Advance(n);
            received?.Invoke(n);
        }
    }

    private static async ValueTask<byte[]> ReadKnownAsync(Stream body, int length, Action<int>? received, CancellationToken token)
    {
        // Uninitialised: the array is handed out only once every byte of it has been read.
        byte[] result = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
        int at = 0;
        while (at < length)
        {
            int n = await body.ReadAsync(result.AsMemory(at), token).ConfigureAwait(false);
            if (n == 0) throw new IOException($"the response ended after {at} of its {length} bytes");
            at += n;
            received?.Invoke(n);
        }
        // The HTTP stack stops at the announced length on its own; this read sees the end, or a stream that runs on.
        byte[] probe = ArrayPool<byte>.Shared.Rent(1);
        try
        {
            if (await body.ReadAsync(probe.AsMemory(0, 1), token).ConfigureAwait(false) > 0)
                throw new IOException($"the response runs past its announced {length} bytes");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(probe);
        }
        return result;
    }
}
