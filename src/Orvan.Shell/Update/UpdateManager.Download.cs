using System.Collections;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

// Comparison with the CDN's asset list and the download of what differs; loading the installed asset list, the merge
// table and the dependency manifest for the rest of the shell.
public partial class UpdateManager
{
    // ---- Installed content ----
    /// <summary>Loads the installed asset list (its journal replayed) into <see cref="dataFileVersion"/> and its versions into the launch parameters (frame-stepped).</summary>
    public IEnumerator InitAssetMd5Info()
    {
        var read = new WaitForInstalledAssetList();
        yield return read;
        read.ReportDamagedJournal();
        byte[]? bytes = read.bytes;
        if (bytes is null || bytes.Length == 0)
        {
            ShellUtils.GameDebug("load local assetList fail!", false);
            yield break;
        }

        var list = read.list;
        if (list is null)
        {
            ShellUtils.GameError("InitAssetMd5Info error!");
            yield break;
        }
        dataFileVersion = list;
        CopyVersionsToLaunchParameters(list);
    }

    /// <summary>
    /// Unloads unused assets, then loads the merge table into <see cref="oOppm_dicAssetsToAb"/> and the dependency
    /// manifest into <see cref="oOppm_mainfest"/> (frame-stepped). A missing or broken table is logged and keeps the old one.
    /// </summary>
    public IEnumerator InitMaifestInfo()
    {
        ResourceManager.isForceUnLoad = true;
        ResourceManager.Instance.UnloadUnusedAssets();

        var merge = new ABFileLoader(UpdateFileDef.mergeConfigName, true);
        int mergeAt = ResourcePath.ExitsLocalFile(UpdateFileDef.mergeConfigName)
            ? AssetBundleLoader.OOvvLoadType.Cache : AssetBundleLoader.OOvvLoadType.Stream;
        yield return merge.FFeeLoadAsync(null, mergeAt);
        if (merge.oOffmainAsset is TextBlob text)
        {
            var decode = new OOvvWaitForSerialze<MergeResConfigB>(text.Bytes);
            yield return decode;
            if (decode.tObj is { } config)
            {
                _ = config.hasRelfectionRes;
                oOppm_dicAssetsToAb = config.dicMerge;
            }
            else
            {
                ShellUtils.GameError("InitMaifestInfo error!" + decode.error);
            }
        }
        else
        {
            ShellUtils.GameError("InitMaifestInfo mergeconfig not find!");
        }
        merge.FFeeOnUnload(true);

        // The manifest pack keeps its platform name's case: lower-casing it would miss the file on a case-sensitive disk.
        string manifestName = ResourcePath.oOppstrManifestFile;
        var manifest = new ABFileLoader(manifestName, false);
        yield return manifest.FFeeLoadAsync(null, FFeeGetResLocation(manifestName));
        var found = manifest.FFeeLoadAllAssets<PackManifest>();
        oOppm_mainfest = found.Length > 0 ? found[0] : null;
        manifest.FFeeOnUnload(false);
    }

    // ---- Comparison and download ----
    /// <summary>
    /// Fetches the CDN's signed asset list and version text, downloads every file that differs from the installed
    /// ones, keeps the installed asset list saved after every file and installs the CDN's version text once everything
    /// arrived (frame-stepped). Ends in <see cref="UpdateState.UpdateFailed"/> when the CDN's lists are missing or
    /// unsigned, do not belong together or are older than the installed content (nothing is replaced then), or a file
    /// failed, in <see cref="UpdateState.NoFreeSpace"/> when the files do not fit.
    /// <paramref name="intLv"/> has no effect.
    /// </summary>
    public IEnumerator CompareAssetAndDownload(int intLv)
    {
        SetState(UpdateState.CheckUpdate);
        // The comparison rebuilds the installed tables on a worker; the background downloader must not enter files meanwhile.
        SilentDownManager.StopForForegroundUpdate();
        RemoveLeftoverAssetListSaves();
        yield return SavePendingMarks();

        var lists = new CompareInputs();
        yield return ReadInstalledAssetList(lists);
        if (lists.LocalBytes is null) yield break;
        yield return FetchServerLists(lists);
        if (lists.ServerVersion is null) yield break;
        yield return DecodeLists(lists);
        if (lists.Local is not { } local || lists.Server is not { } server) yield break;
        if (!IsAcceptedPair(server, lists.ServerVersion))
        {
            SetState(UpdateState.UpdateFailed);
            yield break;
        }

        var installed = dataFileVersion;
        var res = FileGroup.Resources(local, server);
        var lua = FileGroup.Scripts(local, server);
        oOppm_updateStateMVo.m_totalUpdateSize = 0;
        yield return FindChangedFiles(installed, res);
        yield return FindChangedFiles(installed, lua);
        if (!PlatformIterface.Instance.IsEnoughFreeDisk(oOppm_updateStateMVo.m_totalUpdateSize))
        {
            SetState(UpdateState.NoFreeSpace);
            yield break;
        }

        int fileCount = res.Files.Count + lua.Files.Count;
        BeginDownload(installed, local, fileCount);
        yield return WaitForAllowedNetwork();
        if (fileCount > 0) yield return SaveBeforeFirstReplacement(installed);
        yield return DownloadGroup(installed, res);
        yield return DownloadGroup(installed, lua);
        if (oOppm_updateStateMVo.m_totalUpdateCount == 0) ShellUtils.GameDebug("no down!", false);
        yield return SaveFinalAssetList(installed);
        if (res.Failed || lua.Failed) SetState(UpdateState.UpdateFailed);
        else yield return InstallServerVersion(lists.ServerVersion);
        CopyVersionsToLaunchParameters(installed);
    }

    // ---- Comparison steps, in the order they run ----
    // A killed save leaves its temporary file; none can be in flight before this step's own saves.
    private static void RemoveLeftoverAssetListSaves()
    {
        if (!LockWaitforFileWrite.isInFlight) AtomicFile.RemoveLeftoverTempFiles(AssetListPath);
    }

    // Files flagged missing since the last save are marked in memory only; the comparison starts from the list on disk.
    private IEnumerator SavePendingMarks()
    {
        if (!m_isAssetlistFileChange) yield break;
        m_isAssetlistFileChange = false;
        m_autoSaveAssetlistFile = 0;
        yield return SaveAssetList(m_dataFileVersion);
    }

    // Reads the installed list's bytes into lists.LocalBytes and the list, its journal replayed, into lists.Local
    // (null when it does not decode); a missing or empty list ends the comparison (logged).
    private static IEnumerator ReadInstalledAssetList(CompareInputs lists)
    {
        var localRead = new WaitForInstalledAssetList();
        yield return localRead;
        localRead.ReportDamagedJournal();
        byte[]? localBytes = localRead.bytes;
        if (localBytes is null)
        {
            ShellUtils.GameDebug("load local assetList fail! 1", false);
            yield break;
        }
        if (localBytes.Length == 0)
        {
            ShellUtils.GameDebug("load local assetList fail! 2", false);
            yield break;
        }
        ShellUtils.GameDebug("Read local Md5 list!, bytes length:" + localBytes.Length, false);
        lists.LocalBytes = localBytes;
        lists.Local = localRead.list;
    }

    // Fetches the CDN's asset list, then its version text, both checked with one read of the publisher key. Either one
    // missing or unsigned fails the update and leaves lists.ServerVersion null.
    private IEnumerator FetchServerLists(CompareInputs lists)
    {
        var key = new PublisherKey();
        yield return key.Read();
        var listFetch = new SignedFetch(UpdateFileDef.resAssetListName, key, isText: false);
        yield return listFetch.Run();
        if (!listFetch.Ok)
        {
            SetState(UpdateState.UpdateFailed);
            ShellUtils.GameDebug("load server assetList fail! 2:" + listFetch.Url);
            yield break;
        }
        ShellUtils.GameDebug("Read server Md5 list!, bytes length:" + listFetch.Bytes.Length, false);
        lists.ServerBytes = listFetch.Bytes;

        // Installed as the local version text at the end: unsigned, it could stop every later update.
        var versionFetch = new SignedFetch(UpdateFileDef.versionFileName, key, isText: true);
        yield return versionFetch.Run();
        if (!versionFetch.Ok)
        {
            SetState(UpdateState.UpdateFailed);
            ShellUtils.GameDebug("load server version.txt fail!", false);
            yield break;
        }
        lists.ServerVersion = versionFetch.Text;
    }

    // Decodes the server's list into lists.Server (the installed one was decoded as it was read); either one broken
    // ends the comparison (logged, state kept), leaving both null.
    private static IEnumerator DecodeLists(CompareInputs lists)
    {
        var serverDecode = new OOvvWaitForSerialze<UpdateFileInfoDic>(lists.ServerBytes!);
        yield return serverDecode;
        var localList = lists.Local;
        var serverList = serverDecode.tObj;
        if (localList is null || serverList is null)
        {
            ShellUtils.GameDebug("assetlist data unserial error!" + (localList is null ? "null" : "ok") + "," + (serverList is null ? "null" : "ok"));
            lists.Local = null;
            yield break;
        }
        lists.Server = serverList;
    }

    // The CDN's list must belong to its version text, and neither may take the content below the installed versions;
    // a refused pair fails the update before anything is compared or replaced (logged).
    private static bool IsAcceptedPair(UpdateFileInfoDic server, string serverVersion)
    {
        if (!ContentVersion.Belongs(server, serverVersion))
        {
            string named = server.strVersionText is null ? "names none" : "names \"" + server.strVersionText + "\"";
            ShellUtils.GameError("UpdateManager: the server assetlist (versions \"" + ContentVersion.TextOf(server) + "\", " + named
                + ") does not belong to the server version.txt \"" + serverVersion + "\"; the pair is refused, nothing is replaced");
            return false;
        }
        if (InstalledVersions.WhyRefused(serverVersion, ReadLocalVersionText()) is { } why)
        {
            ShellUtils.GameError("UpdateManager: the server version.txt \"" + serverVersion + "\" is refused: " + why + "; nothing is replaced");
            return false;
        }
        return true;
    }

    // Finds the group's files that differ from the CDN's and adds their size to the state record. The comparison also
    // rebuilds the group's table in the installed list, leaving the files to fetch out of it.
    private IEnumerator FindChangedFiles(UpdateFileInfoDic installed, FileGroup group)
    {
        var diff = new OOvvWaitForGetDownList(group.LocalVersion, group.ServerVersion,
            group.LocalFiles, group.ServerFiles, group.InstalledFiles(installed));
        yield return diff;
        oOppm_updateStateMVo.m_totalUpdateSize += diff.oOppsize;
        group.Files = diff.oOppdownList;
    }

    // Starts the counters of the update screen; the installed list keeps the local versions until a group arrives.
    private void BeginDownload(UpdateFileInfoDic installed, UpdateFileInfoDic local, int fileCount)
    {
        var vo = oOppm_updateStateMVo;
        SetState(UpdateState.Updating);
        vo.m_totalUpdateCount = fileCount;
        vo.m_currentUpdateCount = 0;
        vo.m_currentUpdateSize = 0;
        installed.strAppVersion = local.strAppVersion;
        installed.strResVersion = local.strResVersion;
        installed.strCodeVersion = local.strCodeVersion;
    }

    // Off the local network the update screen asks first; its alert moves on to Updating when the user allows a
    // mobile download.
    private IEnumerator WaitForAllowedNetwork()
    {
        var vo = oOppm_updateStateMVo;
        if (DeviceInfo.Reachability != Reachability.ViaLocalArea)
        {
            SetState(UpdateState.WaitWifi);
            UpdateParmsData.iWaitDownloadSize = vo.m_totalUpdateSize;
        }
        while (vo.m_updateState == UpdateState.WaitWifi) yield return null;
    }

    // The comparison left the files to fetch out of the installed list; that list reaches the disk before the first
    // of them is replaced. Otherwise a run killed after a replacement but before the first save of its own leaves
    // the previous list claiming the old bytes for new ones (and a later list with the old hash keeps the file).
    private IEnumerator SaveBeforeFirstReplacement(UpdateFileInfoDic installed)
    {
        // Raised first, so a start after an interruption here compares again even if the versions look equal.
        UpdatingFlag.Raise();
        yield return SaveAssetList(installed);
    }

    // Downloads one group into the installed list and moves the group's version to the CDN's once all of it arrived.
    // A group with nothing to fetch moves too, as after a run stopped once every file had arrived: the installed
    // content is the server's, and a version left at the local one would stay behind for good once the version text
    // is the server's.
    private IEnumerator DownloadGroup(UpdateFileInfoDic installed, FileGroup group)
    {
        if (group.Files.Count > 0)
        {
            ShellUtils.GameDebug(group.LocalVersion + ": " + group.ServerVersion + " file num" + group.LogNumber + ":" + group.Files.Count, false);
            var down = new OOvvDownResHelper(this, installed, group.Files, OnDownProcess);
            yield return down;
            if (down.oOpplistFail.Count > 0)
            {
                group.Failed = true;
                KeepFailedListed(group.InstalledFiles(installed), group.LocalFiles, down.oOpplistFail);
                ShellUtils.GameError("load " + group.LogName + " end, fail file num:" + down.oOpplistFail.Count);
                yield break;
            }
        }
        group.SetInstalledVersion(installed, group.ServerVersion);
    }

    // A failed file stays listed, marked "0" so the next update fetches it, where its bytes are now: a packaged
    // file keeps its package record and loads from the package, a file downloaded before keeps its old bytes (a
    // failed download never replaced them). Dropped from the list, it would resolve to the writable folder and load
    // as nothing.
    private static void KeepFailedListed(Dictionary<string, UpdateFileInfo> table, Dictionary<string, UpdateFileInfo> localFiles,
        List<UpdateFileInfo> failed)
    {
        foreach (var file in failed)
        {
            // A packaged file is still listed: the comparison kept its record, whose old MD5 differs from the CDN's.
            if (table.ContainsKey(file.name) || !localFiles.TryGetValue(file.name, out var before) || before is null) continue;
            table[file.name] = new UpdateFileInfo { name = before.name, md5 = "0", size = before.size, location = before.location, storedMd5 = before.storedMd5 };
        }
    }

    // Queued behind any save of the downloaders, so this one, with the final versions, is the one that stays.
    // It is the compaction too: the whole list holds what the downloaders journaled, and the journal goes.
    private static IEnumerator SaveFinalAssetList(UpdateFileInfoDic installed)
    {
        var copy = new AssetListSnapshot();
        yield return copy.Take(installed);
        var save = new LockWaitforFileWrite(AssetListPath, copy.Copy!);
        yield return save;
        if (!string.IsNullOrEmpty(save.error)) ShellUtils.GameDebug("write assetlist failed!2", false);
    }

    // Installs the CDN's version text, which ends the update: only then is the updating flag cleared.
    private static IEnumerator InstallServerVersion(string serverVersion)
    {
        var write = new OOvvWaitForFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.versionFileName), serverVersion);
        yield return write;
        if (string.IsNullOrEmpty(write.error))
        {
            // The version text counts as installed by itself; the mark keeps its versions once an unpacking replaces it.
            InstalledVersions.Raise(serverVersion);
            UpdatingFlag.Clear();
        }
        else
        {
            // The flag stays 1, so the next start compares and downloads again.
            ShellUtils.GameDebug("write version failed!3", false);
        }
    }

    // What the comparison starts from, filled step by step; a step that ends the comparison leaves its part null.
    private sealed class CompareInputs
    {
        public byte[]? LocalBytes;
        public byte[]? ServerBytes;
        public string? ServerVersion;
        public UpdateFileInfoDic? Local;
        public UpdateFileInfoDic? Server;
    }

    /// <summary>
    /// One half of the asset lists, the resources or the scripts: compared, downloaded and versioned the same way; only
    /// the tables, the version field and the log names differ.
    /// </summary>
    private sealed class FileGroup
    {
        private readonly bool _isScripts;

        private FileGroup(bool isScripts, UpdateFileInfoDic local, UpdateFileInfoDic server)
        {
            _isScripts = isScripts;
            LocalVersion = isScripts ? local.strCodeVersion : local.strResVersion;
            ServerVersion = isScripts ? server.strCodeVersion : server.strResVersion;
            LocalFiles = isScripts ? local.dicLuaInfo : local.dicResInfo;
            ServerFiles = isScripts ? server.dicLuaInfo : server.dicResInfo;
        }

        public static FileGroup Resources(UpdateFileInfoDic local, UpdateFileInfoDic server) => new(false, local, server);
        public static FileGroup Scripts(UpdateFileInfoDic local, UpdateFileInfoDic server) => new(true, local, server);

        public string? LocalVersion { get; }
        public string? ServerVersion { get; }
        public Dictionary<string, UpdateFileInfo> LocalFiles { get; }
        public Dictionary<string, UpdateFileInfo> ServerFiles { get; }
        /// <summary>Gets the group's name in the download log.</summary>
        public string LogName => _isScripts ? "lua" : "res";
        /// <summary>Gets the group's number in the download log.</summary>
        public int LogNumber => _isScripts ? 2 : 1;
        /// <summary>Gets or sets the files to fetch, known once the comparison of the group is over.</summary>
        public List<UpdateFileInfo> Files { get; set; } = [];
        /// <summary>Gets or sets whether a file of the group failed.</summary>
        public bool Failed { get; set; }

        public Dictionary<string, UpdateFileInfo> InstalledFiles(UpdateFileInfoDic installed) =>
            _isScripts ? installed.dicLuaInfo : installed.dicResInfo;

        public void SetInstalledVersion(UpdateFileInfoDic installed, string? version)
        {
            if (_isScripts) installed.strCodeVersion = version;
            else installed.strResVersion = version;
        }
    }

    // ---- Helpers ----
    private static string AssetListPath => ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName);

    // Saves the whole list to the local "assetlist", after any save before it, and drops its journal; a failure is
    // logged. A large list is copied over a few frames.
    private static IEnumerator SaveAssetList(UpdateFileInfoDic list)
    {
        var copy = new AssetListSnapshot();
        yield return copy.Take(list);
        var save = new LockWaitforFileWrite(AssetListPath, copy.Copy!);
        yield return save;
        if (!string.IsNullOrEmpty(save.error)) ShellUtils.GameError("UpdateManager: saving the asset list failed: " + save.error);
    }

    private static void CopyVersionsToLaunchParameters(UpdateFileInfoDic list)
    {
        UpdateParmsData.strAppVersion = list.strAppVersion ?? "";
        UpdateParmsData.strResVersion = list.strResVersion ?? "";
        UpdateParmsData.strCodeVersion = list.strCodeVersion ?? "";
    }
}
