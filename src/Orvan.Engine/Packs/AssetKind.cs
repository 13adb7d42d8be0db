namespace Orvan.Engine;

/// <summary>The kind byte of a pack index entry; it decides which class a body decodes to.</summary>
public enum AssetKind : byte
{
    /// <summary>Bytes or text (<see cref="TextBlob"/>).</summary>
    Blob = 1,
    /// <summary>An encoded PNG, JPEG or QOI image (<see cref="TextureAsset"/>).</summary>
    Texture = 2,
    /// <summary>An encoded WAV, OGG or MP3 clip (<see cref="SoundAsset"/>).</summary>
    Sound = 3,
    /// <summary>GLSL sources with blend and queue, as JSON (<see cref="ShaderAsset"/>).</summary>
    Shader = 4,
    /// <summary>A shader name with properties, as JSON (<see cref="MaterialAsset"/>).</summary>
    Material = 5,
    /// <summary>A TTF/OTF font with fallback names (<see cref="FontAsset"/>).</summary>
    Font = 6,
    /// <summary>Sprite rectangles and borders over a texture (<see cref="AtlasAsset"/>).</summary>
    Atlas = 7,
    /// <summary>A scene-object tree with components, as JSON (<see cref="Template"/>).</summary>
    Template = 8,
    /// <summary>The pack dependency map, as JSON (<see cref="PackManifest"/>).</summary>
    Manifest = 9,
}

/// <summary>Facts about asset kinds for tools that write or check packs.</summary>
public static class AssetKinds
{
    /// <summary>Gets the class a body of <paramref name="kind"/> loads as (<see cref="AssetKind.Atlas"/> → <see cref="AtlasAsset"/>).</summary>
    public static Type ClassOf(AssetKind kind) => AssetCodec.ClassOf(kind);
}
