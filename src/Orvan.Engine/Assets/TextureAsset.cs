using System.Buffers.Binary;

namespace Orvan.Engine;

/// <summary>
/// An encoded image (PNG, JPEG or QOI) with its size read from the header. Pixels are decoded on first use of
/// <see cref="Decoded"/> by the hook the UI layer installs in <see cref="Decoder"/>; the bytes are kept.
/// </summary>
public sealed class TextureAsset : PackedAsset, ITexture
{
    private byte[] _bytes;
    private object? _decoded;

    /// <summary>Creates a texture over encoded image bytes (kept, not copied); throws when the header is not PNG, JPEG or QOI.</summary>
    public TextureAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!TryReadHeader(bytes, out var format, out int w, out int h))
            throw new ArgumentException($"Texture \"{name}\": the bytes are not a PNG, JPEG or QOI image.", nameof(bytes));
        _bytes = bytes;
        Format = format;
        Width = w;
        Height = h;
    }

    // ---- Decoding hook ----
    /// <summary>Gets or sets the decoder the UI layer installs: encoded texture in, its pixel object out (main thread).</summary>
    public static Func<TextureAsset, object?>? Decoder { get; set; }

    [StaticReset]
    internal static void ResetForTests() => Decoder = null;

    // ---- Content ----
    /// <summary>Gets the encoded bytes (empty once released); callers must not change them.</summary>
    public byte[] Bytes => _bytes;
    /// <summary>Gets the encoding of <see cref="Bytes"/>.</summary>
    public ImageFormat Format { get; }
    /// <summary>Gets the width in pixels from the header.</summary>
    public int Width { get; }
    /// <summary>Gets the height in pixels from the header.</summary>
    public int Height { get; }

    /// <summary>Gets the decoded form made by <see cref="Decoder"/> on first read; null without a decoder or once released.</summary>
    public object? Decoded
    {
        get
        {
            if (_decoded is null && !IsReleased && Decoder is { } d) _decoded = d(this);
            return _decoded;
        }
    }

    public override AssetKind Kind => AssetKind.Texture;
    public override byte[] Encode() => _bytes;

    private protected override void OnReleased()
    {
        _bytes = [];
        (_decoded as IDisposable)?.Dispose();
        _decoded = null;
    }

    /// <summary>Reads the format and pixel size from an image header; false when it is none of the known formats.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> b, out ImageFormat format, out int width, out int height)
    {
        format = default;
        width = height = 0;
        if (b.Length >= 24 && b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && b[12..16].SequenceEqual("IHDR"u8))
        {
            format = ImageFormat.Png;
            return Size(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]), out width, out height);
        }
        if (b.Length >= 14 && b.StartsWith("qoif"u8))
        {
            format = ImageFormat.Qoi;
            return Size(BinaryPrimitives.ReadUInt32BigEndian(b[4..]), BinaryPrimitives.ReadUInt32BigEndian(b[8..]), out width, out height);
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            format = ImageFormat.Jpeg;
            return JpegSize(b, out width, out height);
        }
        return false;
    }

    private static bool Size(uint w, uint h, out int width, out int height)
    {
        bool ok = w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue;
        width = ok ? (int)w : 0;
        height = ok ? (int)h : 0;
        return ok;
    }

    // Walks the marker segments to the first start-of-frame (C0–CF except the C4, C8 and CC tables).
    private static bool JpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return false;
            byte marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 2)..]);
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 7)..]);
                return width > 0 && height > 0;
            }
            at += 2 + length;
        }
        return false;
    }
}
