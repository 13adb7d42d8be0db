/*
 * Exercises fetching named files while the background downloader is running, stopped or idle,
 * against a development server whose replies can be held or corrupted. Each test first installs
 * version 1 and updates to version 2, which leaves the icon packs listed but absent, then starts
 * the downloader and steps frames until a condition holds. Outcomes are read from the writable
 * folder, the server's request log and the captured log messages. Tests that need the downloader
 * without its background run set UpdateParmsData.isUpdate to false after the update and before the
 * start, because InstallAndUpdate leaves it true.
 */
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

// Files asked for by name, and the road a player takes through install, background run, on-demand load and restart.
public sealed partial class SilentDownTests
{
    // ---- On demand ----
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AskingForAFileBeingFetchedWaitsForItToAppearOrFiveSeconds(bool served)
    {
        InstallAndUpdate();
        // The frame clock's copy the wait reads, refreshed every frame as the start-up component does.
        new SceneObject("Clock copy").AddComponent<ClockCopy>();
        // SetResult is called on the test's own thread; this option keeps whatever awaits the gate
        // from running inside that call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server!.Faults.Set("*/icon/goods/axe", Fault.Hold(gate.Task));
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        // An active request alone could belong to another icon, so the helper must also list the
        // axe as downloading before the on-demand request is made.
        RunFramesUntil(() => down.m_downHelper!.GetDownningFileInfo("icon/goods/axe") is not null && _server.ActiveRequests > 0, "the file is being fetched");
        float start = TimeUtils.realtimeSinceStartup;
        var task = _manager.StartTask(down.DownFileSyn("icon/goods/axe"));
        // Thirty frames of 1/60 s are about half a second, well inside the five-second limit, so
        // the request must still be waiting.
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(task.IsRunning);
        if (served) gate.SetResult();
        RunFramesUntil(() => !task.IsRunning, "the request ended");
        float waited = TimeUtils.realtimeSinceStartup - start;

        if (served)
        {
            Assert.InRange(waited, 0, 4);
            Assert.Equal(File.ReadAllBytes(Cdn("icon/goods/axe")), File.ReadAllBytes(Local("icon/goods/axe")));
        }
        else
        {
            // The limit is only noticed when a frame runs, so the wait may end a little after 5 s
            // but not before it.
            Assert.InRange(waited, 5, 5.5);
            Assert.False(File.Exists(Local("icon/goods/axe")));
        }
        // When served, the gate is already set and a second SetResult would throw. Otherwise this
        // releases the held reply, without which the background run could not end.
        gate.TrySetResult();
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");
        // Waiting is all it did: the file was asked of the server once.
        Assert.Equal(1, _server.Requests.Count(r => r.Path.EndsWith("/icon/goods/axe", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterStopAFileAskedForEndsAtOnceWithoutAFetch()
    {
        InstallAndUpdate();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The pattern holds all three icons, so none can be completed before the stop.
        _server!.Faults.Set("*/icon/goods/*", Fault.Hold(gate.Task));
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        RunFramesUntil(() => _server.ActiveRequests > 0, "a file is being fetched");

        // The stop comes before the gate opens, so the held replies are released only when their
        // run is over and must not reach the disk.
        down.StopSilentDown();
        gate.SetResult();
        // The stopped run may already have asked for the cup; remembering the count here lets the
        // last check skip those earlier requests.
        int requests = _server.Requests.Count;
        var task = _manager.StartTask(down.DownFileSyn("icon/goods/cup"));
        // Starts as null so that a callback that is not called differs from one called with false:
        // Assert.False fails on null.
        bool? arrived = null;
        down.DownFileSyn("icon/goods/cup", ok => arrived = ok);

        // No frame has run since the two requests, so both must have ended within the calls
        // themselves.
        Assert.False(task.IsRunning);
        Assert.False(arrived);
        Assert.False(down.m_isDowing);
        Assert.Null(down.m_downHelper);
        // Gives a late request or file write the frames it would need to show up.
        for (int i = 0; i < 30; i++) Frame();
        Assert.DoesNotContain(_server.Requests.Skip(requests), r => r.Path.Contains("/icon/goods/cup", StringComparison.Ordinal));
        // The stopped files were not written.
        Assert.All(Icons, n => Assert.False(File.Exists(Local(n)), n));
    }

    /// <summary>
    /// Pairs each name with the part of the error it must cause. The first four try to leave the
    /// folder by a parent step, a rooted path, backslashes and a drive letter; the last is well
    /// formed but unlisted.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "../evil", "unsafe file name refused" },
        { "/tmp/evil", "unsafe file name refused" },
        { "icon\\..\\..\\evil", "unsafe file name refused" },
        { "C:/evil", "unsafe file name refused" },
        { "icon/goods/zzz", "not named by the installed asset list" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void ANameThatIsUnsafeOrUnlistedFetchesNothing(string name, string reason)
    {
        InstallAndUpdate();
        UpdateParmsData.isUpdate = false;
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        // Counted after the start, so an equal count at the end also shows that with isUpdate
        // false no background list was asked for.
        int requests = _server!.Requests.Count;

        var task = _manager.StartTask(down.DownFileSyn(name));
        down.DownFile([name]);
        RunFramesUntil(() => !task.IsRunning, "the request ended");
        for (int i = 0; i < 10; i++) Frame();

        Assert.Equal(requests, _server.Requests.Count);
        Assert.Empty(down.m_downHelper!.oOppm_listDown);
        // One error comes from DownFileSyn and one from DownFile, so both entry points must refuse
        // the name.
        Assert.Equal(2, Messages(LogKind.Error).Count(m => m.StartsWith("SilentDown:", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal)));
        Assert.Empty(Directory.EnumerateFiles(_root, "*evil*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Profile.WritableDataPath, "zzz*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AFileFetchedOnDemandIsCheckedAgainstTheInstalledRecord()
    {
        InstallAndUpdate();
        UpdateParmsData.isUpdate = false;
        // Only the first reply is damaged; the second request below gets the true bytes.
        _server!.Faults.Set("*/icon/goods/bow", Fault.FlipByte(3), times: 1);
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);

        // A refused download still ends the task, so failure shows only in the missing file and
        // the log.
        RunTask(down.DownFileSyn("icon/goods/bow"));
        Assert.False(File.Exists(Local("icon/goods/bow")));
        Assert.Contains(Messages(LogKind.Error), m => m.StartsWith("down file faild! name:icon/goods/bow state:2:", StringComparison.Ordinal));
        // The installed record keeps its signed hash: asked again, the good bytes are taken.
        Assert.Equal(ReadList(Cdn("assetlist")).dicResInfo["icon/goods/bow"].md5, _manager.m_dataFileVersion.dicResInfo["icon/goods/bow"].md5);

        RunTask(down.DownFileSyn("icon/goods/bow"));
        Assert.Equal(File.ReadAllBytes(Cdn("icon/goods/bow")), File.ReadAllBytes(Local("icon/goods/bow")));
    }

    [Fact]
    public void DownFileQueuesOnlyMissingFilesOfTheWritableFolderInFront()
    {
        InstallAndUpdate();
        UpdateParmsData.isUpdate = false;
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        var helper = down.m_downHelper!;

        // "config/same" is read from the package; "config/hello" was downloaded and is complete.
        down.DownFile(["config/same", "config/hello", "icon/goods/cup", "icon/goods/axe"]);

        // DownFile may already have begun some fetches, so running and queued names are joined,
        // then sorted because their split and order are not fixed.
        Assert.Equal(["icon/goods/axe", "icon/goods/cup"], helper.oOppm_dicDownning.Keys.Concat(helper.oOppm_listDown.Select(f => f.name)).Order(StringComparer.Ordinal));
        RunFramesUntil(() => !helper.keepWaiting, "the files arrived");
        Assert.Equal(File.ReadAllBytes(Cdn("icon/goods/cup")), File.ReadAllBytes(Local("icon/goods/cup")));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/config/same", StringComparison.Ordinal));
        // The single request is the foreground update's, which fetched the changed file before
        // DownFile was called.
        Assert.Equal(1, _server.Requests.Count(r => r.Path.EndsWith("/config/hello", StringComparison.Ordinal)));
    }

    [Fact]
    public void APackCutShortOnDiskIsFetchedAgainWhenAScreenLoadsIt()
    {
        InstallAndUpdate();
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");
        byte[] cup = File.ReadAllBytes(Cdn("icon/goods/cup"));
        // The file keeps its name but lacks its last 10 bytes, so checking only that it exists
        // would take it for complete.
        File.WriteAllBytes(Local("icon/goods/cup"), cup[..(cup.Length - 10)]);

        var loader = new ABFileLoader("icon/goods/cup", true);
        RunTask(loader.FFeeLoadAsync());

        Assert.Equal(AssetBundleLoader.OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal(string.Concat(Enumerable.Repeat("cup ", 500)), Assert.IsType<TextBlob>(loader.oOffmainAsset).Text);
        Assert.Equal(cup, File.ReadAllBytes(Local("icon/goods/cup")));
        // One request is the background run's, the other the loader's after the cut.
        Assert.Equal(2, _server!.Requests.Count(r => r.Path.EndsWith("/icon/goods/cup", StringComparison.Ordinal)));
        loader.FFeeUnload(true);
    }

    // ---- A player's road ----
    [Fact]
    public void InstallBackgroundRunOnDemandLoadRestartAndUpdateFetchNothingTwiceAndLoseNothing()
    {
        // A fresh install updates without its background packs.
        InstallAndUpdate();
        Assert.All(Icons, n => Assert.False(File.Exists(Local(n)), n));

        // The background run stores them.
        var down = SilentDownManager.Instance;
        down.StartSilentDown(true);
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");
        Assert.All(Icons, n => Assert.True(File.Exists(Local(n)), n));

        // One is lost; a screen loads it and it is fetched on demand.
        File.Delete(Local("icon/goods/bow"));
        var loader = new ABFileLoader("icon/goods/bow", true);
        RunTask(loader.FFeeLoadAsync());
        Assert.Equal(AssetBundleLoader.OOvvLoadState.Loaded, loader.oOpploadState);
        Assert.Equal(string.Concat(Enumerable.Repeat("bow ", 400)), Assert.IsType<TextBlob>(loader.oOffmainAsset).Text);
        loader.FFeeUnload(true);

        // A restart finds everything intact; the same package's run is complete; an update finds nothing to fetch.
        Restart();
        Assert.Contains("local file has not change!", Messages(LogKind.Log));
        // Passing false respects the record that this package's run is complete, so no run may
        // begin, even before a frame passes.
        SilentDownManager.Instance.StartSilentDown(false);
        Assert.False(SilentDownManager.Instance.m_isDowing);
        RunDownload();
        Assert.Contains("no down!", Messages(LogKind.Log));
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));

        // Counts requests by the last part of the path: "/icon/goods/axe" is counted under "axe".
        var fetched = _server!.Requests.Where(r => r.Path.Contains("/icon/goods/", StringComparison.Ordinal) || r.Path.Contains("/config/", StringComparison.Ordinal))
            .GroupBy(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToDictionary(g => g.Key, g => g.Count());
        // The bow counts twice, for the background run and for the load after its deletion. "same"
        // has no entry because it was never requested, and the restart and second update add
        // nothing.
        Assert.Equal(new Dictionary<string, int> { ["hello"] = 1, ["axe"] = 1, ["bow"] = 2, ["cup"] = 1 }, fetched);
        var cdn = ReadList(Cdn("assetlist"));
        var installed = ReadInstalledList(Local("assetlist"));
        foreach (string name in Icons.Append("config/hello"))
        {
            Assert.Equal(cdn.dicResInfo[name].md5, installed.dicResInfo[name].md5);
            Assert.True(installed.dicResInfo[name].isInLocalPath, name);
            Assert.Equal(File.ReadAllBytes(Cdn(name)), File.ReadAllBytes(Local(name)));
        }
    }

    /// <summary>
    /// Only the five-second wait test adds this component, as it alone measures time through
    /// TimeUtils.
    /// </summary>
    private sealed class ClockCopy : Component
    {
        protected override void OnFrame() => TimeUtils.realtimeSinceStartup = (float)Clock.RealTime;
    }
}
