using System.Text;

namespace Orvan.Engine;

/// <summary>A bytes-or-text asset. <see cref="Text"/> decodes UTF-8, honouring a UTF-8 or UTF-16 byte-order mark.</summary>
public sealed class TextBlob : PackedAsset
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>Creates a blob over <paramref name="bytes"/> (kept, not copied).</summary>
    public TextBlob(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>Creates a blob holding <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static TextBlob FromText(string name, string text) =>
        new(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    // ---- Content ----
    /// <summary>Gets the raw bytes (empty once released); callers must not change them.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>Gets the bytes as text, decoded once (empty once released).</summary>
    public string Text => _text ??= Decode(_bytes);

    public override AssetKind Kind => AssetKind.Blob;
    public override byte[] Encode() => _bytes;

    private protected override void OnReleased()
    {
        _bytes = [];
        _text = "";
    }

    internal static string Decode(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(b[3..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(b[2..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(b[2..]);
        return Encoding.UTF8.GetString(b);
    }
}
