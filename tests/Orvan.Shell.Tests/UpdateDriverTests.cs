using System.Security.Cryptography;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// The whole update run through <see cref="UpdateManager.FFeeLoad"/> on an emulated Android device installed from a
/// real package one version behind the CDN, against the development server (endpoints and CDN folder); the variant
/// choice, the retry rules, the asset-list auto-save and the update screen's alert answers.
/// </summary>
public sealed class UpdateDriverTests : IDisposable
{
    private const string Version1 = "1.0.0:2:2";
    private const string Version2 = "1.0.0:3:3";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvan-driver-tests", Guid.NewGuid().ToString("N"));
    private readonly List<(string Message, LogKind Kind)> _logs = new();
    private DevServer? _server;
    private UpdateManager _manager = null!;
    private int _finished;

    public UpdateDriverTests()
    {
        Directory.CreateDirectory(Source);
        WriteSource(ShellSettings.FileName, ContentSettingsJson);
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("Config/limits.json", """{ "maxLoads": 5 }""");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteSource("lua/util/strings.lua", "return {}\n");
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
    }

    // ---- Folders ----
    private string Source => Path.Combine(_root, "content");
    private string DataRoot => Path.Combine(_root, "device");
    private string CdnOut => Path.Combine(_root, "out-cdn");
    private string CdnRoot => Path.Combine(CdnOut, Packer.CdnFolder);
    private DeviceProfile Profile { get; set; }
    private string Local(string name) => Path.Combine(Profile.WritableDataPath, name);
    private string Cdn(string name) => Path.Combine(CdnRoot, "Android", name);

    // ---- The full update ----
    [Fact]
    public void FirstStartUnpacksDownloadsAndEndsWithTheCdnContentThenTheSecondStartChangesNothing()
    {
        PrepareVersion1BehindVersion2();

        Boot(isUpdate: true);
        Assert.IsType<WithUpdateManager>(_manager);
        RunLoad();

        var vo = _manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.End, vo.m_updateState);
        Assert.Equal(1, _finished);
        Assert.Equal(1, ((WithUpdateManager)_manager).DownloadAttempts);
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        var cdn = ReadList(Cdn("assetlist"));
        var installed = ReadList(Local("assetlist"));
        Assert.Equal(("1.0.0", "3", "3"), (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion));
        Assert.Equal(Md5Table(cdn), Md5Table(installed));
        Assert.Equal(Md5Table(cdn), Md5Table(_manager.dataFileVersion));
        Assert.Equal(vo.m_totalUpdateCount, vo.m_currentUpdateCount);
        Assert.Equal(vo.m_totalUpdateSize, vo.m_currentUpdateSize);
        Assert.True(vo.m_totalUpdateCount >= 2);
        Assert.NotNull(_manager.oOppm_mainfest);
        Assert.Single(_server!.Requests, r => r.Path == DevServer.WhitelistPath);
        Assert.Single(_server.Requests, r => r.Path == DevServer.CdnInfoPath);

        var before = Snapshot();
        _server.ClearRequests();
        Boot(isUpdate: true);
        RunLoad();

        Assert.Equal(UpdateState.End, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _finished);
        Assert.Equal(0, ((WithUpdateManager)_manager).DownloadAttempts);
        Assert.Contains("local file has not change!", Messages(LogKind.Log));
        Assert.Equal(before, Snapshot());
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
        Assert.Equal(Md5Table(cdn), Md5Table(_manager.dataFileVersion));
    }

    // A run killed after the per-file saves but before the last save leaves the new files listed under the old versions,
    // the old version text and the update flag set; the next run may then find nothing (or only scripts) to fetch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunAfterAnInterruptedOneThatFetchedEveryResourceRecordsTheCdnVersions(bool scriptsPending)
    {
        PrepareVersion1BehindVersion2();
        Boot(isUpdate: true);
        RunLoad();
        var list = ReadList(Local("assetlist"));
        list.strResVersion = list.strCodeVersion = "2";
        if (scriptsPending)
        {
            foreach (var script in list.dicLuaInfo.Values) script.md5 = "0";
        }
        File.WriteAllBytes(Local("assetlist"), UpdateUtils.SerializeToBytes(list));
        File.WriteAllText(Local("version.txt"), Version1);
        Prefs.SetInt("UpdatingFlag", 1);
        Prefs.Save();
        _server!.ClearRequests();

        Boot(isUpdate: true);
        RunLoad();

        var installed = ReadList(Local("assetlist"));
        Assert.Equal(("1.0.0", "3", "3"), (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion));
        Assert.Equal(Md5Table(ReadList(Cdn("assetlist"))), Md5Table(installed));
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        Assert.Equal(scriptsPending, _server.Requests.Any(r => r.Path.Contains("/luabytes/", StringComparison.Ordinal)));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, 4)]
    [InlineData(1, 2)]
    public void FailedAttemptsAreRepeatedUpToFourTimesThenTheGameStarts(int? failures, int attempts)
    {
        PrepareVersion1BehindVersion2();
        _server!.Faults.Set("*/config/hello", Fault.FlipByte(3), failures);

        Boot(isUpdate: true);
        RunLoad();

        Assert.Equal(UpdateState.End, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _finished);
        Assert.Equal(attempts, ((WithUpdateManager)_manager).DownloadAttempts);
        Assert.Equal(attempts, _server.Requests.Count(r => r.Path.EndsWith("/config/hello", StringComparison.Ordinal)));
        bool recovered = failures is not null;
        Assert.Equal(recovered ? Version2 : Version1, File.ReadAllText(Local("version.txt")));
        Assert.Equal(recovered ? 0 : 1, Prefs.GetInt("UpdatingFlag", -1));
        Assert.Equal(recovered, File.Exists(Local("config/hello")));
    }

    [Fact]
    public void NewerAppOnTheCdnStopsAtStartDownAppWithoutTheCallback()
    {
        PrepareVersion1Behind("2.0.0:3:3");

        Boot(isUpdate: true);
        var task = _manager.StartTask(_manager.FFeeLoad(() => _finished++));
        RunFramesUntil(() => !task.IsRunning && _manager.oOppm_updateStateMVo.m_updateState == UpdateState.StartDownApp, "the comparison");
        for (int i = 0; i < 30; i++) Frame();

        Assert.Equal(UpdateState.StartDownApp, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(0, _finished);
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
    }

    [Fact]
    public void UnsignedCdnVersionIsComparedAgainOncePerSecondNotEveryFrame()
    {
        PrepareVersion1BehindVersion2();
        File.Delete(Cdn("version.txt.sig"));

        Boot(isUpdate: true);
        _manager.StartTask(_manager.FFeeLoad(() => _finished++));
        RunFramesUntil(() => _server!.Requests.Any(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal)), "the first comparison");
        // Five seconds of the deterministic clock (1/60 s a frame).
        for (int i = 0; i < 300; i++) Frame();

        int tries = _server!.Requests.Count(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal));
        Assert.InRange(tries, 3, 7);
        Assert.Equal(0, _finished);
        Assert.Equal(UpdateState.CheckUpdate, _manager.oOppm_updateStateMVo.m_updateState);
    }

    // ---- Other variants ----
    [Fact]
    public void WithoutHotUpdateThePhoneAsksTheEndpointsUnpacksAndStartsWithoutComparing()
    {
        PrepareVersion1BehindVersion2();

        Boot(isUpdate: false);
        Assert.IsType<WithoutUpdateManager>(_manager);
        RunLoad();

        Assert.Equal(UpdateState.End, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _finished);
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.Single(_server!.Requests, r => r.Path == DevServer.WhitelistPath);
        Assert.Single(_server.Requests, r => r.Path == DevServer.CdnInfoPath);
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith(DevServer.CdnPath + "/", StringComparison.Ordinal));
        Assert.Equal(Md5Table(ReadList(Local("assetlist"))), Md5Table(_manager.dataFileVersion));
        Assert.NotNull(_manager.oOppm_mainfest);
    }

    [Fact]
    public void DesktopKeepsTheFinishedScreenWithoutNetwork()
    {
        PrepareVersion1BehindVersion2();
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Desktop, DataRoot);

        Boot(isUpdate: true);
        Assert.IsType<PcUpdateManager>(_manager);
        RunLoad();

        var vo = _manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.End, vo.m_updateState);
        Assert.Equal(1, _finished);
        Assert.Equal((10, 10, 10L, 10L), (vo.m_totalUpdateCount, vo.m_currentUpdateCount, vo.m_totalUpdateSize, vo.m_currentUpdateSize));
        Assert.NotNull(SceneObject.Find("GameState"));
        Assert.Empty(_server!.Requests);
    }

    // ---- Asset-list auto-save ----
    [Fact]
    public void FlaggedFileReachesTheDiskOnceAfterThreeSecondsOfFrames()
    {
        PrepareVersion1BehindVersion2();
        Boot(isUpdate: false);
        RunLoad();
        byte[] saved = File.ReadAllBytes(Local("assetlist"));
        int writes = 0;
        LockWaitforFileWrite.BeforeWriteForTests = () => Interlocked.Increment(ref writes);

        _manager.FlagMissingResFile("config/hello");
        _manager.FlagMissingResFile("config/limits");
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, Volatile.Read(ref writes));
        Assert.Equal(saved, File.ReadAllBytes(Local("assetlist")));

        RunFramesUntil(() => Volatile.Read(ref writes) == 1 && !LockWaitforFileWrite.isInFlight, "the save");
        for (int i = 0; i < 300; i++) Frame();

        Assert.Equal(1, Volatile.Read(ref writes));
        var list = ReadList(Local("assetlist"));
        Assert.Equal("1", list.strResVersion);
        Assert.Equal("0", list.dicResInfo["config/hello"].md5);
        Assert.Equal("0", list.dicResInfo["config/limits"].md5);
    }

    // ---- The update screen's answers ----
    public static TheoryData<UpdateState, string, UpdateState> Answers => new()
    {
        { UpdateState.WaitCdn, "continue wait cdn", UpdateState.Connecting },
        { UpdateState.WaitWifi, "continue down", UpdateState.Updating },
        { UpdateState.Updating, "continue wait cdn", UpdateState.Updating },
        { UpdateState.NoFreeSpace, "continue down", UpdateState.NoFreeSpace },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AlertAnswersMoveOnlyTheirOwnAlertOn(UpdateState shown, string answer, UpdateState expected)
    {
        Boot(isUpdate: true);
        var vo = new UpdateStateMVo { m_updateState = shown };
        int shownCalls = 0;

        var view = UpdateProcessView.Init(vo, () => shownCalls++);
        if (answer == "continue down") view.OnClickContinueDown();
        else view.OnClickContinueWaitCdn();

        Assert.Equal(1, shownCalls);
        Assert.Same(view, UpdateProcessView.Find());
        Assert.Equal(expected, vo.m_updateState);
    }

    [Fact]
    public void ConfirmedCdnAlertStartsDiscoveryAgain()
    {
        PrepareVersion1BehindVersion2();
        _server!.WhitelistAnswer = "";

        Boot(isUpdate: true);
        _manager.StartTask(_manager.FFeeLoad(() => _finished++));
        // Discovery fails for more than 10 seconds of the deterministic clock.
        RunFramesUntil(() => _manager.oOppm_updateStateMVo.m_updateState == UpdateState.WaitCdn, "the CDN alert");
        int asked = _server.Requests.Count(r => r.Path == DevServer.WhitelistPath);
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(asked, _server.Requests.Count(r => r.Path == DevServer.WhitelistPath));

        _server.WhitelistAnswer = "0";
        UpdateProcessView.Find()!.OnClickContinueWaitCdn();
        RunFramesUntil(() => _finished == 1, "the update after the retry");

        Assert.Equal(UpdateState.End, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
    }

    // ---- Helpers: content, packages and the CDN ----
    private void WriteSource(string rel, string text)
    {
        string path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteRules(string version) =>
        WriteSource("pack.rules.json", $$"""
            { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
            """);

    private void PrepareVersion1BehindVersion2() => PrepareVersion1Behind(Version2);

    // Installs the version 1 package on the device and serves a CDN of the given version with changed content.
    private void PrepareVersion1Behind(string cdnVersion)
    {
        WriteRules(Version1);
        string outDir = Path.Combine(_root, "out-v1");
        Packer.Run(new PackOptions { SourceDir = Source, OutDir = outDir, SettingsFile = Path.Combine(Source, ShellSettings.FileName) });
        PackageFileSystem.ReleaseAll();
        File.Copy(Path.Combine(outDir, Packer.ApkFile), Profile.PackagePath, overwrite: true);

        WriteSource("Config/hello.txt", "hello, changed content\n");
        WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        WriteRules(cdnVersion);
        Packer.Run(new PackOptions { SourceDir = Source, OutDir = CdnOut, SettingsFile = Path.Combine(Source, ShellSettings.FileName) });
        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = CdnRoot })).GetAwaiter().GetResult();
    }

    // ---- Helpers: device and engine ----
    private void Boot(bool isUpdate)
    {
        ShellStatics.Reset();
        LogHub.EchoToConsole = false;
        _logs.Clear();
        _finished = 0;
        Profile = DeviceProfile.LoadOrCreate(Profile.Kind, DataRoot);
        DeviceInfo.Apply(Profile);
        DeviceInfo.Reachability = Reachability.ViaLocalArea;
        Prefs.Open(Profile.PrefsPath);
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
        LogHub.Received += (m, _, k) => _logs.Add((m, k));
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        new SceneObject("Main Camera");
        new SceneObject(UpdateProcessView.HostName);
        new SceneObject("Runner").AddComponent<OOvvActionRunner>();
        if (_server is not null)
        {
            var config = AppDefConfig.Instance;
            config.LanHttpWhite = config.WanHttpWhite = _server.Root + DevServer.WhitelistPath;
            config.LanHttpCdn = config.WanHttpCdn = _server.Root + DevServer.CdnInfoPath;
        }
        UpdateParmsData.isUpdate = isUpdate;
        _manager = UpdateManager.Instance;
    }

    // Runs a whole update as start-up does and waits for its end.
    private void RunLoad()
    {
        var task = _manager.StartTask(_manager.FFeeLoad(() => _finished++));
        RunFramesUntil(() => !task.IsRunning && _manager.oOppm_updateStateMVo.m_updateState == UpdateState.End, "the update run");
        Assert.Null(task.Fault);
        // Nothing is left to finish a frame later.
        for (int i = 0; i < 3; i++) Frame();
    }

    private List<string> Messages(LogKind kind)
    {
        LogHub.DeliverPending();
        return _logs.Where(e => e.Kind == kind).Select(e => e.Message).ToList();
    }

    // ---- Helpers: files ----
    private static SortedDictionary<string, string> Md5Table(UpdateFileInfoDic list) =>
        new(list.dicResInfo.Concat(list.dicLuaInfo).ToDictionary(e => e.Key, e => e.Value.md5), StringComparer.Ordinal);

    // Every file's content hash and write time, so a rewrite with equal bytes shows too.
    private Dictionary<string, (string Md5, DateTime Written)> Snapshot() =>
        Directory.EnumerateFiles(Profile.WritableDataPath, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Profile.WritableDataPath, f).Replace('\\', '/'),
                f => (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))), File.GetLastWriteTimeUtc(f)));

    public void Dispose()
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        ShellStatics.Reset();
        PackageFileSystem.ReleaseAll();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
