using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// Named sprite rectangles and borders over one texture, which is either named (a texture asset in the same pack
/// or a dependency) or embedded. Body: see <see cref="MetaBody"/>; the description is
/// <c>{"texture": "common_tex", "sprites": [{"name": "btn", "rect": [x, y, w, h], "border": [l, t, r, b], "pivot": [px, py]}]}</c>,
/// and the payload is the embedded image (PNG, JPEG or QOI), empty when the texture is named.
/// </summary>
public sealed class AtlasAsset : PackedAsset
{
    private readonly AtlasSprite[] _sprites;
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private TextureAsset? _embedded;

    /// <summary>Creates an atlas over a named texture or an embedded one (exactly one of them); sprite names are unique.</summary>
    public AtlasAsset(string name, string? textureName, TextureAsset? embeddedTexture, IEnumerable<AtlasSprite> sprites) : base(name)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if ((textureName is null) == (embeddedTexture is null))
            throw new ArgumentException($"Atlas \"{name}\": give either a texture name or an embedded texture.", nameof(textureName));
        TextureName = textureName;
        _embedded = embeddedTexture;
        _sprites = sprites.ToArray();
        for (int i = 0; i < _sprites.Length; i++)
        {
            var s = _sprites[i];
            if (s.Name is null || s.Width < 0 || s.Height < 0 || s.X < 0 || s.Y < 0 ||
                (s.BorderLeft | s.BorderTop | s.BorderRight | s.BorderBottom) < 0)
                throw new ArgumentException($"Atlas \"{name}\": sprite {i} (\"{s.Name}\") has a missing name or a negative number.", nameof(sprites));
            if (!_byName.TryAdd(s.Name, i))
                throw new ArgumentException($"Atlas \"{name}\": sprite \"{s.Name}\" appears twice.", nameof(sprites));
        }
    }

    // ---- Content ----
    /// <summary>Gets the name of the texture asset the sprites cut, or null when it is embedded.</summary>
    public string? TextureName { get; }
    /// <summary>Gets the embedded texture, or null when it is named (and once released).</summary>
    public TextureAsset? EmbeddedTexture => _embedded;
    /// <summary>Gets the sprites in written order.</summary>
    public IReadOnlyList<AtlasSprite> Sprites => _sprites;

    /// <summary>Gets a sprite by name (ordinal); false when absent.</summary>
    public bool TryGetSprite(string spriteName, out AtlasSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        bool found = _byName.TryGetValue(spriteName, out int i);
        sprite = found ? _sprites[i] : default;
        return found;
    }

    public override AssetKind Kind => AssetKind.Atlas;

    public override byte[] Encode() => MetaBody.Join(AssetJson.Write(w =>
    {
        w.WriteStartObject();
        if (TextureName is not null) w.WriteString("texture", TextureName);
        w.WriteStartArray("sprites");
        foreach (var s in _sprites)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteStartArray("rect");
            w.WriteNumberValue(s.X); w.WriteNumberValue(s.Y); w.WriteNumberValue(s.Width); w.WriteNumberValue(s.Height);
            w.WriteEndArray();
            if (s.HasBorder)
            {
                w.WriteStartArray("border");
                w.WriteNumberValue(s.BorderLeft); w.WriteNumberValue(s.BorderTop); w.WriteNumberValue(s.BorderRight); w.WriteNumberValue(s.BorderBottom);
                w.WriteEndArray();
            }
            w.WriteStartArray("pivot");
            w.WriteNumberValue(s.Pivot.X); w.WriteNumberValue(s.Pivot.Y);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }), _embedded?.Bytes ?? []);

    /// <summary>Decodes an atlas body; throws <see cref="InvalidDataException"/> on a bad one.</summary>
    public static AtlasAsset Parse(string name, byte[] body)
    {
        string what = $"atlas \"{name}\"";
        var (json, payload) = MetaBody.Split(body, what);
        using var doc = AssetJson.Parse(json, what);
        var o = doc.RootElement;
        var sprites = new List<AtlasSprite>();
        if (o.TryGetProperty("sprites", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: \"sprites\" must be an array");
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: a sprite must be an object");
                string sprite = AssetJson.ReqString(e, "name", what);
                int[] rect = Ints(e, "rect", 4, what, sprite) ?? throw new InvalidDataException($"{what}: sprite \"{sprite}\" has no \"rect\"");
                int[] border = Ints(e, "border", 4, what, sprite) ?? [0, 0, 0, 0];
                var pivot = e.TryGetProperty("pivot", out var pv) ? AssetJson.Floats(pv, 2, 2, $"{what} sprite \"{sprite}\" pivot") : [0.5f, 0.5f];
                sprites.Add(new AtlasSprite(sprite, rect[0], rect[1], rect[2], rect[3], border[0], border[1], border[2], border[3])
                {
                    Pivot = new(pivot[0], pivot[1]),
                });
            }
        }
        try
        {
            string? texture = AssetJson.OptString(o, "texture", what);
            TextureAsset? embedded = payload.Length > 0 ? new TextureAsset(name, payload) : null;
            return new AtlasAsset(name, texture, embedded, sprites);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static int[]? Ints(JsonElement o, string key, int n, string what, string sprite)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw new InvalidDataException($"{what}: sprite \"{sprite}\" \"{key}\" must be {n} whole numbers");
        var r = new int[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            r[i++] = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int x) ? x
                : throw new InvalidDataException($"{what}: sprite \"{sprite}\" \"{key}\" must be {n} whole numbers");
        return r;
    }

    private protected override void OnReleased()
    {
        _embedded?.Release();
        _embedded = null;
    }
}
