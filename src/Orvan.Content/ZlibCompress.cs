using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Deflates and inflates whole buffers, streams, files and Base64 texts in the zlib format (RFC 1950: deflate
/// with the zlib header and Adler-32 trailer) at the library's default level. Used for downloaded content
/// marked as compressed and for compressed network message bodies.
/// </summary>
/// <remarks>
/// Every operation reports failure as null (or false for the file forms) instead of throwing, a null argument
/// included: scripts pass nil, and an exception thrown back into the Lua runtime is not safe. The inflating forms take an optional <c>maxOutputBytes</c>: pass it for data from outside
/// (downloads, network bodies) so a small input that would inflate to gigabytes is refused early. A negative
/// limit (the default) means no limit.
/// A stream cut short (inside the data or its Adler-32 trailer) fails like any other bad input; bytes after a
/// complete stream are ignored, as zlib does.
/// </remarks>
public static class ZlibCompress
{
    // The chunk size of CopyStream; inflation uses a larger pooled buffer because it dominates download cost.
    private const int CopyChunkBytes = 2048;
    private const int InflateChunkBytes = 64 * 1024;
    // The shortest complete zlib stream: 2 header bytes, an empty final block (2), the Adler-32 trailer (4).
    private const int MinStreamBytes = 8;
    // What zlib writes for no input at the default level. The runtime's compressor writes nothing at all
    // when it was given nothing, which no zlib reader accepts, so empty input gets this instead.
    [NoStaticReset("a constant table, never written")]
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    // ---- Streams ----
    /// <summary>Copies <paramref name="input"/> to <paramref name="output"/> in 2048-byte chunks until a read returns 0, then flushes the output; does nothing when either is null.</summary>
    public static void CopyStream(Stream? input, Stream? output)
    {
        if (input is null || output is null) return;
        var buffer = new byte[CopyChunkBytes];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
        output.Flush();
    }

    /// <summary>Compresses the rest of <paramref name="SourceStream"/> into a new memory stream positioned at 0; null on failure.</summary>
    public static MemoryStream? CompressStream(Stream? SourceStream)
    {
        if (SourceStream is null) return null;
        try
        {
            var result = new MemoryStream();
            using (var zlib = new ZLibStream(result, CompressionLevel.Optimal, leaveOpen: true))
            {
                CopyStream(SourceStream, zlib);
            }
            if (result.Length == 0) result.Write(EmptyStream);
            result.Position = 0;
            return result;
        }
        catch (Exception e) when (IsCodecFailure(e))
        {
            return null;
        }
    }

    /// <summary>Inflates the rest of <paramref name="SourceStream"/> into a new memory stream positioned at 0; null on failure or when the output would exceed <paramref name="maxOutputBytes"/> (negative: no limit).</summary>
    public static MemoryStream? DecompressStream(Stream? SourceStream, long maxOutputBytes = -1)
    {
        if (SourceStream is null) return null;
        var result = new MemoryStream();
        if (!TryInflate(SourceStream, result, maxOutputBytes))
        {
            result.Dispose();
            return null;
        }
        result.Position = 0;
        return result;
    }

    // ---- Byte arrays ----
    /// <summary>Compresses the whole of <paramref name="SourceByte"/>; null on failure.</summary>
    public static byte[]? CompressBytes(byte[]? SourceByte)
    {
        if (SourceByte is null) return null;
        using var source = new MemoryStream(SourceByte, writable: false);
        using var result = CompressStream(source);
        return result?.ToArray();
    }

    /// <summary>Inflates the whole of <paramref name="SourceByte"/>; null on failure or when the output would exceed <paramref name="maxOutputBytes"/> (negative: no limit).</summary>
    public static byte[]? DecompressBytes(byte[]? SourceByte, long maxOutputBytes = -1)
    {
        if (SourceByte is null) return null;
        using var source = new MemoryStream(SourceByte, writable: false);
        using var result = DecompressStream(source, maxOutputBytes);
        return result?.ToArray();
    }

    /// <summary>
    /// Inflates <paramref name="source"/> into a buffer from the shared pool, which the caller disposes; null on failure
    /// or when the output would exceed <paramref name="maxOutputBytes"/> (negative: no limit). <paramref name="expected"/>
    /// is the output length to make room for first (0 when unknown): a listed size spares the buffer any growing.
    /// </summary>
    internal static PooledBuffer? DecompressPooled(ReadOnlyMemory<byte> source, long maxOutputBytes, long expected)
    {
        if (!MemoryMarshal.TryGetArray(source, out var segment)) segment = new ArraySegment<byte>(source.ToArray());
        long first = expected > 0 ? expected : InflateChunkBytes;
        if (maxOutputBytes >= 0) first = Math.Min(first, maxOutputBytes);
        var output = PooledBuffer.Rent((int)Math.Min(first, Array.MaxLength));
        using var input = new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false);
        if (TryInflate(input, new PooledOutput(output), maxOutputBytes)) return output;
        output.Dispose();
        return null;
    }

    // ---- Base64 texts ----
    /// <summary>Compresses the UTF-8 bytes of <paramref name="SourceString"/> and returns them as Base64; null on failure.</summary>
    public static string? CompressString(string? SourceString)
    {
        if (SourceString is null) return null;
        byte[]? packed = CompressBytes(Encoding.UTF8.GetBytes(SourceString));
        return packed is null ? null : Convert.ToBase64String(packed);
    }

    /// <summary>Decodes Base64 <paramref name="SourceString"/>, inflates it and returns the UTF-8 text; null when it is not Base64, inflation fails or the output would exceed <paramref name="maxOutputBytes"/> bytes (negative: no limit).</summary>
    public static string? DecompressString(string? SourceString, long maxOutputBytes = -1)
    {
        if (SourceString is null) return null;
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(SourceString);
        }
        catch (FormatException)
        {
            return null;
        }
        byte[]? plain = DecompressBytes(packed, maxOutputBytes);
        return plain is null ? null : Encoding.UTF8.GetString(plain);
    }

    // ---- Files ----
    /// <summary>Compresses file <paramref name="FileName"/> into <paramref name="CompressedFileName"/> (created or replaced whole); false on failure, leaving any old target intact.</summary>
    public static bool CompressFile(string? FileName, string? CompressedFileName)
    {
        if (FileName is null || CompressedFileName is null) return false;
        try
        {
            using var input = new FileStream(FileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return WriteReplacing(CompressedFileName, output =>
            {
                using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
                {
                    CopyStream(input, zlib);
                }
                if (output.Length == 0) output.Write(EmptyStream);
                return true;
            });
        }
        catch (Exception e) when (IsCodecFailure(e))
        {
            return false;
        }
    }

    /// <summary>Inflates file <paramref name="CompressedFileName"/> into <paramref name="DecompressFileName"/> (created or replaced whole); false on failure or when the output would exceed <paramref name="maxOutputBytes"/> (negative: no limit), leaving any old target intact.</summary>
    public static bool DecompressFile(string? CompressedFileName, string? DecompressFileName, long maxOutputBytes = -1)
    {
        if (CompressedFileName is null || DecompressFileName is null) return false;
        try
        {
            using var input = new FileStream(CompressedFileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return WriteReplacing(DecompressFileName, output => TryInflate(input, output, maxOutputBytes));
        }
        catch (Exception e) when (IsCodecFailure(e))
        {
            return false;
        }
    }

    // ---- Internals ----
    // Inflates into output, stopping as soon as the limit is passed so a decompression bomb costs at most
    // limit + one chunk of output. The runtime's inflater ends a cut-off input like a complete one, returning
    // the partial data, so the source is watched: running dry before the trailer was checked is a failure.
    private static bool TryInflate(Stream source, Stream output, long maxOutputBytes)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(InflateChunkBytes);
        try
        {
            // The inflater takes an empty or cut-off header as an empty stream; refuse input too short to be whole.
            if (source.CanSeek && source.Length - source.Position < MinStreamBytes) return false;
            var watched = new InputEndWatch(source);
            using var zlib = new ZLibStream(watched, CompressionMode.Decompress, leaveOpen: true);
            long total = 0;
            int read;
            while ((read = zlib.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (maxOutputBytes >= 0 && total > maxOutputBytes) return false;
                output.Write(buffer, 0, read);
            }
            if (watched.RanDry) return false;
            output.Flush();
            return true;
        }
        catch (Exception e) when (IsCodecFailure(e))
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Writes through a temporary file in the target's folder, flushed to disk, then renamed over the target,
    // so a crash or a failed write never leaves a torn file under the target name. AtomicFile only takes a
    // whole buffer, and inflated files can be large, so this streams itself but takes its temporary names from it
    // (the first name in a folder clears what a killed process left there).
    private static bool WriteReplacing(string target, Func<Stream, bool> write)
    {
        string fullTarget = Path.GetFullPath(target);
        string temp = AtomicFile.NewTempPath(fullTarget);
        bool moved = false;
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (!write(output)) return false;
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, fullTarget, overwrite: true);
            moved = true;
            return true;
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover hidden temp file is harmless; the target was not touched.
        }
    }

    // A write-only stream that appends to a pooled buffer, so the inflater's output needs no array of its own.
    private sealed class PooledOutput(PooledBuffer target) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => target.Length;
        public override long Position
        {
            get => target.Length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            ValidateBufferArguments(buffer, offset, count);
            target.Append(buffer.AsSpan(offset, count));
        }

        public override void Write(ReadOnlySpan<byte> buffer) => target.Append(buffer);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    // Failures the helpers turn into null/false: bad data, I/O, access and memory. Programming errors
    // (null references, misuse of the runtime API) still surface.
    private static bool IsCodecFailure(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException
            or OutOfMemoryException or ArgumentException or ObjectDisposedException;
}
