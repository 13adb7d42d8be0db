using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>Pack helpers for the pool tests: packs of templates and textures in the package folder, and bundle reference counts.</summary>
public abstract class PoolTestState : PackTestState
{
    /// <summary>Writes a pack of the given assets (first = main asset) into the package folder.</summary>
    protected string PackageAssets(string relative, params PackedAsset[] assets)
    {
        var writer = new PackWriter();
        foreach (var a in assets) writer.Add(a);
        string path = Path.Combine(PackageFolder, relative);
        writer.WriteTo(path);
        return path;
    }

    /// <summary>Writes a pack holding one template, named after the last part of its resource path.</summary>
    protected string PackageTemplate(string resourcePath, string json = "")
    {
        string name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        if (json.Length == 0) json = $$"""{ "name": "{{name}}" }""";
        return PackageAssets(resourcePath.ToLowerInvariant(), Template.FromJson(name, json));
    }

    /// <summary>Gets the reference count of a bundle by resource path (0 when it has no loader).</summary>
    protected static int Refs(string resourcePath) =>
        ResourceManager.Instance.m_dicLoader.TryGetValue(resourcePath.ToLowerInvariant(), out var l) ? (int)l.oOppintRefCount : 0;

    /// <summary>Gets whether a bundle is loaded now.</summary>
    protected static bool Loaded(string resourcePath) =>
        ResourceManager.Instance.m_dicLoader.TryGetValue(resourcePath.ToLowerInvariant(), out var l) && l.oOppm_bundle is not null;

    /// <summary>A one-pixel-header PNG (enough for a texture asset that is never decoded).</summary>
    protected static byte[] Png(int w, int h)
    {
        var b = new byte[64];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
