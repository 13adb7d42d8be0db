using System.Buffers.Binary;
using Orvan.Engine;

namespace Orvan.Pack;

/// <summary>Asset kinds by file extension, and the encoding of a source file into the body its kind stores.</summary>
internal static class SourceKinds
{
    // Compound extensions come first so "x.prefab.json" is a template, not a text.
    private static readonly (string Ext, AssetKind Kind)[] ByExtension =
    [
        (".shader.json", AssetKind.Shader),
        (".mat.json", AssetKind.Material),
        (".prefab.json", AssetKind.Template),
        (".atlas.json", AssetKind.Atlas),
        // Skeleton data travels as its readable text, checked by the engine's reader.
        (".skel.json", AssetKind.Blob),
        (".txt", AssetKind.Blob),
        (".json", AssetKind.Blob),
        (".bytes", AssetKind.Blob),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".qoi", AssetKind.Texture),
        (".wav", AssetKind.Sound),
        (".ogg", AssetKind.Sound),
        (".mp3", AssetKind.Sound),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
    ];

    /// <summary>Gets the kind of <paramref name="relativePath"/> and its resource path (the path without the kind's extension).</summary>
    public static (AssetKind Kind, string ResourcePath) Classify(string relativePath)
    {
        foreach (var (ext, kind) in ByExtension)
        {
            if (relativePath.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && relativePath.Length > ext.Length
                && relativePath[^(ext.Length + 1)] != '/')
                return (kind, relativePath[..^ext.Length]);
        }
        string name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        string shown = dot >= 0 ? $"extension \"{name[dot..]}\"" : "no extension";
        throw new PackException($"{relativePath}: unknown asset kind ({shown}); known: {string.Join(' ', ByExtension.Select(e => e.Ext))}");
    }

    /// <summary>Checks a source file and returns the body stored for it; throws <see cref="PackException"/> naming the file when it does not fit its kind.</summary>
    public static byte[] Encode(string relativePath, string assetName, AssetKind kind, byte[] source, IReadOnlyList<string> fontFallbacks)
    {
        try
        {
            if (relativePath.EndsWith(".skel.json", StringComparison.OrdinalIgnoreCase))
                _ = SkeletonData.Parse(assetName, System.Text.Encoding.UTF8.GetString(source));
            return kind switch
            {
                AssetKind.Blob => source,
                AssetKind.Texture => new TextureAsset(assetName, source).Encode(),
                AssetKind.Sound => new SoundAsset(assetName, source).Encode(),
                AssetKind.Font => new FontAsset(assetName, source, fontFallbacks).Encode(),
                // JSON kinds go through the engine's own reader, so a pack never carries a body the client refuses;
                // the re-encoded form also drops comments and formatting differences.
                AssetKind.Shader => ShaderAsset.Parse(assetName, source).Encode(),
                AssetKind.Material => MaterialAsset.Parse(assetName, source).Encode(),
                AssetKind.Template => Template.Parse(assetName, source).Encode(),
                AssetKind.Atlas => AtlasAsset.Parse(assetName, DescriptionOnly(source)).Encode(),
                _ => throw new PackException($"{relativePath}: asset kind {kind} has no source form"),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            throw new PackException($"{relativePath}: {e.Message}", e);
        }
    }

    // An atlas source is its description alone (the texture is named); the body adds the length prefix and an
    // empty payload.
    private static byte[] DescriptionOnly(byte[] json)
    {
        var body = new byte[4 + json.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(body, (uint)json.Length);
        json.CopyTo(body, 4);
        return body;
    }
}
