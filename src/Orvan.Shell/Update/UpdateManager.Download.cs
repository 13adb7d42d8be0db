using System.Collections;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

// Comparison with the CDN's asset list and the download of what differs; loading the installed asset list, the merge
// table and the dependency manifest for the rest of the shell.
public partial class UpdateManager
{
    // ---- Installed content ----
    /// <summary>Loads the installed asset list into <see cref="dataFileVersion"/> and its versions into the launch parameters (frame-stepped).</summary>
    public IEnumerator InitAssetMd5Info()
    {
        var read = new WaitForReadFile();
        read.ReadLocalPathBytes(UpdateFileDef.resAssetListName, true, true);
        yield return read;
        byte[]? bytes = read.oOppBytes;
        if (bytes is null || bytes.Length == 0)
        {
            ShellUtils.GameDebug("load local assetList fail!");
            yield break;
        }

        var decode = new OOvvWaitForSerialze<UpdateFileInfoDic>(bytes);
        yield return decode;
        var list = decode.tObj;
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
    /// unsigned or a file failed, in <see cref="UpdateState.NoFreeSpace"/> when the files do not fit.
    /// <paramref name="intLv"/> has no effect.
    /// </summary>
    public IEnumerator CompareAssetAndDownload(int intLv)
    {
        SetState(UpdateState.CheckUpdate);
        // A killed save leaves its temporary file; none can be in flight before this step's own saves.
        if (!LockWaitforFileWrite.isInFlight)
            AtomicFile.RemoveLeftoverTempFiles(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName));
        var localRead = new WaitForReadFile();
        localRead.ReadLocalPathBytes(UpdateFileDef.resAssetListName, true, true);
        yield return localRead;
        byte[]? localBytes = localRead.oOppBytes;
        if (localBytes is null)
        {
            ShellUtils.GameDebug("load local assetList fail! 1");
            yield break;
        }
        if (localBytes.Length == 0)
        {
            ShellUtils.GameDebug("load local assetList fail! 2");
            yield break;
        }
        ShellUtils.GameDebug("Read local Md5 list!, bytes length:" + localBytes.Length);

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
        byte[] serverBytes = listFetch.Bytes;
        ShellUtils.GameDebug("Read server Md5 list!, bytes length:" + serverBytes.Length);

        // Installed as the local version text at the end: unsigned, it could stop every later update.
        var versionFetch = new SignedFetch(UpdateFileDef.versionFileName, key, isText: true);
        yield return versionFetch.Run();
        if (!versionFetch.Ok)
        {
            SetState(UpdateState.UpdateFailed);
            ShellUtils.GameDebug("load server version.txt fail!");
            yield break;
        }
        string serverVersion = versionFetch.Text;

        var localDecode = new OOvvWaitForSerialze<UpdateFileInfoDic>(localBytes);
        yield return localDecode;
        var serverDecode = new OOvvWaitForSerialze<UpdateFileInfoDic>(serverBytes);
        yield return serverDecode;
        var localList = localDecode.tObj;
        var serverList = serverDecode.tObj;
        if (localList is null || serverList is null)
        {
            ShellUtils.GameDebug("assetlist data unserial error!" + (localList is null ? "null" : "ok") + "," + (serverList is null ? "null" : "ok"));
            yield break;
        }

        var vo = oOppm_updateStateMVo;
        var installed = dataFileVersion;
        vo.m_totalUpdateSize = 0;
        var resDiff = new OOvvWaitForGetDownList(localList.strResVersion, serverList.strResVersion,
            localList.dicResInfo, serverList.dicResInfo, installed.dicResInfo);
        yield return resDiff;
        vo.m_totalUpdateSize += resDiff.oOppsize;
        var luaDiff = new OOvvWaitForGetDownList(localList.strCodeVersion, serverList.strCodeVersion,
            localList.dicLuaInfo, serverList.dicLuaInfo, installed.dicLuaInfo);
        yield return luaDiff;
        vo.m_totalUpdateSize += luaDiff.oOppsize;

        if (!PlatformIterface.Instance.IsEnoughFreeDisk(vo.m_totalUpdateSize))
        {
            SetState(UpdateState.NoFreeSpace);
            yield break;
        }

        List<UpdateFileInfo> resFiles = resDiff.oOppdownList;
        List<UpdateFileInfo> luaFiles = luaDiff.oOppdownList;
        SetState(UpdateState.Updating);
        vo.m_totalUpdateCount = resFiles.Count + luaFiles.Count;
        vo.m_currentUpdateCount = 0;
        vo.m_currentUpdateSize = 0;
        installed.strAppVersion = localList.strAppVersion;
        installed.strResVersion = localList.strResVersion;
        installed.strCodeVersion = localList.strCodeVersion;

        if (DeviceInfo.Reachability != Reachability.ViaLocalArea)
        {
            SetState(UpdateState.WaitWifi);
            UpdateParmsData.iWaitDownloadSize = vo.m_totalUpdateSize;
        }
        // The update screen's alert moves on to Updating when the user allows a mobile download.
        while (vo.m_updateState == UpdateState.WaitWifi) yield return null;

        // The comparison left the files to fetch out of the installed list; that list reaches the disk before the first
        // of them is replaced. Otherwise a run killed after a replacement but before the first save of its own leaves
        // the previous list claiming the old bytes for new ones (and a later list with the old hash keeps the file).
        if (resFiles.Count + luaFiles.Count > 0)
        {
            // Raised first, so a start after an interruption here compares again even if the versions look equal.
            UpdatingFlag.Raise();
            var before = new LockWaitforFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName), installed);
            yield return before;
            if (!string.IsNullOrEmpty(before.error)) ShellUtils.GameError("UpdateManager: saving the asset list failed: " + before.error);
        }

        bool failed = false;
        if (resFiles.Count > 0)
        {
            ShellUtils.GameDebug(localList.strResVersion + ": " + serverList.strResVersion + " file num1:" + resFiles.Count);
            var down = new OOvvDownResHelper(this, installed, resFiles, OnDownProcess);
            yield return down;
            if (down.oOpplistFail.Count > 0)
            {
                failed = true;
                ShellUtils.GameError("load res end, fail file num:" + down.oOpplistFail.Count);
            }
            else
            {
                installed.strResVersion = serverList.strResVersion;
            }
        }
        else
        {
            // Nothing differs, as after a run stopped once every file had arrived: the installed content is the server's,
            // and a version left at the local one would stay behind for good once the version text is the server's.
            installed.strResVersion = serverList.strResVersion;
        }
        if (luaFiles.Count > 0)
        {
            ShellUtils.GameDebug(localList.strCodeVersion + ": " + serverList.strCodeVersion + " file num2:" + luaFiles.Count);
            var down = new OOvvDownResHelper(this, installed, luaFiles, OnDownProcess);
            yield return down;
            if (down.oOpplistFail.Count > 0)
            {
                failed = true;
                ShellUtils.GameError("load lua end, fail file num:" + down.oOpplistFail.Count);
            }
            else
            {
                installed.strCodeVersion = serverList.strCodeVersion;
            }
        }
        else
        {
            installed.strCodeVersion = serverList.strCodeVersion;
        }
        if (vo.m_totalUpdateCount == 0) ShellUtils.GameDebug("no down!");

        // Queued behind any save of the downloaders, so this one, with the final versions, is the one that stays.
        var save = new LockWaitforFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName), installed);
        yield return save;
        if (!string.IsNullOrEmpty(save.error)) ShellUtils.GameDebug("write assetlist failed!2");

        if (failed)
        {
            SetState(UpdateState.UpdateFailed);
        }
        else
        {
            var write = new OOvvWaitForFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.versionFileName), serverVersion);
            yield return write;
            if (string.IsNullOrEmpty(write.error))
            {
                UpdatingFlag.Clear();
            }
            else
            {
                // The flag stays 1, so the next start compares and downloads again.
                ShellUtils.GameDebug("write version failed!3");
            }
        }
        CopyVersionsToLaunchParameters(installed);
    }

    // ---- Helpers ----
    private static void CopyVersionsToLaunchParameters(UpdateFileInfoDic list)
    {
        UpdateParmsData.strAppVersion = list.strAppVersion ?? "";
        UpdateParmsData.strResVersion = list.strResVersion ?? "";
        UpdateParmsData.strCodeVersion = list.strCodeVersion ?? "";
    }
}
