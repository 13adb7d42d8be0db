using System.Collections;
using Orvan.Core;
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

    [StaticReset]
    internal static void ResetForTests() => instance = null;

    /// <summary>The record shared with the update screen.</summary>
    public UpdateStateMVo oOppm_updateStateMVo = new();

    // ---- Content tables ----
    /// <summary>The installed asset list in memory; empty until the update flow loads one.</summary>
    public UpdateFileInfoDic m_dataFileVersion = new();
    /// <summary>The asset-to-bundle table from the merge configuration: resource path (exact text) → place in a merged bundle.</summary>
    public Dictionary<string, MergeBundleConfigBVo> oOppm_dicAssetsToAb = new(StringComparer.Ordinal);
    /// <summary>The bundle dependency manifest; null until the manifest bundle is read.</summary>
    public PackManifest? oOppm_mainfest;

    /// <summary>Gets or sets the installed asset list in memory.</summary>
    public UpdateFileInfoDic dataFileVersion
    {
        get => m_dataFileVersion;
        set => m_dataFileVersion = value ?? throw new ArgumentNullException(nameof(value));
    }

    // ---- Asset-list auto-save ----
    // A changed asset list is saved once it has stayed changed for longer than this, so changes close together share one save.
    private const float AutoSaveDelaySeconds = 3f;

    /// <summary>Seconds (smoothed frame time) accumulated since the asset list was marked changed.</summary>
    public float m_autoSaveAssetlistFile;
    /// <summary>Whether the in-memory asset list has changes not yet saved.</summary>
    public bool m_isAssetlistFileChange;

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
            instance = DeviceInfo.Platform switch
            {
                PlatformKind.Android or PlatformKind.IOS when UpdateParmsData.isUpdate => host.GetOrAdd<WithUpdateManager>(),
                PlatformKind.Android or PlatformKind.IOS => host.GetOrAdd<WithoutUpdateManager>(),
                _ => host.GetOrAdd<PcUpdateManager>(),
            };
            return instance;
        }
    }

    /// <summary>Runs one update pass (frame-stepped) and calls <paramref name="callback"/> when it ends normally.</summary>
    public IEnumerator FFeeLoad(UpdateFinishCallback? callback)
    {
        yield return InitMaifestInfo();
        OnLoad(callback);
    }

    /// <summary>Starts the variant's update; the base calls back at once.</summary>
    protected virtual void OnLoad(UpdateFinishCallback? callback) => callback?.Invoke();

    /// <summary>Checks the versions against the CDN during play and passes the result (-1 error, 0 nothing to do, 1 new app, 2 content) to <paramref name="oncall"/>; the base passes 0 at once.</summary>
    public virtual void FFeeCompareVersion(Action<int>? oncall, bool isFirst = false) => oncall?.Invoke(0);

    /// <summary>Downloads what differs from the CDN during play, then calls <paramref name="onCall"/>; the base calls back at once. <paramref name="intLv"/> has no effect.</summary>
    public virtual void FFeeCheckUpdate(int intLv, UpdateFinishCallback? onCall) => onCall?.Invoke();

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
        return AllDependencies(abName).ToArray();
    }

    /// <summary>The same list as <see cref="FFeeGetAllDependencies"/>, shared and read-only (the loaders take it without a copy).</summary>
    internal IReadOnlyList<string> AllDependencies(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        return oOppm_mainfest is { } manifest ? manifest.GetAllDependencies(abName) : [];
    }

    /// <summary>
    /// Marks the script file <paramref name="strKey"/> of the asset list for fetching again: its MD5 becomes "0", the
    /// list's code version "1", the updating flag is raised (so the next comparison fetches it even though the
    /// version texts agree) and the list is saved a little later.
    /// </summary>
    public void FlagMissingLuaFile(string strKey)
    {
        FlagMissing(m_dataFileVersion.dicLuaInfo, strKey);
        m_dataFileVersion.strCodeVersion = "1";
    }

    /// <summary>
    /// Marks the resource file <paramref name="strKey"/> of the asset list for fetching again: its MD5 becomes "0", the
    /// list's resource version "1", the updating flag is raised (so the next comparison fetches it even though the
    /// version texts agree) and the list is saved a little later.
    /// </summary>
    public void FlagMissingResFile(string strKey)
    {
        FlagMissing(m_dataFileVersion.dicResInfo, strKey);
        m_dataFileVersion.strResVersion = "1";
    }

    private void FlagMissing(Dictionary<string, UpdateFileInfo> files, string strKey)
    {
        ArgumentNullException.ThrowIfNull(strKey);
        // The version text is left as it is, so without the flag the next comparison finds nothing to do.
        UpdatingFlag.Raise();
        // Only a listed record marks the list changed: a save of a list not loaded yet would replace the installed one.
        if (!files.TryGetValue(strKey, out var info) || info is null) return;
        info.md5 = "0";
        m_isAssetlistFileChange = true;
    }

    // ---- Asset list on disk ----
    /// <summary>Writes the installed asset list to the local "assetlist" (frame-stepped: a background write, after any save before it).</summary>
    public IEnumerator SaveAssetListFile()
    {
        yield return SaveAssetList(m_dataFileVersion);
    }

    /// <summary>Counts one finished download (success or failure) on the state record: <paramref name="intNum"/> more files and the file's size in bytes.</summary>
    public void OnDownProcess(int intNum, int intHasDown, UpdateFileInfo file)
    {
        ArgumentNullException.ThrowIfNull(file);
        oOppm_updateStateMVo.m_currentUpdateCount += intNum;
        oOppm_updateStateMVo.m_currentUpdateSize += file.size;
    }

    protected override void OnFrame()
    {
        if (!m_isAssetlistFileChange) return;
        if (m_autoSaveAssetlistFile > AutoSaveDelaySeconds)
        {
            m_autoSaveAssetlistFile = 0;
            m_isAssetlistFileChange = false;
            StartTask(SaveAssetListFile());
        }
        m_autoSaveAssetlistFile += Clock.SmoothDeltaTime;
    }

    /// <summary>Sets the state shown on the update screen.</summary>
    public void SetState(UpdateState state) => oOppm_updateStateMVo.m_updateState = state;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}


/// <summary>The phone variants' base: the update runs as a frame-stepped task once the update screen is shown.</summary>
public class PhoneUpdateManager : UpdateManager
{
    protected override void OnLoad(UpdateFinishCallback? callback)
    {
        SetState(UpdateState.Connecting);
        UpdateProcessView.Init(oOppm_updateStateMVo, () => StartTask(OnStartUpdate(() => callback?.Invoke())));
    }

    public override void FFeeCheckUpdate(int intLv, UpdateFinishCallback? onCall) => OnCheckUpdate(intLv, onCall);

    /// <summary>The base phone run: wait for the end of the frame, set <see cref="UpdateState.End"/>, call back.</summary>
    protected virtual IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return EndOfFrame.Instance;
        SetState(UpdateState.End);
        callback?.Invoke();
    }

    /// <summary>Downloads during play; the base calls back at once.</summary>
    protected virtual void OnCheckUpdate(int intLv, UpdateFinishCallback? onCall) => onCall?.Invoke();
}

/// <summary>
/// The phone variant with hot update on: server discovery, first-run unpacking, the version comparison with the CDN,
/// up to four download attempts, then the game starts with what is installed.
/// </summary>
public class WithUpdateManager : PhoneUpdateManager
{
    /// <summary>The most download attempts of one run (the first and three repeats).</summary>
    public const int MaxDownloadAttempts = 4;

    /// <summary>The last comparison result: -1 error, 0 nothing to do, 1 new app package, 2 content update.</summary>
    public int m_intCompareVesResult;

    /// <summary>Gets the download attempts of the last run.</summary>
    public int DownloadAttempts { get; private set; }

    /// <summary>Gets whether the last run's final download attempt failed, so the game started without some files.</summary>
    public bool DownloadsFailed { get; private set; }

    protected override IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return RequestCdnInfo(false);
        yield return DeComposeResource();
        SetState(UpdateState.CheckUpdate);
        m_intCompareVesResult = 0;
        DownloadAttempts = 0;
        DownloadsFailed = false;

        yield return CompareUntilAnswered();
        if (oOppm_updateStateMVo.m_updateState == UpdateState.NoFreeSpace) yield break;

        switch (m_intCompareVesResult)
        {
            case 0:
                yield return InitMaifestInfo();
                yield return InitAssetMd5Info();
                break;
            case 1:
                SetState(UpdateState.StartDownApp);
                yield break;
            case 2:
                SetState(UpdateState.Start);
                while (true)
                {
                    DownloadAttempts++;
                    yield return CompareAssetAndDownload(0);
                    DownloadsFailed = oOppm_updateStateMVo.m_updateState == UpdateState.UpdateFailed;
                    if (!DownloadsFailed) break;
                    SetState(UpdateState.Start);
                    if (DownloadAttempts >= MaxDownloadAttempts) break;
                }
                yield return InitMaifestInfo();
                yield return InitAssetMd5Info();
                if (oOppm_updateStateMVo.m_updateState == UpdateState.NoFreeSpace) yield break;
                var lan = LocalizationUtilty.Instance;
                yield return lan.StartCoLoadBundle(lan.GetLanguageResourceName(LocalizationUtilty.LanResourceType.UI),
                    lan.GetLanguageResourceName(LocalizationUtilty.LanResourceType.LUA), null);
                break;
            default:
                yield break;
        }

        SetState(UpdateState.End);
        callback?.Invoke();
    }

    // Compares until the result is not -1, paced like discovery: after 10 seconds of failures the CDN-retry alert is
    // shown and the comparison waits for the user's retry. A device that cannot even take the version text (or reports
    // no room) stops in NoFreeSpace instead: retrying cannot help it.
    private IEnumerator CompareUntilAnswered()
    {
        var pacing = NewRetryPacing();
        while (true)
        {
            yield return OnCompareVersion(OnBackCompareVersion);
            if (m_intCompareVesResult != -1) yield break;
            if (!PlatformIterface.Instance.IsEnoughFreeDisk(0))
            {
                ShellUtils.GameError("UpdateManager: the version comparison failed with too little free space; stopping");
                SetState(UpdateState.NoFreeSpace);
                yield break;
            }
            if (pacing.WindowOver)
            {
                ShellUtils.GameError("OnCompareVersion failed for too long");
                SetState(UpdateState.WaitCdn);
                while (oOppm_updateStateMVo.m_updateState == UpdateState.WaitCdn) yield return null;
                SetState(UpdateState.CheckUpdate);
                pacing.Begin();
                continue;
            }
            yield return pacing.WaitBeforeRetry();
        }
    }

    /// <summary>Stores a comparison result in <see cref="m_intCompareVesResult"/>.</summary>
    public void OnBackCompareVersion(int result) => m_intCompareVesResult = result;

    public override void FFeeCompareVersion(Action<int>? oncall, bool isFirst = false)
    {
        if (DeviceInfo.Reachability == Reachability.NotReachable)
        {
            ShellUtils.GameDebug("DoCompareVersion ---network is disconnect---", false);
            oncall?.Invoke(-1);
            return;
        }
        StartTask(CompareDuringPlay(oncall, isFirst));
    }

    protected override void OnCheckUpdate(int intLv, UpdateFinishCallback? onCall) =>
        UpdateProcessView.Init(oOppm_updateStateMVo, () => StartTask(CheckUpdateDuringPlay(intLv, onCall)));

    private IEnumerator CompareDuringPlay(Action<int>? oncall, bool isFirst)
    {
        yield return RequestCdnInfo(true);
        yield return OnCompareVersion(oncall, isFirst);
    }

    private IEnumerator CheckUpdateDuringPlay(int intLv, UpdateFinishCallback? onCall)
    {
        yield return CompareAssetAndDownload(intLv);
        if (oOppm_updateStateMVo.m_updateState == UpdateState.NoFreeSpace) yield break;
        SetState(UpdateState.End);
        onCall?.Invoke();
    }
}

/// <summary>The phone variant with hot update off: server discovery and first-run unpacking only, no comparison.</summary>
public class WithoutUpdateManager : PhoneUpdateManager
{
    protected override IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return RequestCdnInfo(false);
        yield return DeComposeResource();
        yield return InitAssetMd5Info();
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
        UpdateProcessView.Init(oOppm_updateStateMVo, () => StartTask(OnStartUpdate(callback)));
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
