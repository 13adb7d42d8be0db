using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// Builds a pack in memory: assets are added by name and kind in the order they will be stored (the first is the
/// main asset), then written out. The output depends only on the added assets and their order (no time stamps),
/// so the same input gives byte-identical packs with the same build.
/// </summary>
public sealed class PackWriter
{
    private readonly record struct Pending(string Name, byte[] NameBytes, AssetKind Kind, bool Compress, byte[] Body);

    // Assets in pack order.
    private readonly List<Pending> _assets = new();
    // Names taken so far, ignoring case like the reader.
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    // ---- Adding ----
    /// <summary>Gets the number of assets added so far.</summary>
    public int Count => _assets.Count;

    /// <summary>Adds an asset body as stored for <paramref name="kind"/>; with <paramref name="compress"/> it is stored zlib-compressed.</summary>
    public PackWriter Add(string name, AssetKind kind, byte[] body, bool compress = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(body);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length is 0 or > PackFormat.MaxNameBytes)
            throw new ArgumentException($"An asset name must be 1 to {PackFormat.MaxNameBytes} UTF-8 bytes (got {nameBytes.Length}).", nameof(name));
        if (body.LongLength > PackFormat.MaxRawLength)
            throw new ArgumentException($"Asset \"{name}\" is {body.LongLength} bytes, more than the limit of {PackFormat.MaxRawLength}.", nameof(body));
        if (_assets.Count >= PackFormat.MaxAssets)
            throw new InvalidOperationException($"A pack holds at most {PackFormat.MaxAssets} assets.");
        if (!_names.Add(name))
            throw new ArgumentException($"The pack already has an asset named \"{name}\" (names ignore case).", nameof(name));
        _assets.Add(new Pending(name, nameBytes, kind, compress, (byte[])body.Clone()));
        return this;
    }

    /// <summary>Adds an asset object under its own name, encoded for its kind.</summary>
    public PackWriter Add(PackedAsset asset, bool compress = false)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Add(asset.Name, asset.Kind, asset.Encode(), compress);
    }

    /// <summary>Adds a UTF-8 text asset (no byte-order mark).</summary>
    public PackWriter AddText(string name, string text, bool compress = false) =>
        Add(name, AssetKind.Blob, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), compress);

    // ---- Writing ----
    /// <summary>Writes the whole pack to a new byte array.</summary>
    public byte[] ToArray()
    {
        var stored = new byte[_assets.Count][];
        long indexLength = 0;
        for (int i = 0; i < _assets.Count; i++)
        {
            var a = _assets[i];
            stored[i] = a.Compress ? Deflate(a.Body) : a.Body;
            indexLength += PackFormat.EntryFixedSize + a.NameBytes.Length;
        }
        long bodiesStart = PackFormat.HeaderSize + indexLength;
        long total = bodiesStart + stored.Sum(s => (long)s.Length) + PackFormat.ChecksumSize;
        if (total > PackFormat.MaxFileLength)
            throw new InvalidOperationException($"The pack would be {total} bytes, more than the limit of {PackFormat.MaxFileLength}.");

        var file = new byte[total];
        var span = file.AsSpan();
        PackFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], PackFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)indexLength);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)total);

        int at = PackFormat.HeaderSize;
        long offset = bodiesStart;
        for (int i = 0; i < _assets.Count; i++)
        {
            var a = _assets[i];
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)a.NameBytes.Length);
            at += 2;
            a.NameBytes.CopyTo(span[at..]);
            at += a.NameBytes.Length;
            span[at++] = (byte)a.Kind;
            span[at++] = a.Compress ? PackFormat.EntryCompressed : (byte)0;
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], (ulong)stored[i].Length);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 16)..], (ulong)a.Body.Length);
            at += 24;
            stored[i].CopyTo(span[(int)offset..]);
            offset += stored[i].Length;
        }
        SHA256.HashData(span[..^PackFormat.ChecksumSize], span[^PackFormat.ChecksumSize..]);
        return file;
    }

    /// <summary>Writes the whole pack to <paramref name="stream"/> (left open).</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToArray());
    }

    /// <summary>Writes the whole pack to a file, creating its folder; a temporary file is moved into place so readers never see half a pack.</summary>
    public void WriteTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temp, ToArray());
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);
        return ms.ToArray();
    }
}
