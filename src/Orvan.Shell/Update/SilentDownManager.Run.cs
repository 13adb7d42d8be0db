// The background run: the CDN list, the files still missing, and the retries of what failed.

using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

public partial class SilentDownManager
{
    /// <summary>The first pause before the list or a failed file is tried again, in seconds; it doubles per failure.</summary>
    public const double FirstRetrySeconds = 2;

    /// <summary>The longest pause between two tries, in seconds. There is no cap on tries: a silent run keeps trying at this pace.</summary>
    public const double MaxRetrySeconds = 30;

    // Retries wait 2 s doubling to 30 s, each pause scaled by a random factor in [0.5, 1] so devices do not come back in
    // step after an outage. No window: nothing asks the user about a background run.
    private static RetryPacing NewPacing() =>
        new(() => Clock.RealTime, Random.Shared.NextDouble, FirstRetrySeconds, MaxRetrySeconds, double.PositiveInfinity);

    // Fetches the list until it arrives, then its missing files until none fails, saves the installed list and ends.
    private IEnumerator BackgroundRun(Action onEnd)
    {
        var helper = m_downHelper!;
        var installed = helper.oOppm_dataCacheFile;
        m_listResDown = null;
        var pacing = NewPacing();
        while (true)
        {
            yield return FetchDownList(installed);
            if (m_listResDown is not null) break;
            ShellUtils.GameDebug("SilentDown: no background list yet; trying again", false);
            yield return pacing.WaitBeforeRetry();
        }

        var pending = m_listResDown;
        m_intTotalNum = pending.Count;
        if (pending.Count == 0)
        {
            onEnd();
            yield break;
        }

        pacing = NewPacing();
        while (pending.Count > 0)
        {
            int storedBefore = helper.oOpplistDone.Count;
            helper.InsertDownList(pending, 0, false);
            yield return helper;
            if (helper.oOpplistFail.Count == 0) break;

            // A round that stored something starts the pauses over: the CDN answers again.
            if (helper.oOpplistDone.Count > storedBefore) pacing.Begin();
            ShellUtils.GameDebug("SilentDown: " + helper.oOpplistFail.Count + " files failed; trying again", false);
            yield return pacing.WaitBeforeRetry();
            // The failed records carry md5 "0" now: each is made again from the installed list.
            var again = TrustedRecords(installed, helper.oOpplistFail.Select(f => f.name));
            var missing = new WaitForMissingFiles(again);
            yield return missing;
            helper.oOpplistFail.Clear();
            pending = missing.Missing;
            m_intTotalNum = pending.Count;
        }

        var copy = new AssetListSnapshot();
        yield return copy.Take(installed);
        var save = new LockWaitforFileWrite(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName), copy.Copy!);
        yield return save;
        if (!string.IsNullOrEmpty(save.error)) ShellUtils.GameError("save assetlist File failed! 3" + save.error);
        onEnd();
    }

    // Downloads "assetlistdown", keeps the records the installed list vouches for and sets m_listResDown to those still
    // missing locally; leaves it null when the list is missing or does not decode.
    private IEnumerator FetchDownList(UpdateFileInfoDic installed)
    {
        var down = new WaitForDownLoad(assetDownListFileName, maxBytes: ResponseCaps.AssetList);
        yield return down.DownLoad();
        var blob = down.MainAsset<TextBlob>();
        byte[]? bytes = blob?.Bytes.ToArray();
        down.Unload();
        if (bytes is null) yield break;

        var decode = new OOvvWaitForSerialze<UpdateFileInfoList>(bytes);
        yield return decode;
        if (decode.tObj is not { } list)
        {
            ShellUtils.GameError("SilentDown: the background list does not decode: " + decode.error);
            yield break;
        }

        var trusted = new List<UpdateFileInfo>(list.listResDown.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in list.listResDown)
        {
            if (record is null || !seen.Add(record.name)) continue;
            // Unsigned: a record counts only when the signed, installed list names it with the same hash.
            if (TrustedRecord(installed, record.name, "background list") is not { } mine) continue;
            if (mine.md5 != record.md5)
            {
                ShellUtils.GameError("SilentDown: background list entry skipped, its hash is not the installed list's: " + record.name);
                continue;
            }
            trusted.Add(mine);
        }
        var missing = new WaitForMissingFiles(trusted);
        yield return missing;
        m_listResDown = missing.Missing;
    }

    // ---- Trust ----
    // Fresh records for the names, from the installed list; untrusted names are logged and left out.
    private static List<UpdateFileInfo> TrustedRecords(UpdateFileInfoDic installed, IEnumerable<string> names)
    {
        var list = new List<UpdateFileInfo>();
        foreach (string name in names.Distinct(StringComparer.Ordinal))
            if (TrustedRecord(installed, name, "retry") is { } record) list.Add(record);
        return list;
    }

    /// <summary>
    /// Gets a new record to fetch <paramref name="name"/> with: a copy of the installed list's record (always checked
    /// against its hash), or null, logged with <paramref name="purpose"/>, when the name is not a safe relative name,
    /// the installed list does not name it, or its record has no hash.
    /// </summary>
    internal static UpdateFileInfo? TrustedRecord(UpdateFileInfoDic installed, string name, string purpose)
    {
        // Checked before the name reaches any path or table.
        if (!ResourcePath.IsSafeRelativeName(name))
        {
            ShellUtils.GameError("SilentDown: " + purpose + ": unsafe file name refused: " + name);
            return null;
        }
        if (!(installed.dicResInfo.TryGetValue(name, out var record) && record is not null)
            && !(installed.dicLuaInfo.TryGetValue(name, out record) && record is not null))
        {
            ShellUtils.GameError("SilentDown: " + purpose + ": not named by the installed asset list, nothing fetched: " + name);
            return null;
        }
        if (!IsHash(record.md5))
        {
            ShellUtils.GameError("SilentDown: " + purpose + ": the installed record has no hash, nothing fetched: " + name);
            return null;
        }
        return new UpdateFileInfo
        {
            name = name,
            md5 = record.md5,
            size = record.size,
            location = record.location & ~UpdateFileTag.NoCompareMd5,
            storedMd5 = record.storedMd5,
        };
    }

    // The CDN's MD5s are 32 lower-case hexadecimal digits; "" and the missing mark "0" prove nothing.
    private static bool IsHash(string md5) =>
        md5.Length == 32 && md5.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Gets whether the file of <paramref name="record"/> is complete in the writable folder: present with the listed
    /// size (any size above 0 when none is listed). A file cut short is not complete.
    /// </summary>
    internal static bool IsComplete(string localRoot, UpdateFileInfo record)
    {
        var info = new FileInfo(localRoot + record.name + ResourcePath.oOppassetBundleSuffix);
        return info.Exists && (record.size > 0 ? info.Length == record.size : info.Length > 0);
    }

    /// <summary>
    /// Gets whether <paramref name="name"/> is complete in the writable folder: not empty, and of the installed asset
    /// list's size when that lists one (main thread).
    /// </summary>
    internal static bool IsCompleteLocal(string name)
    {
        if (!ResourcePath.IsSafeRelativeName(name) || !ResourcePath.ExitsLocalFile(name)) return false;
        var installed = UpdateManager.Instance.m_dataFileVersion;
        if (!installed.dicResInfo.TryGetValue(name, out var record) || record is not { size: > 0 }) return true;
        return new FileInfo(ResourcePath.GetDecompressFilePath(name)).Length == record.size;
    }
}

/// <summary>Finds, on a worker, which records' files are not complete in the writable folder (missing, or of another size than listed), in order.</summary>
internal sealed class WaitForMissingFiles : FileTaskWait
{
    /// <summary>Starts the check of <paramref name="records"/> (names already checked as safe).</summary>
    public WaitForMissingFiles(IReadOnlyList<UpdateFileInfo> records) : base(started: true)
    {
        string root = ResourcePath.oOpplocalFilePath;
        var list = records.ToArray();
        StartWorker(() =>
        {
            foreach (var record in list)
                if (!SilentDownManager.IsComplete(root, record)) Missing.Add(record);
        });
    }

    /// <summary>Gets the records whose files are not complete; read it once the wait is over.</summary>
    public List<UpdateFileInfo> Missing { get; } = new();
}
