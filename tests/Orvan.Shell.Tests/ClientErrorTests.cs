/*
 * Logs errors through the client error reporter and checks what it keeps in memory and what
 * reaches the server's report store. StartGame brings up the script host, the modules and the
 * endpoint in the order they need; a test then logs lines or calls a script, runs frames by hand
 * and waits in Settle until no report is queued or being posted. Frame time comes from a manual
 * clock, while the posts take real time, so the waiting helpers advance both. The reporter is a
 * single shared instance, reached through ClientErrorManager.Instance.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvan.Core;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The client error reporter against the development server on 127.0.0.1: a script host running on a headless phone,
/// the "ClientError" module registered as the module loader does, the endpoint taken from the preferences.
/// </summary>
public sealed class ClientErrorTests : ShellTestState, IAsyncLifetime
{
    /// <summary>
    /// The role id has a fraction on purpose: 42.9 arrives in the report as 42. Boom gives the last
    /// test an error raised inside a script.
    /// </summary>
    private const string RoleScript =
        "faceRoledata = { intServerId = 7, intRoleId = 42.9, strRoleName = 'Ann Lee', strAccId = 'acc-1', strPlatform = 'android' }\n" +
        "function Boom() error('script boom') end\n";

    private readonly ManualClock _clock = new();
    private DevServer _server = null!;

    /// <summary>
    /// The device comes before the preferences because it supplies their path, and the engine is
    /// initialised before a scene object is created. That object is not stored; it is there under
    /// its name for the script host.
    /// </summary>
    public ClientErrorTests()
    {
        ScrambleKeys.Set("MKgEzF2JWP54ja1FBE9hP8", "Phthy4836UGqwqw0ETaPhZ", "vljDqFaiEAifNlbeyIp1GB");
        var device = UseDevice(DeviceKind.Android);
        Prefs.Open(device.PrefsPath);
        EngineLoop.Initialize(new HeadlessBackend(_clock));
        new SceneObject(LuaManager.HostName);
    }

    /// <summary>
    /// The test framework awaits this after the constructor and before the test, so _server can be
    /// used in tests but not in the constructor.
    /// </summary>
    public async Task InitializeAsync() => _server = await DevServer.StartAsync(new DevServerOptions { ReportStore = Path.Combine(TempDir, "reports") });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // ---- Helpers ----
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves a sixtieth of a second before each frame; without this the frames
            // would see no time pass.
            _clock.Advance(1.0 / 60);
            EngineLoop.RunFrame();
        }
    }

    private void RunUntil(Func<bool> done, string what)
    {
        // The limit of 20 seconds is measured in real time, because the manual clock moves only
        // with the frames. The condition is evaluated once more at the end, so it must bear being
        // called again.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), "never happened: " + what);
    }

    // Runs frames with real time between them for the posts in flight to finish.
    private void Settle() => RunUntil(() => HttpTasksIdle(), "the report posts finished");

    /// <summary>
    /// More than a query: it runs a frame, gives the posts 20 ms of real time and runs another
    /// frame before reading the counters. Both counters must be zero, since a report that has left
    /// the queue may still be on its way.
    /// </summary>
    private bool HttpTasksIdle()
    {
        Frames(1);
        Thread.Sleep(20);
        Frames(1);
        return ClientErrorManager.Instance.QueuedReports == 0 && ClientErrorManager.Instance.PostingReports == 0;
    }

    // The scripts running with a role, the modules registered, the reporter aimed at the server and (optionally) on.
    private ClientErrorProxy StartGame(bool upload, int? port = null, string script = RoleScript)
    {
        string dir = Path.Combine(DeviceInfo.WritableDataPath, "luabytes");
        Directory.CreateDirectory(dir);
        // The script must be on disk before LuaProxy is registered, because the host that starts
        // then runs it.
        File.WriteAllBytes(Path.Combine(dir, "Main"), ContentScrambling.XorLuaBytes(Encoding.UTF8.GetBytes(script)));
        AppFacde.Instance.RegisterProxy(new LuaProxy());
        Frames(2);
        Assert.NotNull(LuaManager.Instance);
        var proxy = new ClientErrorProxy();
        AppFacde.Instance.RegisterProxy(proxy);
        Prefs.SetString(ClientErrorConfig.PrefIp, "127.0.0.1");
        Prefs.SetInt(ClientErrorConfig.PrefPort, port ?? _server.Port);
        // Switching on has to follow the creation of the proxy, whose constructor switches the
        // reporter off.
        if (upload) ClientErrorManager.Instance.SetUpload(true);
        // Cleared last, so that lines logged during the start do not count in a test's assertions.
        ClearLogs();
        return proxy;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again, so posts sent to
        // that port find nobody listening.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // ---- Distinct errors ----
    public static TheoryData<bool, (string Message, string Stack)[], int> Errors => new()
    {
        // switched on; the errors logged; the reports that arrive
        { false, [("boom", "at a")], 0 },
        { true, [("boom", "at a"), ("boom", "at a")], 1 },
        { true, [("boom", "at a"), ("boom", "at b")], 2 },
        { true, [("boom", "at a"), ("bang", "at a"), ("boom", "at a"), ("bang", "at a")], 2 },
    };

    /// <summary>
    /// Message and stack together make an error distinct. "boom" at a and "boom" at b give 2
    /// reports, while boom, bang, boom, bang at the same stack also give 2, as the later pair
    /// repeats the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Each_distinct_error_is_reported_once_and_nothing_while_switched_off(bool upload, (string Message, string Stack)[] errors, int reports)
    {
        var proxy = StartGame(upload);
        foreach (var (message, stack) in errors)
        {
            LogHub.Exception(message, stack);
            // A frame after each error lets it be handled before the next, so a repeat is
            // recognised even when it comes later.
            Frames(1);
        }
        Settle();

        Assert.Equal(reports, _server.Reports.Count);
        // A list appears in the data only with its first entry, so a missing key counts as 0. Each
        // report that arrived has one entry here with the result "sus".
        Assert.Equal(reports, proxy.data.GetValueOrDefault(ClientErrorDef.listTestError)?.Count ?? 0);
        Assert.All(proxy.data.GetValueOrDefault(ClientErrorDef.listTestError) ?? [], e => Assert.Equal("sus", e.result));
        if (!upload) Assert.Empty(proxy.data);
    }

    [Fact]
    public void The_module_switches_the_reporter_off_and_without_a_script_host_nothing_is_kept()
    {
        // Switched on first so that the change made by the proxy's constructor can be seen.
        ClientErrorManager.Instance.SetUpload(true);
        var proxy = new ClientErrorProxy();
        Assert.False(ClientErrorManager.Instance.m_upload);

        AppFacde.Instance.RegisterProxy(proxy);
        // On again, but LuaProxy was never registered, so there is no script host. The error must
        // then leave no trace in the histories or in the cache of distinct errors.
        ClientErrorManager.Instance.SetUpload(true);
        LogHub.Error("no host yet");
        Frames(2);
        Assert.Empty(proxy.data);
        Assert.Empty(ClientErrorManager.Instance.m_logCache);
    }

    // ---- Histories ----
    public static TheoryData<LogKind, int, string?, int> Histories => new()
    {
        // kind, lines logged, history, entries kept
        { LogKind.Error, 6, ClientErrorDef.listFaceError, 5 },
        { LogKind.Exception, 9, ClientErrorDef.listFaceError, 5 },
        { LogKind.Log, 41, ClientErrorDef.listFaceLog, 40 },
        { LogKind.Warning, 11, ClientErrorDef.listFaceWarning, 10 },
        { LogKind.Assert, 3, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void Histories_keep_the_latest_entries_up_to_their_size(LogKind kind, int lines, string? history, int kept)
    {
        var proxy = StartGame(upload: true);
        var manager = ClientErrorManager.Instance;
        for (int i = 0; i < lines; i++) manager.HandleLog("line " + i, "", kind);

        if (history is null)
        {
            Assert.Empty(proxy.data);
            return;
        }
        var list = proxy.data[history];
        Assert.Equal(Enumerable.Range(lines - kept, kept).Select(i => "line " + i), list.Select(e => e.strMessage));
        // Errors and exceptions were also queued as reports, so these are allowed to finish before
        // the server is disposed.
        Settle();
    }

    // ---- The form ----
    public static TheoryData<string, string, string, string> Fields => new()
    {
        // role name (null: absent), message, the expected role_name, error_title and error_content
        { "Ann Lee", "A\nB", "role_name=Ann%20Lee", "error_title=A&error_content=A%0AB" },
        { "", "one line", "role_name=unlogin", "error_title=one%20line&error_content=one%20line" },
        { "李雷", "x=1&y=2", "role_name=%E6%9D%8E%E9%9B%B7", "error_title=x%3D1%26y%3D2&error_content=x%3D1%26y%3D2" },
    };

    /// <summary>
    /// The title is the first line of the message and the content is the whole of it, so "A\nB"
    /// gives A and A%0AB. Escaping = and &amp; keeps a message from being read as further fields,
    /// and other scripts are escaped as their UTF-8 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void The_report_form_has_its_fields_in_order_escaped_and_ending_with_an_ampersand(string roleName, string message, string nameField, string textFields)
    {
        // An empty name leaves the field out of the script table altogether, which the form
        // reports as "unlogin".
        string nameLine = roleName.Length == 0 ? "" : $"strRoleName = '{roleName}', ";
        // The server id 3.7 is cut to 3 and appears twice in the form, as server_id and as
        // serverNum.
        var proxy = StartGame(upload: true, script: $"faceRoledata = {{ intServerId = 3.7, intRoleId = 11, {nameLine}strAccId = 'a b', strPlatform = 'ios' }}\n");
        string form = ClientErrorManager.BuildForm(LuaScriptTables.ReadFaceRoledata(), message, "at f (x.lua:1)");

        Assert.Equal($"server_id=3&role_id=11&{nameField}&role_evn=ios&{textFields}&error_content_cs=at%20f%20%28x.lua%3A1%29&serverNum=3&account_name=a%20b&", form);
        Assert.NotNull(proxy);
    }

    [Fact]
    public void The_endpoint_comes_from_the_preferences_when_both_are_set()
    {
        Assert.Equal(ClientErrorConfig.ClientErrorUploadURL, ClientErrorManager.Endpoint());
        Prefs.SetString(ClientErrorConfig.PrefIp, "10.0.0.5");
        // An address without a port changes nothing; both preferences are needed before the
        // default endpoint is replaced.
        Assert.Equal(ClientErrorConfig.ClientErrorUploadURL, ClientErrorManager.Endpoint());
        Prefs.SetInt(ClientErrorConfig.PrefPort, 8123);
        Assert.Equal("10.0.0.5:8123/user/log_client.php", ClientErrorManager.Endpoint());
        Assert.EndsWith("/user/log_client.php", ClientErrorConfig.ClientErrorUploadURL, StringComparison.Ordinal);
    }

    // ---- Safe forms ----
    [Fact]
    public void A_hidden_text_stays_masked_in_reports_while_the_console_shows_it_in_full()
    {
        StartGame(upload: true);
        LogToScreen.bUse = true;
        ShellUtils.GameError("key=SECRET-1234", bHide: true);
        Frames(2);
        Settle();

        Assert.Contains("key=SECRET-1234", Logs(LogKind.Error));
        var report = Assert.Single(_server.Reports);
        // The mask is applied to what leaves the device, not to the log line. The stored file is
        // searched as well, so the text cannot slip through in another field.
        Assert.Equal(Masked("key=SECRET-1234"), report.ErrorContent);
        Assert.DoesNotContain("SECRET", File.ReadAllText(_server.ReportFile!), StringComparison.Ordinal);
    }

    [Fact]
    public void An_endpoint_that_is_down_bounds_the_queue_drops_with_one_line_and_reports_no_failures_of_its_own()
    {
        StartGame(upload: true, port: FreePort());
        var manager = ClientErrorManager.Instance;
        // The errors come within one frame, faster than posts can fail, so the queue fills to its
        // limit and the rest are dropped with a single line.
        for (int i = 0; i < 200; i++) LogHub.Error("distinct " + i);
        Frames(1);

        Assert.Equal(ClientErrorManager.MaxQueuedReports, manager.QueuedReports);
        Assert.Single(Logs(LogKind.Log), m => m.Contains("dropping new reports", StringComparison.Ordinal));
        // An empty queue is not enough, as the last posts may still be running. The failures must
        // also reach the full queue plus the posts that can be in flight at once.
        RunUntil(() => manager.QueuedReports == 0 && Logs(LogKind.Error).Count(m => m.StartsWith("post error is", StringComparison.Ordinal)) >= ClientErrorManager.MaxQueuedReports + ClientErrorManager.MaxInFlight, "the queued posts failed");
        Frames(3);
        // The failures of the reports were recorded as errors but never became reports themselves.
        Assert.DoesNotContain(manager.m_logCache, e => e.strLog.StartsWith("post error is", StringComparison.Ordinal));
        // Dropped reports are still remembered as distinct errors, so the cache holds all 200.
        Assert.Equal(200, manager.m_logCache.Count);
    }

    [Fact]
    public void Distinct_errors_beyond_the_cache_cap_are_not_remembered()
    {
        StartGame(upload: true, port: FreePort());
        var manager = ClientErrorManager.Instance;
        // Goes 50 past the cap: the cache stops growing and says so once, not 50 times. The error
        // history is kept apart from it and holds its five entries.
        for (int i = 0; i < ClientErrorManager.MaxCachedErrors + 50; i++) manager.HandleLog("e" + i, "", LogKind.Error);

        Assert.Equal(ClientErrorManager.MaxCachedErrors, manager.m_logCache.Count);
        Assert.Single(Logs(LogKind.Log), m => m.Contains("later ones are not reported", StringComparison.Ordinal));
        Assert.Equal(5, AppFacde.Instance.RetrieveProxy<ClientErrorProxy>(AppFacde.ClientError)!.data[ClientErrorDef.listFaceError].Count);
    }

    // ---- The chain ----
    [Fact]
    public void A_script_error_reaches_the_report_store_once()
    {
        StartGame(upload: true);
        // Calling the same function twice gives the same message and stack. The frame between the
        // calls lets the first be handled, so the second is a true repeat.
        LuaManager.Instance!.CallFunction("Boom");
        Frames(1);
        LuaManager.Instance!.CallFunction("Boom");
        Frames(2);
        Settle();

        var report = Assert.Single(_server.Reports);
        Assert.Contains("script boom", report.ErrorTitle, StringComparison.Ordinal);
        Assert.Equal((7L, 42L, "Ann Lee", "android", "acc-1"), (report.ServerId, report.RoleId, report.RoleName, report.RoleEnv, report.AccountName));
        // The store writes one line per report, so a single line confirms on disk what the server
        // holds in memory.
        Assert.Single(File.ReadAllLines(_server.ReportFile!));
    }
}
