namespace Orvan.Resource;

/// <summary>The paths shared by the loaders that fetch a bundle by URL (a package URL, a local URL or a full URL).</summary>
public abstract class WwwBundleLoader : AssetBundleLoader
{
    /// <summary>The bundle name is a complete URL: no lower-casing, no location resolution.</summary>
    public bool m_isFullPath;

    /// <summary>Creates a loader for <paramref name="path"/>; lower-cased only when it is not a full URL and <paramref name="bAutoLower"/>.</summary>
    protected WwwBundleLoader(string path, bool isFullPath, bool bAutoLower)
        : base(!isFullPath && bAutoLower ? (path ?? throw new ArgumentNullException(nameof(path))).ToLowerInvariant() : path)
    {
        m_isFullPath = isFullPath;
    }

    // ---- Paths ----
    public override string? oOppstrStreamPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleNameRefle) ? ResourcePath.GetStreamWwwPath(oOppstrBundleNameRefle) : null;

    public override string? oOppstrLocalPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleName) ? ResourcePath.GetDecompressWwwPath(oOppstrBundleName) : null;

    public override string? oOppstrLoadPath => oOppbExistsLocalFile ? oOppstrLocalPath : oOppstrStreamPath;
}
