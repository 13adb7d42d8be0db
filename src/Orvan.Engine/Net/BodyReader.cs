using System.Buffers;

namespace Orvan.Engine;

/// <summary>A body longer than the cap its reader was given; the message says so without the URL.</summary>
public sealed class BodyTooLargeException(string message) : IOException(message)
{
}

/// <summary>
/// Reads a whole response body into one array of its exact size. An announced length within the cap (and within
/// <see cref="PresizeLimit"/>) sizes the array up front and the reads land in it directly; any other body is
/// collected in pooled chunks and copied once. Either way a body allocates about its own size, once; read with
/// <see cref="ReadPooledAsync"/> it allocates nothing of its size at all.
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

        using var buffer = await CollectAsync(body, announced, cap, received, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads <paramref name="body"/> like <see cref="ReadAllAsync"/>, with the same caps and checks, into an array from
    /// the shared pool instead of one of its own: for a body that is hashed, stored and dropped. The caller disposes the
    /// result (on any thread); on a failure nothing stays rented.
    /// </summary>
    public static async ValueTask<PooledBuffer> ReadPooledAsync(Stream body, long announced, long cap, Action<int>? received, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(body);
        cap = cap < 0 ? Array.MaxLength : Math.Min(cap, Array.MaxLength);
        if (announced > cap) throw new BodyTooLargeException(TooLarge(cap, announced));
        if (announced >= 0 && announced <= PresizeLimit)
        {
            var known = PooledBuffer.Rent((int)announced);
            try
            {
                await ReadKnownIntoAsync(body, known, (int)announced, received, token).ConfigureAwait(false);
                return known;
            }
            catch
            {
                known.Dispose();
                throw;
            }
        }
        using var chunks = await CollectAsync(body, announced, cap, received, token).ConfigureAwait(false);
        var result = PooledBuffer.Rent(checked((int)chunks.Length));
        chunks.CopyTo(result.FreeSpace.Span);
        result.Advance((int)chunks.Length);
        return result;
    }

    // Collects a body of unknown (or too large to trust) length in pooled chunks, within the cap.
    private static async ValueTask<BodyBuffer> CollectAsync(Stream body, long announced, long cap, Action<int>? received, CancellationToken token)
    {
        var buffer = new BodyBuffer();
        try
        {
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
                    return buffer;
                }
                if (buffer.Length + n > cap) throw new BodyTooLargeException(TooLarge(cap, null));
                buffer.Advance(n);
                received?.Invoke(n);
            }
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
    }

    // Fills the pooled buffer with exactly `length` bytes; the room the pool adds past them takes the end probe.
    private static async ValueTask ReadKnownIntoAsync(Stream body, PooledBuffer target, int length, Action<int>? received, CancellationToken token)
    {
        while (target.Length < length)
        {
            int n = await body.ReadAsync(target.FreeSpace[..(length - target.Length)], token).ConfigureAwait(false);
            if (n == 0) throw new IOException($"the response ended after {target.Length} of its {length} bytes");
            target.Advance(n);
            received?.Invoke(n);
        }
        var spare = target.FreeSpace;
        if (spare.IsEmpty)
        {
            await ProbeEndAsync(body, length, token).ConfigureAwait(false);
            return;
        }
        if (await body.ReadAsync(spare[..1], token).ConfigureAwait(false) > 0)
            throw new IOException($"the response runs past its announced {length} bytes");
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
        await ProbeEndAsync(body, length, token).ConfigureAwait(false);
        return result;
    }

    // The HTTP stack stops at the announced length on its own; this read sees the end, or a stream that runs on.
    private static async ValueTask ProbeEndAsync(Stream body, int length, CancellationToken token)
    {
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
    }
}
