using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Orvan.Engine;

namespace Orvan.Resource;

// Server discovery (whitelist and CDN-information endpoints) and the version check against the CDN.
public partial class UpdateManager
{
    /// <summary>The version text, in the package, the writable folder and on the CDN.</summary>
    public const string VersionFileName = "version.txt";

    // Discovery rounds that keep failing for longer than this ask the user before trying again.
    private const float RequestCdnTimeoutSeconds = 10f;
    private const double LocalVersionReadLimitSeconds = 1;
    private const float ServerVersionDownLimitSeconds = 6f;

    // ---- Discovery state ----
    /// <summary>The real time in seconds (frame clock) at which the current discovery round began.</summary>
    public float m_RequestCdnStartTime;
    /// <summary>Whether the whitelist request of the last attempt succeeded.</summary>
    public bool m_bSuccessReqWhite;
    /// <summary>Whether the CDN-information request of the last attempt succeeded.</summary>
    public bool m_bSuccessReqCdn;

    // ---- Server discovery ----
    /// <summary>
    /// Runs server discovery (frame-stepped): one attempt when <paramref name="bDoCompareVersion"/> is true; otherwise
    /// attempts until both requests succeed, paced by <see cref="RetryPacing"/> (first retry within 100 ms), switching to
    /// <see cref="UpdateState.WaitCdn"/> after 10 seconds of failures and waiting there until the state changes (the
    /// retry alert).
    /// </summary>
    public IEnumerator RequestCdnInfo(bool bDoCompareVersion)
    {
        if (bDoCompareVersion)
        {
            // The flags describe this attempt, not an older one.
            m_bSuccessReqWhite = m_bSuccessReqCdn = false;
            yield return _RequestCdnInfo();
            yield break;
        }

        var pacing = NewRetryPacing();
        while (true)
        {
            m_RequestCdnStartTime = RealNow;
            pacing.Begin();
            while (true)
            {
                m_bSuccessReqWhite = m_bSuccessReqCdn = false;
                yield return _RequestCdnInfo();
                if (m_bSuccessReqWhite && m_bSuccessReqCdn) yield break;
                if (RealNow - m_RequestCdnStartTime > RequestCdnTimeoutSeconds) break;
                // Retrying every frame would send about 60 requests a second per device while the endpoint fails.
                yield return pacing.WaitBeforeRetry();
            }

            ShellUtils.GameError("RequestCdnInfo use time too long");
            SetState(UpdateState.WaitCdn);
            while (oOppm_updateStateMVo.m_updateState == UpdateState.WaitCdn) yield return null;
        }
    }

    /// <summary>
    /// Makes one discovery attempt (frame-stepped): the whitelist request, then the CDN-information request. Sets
    /// <see cref="m_bSuccessReqWhite"/> and <see cref="m_bSuccessReqCdn"/> on success of each and updates the whitelist
    /// flag, the CDN roots and the package URLs. Failures are logged; they never throw.
    /// </summary>
    public IEnumerator _RequestCdnInfo()
    {
        if (DeviceInfo.Reachability == Reachability.NotReachable)
        {
            ShellUtils.GameDebug("---network is disconnect---", false);
            yield break;
        }

        // One ticket for both requests of the attempt.
        string ticket = ResourcePath.TicketStr;
        string whiteUrl = string.Format(WhiteListQuery(), ResourcePath.oOppstrWhiteListHttp, ticket);
        var white = new WaitForDownLoad(whiteUrl, null, isFullPath: true, ResponseCaps.VersionText);
        yield return white.DownLoad();
        string whiteAnswer = white.text;
        if (string.IsNullOrEmpty(whiteAnswer))
        {
            ShellUtils.GameError(whiteUrl + "->request whitelist http fail!");
            white.Unload();
            yield break;
        }
        try
        {
            UpdateParmsData.isInWhiteList = whiteAnswer != "0";
            if (UpdateParmsData.isInWhiteList) LogToScreen.bUse = UpdateParmsData.bOpenLog;
            m_bSuccessReqWhite = true;
        }
        catch (Exception e)
        {
            ShellUtils.GameError("back whiteList parms error:" + whiteAnswer + " (" + e.Message + ")");
        }
        white.Unload();

        var stream = new WaitForReadStreamFile(VersionFileName);
        yield return stream.Read();
        string streamVes = stream.text;
        stream.Unload();

        int test = UpdateParmsData.isInWhiteList || UpdateParmsData.versionType == VersionType.ReleaseFTP ? 1 : 0;
        // The packaged version goes in as read: the endpoint expects it unescaped.
        string cdnUrl = ResourcePath.oOppstrCdnHttp
            + string.Format(CultureInfo.InvariantCulture, CdnInfoQuery(), UpdateParmsData.strChanneld, test, streamVes, ticket);
        var cdn = new WaitForDownLoad(cdnUrl, null, isFullPath: true, ResponseCaps.DiscoveryAnswer);
        yield return cdn.DownLoad();
        string cdnAnswer = cdn.text;
        if (string.IsNullOrEmpty(cdnAnswer))
        {
            // Switched off for the rest of the process: later successes do not bring it back.
            UpdateParmsData.isUpdate = false;
            ShellUtils.GameError(cdnUrl + "->request cnd http fail!");
            cdn.Unload();
            yield break;
        }

        ShellUtils.GameDebug(cdnUrl + "===request cdn=" + cdnAnswer);
        if (!TryReadCdnInfo(cdnAnswer, out var info))
        {
            ShellUtils.GameError("back cdn parms error:" + cdnAnswer);
            cdn.Unload();
            yield break;
        }
        ResourcePath.SetCdnPath(info.CdnDomain, info.PreCdnDomain);
        ResourcePath.SetLoadAppUrl(info.ApkUrl, info.PreApkUrl);
        m_bSuccessReqCdn = true;
        cdn.Unload();
    }

    // ---- Version check ----
    /// <summary>
    /// Compares the installed "version.txt" with the CDN's (frame-stepped) and calls <paramref name="oncall"/> exactly once
    /// with the result: -1 a version text is missing (or the CDN's is unsigned or malformed, or would update the content
    /// to versions below those installed), 0 up to date, 1 a newer app package exists, 2 content must be updated.
    /// <paramref name="isFirst"/> has no effect.
    /// </summary>
    public IEnumerator OnCompareVersion(Action<int>? oncall, bool isFirst = false)
    {
        // The frame clock stands still inside a call, so the synchronous read is timed with a stopwatch.
        long readStart = Stopwatch.GetTimestamp();
        string? localVes = ReadLocalVersionText();
        if (string.IsNullOrEmpty(localVes))
        {
            ShellUtils.GameDebug("no find the local version.txt");
            oncall?.Invoke(-1);
            yield break;
        }
        if (Stopwatch.GetElapsedTime(readStart).TotalSeconds > LocalVersionReadLimitSeconds)
            ShellUtils.GameError("OnCompareVersion use too long time! 1");

        // Only a version text signed by the publisher decides what gets installed. The time limit covers the text's
        // own download, not its signature's.
        var server = new SignedFetch(VersionFileName, new PublisherKey(), isText: true);
        float downStart = RealNow;
        yield return server.Fetch();
        float took = RealNow - downStart;
        if (took > ServerVersionDownLimitSeconds)
            ShellUtils.GameError("OnCompareVersion use too long time! 2:" + took.ToString(CultureInfo.InvariantCulture));
        yield return server.Check();

        string serverVes = server.Ok ? server.Text : "";
        if (serverVes.Length == 0)
        {
            ShellUtils.GameDebug("no find the server version.txt");
            oncall?.Invoke(-1);
            yield break;
        }

        ShellUtils.GameDebug(string.Format("isPre:{0},localV:{1},serverV:{2}", UpdateParmsData.isPreServer, localVes, serverVes), false);
        int result = GetCompareVersionResult(localVes, serverVes, UpdatingFlag.IsRaised);
        // A content update to versions below the installed ones would take the device back: the answer counts as missing.
        if (result == 2 && InstalledVersions.WhyRefused(serverVes, localVes) is { } why)
        {
            ShellUtils.GameError("UpdateManager: the server version.txt \"" + serverVes + "\" is refused: " + why + "; it counts as missing");
            result = -1;
        }
        oOppm_updateStateMVo.m_strNewAppVersion = result == 1 ? serverVes.Split(':')[0] : "";
        oncall?.Invoke(result);
    }

    /// <summary>
    /// Gets the comparison result of two version texts "app:res:code" (app = "major.minor.patch"): -1 when the server
    /// text has fewer ":" fields than the local one (or fewer than two) or its app version is not three integers; 1 when
    /// <see cref="HasNewApp"/>; 2 when the resource field differs, the code field differs (local text of three or more
    /// fields), or <paramref name="isUpdating"/> (an interrupted download); otherwise 0. Fields compare as exact text;
    /// empty fields at the end of either text count as absent.
    /// </summary>
    public static int GetCompareVersionResult(string strLocalVes, string strServerVes, bool isUpdating)
    {
        ArgumentNullException.ThrowIfNull(strLocalVes);
        ArgumentNullException.ThrowIfNull(strServerVes);
        // Earlier shells marked a damaged install with a trailing ":"; counted as a field, it made every later
        // comparison fail and the damage was never fetched.
        string[] local = strLocalVes.TrimEnd(':').Split(':');
        string[] server = strServerVes.TrimEnd(':').Split(':');
        if (server.Length < local.Length || server.Length < 2 || !TryParseAppVersion(server[0], out _))
        {
            ShellUtils.GameError("UpdateManager: the server version text \"" + strServerVes + "\" does not fit the local \""
                + strLocalVes + "\" (app version of three integers, as many fields); it counts as missing");
            return -1;
        }
        if (HasNewApp(local[0], server[0])) return 1;
        // A local text of one field says nothing about the content: fetch it.
        if (local.Length < 2 || local[1] != server[1]) return 2;
        if (local.Length >= 3 && local[2] != server[2]) return 2;
        return isUpdating ? 2 : 0;
    }

    /// <summary>
    /// Gets whether the server app version "major.minor.patch" is newer than the local one, comparing the fields in order
    /// of significance; false when either is not three non-negative integers (a local "0" after a package without a
    /// version text, for example).
    /// </summary>
    public static bool HasNewApp(string strLocalVes, string strServerVes)
    {
        ArgumentNullException.ThrowIfNull(strLocalVes);
        ArgumentNullException.ThrowIfNull(strServerVes);
        if (!TryParseAppVersion(strLocalVes, out var local) || !TryParseAppVersion(strServerVes, out var server)) return false;
        return local.CompareTo(server) < 0;
    }

    // ---- Helpers ----
    private static float RealNow => (float)Clock.RealTime;

    /// <summary>Makes the pacing of the update's retry loops; tests replace it to fix the random source.</summary>
    internal Func<RetryPacing> NewRetryPacing { get; set; } = RetryPacing.OnFrameClock;

    private static string WhiteListQuery() => DeviceInfo.Platform switch
    {
        PlatformKind.IOS => "{0}?type=ios&ticket={1}",
        PlatformKind.Android => "{0}?type=android&ticket={1}",
        _ => "{0}?type=exe&ticket={1}",
    };

    private static string CdnInfoQuery() => DeviceInfo.Platform switch
    {
        PlatformKind.IOS => "?type=ios&channel={0}&test={1}&ver={2}&ticket={3}",
        PlatformKind.Android => "?type=android&channel={0}&test={1}&ver={2}&ticket={3}",
        _ => "?type=exe&channel={0}&test={1}&ver={2}&ticket={3}",
    };

    private static bool TryParseAppVersion(string text, out (int Major, int Minor, int Patch) version)
    {
        version = default;
        string[] parts = text.Split('.');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)) return false;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int patch)) return false;
        version = (major, minor, patch);
        return true;
    }

    // The local text, or null when it is missing or cannot be read (logged).
    private static string? ReadLocalVersionText()
    {
        var reader = new WaitForReadFile();
        try
        {
            reader.ReadLocalPathString(VersionFileName, bAutoLower: true, isThread: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("UpdateManager: cannot read the local version.txt (" + e.Message + ")");
            return null;
        }
        return reader.oOppText;
    }

    /// <summary>The CDN-information answer: one package URL of each list, chosen at random, and the two CDN roots.</summary>
    internal readonly record struct CdnInfo(string ApkUrl, string PreApkUrl, string CdnDomain, string PreCdnDomain);

    /// <summary>
    /// Reads the CDN-information answer; false for anything but a JSON object with non-empty string arrays "apk_url" and
    /// "pre_apk_url", a non-empty string "cdn_domain" and a string "pre_cdn_domain".
    /// </summary>
    internal static bool TryReadCdnInfo(string json, out CdnInfo info)
    {
        info = default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!TryPick(root, "apk_url", out string? apk) || !TryPick(root, "pre_apk_url", out string? preApk)) return false;
            // An empty root would make every CDN URL "scheme:///Android/…".
            if (!TryText(root, "cdn_domain", out string? domain) || domain.Length == 0) return false;
            if (!TryText(root, "pre_cdn_domain", out string? preDomain)) return false;
            info = new CdnInfo(apk, preApk, domain, preDomain);
            return true;
        }
    }

    private static bool TryText(JsonElement root, string name, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        text = v.GetString()!;
        return true;
    }

    // Chooses one entry uniformly at random; every entry must be a string.
    private static bool TryPick(JsonElement root, string name, [NotNullWhen(true)] out string? choice)
    {
        choice = null;
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array) return false;
        int count = array.GetArrayLength();
        if (count == 0) return false;
        foreach (var entry in array.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String) return false;
        }
        choice = array[Random.Shared.Next(count)].GetString()!;
        return true;
    }
}
