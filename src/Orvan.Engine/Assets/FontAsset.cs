namespace Orvan.Engine;

/// <summary>
/// A TrueType or OpenType font with the names of fallback font assets (in the same pack) tried, in order, for
/// characters it lacks. Body: see <see cref="MetaBody"/>; the description is <c>{"fallbacks": ["thai"]}</c>.
/// </summary>
public sealed class FontAsset : PackedAsset
{
    private byte[] _bytes;

    /// <summary>Creates a font over TTF/OTF bytes (kept, not copied); throws for anything else, font collections included.</summary>
    public FontAsset(string name, byte[] bytes, IEnumerable<string>? fallbacks = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Collections (ttcf) are refused: the rendering library silently falls back to its built-in font on them.
        ReadOnlySpan<byte> b = bytes;
        bool openType = b.StartsWith("OTTO"u8);
        if (!openType && !b.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) && !b.StartsWith("true"u8))
            throw new ArgumentException($"Font \"{name}\": the bytes are not a TTF or OTF font.", nameof(bytes));
        _bytes = bytes;
        IsOpenType = openType;
        Fallbacks = fallbacks?.ToArray() ?? [];
        if (Fallbacks.Any(f => f is null)) throw new ArgumentException("A fallback name is null.", nameof(fallbacks));
    }

    // ---- Content ----
    /// <summary>Gets the font file bytes (empty once released); callers must not change them.</summary>
    public byte[] Bytes => _bytes;
    /// <summary>Gets whether the font has CFF outlines ("OTTO"); false for TrueType outlines.</summary>
    public bool IsOpenType { get; }
    /// <summary>Gets the fallback font asset names, tried in order.</summary>
    public IReadOnlyList<string> Fallbacks { get; }

    public override AssetKind Kind => AssetKind.Font;

    public override byte[] Encode() => MetaBody.Join(AssetJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("fallbacks");
        foreach (var f in Fallbacks) w.WriteStringValue(f);
        w.WriteEndArray();
        w.WriteEndObject();
    }), _bytes);

    /// <summary>Decodes a font body; throws <see cref="InvalidDataException"/> on a bad one.</summary>
    public static FontAsset Parse(string name, byte[] body)
    {
        string what = $"font \"{name}\"";
        var (json, payload) = MetaBody.Split(body, what);
        using var doc = AssetJson.Parse(json, what);
        string[] fallbacks = doc.RootElement.TryGetProperty("fallbacks", out var f) ? AssetJson.Strings(f, what) : [];
        try
        {
            return new FontAsset(name, payload, fallbacks);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private protected override void OnReleased() => _bytes = [];
}
