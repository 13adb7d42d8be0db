using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// The background download on an emulated Android device installed from a real package whose icon packs are marked
/// for background download (so the package lacks them), against the development server serving the real CDN folder.
/// </summary>
public sealed partial class SilentDownTests : DownloadTestBase
{
    private static readonly string[] Icons = ["icon/goods/axe", "icon/goods/bow", "icon/goods/cup"];

    public SilentDownTests() : base("orvan-silentdown-tests")
    {
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("Config/same.txt", "the same in every version\n");
        WriteSource("Icon/goods/axe.txt", string.Concat(Enumerable.Repeat("axe ", 300)));
        WriteSource("Icon/goods/bow.txt", string.Concat(Enumerable.Repeat("bow ", 400)));
        WriteSource("Icon/goods/cup.txt", string.Concat(Enumerable.Repeat("cup ", 500)));
        WriteSource("lua/Main.lua", "function MainStart() end\n");
        WriteRules(Version1);
    }

    protected override string Rules(string version, string[]? zip)
    {
        string zipped = string.Join(", ", (zip ?? []).Select(z => "\"" + z + "\""));
        return $$"""
            { "version": "{{version}}", "lua": "lua",
              "packs": [ { "folder": "Config", "each": true }, { "folder": "Icon/goods", "each": true } ],
              "zip": [ {{zipped}} ], "background": ["icon/goods/*"] }
            """;
    }

    // ---- Foreground update ----
    [Fact]
    public void TheForegroundUpdateLeavesAbsentBackgroundPacksListedAndFetchesOnlyAStaleOne()
    {
        InstallVersion1();
        Assert.All(Icons, n => Assert.False(File.Exists(Local(n)), n + " is not in the package"));
        WriteSource("Config/hello.txt", "hello, changed\n");
        PackCdn(Version2);
        StartServer();
        // A background pack already present with other bytes is updated now, as any changed file.
        Directory.CreateDirectory(Path.GetDirectoryName(Local("icon/goods/cup"))!);
        File.WriteAllText(Local("icon/goods/cup"), "old cup");

        RunDownload();

        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        Assert.Equal(UpdateState.Updating, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("/icon/goods/axe", StringComparison.Ordinal) || r.Path.Contains("/icon/goods/bow", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Cdn("icon/goods/cup")), File.ReadAllBytes(Local("icon/goods/cup")));
        var cdn = ReadList(Cdn("assetlist"));
        var installed = ReadInstalledList(Local("assetlist"));
        foreach (string name in Icons)
        {
            // The signed record, marked local: the loaders look in the writable folder and fetch it on demand.
            Assert.Equal(cdn.dicResInfo[name].md5, installed.dicResInfo[name].md5);
            Assert.True(installed.dicResInfo[name].isInLocalPath, name);
            Assert.Equal(1, _manager.FFeeGetResLocation(name));
        }

        // The start-up size check does not count the absent packs as damage.
        Restart();
        Assert.Contains("local file has not change!", Messages(LogKind.Log));
        Assert.All(ReadInstalledList(Local("assetlist")).dicResInfo.Values, r => Assert.NotEqual("0", r.md5));
    }

    // ---- Background run ----
    [Fact]
    public void ARunStoresTheMissingPacksCheckedAndIsRememberedForThePackage()
    {
        InstallAndUpdate();
        var down = SilentDownManager.Instance;

        down.StartSilentDown(false);
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");

        foreach (string name in Icons) Assert.Equal(File.ReadAllBytes(Cdn(name)), File.ReadAllBytes(Local(name)));
        Assert.Equal(Prefs.GetString("VersionNumber"), Prefs.GetString("SilentDownNumber"));
        Assert.Contains("has down res sus!!!!!", Messages(LogKind.Log));
        Assert.Equal(1, Prefs.GetInt("UpdatingFlag", -1));
        Assert.Equal(Icons.Length, down.intCurNum);
        Assert.Equal(Icons.Length, down.intTotalNum);
        var installed = ReadInstalledList(Local("assetlist"));
        Assert.All(Icons, n => Assert.True(installed.dicResInfo[n].isInLocalPath));

        // Completed for this package: a start without asking for the list again fetches nothing.
        int lists = ListRequests();
        down.StartSilentDown(false);
        Assert.False(down.m_isDowing);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(lists, ListRequests());

        // Asked to, it fetches the list again; every file is present, so it ends at once and records the package.
        Prefs.DeleteKey("SilentDownNumber");
        down.StartSilentDown(true);
        RunFramesUntil(() => !down.m_isDowing, "the second run ended");
        Assert.Equal(lists + 1, ListRequests());
        Assert.Equal(0, down.m_intTotalNum);
        Assert.Equal(Prefs.GetString("VersionNumber"), Prefs.GetString("SilentDownNumber"));
        Assert.Equal(Icons.Length, _server!.Requests.Count(r => r.Path.Contains("/icon/goods/", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACutShortPackIsNotTakenForPresentAndATamperedOneIsRefusedUntilTheCdnServesItRight()
    {
        InstallAndUpdate();
        // What a kill could leave if a file were written in place: the first part of its bytes under its name.
        byte[] bow = File.ReadAllBytes(Cdn("icon/goods/bow"));
        Directory.CreateDirectory(Path.GetDirectoryName(Local("icon/goods/bow"))!);
        File.WriteAllBytes(Local("icon/goods/bow"), bow[..(bow.Length / 2)]);
        _server!.Faults.Set("*/icon/goods/axe", Fault.FlipByte(7), times: 1);
        var down = SilentDownManager.Instance;

        down.StartSilentDown(true);
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");

        Assert.Contains(Messages(LogKind.Error), m => m.StartsWith("down file faild! name:icon/goods/axe state:2:", StringComparison.Ordinal));
        foreach (string name in Icons) Assert.Equal(File.ReadAllBytes(Cdn(name)), File.ReadAllBytes(Local(name)));
        Assert.Equal(2, _server.Requests.Count(r => r.Path.Contains("/icon/goods/axe", StringComparison.Ordinal)));
        Assert.Contains(Messages(LogKind.Log), m => m == "SilentDown: 1 files failed; trying again");
    }

    [Fact]
    public void BackgroundListEntriesTheInstalledListDoesNotVouchForAreSkipped()
    {
        InstallAndUpdate();
        var list = new UpdateFileInfoList();
        var cdn = ReadList(Cdn("assetlist"));
        list.listResDown.Add(new UpdateFileInfo { name = "icon/goods/axe", md5 = new string('a', 32), size = 5 });
        list.listResDown.Add(new UpdateFileInfo { name = "icon/goods/zzz", md5 = new string('b', 32), size = 5 });
        list.listResDown.Add(new UpdateFileInfo { name = "../evil", md5 = new string('c', 32), size = 5 });
        list.listResDown.Add(cdn.dicResInfo["icon/goods/bow"]);
        WriteDownList(list);
        var down = SilentDownManager.Instance;

        down.StartSilentDown(true);
        RunFramesUntil(() => !down.m_isDowing, "the background run ended");

        Assert.Equal(File.ReadAllBytes(Cdn("icon/goods/bow")), File.ReadAllBytes(Local("icon/goods/bow")));
        Assert.False(File.Exists(Local("icon/goods/axe")));
        Assert.Equal(["/icon/goods/bow"], _server!.Requests.Where(r => r.Path.Contains("/icon/", StringComparison.Ordinal) || r.Path.Contains("evil", StringComparison.Ordinal))
            .Select(r => r.Path[r.Path.IndexOf("/icon/", StringComparison.Ordinal)..]));
        var errors = Messages(LogKind.Error);
        Assert.Contains("SilentDown: background list entry skipped, its hash is not the installed list's: icon/goods/axe", errors);
        Assert.Contains("SilentDown: background list: not named by the installed asset list, nothing fetched: icon/goods/zzz", errors);
        Assert.Contains("SilentDown: background list: unsafe file name refused: ../evil", errors);
    }

    [Fact]
    public void AMissingListIsAskedForAgainWithGrowingPauses()
    {
        InstallAndUpdate();
        string kept = Path.Combine(_root, "assetlistdown.kept");
        File.Move(Cdn("assetlistdown"), kept);
        var down = SilentDownManager.Instance;

        down.StartSilentDown(true);
        // A minute of game time at 60 frames per second.
        double start = Clock.RealTime;
        while (Clock.RealTime - start < 60) Frame();

        // Pauses of 1-2, 2-4, 4-8, 8-16 and then 15-30 seconds: 5 to 8 tries in a minute, where one every 2 s made 30.
        Assert.InRange(ListRequests(), 5, 8);
        Assert.True(down.m_isDowing);
        Assert.Null(down.m_listResDown);

        // Served again, the next try finds it.
        File.Move(kept, Cdn("assetlistdown"));
        RunFramesUntil(() => !down.m_isDowing, "the run ended once the list was served");
        Assert.All(Icons, n => Assert.True(File.Exists(Local(n)), n));
    }

    [Fact]
    public void TheScriptsStartItAndAForegroundComparisonStopsItFirst()
    {
        InstallAndUpdate();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server!.Faults.Set("*/icon/goods/*", Fault.Hold(gate.Task));

        Orvan.Core.LuaToCsInterface.Instance.StartSilentDown(true);
        var down = SilentDownManager.Instance;
        Assert.True(down.m_isDowing);
        RunFramesUntil(() => _server.ActiveRequests > 0, "a file is being fetched");

        // The comparison rebuilds the installed tables on a worker: nothing may enter them meanwhile.
        var compare = _manager.StartTask(_manager.CompareAssetAndDownload(0));
        Assert.False(down.m_isDowing);
        Assert.Null(down.m_downHelper);
        Assert.Contains("SilentDown: stopped for the foreground update", Messages(LogKind.Log));
        gate.SetResult();
        RunFramesUntil(() => !compare.IsRunning, "the comparison ended");
        Assert.Contains("no down!", Messages(LogKind.Log));
        Assert.All(Icons, n => Assert.False(File.Exists(Local(n)), n));
    }

    // ---- Frame rate ----
    [Theory]
    [InlineData(35, 2)]
    [InlineData(45, 4)]
    [InlineData(60, 6)]
    public void TheDownloadLimitFollowsTheMeasuredFrameRate(int fps, int limit)
    {
        Boot();
        var down = SilentDownManager.Instance;
        down.renderLastInterval = 100;
        for (int frame = 1; frame <= fps; frame++) down.CountFrame(100 + frame / (double)fps);

        Assert.Equal(fps, down.renderfps, 1e-6);
        Assert.Equal(limit, down.intLimitDownCount);
        Assert.Equal(limit, OOvvDownResHelper.oOppintMultiCount);
    }

    [Fact]
    public void TheComponentMeasuresTheEnginesFrames()
    {
        Boot();
        var down = SilentDownManager.Instance;
        Assert.Same(SceneObject.Find("UpdateManager"), down.Owner);
        Assert.Same(_manager.Owner, down.Owner);
        for (int i = 0; i < 45; i++) Frame();
        // The test clock steps 1/60 s a frame (the first measurement also counts the frames before the component).
        Assert.InRange(down.renderfps, 55, 65);
        Assert.Equal(6, OOvvDownResHelper.oOppintMultiCount);
    }

    // ---- Helpers ----
    // Installs version 1, packs version 2 (one changed core file) on the CDN and runs the foreground update.
    private void InstallAndUpdate()
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed\n");
        PackCdn(Version2);
        StartServer();
        RunDownload();
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        UpdateParmsData.isUpdate = true;
    }

    // Starts the device again on the same data: the unpacking's checks, then the installed list.
    private void Restart()
    {
        Boot();
        if (_server is not null) ResourcePath.SetCdnPath(_server.CdnRoot, "");
        RunTask(_manager.DeComposeResource());
        RunTask(_manager.InitAssetMd5Info());
        UpdateParmsData.isUpdate = true;
    }

    private int ListRequests() => _server!.Requests.Count(r => r.Path.EndsWith("/assetlistdown", StringComparison.Ordinal));

    // Serves a background list of the given records, packed as the packer packs it.
    private void WriteDownList(UpdateFileInfoList list) =>
        File.WriteAllBytes(Cdn("assetlistdown"), new PackWriter().Add("assetlistdown", AssetKind.Blob, UpdateUtils.SerializeToBytes(list)).ToArray());
}
