namespace Orvan.Resource;

/// <summary>The bits of <see cref="UpdateFileInfo.location"/>.</summary>
public static class UpdateFileTag
{
    // ---- Location bits ----
    /// <summary>No bit: the file is read from the app package.</summary>
    public const int InStreamPath = 0;
    /// <summary>The file is in the writable folder (downloaded, or a local copy was verified).</summary>
    public const int InLocalPath = 1;
    /// <summary>The file belongs to a dynamically loaded module.</summary>
    public const int DynLoad = 2;
    /// <summary>The CDN serves the file zlib-compressed; it is inflated before it is stored.</summary>
    public const int IsZip = 4;
    /// <summary>The record belongs in <see cref="UpdateFileInfoDic.dicLuaInfo"/>.</summary>
    public const int IsLua = 8;
    /// <summary>A download is not checked against the listed MD5; the computed hash is adopted instead.</summary>
    public const int NoCompareMd5 = 16;
    /// <summary>The background downloader may fetch the file.</summary>
    public const int IsDownBackground = 32;
}
