using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// The constants and limits of the pack file format, and its validating reader. The layout is described in
/// docs/pack-format.md; every number is little-endian.
/// </summary>
public static class PackFormat
{
    // ---- Layout ----
    /// <summary>The four magic bytes every pack starts with ("PAK1").</summary>
    public static ReadOnlySpan<byte> Magic => "PAK1"u8;
    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;
    /// <summary>The size in bytes of the fixed header.</summary>
    public const int HeaderSize = 24;
    /// <summary>The size in bytes of the SHA-256 checksum that ends the file.</summary>
    public const int ChecksumSize = 32;
    /// <summary>The entry flag bit for a zlib-compressed body.</summary>
    public const byte EntryCompressed = 0x01;

    // ---- Limits ----
    /// <summary>The most assets one pack may hold.</summary>
    public const int MaxAssets = 65_536;
    /// <summary>The longest asset name in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;
    /// <summary>The largest raw (uncompressed) asset body in bytes: 256 MiB.</summary>
    public const long MaxRawLength = 256L * 1024 * 1024;
    /// <summary>The largest pack file in bytes (the largest .NET array).</summary>
    public static long MaxFileLength => Array.MaxLength;
    // zlib's best case is about 1032:1; a larger claimed ratio is a lie that would only make us allocate.
    internal const long MaxDeflateRatio = 1032;
    // name length, kind, flags, offset, stored, raw; plus the name bytes.
    internal const int EntryFixedSize = 2 + 1 + 1 + 8 + 8 + 8;

    // ---- Reading ----
    /// <summary>Gets whether <paramref name="data"/> is a pack that opens (every check of its header, checksum and index holds); the reason in <paramref name="error"/> when not.</summary>
    public static bool IsValid(byte[] data, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        return TryReadIndex(data, out _, out error);
    }

    /// <summary>
    /// Checks a whole pack file and reads its index: magic, version, flags, declared length, checksum, then
    /// every entry against the limits. False with a one-line reason on any fault.
    /// </summary>
    internal static bool TryReadIndex(byte[] data, out PackEntry[] entries, out string error)
    {
        entries = [];
        ReadOnlySpan<byte> file = data;
        if (file.Length < HeaderSize + ChecksumSize)
            return Fail($"too short ({file.Length} bytes) to be a pack", out error);
        if (!file[..4].SequenceEqual(Magic))
            return Fail("bad magic (not a pack)", out error);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version)
            return Fail($"format version {version} is not supported (this build reads {Version})", out error);
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        if (flags != 0)
            return Fail($"unknown pack flags 0x{flags:X4}", out error);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(file[16..]);
        if (declared != (ulong)file.Length)
            return Fail(declared > (ulong)file.Length
                ? $"truncated: {file.Length} of {declared} bytes"
                : $"length mismatch: the header says {declared} bytes, the file has {file.Length}", out error);

        // The checksum comes before the index is trusted: a damaged file is refused as damaged.
        Span<byte> hash = stackalloc byte[ChecksumSize];
        SHA256.HashData(file[..^ChecksumSize], hash);
        if (!hash.SequenceEqual(file[^ChecksumSize..]))
            return Fail("checksum mismatch (damaged)", out error);

        // A matching checksum proves integrity, not honesty: every number below is still checked.
        long bodiesStart = HeaderSize + (long)indexLength;
        long bodiesEnd = file.Length - ChecksumSize;
        if (bodiesStart > bodiesEnd)
            return Fail($"index length {indexLength} runs past the end", out error);
        if (count > MaxAssets)
            return Fail($"{count} assets is more than the limit of {MaxAssets}", out error);
        if (count * (long)(EntryFixedSize + 1) > indexLength)
            return Fail($"{count} entries cannot fit in an index of {indexLength} bytes", out error);

        var index = file.Slice(HeaderSize, (int)indexLength);
        var list = new PackEntry[count];
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (index.Length - at < EntryFixedSize)
                return Fail($"entry {i} runs past the index", out error);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[at..]);
            at += 2;
            if (nameLength == 0 || nameLength > MaxNameBytes)
                return Fail($"entry {i} has a name of {nameLength} bytes (1 to {MaxNameBytes} allowed)", out error);
            if (index.Length - at < nameLength + EntryFixedSize - 2)
                return Fail($"entry {i} runs past the index", out error);
            string name;
            try
            {
                name = utf8.GetString(index.Slice(at, nameLength));
            }
            catch (DecoderFallbackException)
            {
                return Fail($"entry {i} has a name that is not UTF-8", out error);
            }
            at += nameLength;
            byte kind = index[at++];
            byte entryFlags = index[at++];
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(index[at..]);
            ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(index[(at + 8)..]);
            ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(index[(at + 16)..]);
            at += 24;

            if (!Enum.IsDefined((AssetKind)kind))
                return Fail($"asset \"{name}\" has unknown kind {kind}", out error);
            if ((entryFlags & ~EntryCompressed) != 0)
                return Fail($"asset \"{name}\" has unknown flags 0x{entryFlags:X2}", out error);
            // Unsigned compares in this order cannot overflow: offset ≤ end, then stored ≤ end − offset.
            if (offset < (ulong)bodiesStart || offset > (ulong)bodiesEnd || stored > (ulong)bodiesEnd - offset)
                return Fail($"asset \"{name}\" lies outside the bodies (offset {offset}, {stored} bytes)", out error);
            if (raw > MaxRawLength)
                return Fail($"asset \"{name}\" claims {raw} bytes, more than the limit of {MaxRawLength}", out error);
            bool compressed = (entryFlags & EntryCompressed) != 0;
            if (!compressed && raw != stored)
                return Fail($"asset \"{name}\" is stored plain but its lengths differ ({stored} stored, {raw} raw)", out error);
            if (compressed && raw > stored * MaxDeflateRatio + 1024)
                return Fail($"asset \"{name}\" claims {raw} bytes from {stored} compressed bytes", out error);
            if (!names.Add(name))
                return Fail($"asset name \"{name}\" appears twice (names ignore case)", out error);
            list[i] = new PackEntry(name, (AssetKind)kind, compressed, (long)offset, (long)stored, (long)raw);
        }
        if (at != index.Length)
            return Fail($"{index.Length - at} stray bytes after the last index entry", out error);
        // Bodies may not share bytes: otherwise one small compressed body named by every entry would inflate to the
        // raw limit once per entry. With disjoint bodies the raw total stays within the ratio of the file's own size.
        var byOffset = list.Where(e => e.StoredLength > 0).OrderBy(e => e.Offset).ToArray();
        for (int i = 1; i < byOffset.Length; i++)
        {
            var before = byOffset[i - 1];
            if (before.Offset + before.StoredLength > byOffset[i].Offset)
                return Fail($"assets \"{before.Name}\" and \"{byOffset[i].Name}\" share body bytes", out error);
        }
        entries = list;
        error = "";
        return true;
    }

    /// <summary>Extracts one body, inflating it when compressed; throws <see cref="InvalidDataException"/> when it does not inflate to exactly its raw length.</summary>
    internal static byte[] ReadBody(byte[] data, in PackEntry e)
    {
        if (!e.Compressed)
            return data.AsSpan((int)e.Offset, (int)e.StoredLength).ToArray();
        var raw = new byte[e.RawLength];
        using var source = new MemoryStream(data, (int)e.Offset, (int)e.StoredLength, writable: false);
        using var z = new ZLibStream(source, CompressionMode.Decompress);
        // ZLibStream does not report a truncated stream, so the count is checked here.
        int got = 0;
        while (got < raw.Length)
        {
            int n = z.Read(raw, got, raw.Length - got);
            if (n == 0) break;
            got += n;
        }
        if (got != raw.Length || z.Read(stackalloc byte[1]) != 0)
            throw new InvalidDataException($"body of \"{e.Name}\" does not inflate to {e.RawLength} bytes");
        return raw;
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }
}
