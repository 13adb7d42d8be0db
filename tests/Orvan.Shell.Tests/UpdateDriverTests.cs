/*
 * Runs the update from FFeeLoad to its end, or to the state where it halts, on a test bed that
 * plays the device. PrepareVersion1Behind installs version 1 and starts the server; Boot then
 * takes the endpoint addresses from that server, so it has to come second. RunLoad carries a run
 * to its finish, while runs that halt are started with StartTask and advanced frame by frame on a
 * deterministic clock. Results are read from the manager's state object, the files on the device
 * and the server's request log, which also shows what was not fetched.
 */
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;
using static Orvan.Shell.Tests.UpdateTestBed;

namespace Orvan.Shell.Tests;

/// <summary>
/// The whole update run through <see cref="UpdateManager.FFeeLoad"/> on an emulated Android device installed from a
/// real package one version behind the CDN, against the development server (endpoints and CDN folder); the variant
/// choice, the retry rules, the asset-list auto-save and the update screen's alert answers.
/// </summary>
public sealed class UpdateDriverTests : IDisposable
{
    private readonly UpdateTestBed _bed = new("orvan-driver-tests");
    /// <summary>
    /// Null until PrepareVersion1Behind has run. A test that needs no server leaves it so, and Boot
    /// then passes null addresses.
    /// </summary>
    private DevServer? _server;

    // ---- The full update ----
    [Fact]
    public void FirstStartUnpacksDownloadsAndEndsWithTheCdnContentThenTheSecondStartChangesNothing()
    {
        PrepareVersion1BehindVersion2();

        Boot(isUpdate: true);
        Assert.IsType<WithUpdateManager>(_bed.Manager);
        _bed.RunLoad();

        var vo = _bed.Manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.End, vo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(1, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        // The default of -1 separates a flag that was written as 0 from one that was never
        // written.
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        var cdn = ReadList(_bed.Cdn("assetlist"));
        var installed = ReadList(_bed.Local("assetlist"));
        Assert.Equal(("1.0.0", "3", "3"), (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion));
        Assert.Equal(Md5Table(cdn), Md5Table(installed));
        Assert.Equal(Md5Table(cdn), Md5Table(_bed.Manager.dataFileVersion));
        Assert.Equal(vo.m_totalUpdateCount, vo.m_currentUpdateCount);
        Assert.Equal(vo.m_totalUpdateSize, vo.m_currentUpdateSize);
        // Without this, the two equalities above would also hold for a run that counted nothing, 0
        // of 0.
        Assert.True(vo.m_totalUpdateCount >= 2);
        Assert.NotNull(_bed.Manager.oOppm_mainfest);
        Assert.Single(_server!.Requests, r => r.Path == DevServer.WhitelistPath);
        Assert.Single(_server.Requests, r => r.Path == DevServer.CdnInfoPath);

        // The device's content is recorded and the request log emptied, so the checks below see
        // only what the second start does.
        var before = _bed.Snapshot();
        _server.ClearRequests();
        Boot(isUpdate: true);
        _bed.RunLoad();

        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(0, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.Contains("local file has not change!", _bed.Messages(LogKind.Log));
        Assert.Equal(before, _bed.Snapshot());
        // Not even the asset list is requested: with equal versions the run ends before it
        // compares files.
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
        Assert.Equal(Md5Table(cdn), Md5Table(_bed.Manager.dataFileVersion));
    }

    // A run killed after the per-file saves but before the last save leaves the new files listed under the old versions,
    // the old version text and the update flag set; the next run may then find nothing (or only scripts) to fetch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunAfterAnInterruptedOneThatFetchedEveryResourceRecordsTheCdnVersions(bool scriptsPending)
    {
        // A complete update comes first, so the device holds every new file; the lines after it
        // set back only the records that the last save would have written.
        PrepareVersion1BehindVersion2();
        Boot(isUpdate: true);
        _bed.RunLoad();
        var list = ReadList(_bed.Local("assetlist"));
        // The per-file md5 values stay those of the CDN, while both versions go back to 2.
        list.strResVersion = list.strCodeVersion = "2";
        if (scriptsPending)
        {
            // "0" equals no real md5, so each script counts as changed and has to be fetched
            // again.
            foreach (var script in list.dicLuaInfo.Values) script.md5 = "0";
        }
        File.WriteAllBytes(_bed.Local("assetlist"), UpdateUtils.SerializeToBytes(list));
        File.WriteAllText(_bed.Local("version.txt"), Version1);
        Prefs.SetInt("UpdatingFlag", 1);
        Prefs.Save();
        _server!.ClearRequests();

        Boot(isUpdate: true);
        _bed.RunLoad();

        var installed = ReadList(_bed.Local("assetlist"));
        // The versions must come from the CDN's record. Keeping those in the local list would
        // leave 2 here, with all files already new.
        Assert.Equal(("1.0.0", "3", "3"), (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion));
        Assert.Equal(Md5Table(ReadList(_bed.Cdn("assetlist"))), Md5Table(installed));
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        // Scripts are requested exactly when they were marked. Resources are not requested in
        // either case, because their md5 values already match.
        Assert.Equal(scriptsPending, _server.Requests.Any(r => r.Path.Contains("/luabytes/", StringComparison.Ordinal)));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null keeps the fault for every request, so all four attempts fail. With 1, only the first
    /// request is spoiled and the second attempt succeeds.
    /// </summary>
    [Theory]
    [InlineData(null, 4)]
    [InlineData(1, 2)]
    public void FailedAttemptsAreRepeatedUpToFourTimesThenTheGameStarts(int? failures, int attempts)
    {
        PrepareVersion1BehindVersion2();
        _server!.Faults.Set("*/config/hello", Fault.FlipByte(3), failures);

        Boot(isUpdate: true);
        _bed.RunLoad();

        // The end state and a single callback are expected in both cases: running out of attempts
        // does not keep the game from starting.
        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(attempts, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.Equal(attempts, _server.Requests.Count(r => r.Path.EndsWith("/config/hello", StringComparison.Ordinal)));
        bool recovered = failures is not null;
        Assert.Equal(recovered ? Version2 : Version1, File.ReadAllText(_bed.Local("version.txt")));
        // After four failures the flag stays 1 and the version text stays old, so the device does
        // not claim an update it lacks.
        Assert.Equal(recovered ? 0 : 1, Prefs.GetInt("UpdatingFlag", -1));
        Assert.Equal(recovered, File.Exists(_bed.Local("config/hello")));
    }

    [Fact]
    public void NewerAppOnTheCdnStopsAtStartDownAppWithoutTheCallback()
    {
        // The first part is the app version, followed by the resource and code versions. Only a
        // newer app calls for a new package instead of a file update.
        PrepareVersion1Behind("2.0.0:3:3");

        Boot(isUpdate: true);
        // Started by hand and not with RunLoad, since this run never reaches its callback.
        var task = _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));
        RunFramesUntil(() => !task.IsRunning && _bed.Manager.oOppm_updateStateMVo.m_updateState == UpdateState.StartDownApp, "the comparison");
        // Half a second more, so that a late callback or a late change of state would show up
        // below.
        for (int i = 0; i < 30; i++) Frame();

        Assert.Equal(UpdateState.StartDownApp, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        // The package is named for the server's version; the installed one is still unknown (no asset list loaded).
        Assert.Equal("2.0.0", _bed.Manager.oOppm_updateStateMVo.m_strNewAppVersion);
        Assert.Equal("", UpdateParmsData.strAppVersion);
        Assert.Equal(0, _bed.Finished);
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
    }

    [Fact]
    public void UnsignedCdnVersionIsComparedAgainPacedNotEveryFrame()
    {
        PrepareVersion1BehindVersion2();
        // The version text is still served, but without its signature the comparison is not
        // accepted and has to be repeated.
        File.Delete(_bed.Cdn("version.txt.sig"));

        Boot(isUpdate: true);
        _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));
        RunFramesUntil(() => _server!.Requests.Any(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal)), "the first comparison");
        // Five seconds of the deterministic clock (1/60 s a frame).
        for (int i = 0; i < 300; i++) Frame();

        int tries = _server!.Requests.Count(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal));
        // A pause of about one second gives some 5 tries in 5 seconds, and the range leaves room
        // on both sides. Trying in each frame would give about 300.
        Assert.InRange(tries, 3, 7);
        Assert.Equal(0, _bed.Finished);
        Assert.Equal(UpdateState.CheckUpdate, _bed.Manager.oOppm_updateStateMVo.m_updateState);
    }

    // ---- Other variants ----
    [Fact]
    public void WithoutHotUpdateThePhoneAsksTheEndpointsUnpacksAndStartsWithoutComparing()
    {
        PrepareVersion1BehindVersion2();

        Boot(isUpdate: false);
        Assert.IsType<WithoutUpdateManager>(_bed.Manager);
        _bed.RunLoad();

        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        // The CDN offers version 2, so version 1 on the device shows that the offer was not even
        // looked at.
        Assert.Equal(Version1, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Single(_server!.Requests, r => r.Path == DevServer.WhitelistPath);
        Assert.Single(_server.Requests, r => r.Path == DevServer.CdnInfoPath);
        // The slash limits the match to files inside the CDN folder, so an endpoint whose path
        // merely begins with the same letters is not counted.
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith(DevServer.CdnPath + "/", StringComparison.Ordinal));
        Assert.Equal(Md5Table(ReadList(_bed.Local("assetlist"))), Md5Table(_bed.Manager.dataFileVersion));
        Assert.NotNull(_bed.Manager.oOppm_mainfest);
    }

    [Fact]
    public void DesktopKeepsTheFinishedScreenWithoutNetwork()
    {
        PrepareVersion1BehindVersion2();
        // Has to be set before Boot, which picks the manager for the device profile.
        _bed.Profile = DeviceProfile.LoadOrCreate(DeviceKind.Desktop, _bed.DataRoot);

        Boot(isUpdate: true);
        Assert.IsType<PcUpdateManager>(_bed.Manager);
        _bed.RunLoad();

        var vo = _bed.Manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.End, vo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        // Fixed figures, 10 of 10, that show a full bar; nothing is measured here.
        Assert.Equal((10, 10, 10L, 10L), (vo.m_totalUpdateCount, vo.m_currentUpdateCount, vo.m_totalUpdateSize, vo.m_currentUpdateSize));
        Assert.NotNull(SceneObject.Find("GameState"));
        // The server is running and its addresses were passed to Boot, so an empty log means that
        // nobody asked.
        Assert.Empty(_server!.Requests);
    }

    // ---- Asset-list auto-save ----
    [Fact]
    public void FlaggedFileReachesTheDiskOnceAfterThreeSecondsOfFrames()
    {
        PrepareVersion1BehindVersion2();
        Boot(isUpdate: false);
        _bed.RunLoad();
        byte[] saved = File.ReadAllBytes(_bed.Local("assetlist"));
        int writes = 0;
        // The hook counts each write just before it happens. Interlocked and Volatile are used
        // because the write may run on another thread.
        LockWaitforFileWrite.BeforeWriteForTests = () => Interlocked.Increment(ref writes);

        // Two files are flagged but one write is expected, so both changes have to be gathered
        // into the same save.
        _bed.Manager.FlagMissingResFile("config/hello");
        _bed.Manager.FlagMissingResFile("config/limits");
        // 120 frames are 2 seconds, still short of the 3 second delay.
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, Volatile.Read(ref writes));
        Assert.Equal(saved, File.ReadAllBytes(_bed.Local("assetlist")));

        // The counter goes up before the write, so the file may be read only once nothing is in
        // flight any more.
        RunFramesUntil(() => Volatile.Read(ref writes) == 1 && !LockWaitforFileWrite.isInFlight, "the save");
        // Another 5 seconds, longer than one save delay, would reveal a second write of an
        // unchanged list.
        for (int i = 0; i < 300; i++) Frame();

        Assert.Equal(1, Volatile.Read(ref writes));
        var list = ReadList(_bed.Local("assetlist"));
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

    /// <summary>
    /// The first two rows answer the alert that is shown and move it on. In the last two the answer
    /// belongs to another alert, and the state has to stay as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void AlertAnswersMoveOnlyTheirOwnAlertOn(UpdateState shown, string answer, UpdateState expected)
    {
        Boot(isUpdate: true);
        var vo = new UpdateStateMVo { m_updateState = shown };
        int shownCalls = 0;

        // The callback has to be called once, during Init or the answer, and Find below has to
        // return this same view.
        var view = UpdateProcessView.Init(vo, () => shownCalls++)!;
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
        // An empty answer makes discovery fail on each try, until the alert appears.
        _server!.WhitelistAnswer = "";

        Boot(isUpdate: true);
        _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));
        // Discovery fails for more than 10 seconds of the deterministic clock.
        RunFramesUntil(() => _bed.Manager.oOppm_updateStateMVo.m_updateState == UpdateState.WaitCdn, "the CDN alert");
        int asked = _server.Requests.Count(r => r.Path == DevServer.WhitelistPath);
        // One second of frames without a new request shows that discovery rests while the alert
        // waits for its answer.
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(asked, _server.Requests.Count(r => r.Path == DevServer.WhitelistPath));

        // The endpoint is repaired before the click, because the click moves the state back to
        // Connecting and discovery begins again at once.
        _server.WhitelistAnswer = "0";
        UpdateProcessView.Find()!.OnClickContinueWaitCdn();
        RunFramesUntil(() => _bed.Finished == 1, "the update after the retry");

        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
    }

    // ---- Helpers ----
    private void PrepareVersion1BehindVersion2() => PrepareVersion1Behind(Version2);

    // Installs the version 1 package on the device and serves a CDN of the given version with changed content.
    private void PrepareVersion1Behind(string cdnVersion)
    {
        // Packing comes first, so the CDN folder is filled before the server offers it. Port 0
        // lets the system choose a free port, so the real address is known only from the server's
        // Root.
        _bed.PackVersion1Behind(cdnVersion);
        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _bed.CdnRoot })).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Both addresses are read at the moment of the call, so a server started afterwards would not
    /// be known to this boot.
    /// </summary>
    private void Boot(bool isUpdate) =>
        _bed.Boot(isUpdate, _server is null ? null : _server.Root + DevServer.WhitelistPath, _server is null ? null : _server.Root + DevServer.CdnInfoPath);

    public void Dispose()
    {
        // The server goes before the bed whose CDN folder it serves. Task.Run keeps the
        // asynchronous shutdown off this thread's synchronization context, which is blocked while
        // GetResult waits.
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _bed.Dispose();
    }
}
