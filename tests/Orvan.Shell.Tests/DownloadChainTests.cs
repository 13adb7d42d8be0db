using Orvan.Core;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// The downloader's per-file chain: each file is fetched, checked and stored on pool threads, its download slot goes
/// to the next file once its bytes are in, and the main thread enters it, reports it and has it saved. A real package
/// and CDN folder from the packer and the development server on 127.0.0.1; stores are held with the chain's hook.
/// </summary>
public sealed class DownloadChainTests : DownloadTestBase
{
    private const int Files = 12;

    public DownloadChainTests() : base("orvan-chain-tests")
    {
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteRules(Version1);
    }

    protected override string Rules(string version, string[]? zip) => $$"""
        { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
        """;

    // ---- The download slot ----
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void ASlotIsFreedOnceTheBytesAreInSoTheNextFileDownloadsWhileTheEarlierOnesAreStillBeingStored(int slots)
    {
        var records = ChangedFiles();
        OOvvDownResHelper.oOppintMultiCount = slots;
        var held = new HashSet<string>(records.Take(slots).Select(r => r.name));
        using var release = new ManualResetEventSlim(false);
        int waiting = 0;
        // Every store waits, so no file is done before the release however far ahead the later ones get.
        ContentChain.BeforeStoreForTests = name =>
        {
            if (held.Contains(name)) Interlocked.Increment(ref waiting);
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), records, null);

        // The file after the held ones reaches the server while none of those is stored yet.
        RunFramesUntil(() => FileRequests() > slots && Volatile.Read(ref waiting) == slots, "the next file requested while the first ones are held");
        Assert.Empty(down.oOpplistDone);
        Assert.All(held, name => Assert.False(File.Exists(Local(name)), name));
        Assert.All(held, name => Assert.NotNull(down.GetDownningFileInfo(name)));
        release.Set();
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(records.Count, down.oOpplistDone.Count);
        Assert.True(_server!.MaxActiveRequests <= slots, "never more requests at once than slots");
        foreach (var r in records) Assert.Equal(File.ReadAllBytes(Cdn(r.name)), File.ReadAllBytes(Local(r.name)));
        Assert.Equal(0, DownloadMemoryBudget.InUse);
    }

    // A worker slow to hand its slot on to the next prepared file: the main thread, running frames meanwhile, must not
    // take the slot for a file of its own, or two requests run where one may.
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void ASlotHandedOnByAWorkerIsNeverAlsoTakenByTheMainThread(int slots)
    {
        var records = ChangedFiles();
        OOvvDownResHelper.oOppintMultiCount = slots;
        // Each answer outlasts the pause, so a request started beside the handed-on one is seen running with it.
        _server!.Faults.Set("*", Fault.Delay(TimeSpan.FromMilliseconds(60)));
        ContentChain.BeforeHandOnForTests = _ => Thread.Sleep(20);
        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), records, null);

        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(records.Count, down.oOpplistDone.Count);
        Assert.Equal(records.Count, FileRequests());
        Assert.True(_server.MaxActiveRequests <= slots, $"{_server.MaxActiveRequests} requests at once with {slots} slots");
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(8, 2)]
    public void WhileStoresLagBehindNoMoreFilesStartThanTheStoreBacklogAllowsAndAllAreStoredOnceTheyCatchUp(int slots, int backlog)
    {
        var records = ChangedFiles();
        OOvvDownResHelper.oOppintMultiCount = slots;
        OOvvDownResHelper.oOppMaxAwaitingStore = backlog;
        using var release = new ManualResetEventSlim(false);
        int waiting = 0;
        ContentChain.BeforeStoreForTests = _ =>
        {
            Interlocked.Increment(ref waiting);
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), records, null);
        int Started() => records.Count(r => down.GetDownningFileInfo(r.name) is not null);

        // Every started file reaches its held store; past the backlog none starts, whatever the free slots.
        RunFramesUntil(() => Started() >= backlog && Volatile.Read(ref waiting) >= Started(), "the backlog full of held stores");
        for (int i = 0; i < 20; i++)
        {
            Frame();
            Thread.Sleep(2);
        }
        // A start needs the backlog below its bound; files downloading then may each still join it.
        Assert.InRange(Started(), backlog, backlog + slots - 1);
        Assert.True(Started() < records.Count, "some files still queued");
        Assert.Empty(down.oOpplistDone);
        release.Set();
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(records.Count, down.oOpplistDone.Count);
        foreach (var r in records) Assert.Equal(File.ReadAllBytes(Cdn(r.name)), File.ReadAllBytes(Local(r.name)));
        Assert.Equal(0, DownloadMemoryBudget.InUse);
    }

    // ---- Files fetched ahead of their turn ----
    [Theory]
    [InlineData("taken out of the queue")]
    [InlineData("replaced by a record the bytes do not match")]
    [InlineData("put behind another file")]
    public void AFileWhoseBytesArrivedAheadOfItsTurnStaysQueuedAndIsStoredOnlyInItsTurnAsItIsQueuedThen(string change)
    {
        var records = ChangedFiles();
        OOvvDownResHelper.oOppintMultiCount = 1;
        var (first, next) = (records[0], records[1]);
        var table = new UpdateFileInfoDic();
        var down = new OOvvDownResHelper(_manager, table, records, null);

        // No frame runs: the second file's request goes out from the worker that finished the first one's.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !_server!.Requests.Any(r => r.Path.EndsWith("/" + next.name, StringComparison.Ordinal))) Thread.Sleep(5);
        Thread.Sleep(50);
        Assert.Contains(_server!.Requests, r => r.Path.EndsWith("/" + next.name, StringComparison.Ordinal));
        Assert.Same(next, down.oOppm_listDown[0]);
        Assert.Null(down.GetDownningFileInfo(next.name));

        UpdateFileInfo? replacement = null;
        switch (change)
        {
            case "taken out of the queue":
                down.RemoveDownFile(next.name);
                break;
            case "replaced by a record the bytes do not match":
                replacement = new UpdateFileInfo { name = next.name, md5 = new string('0', 32), size = next.size, location = next.location };
                down.InsertDownList([replacement], int.MaxValue, false);
                break;
            default:
                down.InsertDownFile(records[5], 0, false);
                Assert.Equal([records[5].name, next.name, records[2].name], down.oOppm_listDown.Take(3).Select(r => r.name));
                break;
        }
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(0, DownloadMemoryBudget.InUse);
        var stored = change == "put behind another file" ? records : records.Where(r => r != next).ToList();
        Assert.Equal(stored.Select(r => r.name).Order(StringComparer.Ordinal), down.oOpplistDone.Select(r => r.name).Order(StringComparer.Ordinal));
        foreach (var r in stored) Assert.Equal(File.ReadAllBytes(Cdn(r.name)), File.ReadAllBytes(Local(r.name)));
        if (change == "put behind another file") return;
        Assert.False(File.Exists(Local(next.name)), "the bytes fetched ahead were never stored");
        Assert.False(table.dicResInfo.ContainsKey(next.name) && table.dicResInfo[next.name].isInLocalPath);
        Assert.Equal(replacement is null ? [] : [replacement], down.oOpplistFail);
        Assert.True(first.isInLocalPath);
    }

    // ---- Both transports ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EitherTransportStoresTheWholeFilesAndFailsEachBrokenOneWithItsReasonLogged(bool https)
    {
        var records = ChangedFiles();
        var broken = records.Skip(1).Take(3).Select(r => r.name).ToList();
        _server!.Faults.Set("*/" + broken[0], Fault.Status(404));
        _server.Faults.Set("*/" + broken[1], Fault.Endless());
        _server.Faults.Set("*/" + broken[2], Fault.Truncate(100));
        // The switch would also turn the CDN's URLs to https; the transport is what is under test here.
        HttpMgr.bHtppsProtocol = https;

        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), records, null);
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(broken, down.oOpplistFail.Select(r => r.name).Order(StringComparer.Ordinal));
        var errors = Messages(LogKind.Error);
        Assert.Contains("DownLoad failed! errorCode = HTTP 404 Not Found", errors);
        Assert.Contains(errors, m => m.StartsWith("DownLoad failed! errorCode = response too large", StringComparison.Ordinal));
        Assert.Equal(3, errors.Count(m => m.StartsWith("DownLoad failed! errorCode = ", StringComparison.Ordinal)));
        Assert.All(broken, name => Assert.Contains("down file faild! name:" + name + " state:1", errors));
        Assert.All(broken, name => Assert.False(File.Exists(Local(name)), name));
        foreach (var r in down.oOpplistDone) Assert.Equal(File.ReadAllBytes(Cdn(r.name)), File.ReadAllBytes(Local(r.name)));
        Assert.Equal(records.Count - 3, down.oOpplistDone.Count);
        Assert.Equal(0, DownloadMemoryBudget.InUse);
    }

    // ---- What the main thread sees, per file ----
    [Fact]
    public void EachFileIsStoredEnteredAndNamedOnDiskBeforeItsProgressCallWhichReportsItsPlaceInTheDoneList()
    {
        var records = ChangedFiles();
        var table = new UpdateFileInfoDic();
        var seen = new List<string>();
        OOvvDownResHelper? down = null;
        down = new OOvvDownResHelper(_manager, table, records, (num, hasDown, file) =>
        {
            Assert.Equal(1, num);
            Assert.Same(file, down!.oOpplistDone[hasDown - 1]);
            Assert.Same(file, table.dicResInfo[file.name]);
            Assert.True(file.isInLocalPath);
            Assert.Equal(File.ReadAllBytes(Cdn(file.name)), File.ReadAllBytes(Local(file.name)));
            Assert.True(ReadInstalledList(Local("assetlist")).dicResInfo.ContainsKey(file.name), file.name + " named on disk");
            seen.Add(file.name);
        });
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(records.Select(r => r.name).Order(), seen.Order());
        Assert.Equal(records.Count, down.oOppm_intCurDownCount);
    }

    [Fact]
    public void AFileThatCannotBeStoredFailsAloneAndTheOthersAreStoredAndListed()
    {
        var records = ChangedFiles();
        var blocked = records[3];
        // A folder where the file goes: the write fails, not the download.
        Directory.CreateDirectory(Local(blocked.name));
        var table = new UpdateFileInfoDic();
        var progress = new List<string>();

        var down = new OOvvDownResHelper(_manager, table, records, (_, _, file) => progress.Add(file.name));
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal([blocked], down.oOpplistFail);
        Assert.Equal("0", blocked.md5);
        Assert.Contains(Messages(LogKind.Error), m => m.StartsWith("down file faild! name:" + blocked.name + " state:3, ", StringComparison.Ordinal));
        var stored = records.Where(r => r != blocked).ToList();
        Assert.Equal(stored.Select(r => r.name).Order(), down.oOpplistDone.Select(r => r.name).Order());
        // The saves add to the list installed before; the blocked file is not among what they name.
        var listed = ReadInstalledList(Local("assetlist")).dicResInfo;
        Assert.All(stored, r => Assert.Equal(r.md5, listed[r.name].md5));
        Assert.False(listed.ContainsKey(blocked.name));
        Assert.False(table.dicResInfo.ContainsKey(blocked.name));
        Assert.Equal(records.Count, progress.Count);
        Assert.Empty(Directory.EnumerateFiles(Profile.WritableDataPath, "*.tmp", SearchOption.AllDirectories));
    }

    // ---- Stopping ----
    [Theory]
    [InlineData("while its body is held at the server")]
    [InlineData("while its store waits")]
    public void AStoppedDownloaderLeavesNoFileItHadNotStoredAndNamesNoneOfThem(string when)
    {
        var records = ChangedFiles();
        var first = records[0];
        OOvvDownResHelper.oOppintMultiCount = 1;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var release = new ManualResetEventSlim(false);
        int storing = 0;
        if (when == "while its store waits")
        {
            ContentChain.BeforeStoreForTests = name =>
            {
                if (name != first.name) return;
                Interlocked.Increment(ref storing);
                release.Wait(TimeSpan.FromSeconds(30));
            };
        }
        else
        {
            _server!.Faults.Set("*/" + first.name, Fault.Hold(gate.Task));
        }
        byte[]? before = File.Exists(Local(first.name)) ? File.ReadAllBytes(Local(first.name)) : null;
        var table = new UpdateFileInfoDic();
        var down = new OOvvDownResHelper(_manager, table, records, null);
        RunFramesUntil(() => when == "while its store waits" ? Volatile.Read(ref storing) == 1 : _server!.ActiveRequests == 1, "the first file held");

        _manager.StopAllTasks();
        gate.SetResult();
        release.Set();
        // The chain ends on its own; a few frames give a late write every chance to show.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline && _server!.ActiveRequests > 0) Frame();
        for (int i = 0; i < 30; i++) Frame();

        Assert.Equal(before, File.Exists(Local(first.name)) ? File.ReadAllBytes(Local(first.name)) : null);
        Assert.Empty(Directory.EnumerateFiles(Profile.WritableDataPath, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(down.oOpplistDone);
        Assert.False(table.dicResInfo.ContainsKey(first.name));
        Assert.False(File.Exists(Local("assetlist")) && ReadInstalledList(Local("assetlist")).dicResInfo.ContainsKey(first.name)
            && ReadInstalledList(Local("assetlist")).dicResInfo[first.name].isInLocalPath, "the list on disk names no stored copy");
        Assert.Equal(0, DownloadMemoryBudget.InUse);
    }

    // ---- The list on disk ----
    [Fact]
    public void WhileAPackagedScriptIsReplacedTheListOnDiskNeverNamesItsPackageCopy()
    {
        InstallVersion1();
        var packaged = ReadInstalledList(Local("assetlist")).dicLuaInfo["luabytes/Main"];
        Assert.False(packaged.isInLocalPath);
        byte[] copy = File.ReadAllBytes(Local("luabytes/Main"));
        WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        PackCdn(Version2);
        StartServer();
        // Every save from the script's store on is held.
        using var release = new ManualResetEventSlim(false);
        int storing = 0;
        ContentChain.BeforeStoreForTests = name =>
        {
            if (name == "luabytes/Main") Volatile.Write(ref storing, 1);
        };
        LockWaitforFileWrite.BeforeWriteForTests = () =>
        {
            if (Volatile.Read(ref storing) == 1) release.Wait(TimeSpan.FromSeconds(30));
        };

        var task = _manager.StartTask(_manager.CompareAssetAndDownload(0));
        RunFramesUntil(() => !File.ReadAllBytes(Local("luabytes/Main")).AsSpan().SequenceEqual(copy), "the new script stored");

        // Killed now, the next start must not take the new bytes for the package's.
        Assert.False(ReadInstalledList(Local("assetlist")).dicLuaInfo.TryGetValue("luabytes/Main", out var named) && named.md5 == packaged.md5,
            "the list on disk names the package copy of a replaced script");
        release.Set();
        RunFramesUntil(() => !task.IsRunning, "the download finished");
        Assert.Null(task.Fault);
        Assert.Equal(ReadList(Cdn("assetlist")).dicLuaInfo["luabytes/Main"].md5, ReadInstalledList(Local("assetlist")).dicLuaInfo["luabytes/Main"].md5);
    }

    // ---- Helpers ----
    // Twelve changed content files on the CDN, in name order, with the server running.
    private List<UpdateFileInfo> ChangedFiles()
    {
        InstallVersion1();
        for (int i = 0; i < Files; i++) WriteSource($"Config/f{i:00}.txt", new string((char)('a' + i), 3000 + i));
        PackCdn(Version2);
        StartServer();
        return ReadList(Cdn("assetlist")).dicResInfo.Values.Where(r => r.name.StartsWith("config/f", StringComparison.Ordinal))
            .OrderBy(r => r.name, StringComparer.Ordinal).ToList();
    }

    private int FileRequests() => _server!.Requests.Count(r => r.Path.Contains("/config/f", StringComparison.Ordinal));
}
