using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>Loads a pack through the engine's load-from-file; the loader of every ordinary bundle.</summary>
public class ABFileLoader : AssetBundleLoader
{
    /// <summary>The font bundle: its glyphs are used everywhere, so it is never unloaded.</summary>
    public const string FontBundleName = "font/heiti";

    /// <summary>The preference cleared once an on-demand download brought a missing pack.</summary>
    public const string UpdatingFlagKey = InfoConfig.Shared2object_strUpdatingFlag;

    /// <summary>Creates a loader for <paramref name="path"/>, lower-cased when <paramref name="bAutoToLows"/>.</summary>
    public ABFileLoader(string path, bool bAutoToLows)
        : base(bAutoToLows ? (path ?? throw new ArgumentNullException(nameof(path))).ToLowerInvariant() : path)
    {
    }

    // ---- Paths ----
    public override string? oOppstrStreamPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleNameRefle) ? ResourcePath.GetStreamFilePath(oOppstrBundleNameRefle) : null;

    public override string? oOppstrLocalPath =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleName) ? ResourcePath.GetDecompressFilePath(oOppstrBundleName) : null;

    public override string? oOppstrLoadPath
    {
        get
        {
            string? local = oOppstrLocalPath;
            return local is not null && File.Exists(local) ? local : oOppstrStreamPath;
        }
    }

    // ---- Loading ----
    /// <summary>
    /// Loads the pack on a worker, downloading it first when it belongs in the writable folder, is missing there and
    /// updates are on. Ends at once without calling back when the loader is not idle; otherwise always calls back.
    /// </summary>
    public override IEnumerator FFeeLoadAsync(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) yield break;
        oOppm_loadState = OOvvLoadState.Loading;
        bool present = CheckNames();
        if (present)
        {
            type = ResolveType(type);
            // A file shorter or longer than its listed size counts as missing: it is fetched again, not opened.
            if (type == OOvvLoadType.Cache && !SilentDownManager.IsCompleteLocal(oOppstrBundleNameRefle))
            {
                present = false;
                if (UpdateParmsData.isUpdate)
                {
                    bool done = false;
                    SilentDownManager.Instance.DownFileSyn(oOppstrBundleNameRefle, _ => done = true);
                    while (!done) yield return null;
                    if (SilentDownManager.IsCompleteLocal(oOppstrBundleNameRefle))
                    {
                        present = true;
                        UpdatingFlag.Clear();
                    }
                }
            }
        }

        if (present)
        {
            string? path = EEffGetPath(type);
            AssetPack? pack = null;
            if (string.IsNullOrEmpty(path))
            {
                ShellUtils.GameError("Resource: no path for bundle \"" + oOppstrBundleName + "\" at location " + type + ".");
            }
            else
            {
                var open = AssetPack.LoadFromFileAsync(path);
                yield return open;
                pack = open.Pack;
                if (pack is null) FlagRefusedLocalPack(path);
            }
            FFeeOnLoadEnd(pack);
            oOppm_loadState = OOvvLoadState.Loaded;
        }
        else
        {
            FFeeOnUnload(true);
            oOppm_loadState = OOvvLoadState.None;
        }
        onCall?.Invoke(this);
    }

    /// <summary>Loads the pack before returning (no existence check, no download) and calls back; does nothing when the loader is not idle.</summary>
    public override void FFeeLoad(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) return;
        oOppm_loadState = OOvvLoadState.Loading;
        AssetPack? pack = null;
        if (CheckNames())
        {
            type = ResolveType(type);
            string? path = EEffGetPath(type);
            if (string.IsNullOrEmpty(path))
                ShellUtils.GameError("Resource: no path for bundle \"" + oOppstrBundleName + "\" at location " + type + ".");
            else
            {
                pack = AssetPack.LoadFromFile(path);
                if (pack is null) FlagRefusedLocalPack(path);
            }
        }
        FFeeOnLoadEnd(pack);
        oOppm_loadState = OOvvLoadState.Loaded;
        onCall?.Invoke(this);
    }

    // The start-up check compares sizes only, so damage of the same size shows first here, as a pack the reader
    // refuses (its checksum fails). A refused pack of the writable folder is fetched again by the next update; the
    // package is never written, so a refused packaged pack is left alone.
    private void FlagRefusedLocalPack(string path)
    {
        if (path != oOppstrLocalPath) return;
        ShellUtils.GameError("Resource: the pack \"" + oOppstrBundleName + "\" is damaged; it is fetched again by the next update.");
        UpdateManager.Instance.FlagMissingResFile(oOppstrBundleName);
    }

    // ---- Unloading ----
    /// <summary>Unloads the pack; refused (false) without a pack, when pinned, once after the cache flag, and always for the font bundle.</summary>
    public override bool FFeeUnload(bool isAll = false)
    {
        if (!PassesUnloadRules(oOppstrBundleName == FontBundleName)) return false;
        FFeeOnUnload(isAll);
        oOppm_loadState = OOvvLoadState.None;
        return true;
    }
}
