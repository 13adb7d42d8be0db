using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>Reads raw bytes, text or a pack from a file path on a background thread; packs are then opened from memory.</summary>
public class AbWwwStreamLoader : AssetBundleLoader
{
    /// <summary>What the loader reads.</summary>
    public enum FileType
    {
        Bytes = 0,
        Str = 1,
        Ab = 2,
    }

    /// <summary>What the loader reads.</summary>
    public FileType m_fileType;
    /// <summary>The bytes read (empty until a bytes read produced some).</summary>
    public byte[] m_bytesData = [];
    /// <summary>The text read, or null.</summary>
    public string? m_strData;

    /// <summary>Creates a loader for <paramref name="path"/>, lower-cased when <paramref name="bAutoLower"/>; throws for an unknown <paramref name="fileType"/>.</summary>
    public AbWwwStreamLoader(string path, FileType fileType, bool bAutoLower)
        : base(bAutoLower ? (path ?? throw new ArgumentNullException(nameof(path))).ToLowerInvariant() : path)
    {
        if (!Enum.IsDefined(fileType))
            throw new ArgumentOutOfRangeException(nameof(fileType), fileType, "A stream loader reads Bytes, Str or Ab.");
        m_fileType = fileType;
    }

    // ---- Paths ----
    public override string? oOppstrStreamPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleNameRefle) ? ResourcePath.GetStreamFilePath(oOppstrBundleNameRefle) : null;

    public override string? oOppstrLocalPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleName) ? ResourcePath.GetDecompressFilePath(oOppstrBundleName) : null;

    public override string? oOppstrLoadPath => oOppbExistsLocalFile ? oOppstrLocalPath : oOppstrStreamPath;

    // ---- Data ----
    /// <summary>Gets the bytes read.</summary>
    public byte[] bytes => m_bytesData;

    /// <summary>Gets the number of bytes read.</summary>
    public long bytesDownloaded => m_bytesData.LongLength;

    /// <summary>Gets the text read, or null.</summary>
    public string? text => m_strData;

    // ---- Loading ----
    /// <summary>Reads the file on a worker as a frame-stepped task (for packs, then opens them from memory); always calls back unless the loader was not idle.</summary>
    public override IEnumerator FFeeLoadAsync(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) yield break;
        oOppm_loadState = OOvvLoadState.Loading;
        string? path = null;
        if (CheckNames())
        {
            type = ResolveType(type);
            path = EEffGetPath(type);
        }

        // No usable path (an unsafe name or the "other" location) reads nothing.
        WaitForReadFile? read = null;
        if (!string.IsNullOrEmpty(path))
        {
            read = new WaitForReadFile();
            if (m_fileType == FileType.Str)
                read.ReadString(path, isThread: true);
            else
                read.ReadBytes(path, isThread: true);
            yield return read;
        }

        switch (m_fileType)
        {
            case FileType.Bytes:
                if (read?.oOppBytes is { } b) m_bytesData = b;
                FFeeOnLoadEnd(null);
                oOppm_loadState = OOvvLoadState.Loaded;
                break;
            case FileType.Str:
                m_strData = read?.oOppText;
                FFeeOnLoadEnd(null);
                oOppm_loadState = OOvvLoadState.Loaded;
                break;
            default:
                if (read?.oOppBytes is not { Length: > 0 } data)
                {
                    FFeeOnUnload(true);
                    oOppm_loadState = OOvvLoadState.None;
                    break;
                }
                var open = AssetPack.LoadFromMemoryAsync(data);
                yield return open;
                FFeeOnLoadEnd(open.Pack);
                oOppm_loadState = OOvvLoadState.Loaded;
                break;
        }
        onCall?.Invoke(this);
    }

    // ---- Unloading ----
    /// <summary>Unloads the pack; refused (false) without a pack (always for bytes and text), when pinned, or once after the cache flag.</summary>
    public override bool FFeeUnload(bool isAll = false)
    {
        if (!PassesUnloadRules()) return false;
        FFeeOnUnload(isAll);
        oOppm_loadState = OOvvLoadState.None;
        return true;
    }
}
