using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The update driver: runs the resource update before the game scripts start. A component on its own
/// scene object "UpdateManager", in a variant chosen once per process by platform.
/// </summary>
public partial class UpdateManager : Component
{
    public const string luaFileName = "lua/lua";

    public static UpdateManager? instance;

    /// <summary>The record shared with the update screen.</summary>
    public UpdateStateMVo oOppm_updateStateMVo = new();

    // ---- Content tables ----
    /// <summary>The installed asset list; empty until the update flow installs one.</summary>
    public UpdateFileInfoDic dataFileVersion = new();
    /// <summary>The asset-to-bundle table from the merge configuration: resource path (exact text) → place in a merged bundle.</summary>
    public Dictionary<string, MergeBundleConfigBVo> oOppm_dicAssetsToAb = new(StringComparer.Ordinal);
    /// <summary>The bundle dependency manifest; null until the manifest bundle is read.</summary>
    public PackManifest? oOppm_mainfest;

    /// <summary>
    /// Gets the single manager: finds or creates the object "UpdateManager" (kept across scenes) and adds
    /// the variant for this platform.
    /// </summary>
    public static UpdateManager Instance
    {
        get
        {
            if (instance is not null && instance.IsAlive) return instance;
            var host = SceneObject.Find("UpdateManager");
            if (host is null)
            {
                host = new SceneObject("UpdateManager");
                host.KeepAcrossScenes();
            }
            instance = DeviceInfo.IsMobile ? host.GetOrAdd<PhoneUpdateManager>() : host.GetOrAdd<PcUpdateManager>();
            return instance;
        }
    }

    /// <summary>Runs one update pass (frame-stepped) and calls <paramref name="callback"/> when it ends normally.</summary>
    public IEnumerator FFeeLoad(UpdateFinishCallback? callback)
    {
        OnLoad(callback);
        yield break;
    }

    /// <summary>Starts the variant's update; the base calls back at once.</summary>
    protected virtual void OnLoad(UpdateFinishCallback? callback) => callback?.Invoke();

    // ---- Content services ----
    /// <summary>
    /// Gets where a bundle is read from: 1 (writable folder) when the asset list marks it as local, when it is
    /// unlisted but present there, or unlisted while an asset list is installed; else 0 (package).
    /// </summary>
    public int FFeeGetResLocation(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (dataFileVersion.dicResInfo.TryGetValue(abName, out var info) && info is not null)
            return info.isInLocalPath ? 1 : 0;
        if (ResourcePath.IsSafeRelativeName(abName) && ResourcePath.ExitsLocalFile(abName)) return 1;
        return dataFileVersion.dicResInfo.Count > 0 ? 1 : 0;
    }

    /// <summary>Gets [bundle name, asset name] of a resource path: the merge entry when listed (exact text), else [path lower-cased, null] (the main asset).</summary>
    public string?[] FFeeGetAbName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (oOppm_dicAssetsToAb.TryGetValue(path, out var vo) && vo is not null)
            return [vo.strBundle, vo.strAssetName];
        return [path.ToLowerInvariant(), null];
    }

    /// <summary>Gets every bundle <paramref name="abName"/> depends on, directly or indirectly, in manifest order; empty without a manifest.</summary>
    public string[] FFeeGetAllDependencies(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        return oOppm_mainfest?.GetAllDependencies(abName) ?? [];
    }

    /// <summary>Marks the script file <paramref name="strKey"/> of the asset list for fetching again (its MD5 becomes "0").</summary>
    public void FlagMissingLuaFile(string strKey) => FlagMissing(dataFileVersion.dicLuaInfo, strKey);

    /// <summary>Marks the resource file <paramref name="strKey"/> of the asset list for fetching again (its MD5 becomes "0").</summary>
    public void FlagMissingResFile(string strKey) => FlagMissing(dataFileVersion.dicResInfo, strKey);

    /// <summary>Compares the local and CDN versions and calls <paramref name="oncall"/>; the base calls back at once.</summary>
    public virtual void FFeeCompareVersion(UpdateFinishCallback? oncall, bool isFirst = false) => oncall?.Invoke();

    private static void FlagMissing(Dictionary<string, UpdateFileInfo> files, string strKey)
    {
        ArgumentNullException.ThrowIfNull(strKey);
        if (files.TryGetValue(strKey, out var info) && info is not null) info.md5 = "0";
    }

    /// <summary>Sets the state shown on the update screen.</summary>
    public void SetState(UpdateState state) => oOppm_updateStateMVo.m_updateState = state;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The phone variant: the update runs as a frame-stepped task after the screen is shown.</summary>
public class PhoneUpdateManager : UpdateManager
{
    protected override void OnLoad(UpdateFinishCallback? callback)
    {
        SetState(UpdateState.Connecting);
        StartTask(OnStartUpdate(callback));
    }

    /// <summary>The base phone run: wait for the end of the frame, set <see cref="UpdateState.End"/>, call back.</summary>
    protected virtual IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return EndOfFrame.Instance;
        SetState(UpdateState.End);
        callback?.Invoke();
    }
}

/// <summary>The desktop variant: no update at all, no network access; the finished screen shows for one frame.</summary>
public class PcUpdateManager : UpdateManager
{
    protected override void OnLoad(UpdateFinishCallback? callback)
    {
        if (SceneObject.Find("GameState") is null) new SceneObject("GameState");
        StartTask(OnStartUpdate(callback));
    }

    protected virtual IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return EndOfFrame.Instance;
        var vo = oOppm_updateStateMVo;
        vo.m_totalUpdateCount = vo.m_currentUpdateCount = 10;
        vo.m_totalUpdateSize = vo.m_currentUpdateSize = 10;
        SetState(UpdateState.End);
        yield return EndOfFrame.Instance;
        callback?.Invoke();
    }
}
