namespace Orvan.Engine;

/// <summary>Maps asset kinds to their classes and decodes bodies.</summary>
internal static class AssetCodec
{
    /// <summary>Decodes a body of <paramref name="kind"/>; throws <see cref="InvalidDataException"/> when the body does not fit its kind.</summary>
    public static PackedAsset Decode(AssetKind kind, string name, byte[] body)
    {
        try
        {
            return kind switch
            {
                AssetKind.Blob => new TextBlob(name, body),
                AssetKind.Texture => new TextureAsset(name, body),
                AssetKind.Sound => new SoundAsset(name, body),
                AssetKind.Shader => ShaderAsset.Parse(name, body),
                AssetKind.Material => MaterialAsset.Parse(name, body),
                AssetKind.Font => FontAsset.Parse(name, body),
                AssetKind.Atlas => AtlasAsset.Parse(name, body),
                AssetKind.Template => Template.Parse(name, body),
                AssetKind.Manifest => PackManifest.Parse(name, body),
                _ => throw new InvalidDataException($"unknown asset kind {(byte)kind}"),
            };
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Gets the kind whose class is <paramref name="type"/>, or null for a type that is not one asset class.</summary>
    public static AssetKind? KindOf(Type type) => type switch
    {
        _ when type == typeof(TextBlob) => AssetKind.Blob,
        _ when type == typeof(TextureAsset) => AssetKind.Texture,
        _ when type == typeof(SoundAsset) => AssetKind.Sound,
        _ when type == typeof(ShaderAsset) => AssetKind.Shader,
        _ when type == typeof(MaterialAsset) => AssetKind.Material,
        _ when type == typeof(FontAsset) => AssetKind.Font,
        _ when type == typeof(AtlasAsset) => AssetKind.Atlas,
        _ when type == typeof(Template) => AssetKind.Template,
        _ when type == typeof(PackManifest) => AssetKind.Manifest,
        _ => null,
    };

    /// <summary>Gets the class a body of <paramref name="kind"/> decodes to.</summary>
    public static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Blob => typeof(TextBlob),
        AssetKind.Texture => typeof(TextureAsset),
        AssetKind.Sound => typeof(SoundAsset),
        AssetKind.Shader => typeof(ShaderAsset),
        AssetKind.Material => typeof(MaterialAsset),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Atlas => typeof(AtlasAsset),
        AssetKind.Template => typeof(Template),
        AssetKind.Manifest => typeof(PackManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };
}
