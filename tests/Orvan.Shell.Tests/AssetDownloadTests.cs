/*
 * Runs the update path from a packaged version 1 to a newer CDN folder and checks what ends up on
 * the device. A full-run test installs version 1, edits the sources, packs the CDN and starts the
 * server, in that order, so that the edits are the difference the update must find. RunDownload
 * then drives compare, download and save, and the test reads back the files, the lists, the log
 * and the server's requests. The downloader tests skip the comparison: they hand records from the
 * CDN list straight to OOvvDownResHelper and step frames until keepWaiting turns false. Faults on
 * the server and a hook before list writes hold or spoil single steps, which makes the timing
 * repeatable.
 */
using System.Text;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// Comparison with the CDN and the download of what differs, on an emulated Android device installed from a real
/// package, against the development server serving a real CDN folder; and the loading of the installed asset list,
/// merge table and manifest.
/// </summary>
public sealed partial class AssetDownloadTests : DownloadTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from this source tree
    /// and may edit it freely. The rules are written last, for version 1 and with nothing zipped.
    /// </summary>
    public AssetDownloadTests() : base("orvan-download-tests")
    {
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("Config/limits.json", """{ "maxLoads": 5 }""");
        WriteSource("Merged/a.txt", "merged a");
        WriteSource("Merged/b.txt", "merged b");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteSource("lua/util/strings.lua", "return {}\n");
        WriteRules(Version1);
    }

    /// <summary>
    /// Builds the pack rules as JSON. A null zip gives an empty array, and ["config/fresh"] gives
    /// "zip": [ "config/fresh" ]. Names go in unescaped, so they must not hold quotes or
    /// backslashes.
    /// </summary>
    protected override string Rules(string version, string[]? zip)
    {
        string zipped = string.Join(", ", (zip ?? []).Select(z => "\"" + z + "\""));
        // With two dollar signs a single brace is literal JSON and only double braces insert a
        // value.
        return $$"""
            { "version": "{{version}}", "lua": "lua",
              "packs": [ { "folder": "Config", "each": true }, { "folder": "Merged", "name": "merged/all" } ],
              "dependencies": { "config/hello": ["merged/all"] },
              "zip": [ {{zipped}} ] }
            """;
    }

    // ---- Download of what changed ----
    [Fact]
    public void ChangedNewZippedAndScriptFilesAreStoredWithTheirBytesAndTheInstallEqualsTheCdn()
    {
        // The install comes before the edits and the CDN pack after them, so exactly three files
        // differ: config/hello is changed, config/fresh is new and the Main script is changed. The
        // log line and the lower bound on the update count further down rest on that three.
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed content\n");
        // 400 repeats of 17 characters make 6800 characters that compress very well, so the zipped
        // size on the CDN differs clearly from the stored size and a mix-up of the two would show
        // in the size check.
        WriteSource("Config/fresh.txt", string.Concat(Enumerable.Repeat("fresh and zipped ", 400)));
        WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        PackCdn(Version2, zip: ["config/fresh"]);
        StartServer();

        RunDownload();

        var cdn = ReadList(Cdn("assetlist"));
        Assert.True(cdn.dicResInfo["config/fresh"].isZip);
        var installed = ReadList(Local("assetlist"));
        Assert.Equal(UpdateState.Updating, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        // The default of -1 tells a flag that was written as 0 from one that was never written.
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        Assert.Equal(("1.0.0", "3", "3"), (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion));
        Assert.Equal(("1.0.0", "3", "3"), (UpdateParmsData.strAppVersion, UpdateParmsData.strResVersion, UpdateParmsData.strCodeVersion));

        // Every listed file has the CDN's MD5 and every downloaded one is stored as the CDN serves it (zipped: inflated).
        Assert.Equal(cdn.dicResInfo.Keys.Order(), installed.dicResInfo.Keys.Order());
        Assert.Equal(cdn.dicLuaInfo.Keys.Order(), installed.dicLuaInfo.Keys.Order());
        foreach (var (key, record) in cdn.dicResInfo.Concat(cdn.dicLuaInfo))
        {
            // A key lies in either the resource table or the script table. The indexer on the
            // script table throws when the key is in neither, so a lost entry fails the test here
            // too.
            var mine = installed.dicResInfo.TryGetValue(key, out var r) ? r : installed.dicLuaInfo[key];
            Assert.Equal(record.md5, mine.md5);
        }
        foreach (string key in new[] { "config/hello", "config/fresh", "luabytes/Main" })
        {
            var mine = installed.dicResInfo.TryGetValue(key, out var r) ? r : installed.dicLuaInfo[key];
            Assert.True(mine.isInLocalPath, key);
            byte[] served = File.ReadAllBytes(Cdn(key));
            // A zipped file is stored inflated, so both the bytes and the recorded size are
            // compared with the inflated content, while the MD5 compared above stays the one in
            // the CDN's list.
            byte[] expected = mine.isZip ? ZlibCompress.DecompressBytes(served)! : served;
            Assert.Equal(expected, File.ReadAllBytes(Local(key)));
            Assert.Equal(expected.LongLength, mine.size);
        }
        Assert.Equal("hello, changed content\n", ReadPackedText(Local("config/hello")));
        Assert.False(File.Exists(Local("config/limits")), "an unchanged packaged file is not downloaded");
        var vo = _manager.oOppm_updateStateMVo;
        Assert.Contains(Messages(LogKind.Log), m => m.StartsWith("2: 3 file num1:", StringComparison.Ordinal));
        Assert.Equal(vo.m_totalUpdateCount, vo.m_currentUpdateCount);
        Assert.True(vo.m_totalUpdateCount >= 3);

        // The loaders now see the downloaded manifest, which knows the new pack.
        RunTask(_manager.InitMaifestInfo());
        Assert.NotNull(_manager.oOppm_mainfest);
        Assert.Contains("config/fresh", _manager.oOppm_mainfest!.AllPacks);
    }

    /// <summary>
    /// With equal lists the run still ends as a full update: the version text is in place and the
    /// flag is 0, but no content file is asked for.
    /// </summary>
    [Fact]
    public void ServerListEqualToTheLocalOneDownloadsNothingAndInstallsTheVersionText()
    {
        InstallVersion1();
        PackCdn(Version1);
        StartServer();
        // These three files are left out because a run may write them even when no content
        // differs. The version text is checked on its own below.
        var before = Snapshot(except: ["assetlist", "version.txt", InstalledVersions.MarkFileName]);

        RunDownload();

        // Fixed texts and counts carry nothing private, so these lines are written in full.
        Assert.Contains("no down!", Messages(LogKind.Log));
        Assert.Contains(Messages(LogKind.Log), m => m.StartsWith("Read local Md5 list!, bytes length:", StringComparison.Ordinal));
        Assert.Contains(Messages(LogKind.Log), m => m.StartsWith("Read server Md5 list!, bytes length:", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(except: ["assetlist", "version.txt", InstalledVersions.MarkFileName]));
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        // An unchanged result on disk could also come from fetching the same bytes again; the
        // request log rules that out.
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
    }

    // ---- Refused content ----
    [Fact]
    public void FileWithWrongBytesFailsTheAttemptAndKeepsTheOldVersions()
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed content\n");
        WriteSource("Config/fresh.txt", "fresh");
        PackCdn(Version2);
        StartServer();
        // Only the served content is spoiled. The list and its signature stay intact, so the
        // comparison succeeds and the fault comes to light at the file itself.
        _server!.Faults.Set("*/config/hello", Fault.FlipByte(3));

        RunDownload();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.False(File.Exists(Local("config/hello")));
        var installed = ReadList(Local("assetlist"));
        // The resource version stays at 2, in step with the version text, although config/fresh
        // from the newer CDN is already stored and listed.
        Assert.Equal("2", installed.strResVersion);
        // Still listed under its package record, so the packaged bytes keep loading; its old MD5 is not the CDN's,
        // so the next update fetches it again.
        var hello = installed.dicResInfo["config/hello"];
        Assert.False(hello.isInLocalPath);
        Assert.NotEqual(ReadList(Cdn("assetlist")).dicResInfo["config/hello"].md5, hello.md5);
        // The other files carry on and are kept.
        Assert.Equal(File.ReadAllBytes(Cdn("config/fresh")), File.ReadAllBytes(Local("config/fresh")));
        Assert.True(installed.dicResInfo["config/fresh"].isInLocalPath);
        Assert.Contains(Messages(LogKind.Error), m => m.StartsWith("down file faild! name:config/hello state:2:", StringComparison.Ordinal));
        Assert.Contains("load res end, fail file num:1", Messages(LogKind.Error));
        // The flag stays at 1 after a failed attempt, where a completed one leaves 0.
        Assert.Equal(1, Prefs.GetInt("UpdatingFlag", -1));
    }

    /// <summary>
    /// The names double as switch labels in the test. "package without key" has no case there,
    /// because it takes effect when the package is installed.
    /// </summary>
    public static TheoryData<string> RefusedLists => new() { "tampered list", "list without signature", "tampered version", "package without key" };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void UnsignedOrTamperedCdnListIsRefusedWithTheInstallUntouched(string fault)
    {
        // The key is left out for one case only; in the other three the package can check
        // signatures, and the CDN side is what is wrong.
        InstallVersion1(withKey: fault != "package without key");
        WriteSource("Config/hello.txt", "hello, changed content\n");
        PackCdn(Version2);
        StartServer();
        switch (fault)
        {
            case "tampered list": _server!.Faults.Set("*/Android/assetlist", Fault.FlipByte(5)); break;
            case "list without signature": File.Delete(Cdn("assetlist.sig")); break;
            case "tampered version": _server!.Faults.Set("*/Android/version.txt", Fault.FlipByte(0)); break;
        }
        // Taken without exceptions, unlike in the test of equal lists: a refused list must not
        // change the asset list, the version text or the mark file either.
        var before = Snapshot();

        RunDownload();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(before, Snapshot());
        // The refusal must come before any content is requested, not after files were fetched
        // against a list that does not count.
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
        Assert.Contains(Messages(LogKind.Error), m => m.Contains("counts as missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Signing a list does not make its names usable as paths. The three names try a parent folder,
    /// the same with a backslash, and an absolute path.
    /// </summary>
    [Fact]
    public void HostileNameInASignedListIsNeverRequestedNorWritten()
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed content\n");
        PackCdn(Version2);
        byte[] evil = Encoding.UTF8.GetBytes("evil");
        // The file really exists under the CDN root, and the entries below carry its true MD5 and
        // size, so nothing but the name gives a reason to refuse them.
        File.WriteAllBytes(Path.Combine(CdnRoot, "evil"), evil);
        var list = ReadList(Cdn("assetlist"));
        foreach (string name in new[] { "../evil", "..\\evil2", "/tmp/evil3" })
            list.dicResInfo[name] = new UpdateFileInfo { name = name, md5 = Md5(evil), size = evil.Length };
        // Without a new signature the edited list would be refused as a whole, and the check of
        // single names would not be reached.
        ResignList(list);
        StartServer();

        RunDownload();

        Assert.Equal(UpdateState.UpdateFailed, _manager.oOppm_updateStateMVo.m_updateState);
        // The one match is the file planted above; a second one would mean that a download was
        // written somewhere under the test root.
        Assert.Equal(["evil"], Directory.EnumerateFiles(_root, "evil*", SearchOption.AllDirectories).Select(f => Path.GetFileName(f)));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("evil", StringComparison.Ordinal));
        foreach (string name in new[] { "../evil", "..\\evil2", "/tmp/evil3" })
            Assert.Contains("down file faild! name:" + name + " state:unsafe name refused", Messages(LogKind.Error));
        // Refusing the bad names fails the attempt, so the version stays old, but the good file in
        // the same list is still downloaded and kept.
        Assert.Equal("hello, changed content\n", ReadPackedText(Local("config/hello")));
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
    }

    // ---- The downloader ----
    [Fact]
    public void TwentyFilesRunEightAtATimeAndReportProgressOncePerFile()
    {
        InstallVersion1();
        // Each file has its own letter and length, 3000 to 3019 characters, so bytes stored under
        // the wrong name would show in the comparison at the end.
        for (int i = 0; i < 20; i++) WriteSource($"Config/f{i:00}.txt", new string((char)('a' + i), 3000 + i));
        PackCdn(Version2);
        StartServer();
        // The continuations run asynchronously so that SetResult does not run the held responses
        // inline on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server!.Faults.Set("*/config/f*", Fault.Hold(gate.Task));
        var records = ReadList(Cdn("assetlist")).dicResInfo.Values.Where(r => r.name.StartsWith("config/f", StringComparison.Ordinal))
            .OrderBy(r => r.name, StringComparer.Ordinal).ToList();
        Assert.Equal(20, records.Count);
        var progress = new List<int>();
        // Starts empty and stands for the installed table; the downloader enters a record here
        // once its file is stored.
        var table = new UpdateFileInfoDic();

        var down = new OOvvDownResHelper(_manager, table, records, (num, hasDown, _) =>
        {
            Assert.Equal(1, num);
            progress.Add(hasDown);
        });
        // The constructor itself starts the first eight, before any frame has run, which leaves 20
        // - 8 = 12 in the waiting list.
        Assert.Equal(8, down.oOppm_dicDownning.Count);
        Assert.Equal(12, down.oOppm_listDown.Count);
        // Every started request reaches the server and is held there; a few more frames must not start a ninth.
        RunFramesUntil(() => _server.ActiveRequests == 8, "eight requests held");
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(8, _server.ActiveRequests);
        gate.SetResult();
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        // The earlier count saw only the held moment. This maximum covers the whole run, including
        // the time after the gate opened, when finished files make room for waiting ones.
        Assert.Equal(8, _server.MaxActiveRequests);
        // Files finishing in one frame resume in the scheduler's order; each reports its own place once.
        Assert.Equal(Enumerable.Range(1, 20), progress.Order());
        Assert.Equal(20, down.oOpplistDone.Count);
        Assert.Empty(down.oOpplistFail);
        AssertJournaled(records);
        foreach (var r in records) Assert.Equal(File.ReadAllBytes(Cdn(r.name)), File.ReadAllBytes(Local(r.name)));
    }

    /// <summary>
    /// A file counts as done for the callback only when a list on disk names it. Were it reported
    /// earlier, a kill in between would leave a reported file that the next start does not know.
    /// </summary>
    [Fact]
    public void FilesFinishingDuringASaveShareTheNextOneAndEachIsDoneOnlyOnceASaveNamesIt()
    {
        InstallVersion1();
        for (int i = 0; i < 20; i++) WriteSource($"Config/f{i:00}.txt", new string((char)('a' + i), 3000 + i));
        PackCdn(Version2);
        StartServer();
        var records = ReadList(Cdn("assetlist")).dicResInfo.Values.Where(r => r.name.StartsWith("config/f", StringComparison.Ordinal))
            .OrderBy(r => r.name, StringComparer.Ordinal).ToList();
        var table = new UpdateFileInfoDic();
        using var firstSaveHeld = new ManualResetEventSlim(false);
        int writes = 0;
        // The hook runs on the writing side while the test goes on stepping frames, hence the
        // interlocked count. Only the first write blocks, and for 30 seconds at most, so a failing
        // test cannot hang for good.
        LockWaitforFileWrite.BeforeWriteForTests = () =>
        {
            if (Interlocked.Increment(ref writes) == 1) firstSaveHeld.Wait(TimeSpan.FromSeconds(30));
        };
        var namedOnDisk = new List<bool>();
        var reported = new List<(int hasDown, UpdateFileInfo file, bool waiting)>();
        // Declared apart from its assignment because the callback reads it, and the compiler
        // rejects a lambda that uses a variable not yet assigned.
        OOvvDownResHelper? down = null;

        down = new OOvvDownResHelper(_manager, table, records, (_, hasDown, file) =>
        {
            // Read from disk inside the callback, with the journal replayed, so it records whether
            // the file was already named at the very moment it was reported.
            namedOnDisk.Add(ReadInstalledList(Local("assetlist")).dicResInfo.ContainsKey(file.name));
            reported.Add((hasDown, file, down!.keepWaiting));
        });
        // The first file's save is held while the other nineteen arrive and enter the list.
        RunFramesUntil(() => down.oOpplistDone.Count == 20, "every file entered");
        // All twenty are entered in memory, yet none is reported while the first save is still
        // pending.
        Assert.Empty(namedOnDisk);
        Assert.True(down.keepWaiting);
        firstSaveHeld.Set();
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(20, namedOnDisk.Count);
        Assert.All(namedOnDisk, Assert.True);
        // Reported in the order they were entered, each with its own place, and the downloader waits for the last.
        Assert.Equal(Enumerable.Range(1, 20), reported.Select(r => r.hasDown));
        Assert.Equal(down.oOpplistDone, reported.Select(r => r.file));
        Assert.All(reported, r => Assert.True(r.waiting));
        // The held save carries the first file and the next one the other nineteen: 1 + 19 = 20
        // files in two saves, not twenty.
        Assert.Equal(2, down.oOppm_intSaveCount);
        Assert.Equal(2, writes);
        AssertJournaled(records);
    }

    /// <summary>
    /// An exception from the caller's callback must not stop the downloader or leave it waiting for
    /// ever.
    /// </summary>
    [Fact]
    public void AProgressCallbackThatThrowsIsLoggedAndTheFilesAfterItAreStillReported()
    {
        InstallVersion1();
        for (int i = 0; i < 12; i++) WriteSource($"Config/f{i:00}.txt", new string((char)('a' + i), 3000 + i));
        PackCdn(Version2);
        StartServer();
        var records = ReadList(Cdn("assetlist")).dicResInfo.Values.Where(r => r.name.StartsWith("config/f", StringComparison.Ordinal))
            .OrderBy(r => r.name, StringComparer.Ordinal).ToList();
        var table = new UpdateFileInfoDic();
        var reported = new List<int>();

        var down = new OOvvDownResHelper(_manager, table, records, (_, hasDown, _) =>
        {
            reported.Add(hasDown);
            // Thrown after the number is recorded. Of 1 to 12, the places 1, 4, 7 and 10 leave a
            // remainder of 1, which gives the four logged exceptions expected below.
            if (hasDown % 3 == 1) throw new InvalidOperationException("script fault " + hasDown);
        });
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal(Enumerable.Range(1, 12), reported.Order());
        Assert.Equal(4, Messages(LogKind.Exception).Count(m => m.Contains("script fault", StringComparison.Ordinal)));
        Assert.Equal(12, down.oOpplistDone.Count);
        AssertJournaled(records);
    }

    [Fact]
    public void WhileFilesAreReplacedTheListOnDiskNeverClaimsTheirOldContent()
    {
        // The first update puts config/hello into the local path. Only then is there a downloaded
        // record with old content that the second update has to withdraw.
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, second content\n");
        PackCdn(Version2);
        StartServer();
        RunDownload();
        Assert.True(ReadList(Local("assetlist")).dicResInfo["config/hello"].isInLocalPath);

        WriteSource("Config/hello.txt", "hello, third content\n");
        PackCdn("1.0.0:4:4");
        // A fresh boot loads the installed list again, as a new start would, before the CDN path
        // is set for the next comparison.
        Boot();
        RunTask(_manager.InitAssetMd5Info());
        ResourcePath.SetCdnPath(_server!.CdnRoot, "");
        // The save before the first replacement goes through; every save after it is held.
        using var release = new ManualResetEventSlim(false);
        int writes = 0;
        LockWaitforFileWrite.BeforeWriteForTests = () =>
        {
            // Counted before the wait, so a held save shows in the number too. Finding 1 below
            // means that no second save had even begun when the new content was in place.
            if (Interlocked.Increment(ref writes) > 1) release.Wait(TimeSpan.FromSeconds(30));
        };
        // Started as a task of its own, because the test has to look at the disk halfway through
        // the update.
        var task = _manager.StartTask(_manager.CompareAssetAndDownload(0));
        RunFramesUntil(() => File.Exists(Local("config/hello")) && ReadPackedText(Local("config/hello")) == "hello, third content\n",
            "the third content stored");

        // Killed now, the next start looks at the file again: the list on disk names no content for it.
        Assert.Equal(1, writes);
        // The save before the replacement took the entry out. Had it stayed, a kill at this point
        // would leave the old MD5 beside the new bytes.
        Assert.False(ReadList(Local("assetlist")).dicResInfo.ContainsKey("config/hello"));
        release.Set();
        RunFramesUntil(() => !task.IsRunning, "the download finished");
        Assert.Null(task.Fault);
        // After the release a later save enters the file again, now with the CDN's MD5.
        Assert.Equal(ReadList(Cdn("assetlist")).dicResInfo["config/hello"].md5, ReadList(Local("assetlist")).dicResInfo["config/hello"].md5);
    }

    [Fact]
    public void FileThatDoesNotMatchItsHashKeepsMd5ZeroAndIsNotStored()
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed content\n");
        PackCdn(Version2);
        StartServer();
        _server!.Faults.Set("*/config/hello", Fault.FlipByte(0));
        var record = ReadList(Cdn("assetlist")).dicResInfo["config/hello"];
        var table = new UpdateFileInfoDic();
        int calls = 0;

        var down = new OOvvDownResHelper(_manager, table, [record], (_, _, _) => calls++);
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        // The downloader changes the record it was given. An MD5 of "0" matches no real hash, so
        // the record cannot pass for a valid one.
        Assert.Equal("0", record.md5);
        Assert.Equal([record], down.oOpplistFail);
        Assert.Empty(down.oOpplistDone);
        Assert.Empty(table.dicResInfo);
        Assert.False(File.Exists(Local("config/hello")));
        // A failed file calls the callback as well, so a progress count still reaches its end.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ANameIsListedFailedOnceAndLeavesTheFailedListWhenALaterTryStoresIt()
    {
        InstallVersion1();
        WriteSource("Config/hello.txt", "hello, changed content\n");
        PackCdn(Version2);
        StartServer();
        // The fault covers the first two requests; the third gets the true bytes.
        _server!.Faults.Set("*/config/hello", Fault.FlipByte(0), times: 2);
        var listed = ReadList(Cdn("assetlist")).dicResInfo["config/hello"];
        // Every try needs its own copy, since a failure overwrites the record's MD5 with "0" and a
        // reused record would have lost the hash to check against.
        UpdateFileInfo Fresh() => new() { name = listed.name, md5 = listed.md5, size = listed.size, location = listed.location };
        var first = Fresh();
        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), [first], null);
        RunFramesUntil(() => !down.keepWaiting, "the first try finished");

        // A downloader that has finished can be given more files; keepWaiting is true again until
        // the new one is settled.
        down.InsertDownFile(Fresh(), 0, false);
        RunFramesUntil(() => !down.keepWaiting, "the second try finished");
        Assert.Equal([first], down.oOpplistFail); // the first failed record stands for the name

        var third = Fresh();
        down.InsertDownFile(third, 0, false);
        RunFramesUntil(() => !down.keepWaiting, "the third try finished");
        Assert.Empty(down.oOpplistFail);
        Assert.Equal([third], down.oOpplistDone);
        Assert.Equal(listed.md5, Md5(File.ReadAllBytes(Local("config/hello"))));
    }

    /// <summary>
    /// The listed size bounds the inflated content, so a small transfer cannot grow into a large
    /// file on the device.
    /// </summary>
    [Fact]
    public void ZippedFileThatInflatesBeyondItsListedSizeFails()
    {
        Boot();
        // 4 MB of zeros compress to a few kilobytes; the list says the stored file has 100 bytes.
        byte[] bomb = ZlibCompress.CompressBytes(new byte[4 << 20])!;
        Directory.CreateDirectory(Path.Combine(_root, "bomb-cdn", "Android", "config"));
        File.WriteAllBytes(Path.Combine(_root, "bomb-cdn", "Android", "config", "bomb"), bomb);
        // A folder made by hand, without list or signature, is enough because the downloader gets
        // its record directly.
        StartServerOn(Path.Combine(_root, "bomb-cdn"));
        // The MD5 is that of the compressed bytes, so the hash check passes and the size is what
        // fails: 4,194,304 bytes against 100.
        var record = new UpdateFileInfo { name = "config/bomb", md5 = Md5(bomb), size = 100, location = UpdateFileTag.IsZip };

        var down = new OOvvDownResHelper(_manager, new UpdateFileInfoDic(), [record], null);
        RunFramesUntil(() => !down.keepWaiting, "the downloader finished");

        Assert.Equal("0", record.md5);
        Assert.False(File.Exists(Local("config/bomb")));
        // State 4 sets this failure apart from wrong bytes, which are logged with state 2.
        Assert.Contains(Messages(LogKind.Error), m => m.StartsWith("down file faild! name:config/bomb state:4", StringComparison.Ordinal));
    }

    // ---- Helpers ----
    // The text of the one text asset of a content pack.
    private static string ReadPackedText(string path)
    {
        // Fails the test if the file is no pack or holds any number of text assets other than one.
        // The pack is unloaded in either case, since one test calls this frame after frame while
        // the file is being replaced.
        var pack = AssetPack.LoadFromFile(path);
        Assert.NotNull(pack);
        try
        {
            return Assert.Single(pack!.LoadAllAssets<TextBlob>()).Text;
        }
        finally
        {
            pack!.Unload(true);
        }
    }

    private static UpdateFileInfo Info(string name) => new() { name = name, md5 = "1234", size = 1 };

    // The downloader appends its records to the installed list's journal: the list replayed names each of them with
    // its MD5 (over the installed entries), while the list file itself is not rewritten per file.
    private void AssertJournaled(List<UpdateFileInfo> records)
    {
        var installed = ReadInstalledList(Local("assetlist"));
        Assert.Equal(records.Select(r => (r.name, r.md5)).Order(),
            installed.dicResInfo.Values.Where(r => r.name.StartsWith("config/f", StringComparison.Ordinal)).Select(r => (r.name, r.md5)).Order());
        Assert.DoesNotContain(ReadList(Local("assetlist")).dicResInfo.Keys, k => k.StartsWith("config/f", StringComparison.Ordinal));
    }
}
