namespace Orvan.Pack;

/// <summary>What a packer run wrote.</summary>
public sealed class PackResult
{
    internal PackResult(string packageDir, string cdnDir, string? apkPath, IReadOnlyList<string> packs,
        IReadOnlyList<string> scripts, IReadOnlyList<string> warnings)
    {
        PackageDir = packageDir;
        CdnDir = cdnDir;
        ApkPath = apkPath;
        Packs = packs;
        Scripts = scripts;
        Warnings = warnings;
    }

    /// <summary>Gets the platform folder of the app-package data ("OUT/package/&lt;platform&gt;").</summary>
    public string PackageDir { get; }
    /// <summary>Gets the platform folder of the CDN ("OUT/cdn/&lt;platform&gt;").</summary>
    public string CdnDir { get; }
    /// <summary>Gets the package zip path ("OUT/package.apk"), or null when the platform has none.</summary>
    public string? ApkPath { get; }
    /// <summary>Gets the content pack names, sorted ordinally.</summary>
    public IReadOnlyList<string> Packs { get; }
    /// <summary>Gets the Lua script keys, sorted ordinally.</summary>
    public IReadOnlyList<string> Scripts { get; }
    /// <summary>Gets the warnings (rules that matched nothing, files no rule claimed).</summary>
    public IReadOnlyList<string> Warnings { get; }
}
