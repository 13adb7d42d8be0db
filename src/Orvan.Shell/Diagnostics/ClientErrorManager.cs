using System.Globalization;
using System.Text;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// The client error reporter: while switched on it keeps short histories of the log stream in the "ClientError"
/// module and posts each distinct error or exception once, with the playing role, to the report endpoint. Main thread
/// only, except <see cref="NoteHidden"/>.
/// </summary>
/// <remarks>
/// Reports never carry more than the log would have shown with masking on: while the on-screen console turns masking
/// off, the logging calls tell the reporter the masked form of each hidden text, and the reporter keeps and sends that.
/// Memory stays bounded whatever the log does: at most <see cref="MaxCachedErrors"/> distinct errors are remembered
/// (later ones are neither remembered nor reported), <see cref="MaxInFlight"/> posts run at once and at most
/// <see cref="MaxQueuedReports"/> wait; beyond that reports are dropped with one log line per overflow.
/// </remarks>
public sealed class ClientErrorManager
{
    /// <summary>The most distinct errors remembered (and so reported) in one process.</summary>
    public const int MaxCachedErrors = 1000;
    /// <summary>The most report posts running at once.</summary>
    public const int MaxInFlight = 2;
    /// <summary>The most reports waiting for a post slot.</summary>
    public const int MaxQueuedReports = 32;
    /// <summary>The most characters of a message or stack trace a report carries.</summary>
    public const int MaxFieldChars = 8192;
    /// <summary>The most hidden texts whose masked forms are remembered at once.</summary>
    internal const int MaxHiddenTexts = 256;

    // The prefix the HTTP helper gives a failed post's error line.
    private const string PostErrorPrefix = "post error is";

    private static ClientErrorManager? s_instance;

    // Hidden texts logged unmasked (console on) → their masked form; filled from any thread, so under its own lock.
    private static readonly object s_hiddenLock = new();
    private static readonly Dictionary<string, string> s_hidden = new(StringComparer.Ordinal);
    private static readonly Queue<string> s_hiddenOrder = new();

    // ---- State ----
    /// <summary>The switch; true until <see cref="SetUpload"/> says otherwise.</summary>
    public bool m_upload = true;
    /// <summary>The id of the thread that created the instance, -1 before.</summary>
    public int mainThreadID = -1;
    /// <summary>Every error already reported in this process (at most <see cref="MaxCachedErrors"/>).</summary>
    public List<ClientErrorData> m_logCache = new();
    /// <summary>Seconds of real time since start-up at the last handled log line.</summary>
    public float gameTime;

    // The cache's (message, trace) pairs, so a flood of errors costs one lookup each, not a walk of the cache.
    private readonly HashSet<(string, string)> _known = new();
    private bool _subscribed;
    private readonly Queue<PendingReport> _waiting = new();
    private int _inFlight;
    private bool _overflowNoted;
    private bool _cacheFullNoted;
    // Error lines still to come from this reporter's own failed posts: recorded, never reported.
    private int _ownFailureLines;

    private ClientErrorManager() { }

    /// <summary>Gets the reporter, created (not subscribed) on first use.</summary>
    public static ClientErrorManager Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = new ClientErrorManager();
                s_instance.Init();
            }
            return s_instance;
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        if (s_instance is { _subscribed: true } m) LogHub.Received -= m.OnLog;
        s_instance = null;
        lock (s_hiddenLock)
        {
            s_hidden.Clear();
            s_hiddenOrder.Clear();
        }
    }

    /// <summary>Empties the cache and records the current thread as the main thread.</summary>
    public void Init()
    {
        m_logCache = new List<ClientErrorData>();
        _known.Clear();
        mainThreadID = Environment.CurrentManagedThreadId;
    }

    /// <summary>Gets the reports waiting for a post slot.</summary>
    public int QueuedReports => _waiting.Count;

    /// <summary>Gets the report posts running now.</summary>
    public int PostingReports => _inFlight;

    // ---- Switch ----
    /// <summary>Stores the switch; on subscribes <see cref="HandleLog"/> to the log stream, off removes it.</summary>
    public void SetUpload(bool upload)
    {
        m_upload = upload;
        if (upload && !_subscribed)
        {
            LogHub.Received += OnLog;
            _subscribed = true;
        }
        else if (!upload && _subscribed)
        {
            LogHub.Received -= OnLog;
            _subscribed = false;
        }
    }

    private void OnLog(string strLog, string strTrace, LogKind typeLog) => HandleLog(strLog, strTrace, typeLog);

    // ---- Masking ----
    /// <summary>
    /// Remembers that <paramref name="shown"/> was logged in full although its caller asked for it hidden (the console
    /// turns masking off), so the reporter keeps and sends <paramref name="masked"/> instead. Any thread.
    /// </summary>
    public static void NoteHidden(string shown, string masked)
    {
        if (shown == masked) return;
        lock (s_hiddenLock)
        {
            if (s_hidden.TryAdd(shown, masked))
            {
                s_hiddenOrder.Enqueue(shown);
                if (s_hiddenOrder.Count > MaxHiddenTexts) s_hidden.Remove(s_hiddenOrder.Dequeue());
            }
        }
    }

    private static string Reportable(string text)
    {
        lock (s_hiddenLock) return s_hidden.TryGetValue(text, out var masked) ? masked : text;
    }

    // ---- Log stream ----
    /// <summary>Records one log line in its history and reports it when it is a new error or exception.</summary>
    public void HandleLog(string strLog, string strTrace, LogKind typeLog)
    {
        gameTime = (float)Clock.RealTime;
        if (LuaManager.Instance is null) return;
        if (AppFacde.Instance.RetrieveProxy<ClientErrorProxy>(AppFacde.ClientError) is not { } proxy) return;
        strLog = Reportable(strLog ?? "");
        strTrace = strTrace ?? "";
        var entry = new LoginData(gameTime, strLog, strTrace, null);
        switch (typeLog)
        {
            case LogKind.Error:
            case LogKind.Exception:
                proxy.Append(ClientErrorDef.listFaceError, entry, 5);
                break;
            case LogKind.Log:
                proxy.Append(ClientErrorDef.listFaceLog, entry, 40);
                return;
            case LogKind.Warning:
                proxy.Append(ClientErrorDef.listFaceWarning, entry, 10);
                return;
            default:
                return;
        }
        if (_ownFailureLines > 0 && strLog.StartsWith(PostErrorPrefix, StringComparison.Ordinal))
        {
            // Reporting the failure of a report would only feed the loop against a broken endpoint.
            _ownFailureLines--;
            return;
        }
        if (_known.Contains((strLog, strTrace))) return;
        if (m_logCache.Count >= MaxCachedErrors)
        {
            if (!_cacheFullNoted)
            {
                _cacheFullNoted = true;
                ShellUtils.GameDebug($"ClientErrorManager: {MaxCachedErrors} distinct errors reported; later ones are not reported", false);
            }
            return;
        }
        m_logCache.Add(new ClientErrorData { strLog = strLog, strTrace = strTrace, typeLog = typeLog });
        _known.Add((strLog, strTrace));
        SendLog(strLog, strTrace, typeLog);
    }

    // ---- Reports ----
    /// <summary>Queues one report of the message and stack trace with the playing role.</summary>
    public void SendLog(string strLog, string strTrace, LogKind typeLog)
    {
        if (DeviceInfo.IsEditor && DeviceInfo.Platform == PlatformKind.WindowsEditor) return;
        strLog ??= "";
        strTrace ??= "";
        string body = BuildForm(LuaScriptTables.ReadFaceRoledata(), strLog, strTrace);
        string url = Endpoint();
        Enqueue(url, body, strLog, strTrace);
    }

    /// <summary>Reports every remembered error again.</summary>
    public void SendLogList()
    {
        foreach (var e in m_logCache.ToArray()) SendLog(e.strLog, e.strTrace, e.typeLog);
    }

    /// <summary>Gets the report endpoint: from "strIp" and "intPhpPort" when both are set (not on the Windows desktop), else the built-in one.</summary>
    public static string Endpoint()
    {
        if (DeviceInfo.Platform != PlatformKind.WindowsPlayer)
        {
            string ip = Prefs.GetString(ClientErrorConfig.PrefIp, "");
            int port = Prefs.GetInt(ClientErrorConfig.PrefPort, 0);
            if (ip.Length > 0 && port != 0)
                return string.Format(CultureInfo.InvariantCulture, ClientErrorConfig.ClientErrorOutAutoURL, ip, port);
        }
        return ClientErrorConfig.ClientErrorUploadURL;
    }

    /// <summary>Builds the report form: nine fields in their fixed order, each followed by "&amp;", texts percent-encoded.</summary>
    public static string BuildForm(FaceRoleData role, string strLog, string strTrace)
    {
        ArgumentNullException.ThrowIfNull(role);
        strLog = Clip(strLog ?? "");
        strTrace = Clip(strTrace ?? "");
        int feed = strLog.IndexOf('\n');
        string title = feed < 0 ? strLog : strLog[..feed];
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(256 + strLog.Length * 2 + strTrace.Length * 2);
        sb.Append("server_id=").Append(role.intServerId.ToString(inv)).Append('&');
        sb.Append("role_id=").Append(role.intRoleId.ToString(inv)).Append('&');
        sb.Append("role_name=").Append(Escape(role.strRoleName)).Append('&');
        sb.Append("role_evn=").Append(Escape(role.strPlatform)).Append('&');
        sb.Append("error_title=").Append(Escape(title)).Append('&');
        sb.Append("error_content=").Append(Escape(strLog)).Append('&');
        sb.Append("error_content_cs=").Append(Escape(strTrace)).Append('&');
        sb.Append("serverNum=").Append(role.intServerId.ToString(inv)).Append('&');
        sb.Append("account_name=").Append(Escape(role.strAccId)).Append('&');
        return sb.ToString();
    }

    // RFC 3986 data-string escaping. A lone surrogate (not valid UTF-16) is sent as U+FFFD instead of failing the report.
    private static string Escape(string text)
    {
        try
        {
            return Uri.EscapeDataString(text);
        }
        catch (UriFormatException)
        {
            return Uri.EscapeDataString(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)));
        }
    }

    private static string Clip(string text)
    {
        if (text.Length <= MaxFieldChars) return text;
        int cut = MaxFieldChars;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    private void Enqueue(string url, string body, string strLog, string strTrace)
    {
        if (_inFlight < MaxInFlight)
        {
            Post(url, body, strLog, strTrace);
            return;
        }
        if (_waiting.Count >= MaxQueuedReports)
        {
            if (!_overflowNoted)
            {
                _overflowNoted = true;
                ShellUtils.GameDebug($"ClientErrorManager: {MaxQueuedReports} reports waiting; dropping new reports until they drain", false);
            }
            return;
        }
        _waiting.Enqueue(new PendingReport(url, body, strLog, strTrace));
    }

    private void Post(string url, string body, string strLog, string strTrace)
    {
        _inFlight++;
        HttpMgr.Post(url, body, (ok, _) =>
        {
            _inFlight--;
            if (ok)
            {
                var proxy = AppFacde.Instance.RetrieveProxy<ClientErrorProxy>(AppFacde.ClientError);
                proxy?.Append(ClientErrorDef.listTestError, new LoginData(gameTime, strLog, strTrace, "sus"), int.MaxValue);
            }
            else
            {
                _ownFailureLines++;
            }
            PostNext();
        });
    }

    private void PostNext()
    {
        if (_waiting.Count == 0 || _inFlight >= MaxInFlight) return;
        var next = _waiting.Dequeue();
        if (_waiting.Count == 0) _overflowNoted = false;
        Post(next.Url, next.Body, next.Log, next.Trace);
    }

    // The message and trace ride along for the accepted history.
    private readonly record struct PendingReport(string Url, string Body, string Log, string Trace);
}
