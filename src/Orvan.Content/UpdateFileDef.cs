/// <summary>The names of the update's own files, the same in the app package, the writable folder and on the CDN.</summary>
public static class UpdateFileDef
{
    // ---- File names ----
    /// <summary>The one-line version text "app:res:code".</summary>
    public const string versionFileName = "version.txt";
    /// <summary>The asset list: one encoded <see cref="Orvan.Resource.UpdateFileInfoDic"/>.</summary>
    public const string resAssetListName = "assetlist";
    /// <summary>The merge configuration bundle.</summary>
    public const string mergeConfigName = "mergeconfig";
    /// <summary>Reserved.</summary>
    public const string manifestFileName = "manifestconfig";
    /// <summary>Reserved.</summary>
    public const string localrespathconfigName = "localrespathconfig";

    // ---- Switches ----
    /// <summary>Reserved; always false.</summary>
    /// <remarks>Read-only rather than const so that a test of it does not make the other branch unreachable code, which the build treats as an error.</remarks>
    public static readonly bool isEncodeRes = false;
}
