namespace Orvan.Resource;

/// <summary>
/// Computes on a new worker thread which files must be downloaded: either by comparing the local asset-list table
/// with the CDN's (the comparison form, which also rebuilds the installed table), or by checking which listed files
/// are missing from the writable folder (the presence form). Results are read once the wait is over.
/// </summary>
/// <remarks>
/// The worker gets the writable folder as a string and makes no engine call. A failure ends the loop early with what
/// was found so far, without an error text. A record whose name is not a safe relative name is never looked up on disk:
/// unless it is kept as unchanged, it goes to the down list as it is, where the downloader refuses it and counts it as
/// failed; <see cref="oOppunsafeNum"/> counts such records.
/// </remarks>
public sealed class OOvvWaitForGetDownList : FileTaskWait
{
    // Sum of size of the files in the down list.
    private long oOppm_size;
    // The files to download, in the order found; complete once the wait is over.
    private readonly List<UpdateFileInfo> oOppm_downList = new();
    // Records with a name that would leave the writable folder.
    private int m_unsafeNum;
    // Background files absent locally, kept listed and left to the background download.
    private int m_backgroundNum;

    /// <summary>The writable folder + "/", taken at construction.</summary>
    public readonly string localFilePath;

    /// <summary>
    /// Starts the comparison form. For every CDN record of <paramref name="dicServer"/>: a local record with another MD5
    /// is downloaded; an equal one is kept in <paramref name="dicCurVes"/>; a record the local table lacks is adopted
    /// (with <see cref="UpdateFileTag.InLocalPath"/> set) when a local file with the same MD5 exists, else downloaded.
    /// A downloaded file whose local record names the package keeps that record in <paramref name="dicCurVes"/>, unless it is a script.
    /// A background file (<see cref="UpdateFileTag.IsDownBackground"/>) without a local file is not downloaded: its CDN
    /// record goes into <paramref name="dicCurVes"/> marked local, for the background download or an on-demand fetch.
    /// <paramref name="dicCurVes"/>, the live table of the installed list, is cleared first and filled by the worker; the
    /// other tables are copied here, so <paramref name="dicLocal"/> may be that same table. The version texts are not used.
    /// </summary>
    public OOvvWaitForGetDownList(string? strLocalVersion, string? strServerVersion, Dictionary<string, UpdateFileInfo> dicLocal,
        Dictionary<string, UpdateFileInfo> dicServer, Dictionary<string, UpdateFileInfo> dicCurVes) : base(started: true)
    {
        ArgumentNullException.ThrowIfNull(dicLocal);
        ArgumentNullException.ThrowIfNull(dicServer);
        ArgumentNullException.ThrowIfNull(dicCurVes);
        localFilePath = ResourcePath.oOpplocalFilePath;
        // Snapshots taken before the worker clears dicCurVes, which callers may pass as dicLocal too.
        var local = new Dictionary<string, UpdateFileInfo>(dicLocal, dicLocal.Comparer);
        var server = dicServer.ToArray();
        StartWorker(() => Compare(local, server, dicCurVes));
    }

    /// <summary>Starts the presence form: every record of <paramref name="listDown"/> without a non-empty local file at its name is downloaded, in order.</summary>
    public OOvvWaitForGetDownList(IReadOnlyList<UpdateFileInfo> listDown) : base(started: true)
    {
        ArgumentNullException.ThrowIfNull(listDown);
        localFilePath = ResourcePath.oOpplocalFilePath;
        var list = listDown.ToArray();
        StartWorker(() => Presence(list));
    }

    // ---- Results ----
    /// <summary>Gets the sum of <see cref="UpdateFileInfo.size"/> of the files to download, in bytes.</summary>
    public long oOppsize => oOppm_size;

    /// <summary>Gets the files to download, in the order found; read it once the wait is over.</summary>
    public List<UpdateFileInfo> oOppdownList => oOppm_downList;

    /// <summary>Gets how many background files (comparison form) were absent locally: kept listed as local, not downloaded.</summary>
    public int oOppbackgroundNum => m_backgroundNum;

    /// <summary>Gets how many listed records have a name that is not a safe relative name (never looked up on disk).</summary>
    public int oOppunsafeNum => m_unsafeNum;

    // ---- Local files ----
    /// <summary>Gets the writable-folder path of <paramref name="path"/> without engine calls.</summary>
    public string GetDecompressFilePath(string path) => localFilePath + path + ResourcePath.oOppassetBundleSuffix;

    /// <summary>Gets whether <paramref name="name"/> exists in the writable folder and is not empty.</summary>
    public bool ExitsLocalFile(string name)
    {
        var info = new FileInfo(GetDecompressFilePath(name));
        return info.Exists && info.Length > 0;
    }

    // ---- Worker ----
    private void Compare(Dictionary<string, UpdateFileInfo> dicLocal, KeyValuePair<string, UpdateFileInfo>[] dicServer,
        Dictionary<string, UpdateFileInfo> dicCurVes)
    {
        dicCurVes.Clear();
        try
        {
            foreach (var (key, server) in dicServer)
            {
                if (server is null) continue;
                bool safe = IsSafe(server);
                if (dicLocal.TryGetValue(key, out var local) && local is not null)
                {
                    if (local.md5 == server.md5)
                    {
                        dicCurVes[key] = local;
                        continue;
                    }
                    if (LeftToBackground(key, server, safe, dicCurVes)) continue;
                    Down(server);
                    // A packaged file stays listed until its new bytes arrive: its record names the package, which a
                    // download never writes, so the package copy keeps loading if the download fails or is cut off.
                    // Not a script: its package copy lives in the writable folder, where the download replaces it, so
                    // a list on disk still naming the old copy after a kill would claim bytes that are gone. A failed
                    // script is listed again with MD5 "0" once its group ends.
                    if (!local.isInLocalPath && !local.isLua) dicCurVes[key] = local;
                    continue;
                }
                if (LeftToBackground(key, server, safe, dicCurVes)) continue;
                if (!safe || !ExitsLocalFile(server.name))
                {
                    Down(server);
                    continue;
                }
                string md5 = UpdateUtils.GetMD5(File.ReadAllBytes(GetDecompressFilePath(server.name)));
                if (md5 == server.md5)
                {
                    server.isInLocalPath = true;
                    dicCurVes[key] = server;
                }
                else
                {
                    Down(server);
                }
            }
        }
        catch (Exception e)
        {
            // What was found so far stands; the text says why the list may be short.
            ShellUtils.GameError("GetDownList: stopped early: " + e.Message);
        }
    }

    // A background file that is absent locally is not fetched now: its signed record is kept, marked local, so the
    // loaders look for it in the writable folder and fetch it on demand, and the background run fetches it later.
    // One present with another hash is fetched as any other file.
    private bool LeftToBackground(string key, UpdateFileInfo server, bool safe, Dictionary<string, UpdateFileInfo> dicCurVes)
    {
        if (!safe || !server.issDownBackground || server.isLua || ExitsLocalFile(server.name)) return false;
        server.isInLocalPath = true;
        dicCurVes[key] = server;
        m_backgroundNum++;
        return true;
    }

    private void Presence(UpdateFileInfo[] listDown)
    {
        try
        {
            foreach (var info in listDown)
            {
                if (info is null) continue;
                if (!IsSafe(info) || !ExitsLocalFile(info.name)) Down(info);
            }
        }
        catch (Exception e)
        {
            ShellUtils.GameError("GetDownList: stopped early: " + e.Message);
        }
    }

    private void Down(UpdateFileInfo info)
    {
        oOppm_downList.Add(info);
        oOppm_size += info.size;
    }

    private bool IsSafe(UpdateFileInfo info)
    {
        if (ResourcePath.IsSafeRelativeName(info.name)) return true;
        m_unsafeNum++;
        ShellUtils.GameError("GetDownList: unsafe file name, not looked up:" + info.name);
        return false;
    }
}
