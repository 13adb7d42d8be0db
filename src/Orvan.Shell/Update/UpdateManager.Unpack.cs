using System.Collections;
using System.Globalization;
using Orvan.Engine;

namespace Orvan.Resource;

// First-run unpacking: on every start of a phone build, decide whether the app package is new to the device; if so,
// wipe the content folders, copy the packaged scripts out and install the packaged version text and asset list;
// otherwise check that the installed files still have their listed sizes and mark damaged ones for download.
public partial class UpdateManager
{
    // ---- Unpacking: constants ----
    /// <summary>The local version text written while a package without a version text is installed.</summary>
    public const string NoVersionText = "0:0:0";

    /// <summary>The analytics token reported once when the first unpacking starts.</summary>
    public const string resUnCompressStartToken = "resUnCompressStartToken";
    /// <summary>The analytics token reported once when the first unpacking ends.</summary>
    public const string resUnCompressEndToken = "resUnCompressEndToken";

    /// <summary>The writable-folder folders a new unpacking empties (the folders themselves stay), in order.</summary>
    public static readonly IReadOnlyList<string> UnpackClearedFolders =
        ["DownCache", "config", "font", "icon", "lua", "luabytes", "prefabs", "shader", "sound", "uiatlas", "uiprefabs"];

    /// <summary>The writable-folder files a new unpacking deletes.</summary>
    public static readonly IReadOnlyList<string> UnpackDeletedFiles =
    [
        "assetlistdown", "assetlistdown.manifest", "assetlistp", "assetlistp.manifest",
        UpdateFileDef.mergeConfigName, UpdateFileDef.mergeConfigName + ".manifest",
        ResourcePath.oOppstrManifestFile, ResourcePath.oOppstrManifestFile + ".manifest",
    ];

    // ---- Unpacking: state ----
    /// <summary>The real time in seconds at which the script copy started.</summary>
    public float m_fltLuaTime;

    // The running copy of this unpacking, or null.
    private OOvvWaitForCopyLua? m_copyLua;
    // Main-thread flags of the two halves of a new unpacking. The package is recorded as unpacked only when both the
    // file work (version text and asset list installed) and the script copy are over, whichever ends last: the copy's
    // continuation can run before the file work is done when the scripts are few.
    private bool m_unpackFilesDone;
    private bool m_luaCopyEnded;

    // ---- Unpacking ----
    /// <summary>
    /// Unpacks the app package when it is new to the device, else checks the installed files' sizes and marks damaged ones
    /// (frame-stepped; run it as a task on this component).
    /// </summary>
    public IEnumerator DeComposeResource()
    {
        var versionReader = new WaitForReadStreamFile(UpdateFileDef.versionFileName);
        yield return versionReader.Read();
        // A text of line breaks only counts as no text: hashing it would record an empty local version text.
        string packaged = StripLineBreaks(versionReader.text);
        versionReader.Unload();

        if (packaged.Length == 0)
        {
            // A package without content: keep the installed version for a later package and download everything.
            string local = ReadLocalText(UpdateFileDef.versionFileName);
            if (local.Length > 0 && local != NoVersionText)
            {
                Prefs.SetString(InfoConfig.Shared2object_strLocalVersionRecord, local);
                // Saved before the version text is overwritten, so a kill in between cannot lose it.
                Prefs.Save();
            }
            yield return WriteLocal(UpdateFileDef.versionFileName, NoVersionText);
            yield break;
        }

        string saved = Prefs.GetString(InfoConfig.Shared2object_strLocalVersionRecord);
        if (saved.Length > 0)
        {
            var restore = new OOvvWaitForFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.versionFileName), saved);
            yield return Await(UpdateFileDef.versionFileName, restore);
            // Kept when the write failed, so the next start tries again instead of losing the saved version.
            if (string.IsNullOrEmpty(restore.error)) Prefs.DeleteKey(InfoConfig.Shared2object_strLocalVersionRecord);
        }

        UpdateParmsData.strStreamVes = packaged;
        string hash = UpdateUtils.GetMD5(packaged);
        string recorded = Prefs.GetString(InfoConfig.Shared2object_strResVersionMD5);
        bool hasList = ResourcePath.ExitsLocalFile(UpdateFileDef.resAssetListName);
        bool hasVersion = ResourcePath.ExitsLocalFile(UpdateFileDef.versionFileName);
        if (recorded.Length > 0 && recorded == hash && hasList && hasVersion)
        {
            yield return CheckInstalledFiles(packaged);
            yield break;
        }

        yield return UnpackPackage(packaged, hash, recorded, hasList, hasVersion);
    }

    /// <summary>
    /// Continues after the script copy (called on the copy's worker): queues the recording of the unpacked package for
    /// the main thread; without the next-frame queue nothing happens and the next start unpacks again.
    /// </summary>
    public void OnCopyLuaEnd()
    {
        OOvvActionRunner.Instance?.AddNextFrameAction(() =>
        {
            ShellUtils.GameDebug("copy lua use time:" + (Clock.RealTime - m_fltLuaTime).ToString(CultureInfo.InvariantCulture), false);
            m_luaCopyEnded = true;
            RecordUnpackedWhenDone();
        });
    }

    // ---- Unpacking: new package ----
    private IEnumerator UnpackPackage(string packaged, string hash, string recorded, bool hasList, bool hasVersion)
    {
        m_unpackFilesDone = false;
        m_luaCopyEnded = false;
        UpdatingFlag.Clear();
        ReportAttributionOnce(resUnCompressStartToken);

        SetState(UpdateState.Uncompress);
        var vo = oOppm_updateStateMVo;
        vo.m_currentUncompressSize = 0;
        vo.m_totalUncompressSize = 1;
        ShellUtils.GameDebug("first load game!:" + hash + ":" + recorded + ":" + hasList + ":" + hasVersion);

        foreach (string folder in UnpackClearedFolders)
        {
            var clear = new OOvvWaitForDelDirectory(ResourcePath.GetDecompressFilePath(folder));
            yield return clear;
            if (!string.IsNullOrEmpty(clear.error))
                ShellUtils.GameError("DeComposeResource: cannot empty " + folder + ": " + clear.error);
        }
        foreach (string file in UnpackDeletedFiles)
        {
            string path = ResourcePath.GetDecompressFilePath(file);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ShellUtils.GameError("DeComposeResource: cannot delete " + file + ": " + e.Message);
            }
        }

        var luaPack = AssetPack.LoadFromFile(ResourcePath.GetStreamFilePath(luaFileName));
        if (luaPack is null)
            ShellUtils.GameError("DeComposeResource: the Lua pack " + luaFileName + " cannot be opened; no script is unpacked");
        TextBlob[] scripts = luaPack?.LoadAllAssets<TextBlob>() ?? [];
        vo.m_totalUncompressSize = scripts.Length;
        m_fltLuaTime = (float)Clock.RealTime;
        var copy = new OOvvWaitForCopyLua(scripts, vo, OnCopyLuaEnd);
        m_copyLua = copy;
        luaPack?.Unload(true);

        var listReader = new WaitForReadStreamFile(UpdateFileDef.resAssetListName);
        yield return listReader.Read();
        yield return WriteLocal(UpdateFileDef.versionFileName, packaged);
        yield return WriteLocalAssetList(listReader.bytes);
        listReader.Unload();

        Prefs.SetString(InfoConfig.Shared2object_strResVersionMD5_, hash);
        m_unpackFilesDone = true;
        RecordUnpackedWhenDone();

        yield return copy;
        m_copyLua = null;
        ReportAttributionOnce(resUnCompressEndToken);
    }

    // Only now is the package recorded as unpacked; an app stopped earlier unpacks again on the next start.
    private void RecordUnpackedWhenDone()
    {
        if (!m_unpackFilesDone || !m_luaCopyEnded) return;
        Prefs.SetString(InfoConfig.Shared2object_strResVersionMD5, Prefs.GetString(InfoConfig.Shared2object_strResVersionMD5_));
        Prefs.Save();
    }

    // ---- Unpacking: installed package ----
    private IEnumerator CheckInstalledFiles(string packaged)
    {
        double start = Clock.RealTime;
        var listRead = new WaitForInstalledAssetList();
        yield return listRead;
        listRead.ReportDamagedJournal();
        string localVersion = ReadLocalText(UpdateFileDef.versionFileName);
        if (Clock.RealTime - start > 2) ShellUtils.GameError("DeComposeResource use time too long！1");
        start = Clock.RealTime;

        var list = listRead.list;
        if (list is null)
        {
            // An installed list that cannot be decoded is as good as none, whether or not a version text is present:
            // install the packaged pair again and let the comparison download what is missing.
            ShellUtils.GameError("DeComposeResource: the local asset list cannot be decoded; installing the packaged one");
            var listReader = new WaitForReadStreamFile(UpdateFileDef.resAssetListName);
            yield return listReader.Read();
            yield return WriteLocal(UpdateFileDef.versionFileName, packaged);
            yield return WriteLocalAssetList(listReader.bytes);
            listReader.Unload();
            if (Clock.RealTime - start > 2) ShellUtils.GameError("DeComposeResource use time too long！3");
            yield break;
        }

        bool codeChanged = MarkDamaged(list.dicLuaInfo, localOnly: false);
        if (codeChanged) list.strCodeVersion = "1";
        bool resChanged = MarkDamaged(list.dicResInfo, localOnly: true);
        if (resChanged) list.strResVersion = "1";

        if (!codeChanged && !resChanged)
        {
            ShellUtils.GameDebug("local file has not change!", false);
        }
        else
        {
            ShellUtils.GameDebug("local file has change:" + codeChanged + "," + resChanged, false);
            // Raised before the marked list is written: the marker fields below may equal the CDN's, and only the
            // flag makes the next comparison fetch what is damaged whatever the versions say.
            UpdatingFlag.Raise();
            yield return WriteLocal(UpdateFileDef.versionFileName, MarkedVersionText(localVersion, resChanged, codeChanged));
            yield return WriteLocalAssetList(list);
        }
        if (Clock.RealTime - start > 3) ShellUtils.GameError("DeComposeResource use time too long！2");
    }

    /// <summary>
    /// Sets md5 "0" on every entry (with <paramref name="localOnly"/>: every entry marked local) whose file is missing or
    /// of another size, except background files not downloaded yet; true when any was.
    /// </summary>
    private static bool MarkDamaged(Dictionary<string, UpdateFileInfo> files, bool localOnly)
    {
        bool changed = false;
        foreach (var info in files.Values)
        {
            if (info is null || (localOnly && !info.isInLocalPath)) continue;
            bool intact = false;
            if (ResourcePath.IsSafeRelativeName(info.name))
            {
                var file = new FileInfo(ResourcePath.GetDecompressFilePath(info.name));
                // An absent background file is not damage: the background download or an on-demand fetch brings it,
                // and marking it would turn it into a foreground download.
                if (!file.Exists && info.issDownBackground) continue;
                intact = file.Exists && file.Length == info.size;
            }
            else
            {
                // Never looked up outside the writable folder; the downloader refuses the name as well.
                ShellUtils.GameError("DeComposeResource: unsafe file name in the local asset list:" + info.name);
            }
            if (intact) continue;
            info.md5 = "0";
            changed = true;
        }
        return changed;
    }

    // ---- Unpacking: helpers ----
    /// <summary>
    /// Gets the local version text with the changed fields set to "1": always the three fields "app:res:code" the CDN
    /// writes (a shorter text gets "0" for the missing ones), since a text with more fields than the CDN's never compares.
    /// </summary>
    internal static string MarkedVersionText(string localVersion, bool resChanged, bool codeChanged)
    {
        string[] fields = (localVersion.Length > 0 ? localVersion : NoVersionText).Split(':');
        string Field(int i) => i < fields.Length && fields[i].Length > 0 ? fields[i] : "0";
        return string.Join(':', Field(0), resChanged ? "1" : Field(1), codeChanged ? "1" : Field(2));
    }

    private static string StripLineBreaks(string text) => text.Replace("\r\n", "").Replace("\n", "");

    // Reads a writable-folder text now; "" when missing or unreadable.
    private static string ReadLocalText(string name)
    {
        var read = new WaitForReadFile();
        try
        {
            read.ReadLocalPathString(name, false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("DeComposeResource: cannot read " + name + ": " + e.Message);
            return "";
        }
        return read.oOppText ?? "";
    }

    private static IEnumerator WriteLocal(string name, string text) =>
        Await(name, new OOvvWaitForFileWrite(ResourcePath.GetDecompressFilePath(name), text));

    private static IEnumerator WriteLocal(string name, byte[] bytes) =>
        Await(name, new OOvvWaitForFileWrite(ResourcePath.GetDecompressFilePath(name), bytes, -1));

    // A whole list replaces the installed one together with its journal, deleted first: records left in it would be
    // replayed over the new list. The list is encoded here, on the main thread, when the write is created.
    private static IEnumerator WriteLocalAssetList(UpdateFileInfoDic list) =>
        DeleteJournal() ? Await(UpdateFileDef.resAssetListName, new OOvvWaitForFileWrite(AssetListPath, list)) : Skip();

    private static IEnumerator WriteLocalAssetList(byte[] bytes) =>
        DeleteJournal() ? WriteLocal(UpdateFileDef.resAssetListName, bytes) : Skip();

    // False (logged) when the journal cannot be deleted: the installed list then stays as it is.
    private static bool DeleteJournal()
    {
        try
        {
            AssetListJournal.Delete(AssetListPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("DeComposeResource: cannot delete the asset list's journal: " + e.Message);
            return false;
        }
    }

    private static IEnumerator Skip()
    {
        yield break;
    }

    private static IEnumerator Await(string name, OOvvWaitForFileWrite write)
    {
        yield return write;
        if (!string.IsNullOrEmpty(write.error))
            ShellUtils.GameError("DeComposeResource: cannot write " + name + ": " + write.error);
    }

    // Each milestone is reported once per installation by the attribution bridge.
    private static void ReportAttributionOnce(string token) => Orvan.Attribution.AttributionTracker.ReportMilestone(token);
}
