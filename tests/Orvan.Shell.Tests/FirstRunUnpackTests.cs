/*
 * Tests the unpacking of packaged scripts into the writable folder, and the comparison that
 * decides which files to download. Most unpacking tests build a real package, install it, boot the
 * engine and run the manager's DeComposeResource task, then compare the writable folder, the
 * stored preferences and the log with what is expected. Restart tests quit and boot again on the
 * same folders, so the second run decides from the files and preferences the first one left. The
 * copy and comparison tests skip the package and create the wait objects directly. Every test
 * works under its own temporary root, which Dispose tries to remove.
 */
using System.Text;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The first-run unpacking on an emulated Android device, from real packages built by the content packer and run by
/// the headless engine; and the down-list computation on real files.
/// </summary>
public sealed partial class FirstRunUnpackTests : IDisposable
{
    /// <summary>
    /// The three keys are used twice: the constructor writes them into the packer's settings and
    /// Boot hands them to the engine. Both sides must agree, or the script comparison against
    /// EncryptBytes would fail.
    /// </summary>
    private const string LuaKey = "Lk3x9QmP0aZ7wE2rT5yU8i";
    private const string ResKey = "Rk4c8VbN1mQ6sD3fG7hJ0k";
    private const string StrKey = "Sk5z2XcV9bN4mL1kJ8hG6f";
    /// <summary>
    /// The fields are split by colons. The damage test shows that the second follows the resource
    /// version and the third the code version.
    /// </summary>
    private const string Version1 = "1.0.0:2:2";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random folder name keeps
    /// tests from seeing each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvan-unpack-tests", Guid.NewGuid().ToString("N"));
    private readonly List<(string Message, LogKind Kind)> _logs = new();
    private UpdateManager _manager = null!;

    public FirstRunUnpackTests()
    {
        Directory.CreateDirectory(Source);
        WriteSource(ShellSettings.FileName, $$"""{ "Scrambling": { "LuaBytesKey": "{{LuaKey}}", "ResBytesKey": "{{ResKey}}", "StrBytesKey": "{{StrKey}}" }, "Signing": { "PrivateKeyFile": "../keys/publisher.pem" } }""");
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("Config/limits.json", """{ "maxLoads": 5 }""");
        WriteSource("lua/Main.lua", "function MainStart() require('game.ui.login').Show() end\n");
        // The nested script is packed under its bare file name, "login". Its non-ASCII text makes
        // the byte comparison cover multi-byte characters as well.
        WriteSource("lua/game/ui/login.lua", "local m = {} function m.Show() print('登录') end return m\n");
        WriteSource("lua/util/strings.lua", "return { trim = function(s) return (s:gsub('^%s+', '')) end }\n");
        WriteRules(Version1);
        // Install needs the package path before the first Boot, which then loads the profile again
        // from the same data root.
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
    }

    // ---- Folders ----
    private string Source => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");
    private string DataRoot => Path.Combine(_root, "device");
    /// <summary>
    /// Edits made here reach the device only after the archive is rebuilt and installed.
    /// </summary>
    private string PackageData => Path.Combine(Out, Packer.PackageFolder, "Android");
    private string Apk => Path.Combine(Out, Packer.ApkFile);
    private DeviceProfile Profile { get; set; }
    /// <summary>
    /// Reads the current profile on every call, so the path stays right after Boot has replaced it.
    /// </summary>
    private string Local(string name) => Path.Combine(Profile.WritableDataPath, name);

    // ---- First start ----
    [Fact]
    public void FirstStartUnpacksEveryScriptAndInstallsTheVersionTextAndAssetList()
    {
        var packed = PackAndInstall();
        Boot();
        // Leftovers of an earlier install: emptied folders stay, listed files go.
        WriteLocal("luabytes/old", "stale");
        WriteLocal("uiprefabs/deep/old", "stale");
        WriteLocal("assetlistdown", "stale");
        WriteLocal("Android.manifest", "stale");

        RunUnpack();

        Assert.Equal(["Main", "login", "strings"], packed.Scripts.OrderBy(s => s, StringComparer.Ordinal).ToArray());
        foreach (var (key, source) in new[] { ("Main", "lua/Main.lua"), ("login", "lua/game/ui/login.lua"), ("strings", "lua/util/strings.lua") })
        {
            byte[] plain = File.ReadAllBytes(Path.Combine(Source, source));
            byte[] stored = File.ReadAllBytes(Local("luabytes/" + key));
            Assert.NotEqual(plain, stored);
            // The clone keeps the plain bytes intact in case the encryption works in place.
            Assert.Equal(ResourceManager.EncryptBytes((byte[])plain.Clone()), stored);
        }
        // The exact list also proves that the four stale files seeded above are gone; the next
        // check shows that their emptied folder may remain.
        Assert.Equal(["assetlist", "luabytes/Main", "luabytes/login", "luabytes/strings", "version.txt"], LocalFiles());
        Assert.True(Directory.Exists(Local("uiprefabs")));
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackageData, "assetlist")), File.ReadAllBytes(Local("assetlist")));
        Assert.Equal(Version1, UpdateParmsData.strStreamVes);

        string hash = UpdateUtils.GetMD5(Version1);
        Assert.Equal(hash, Prefs.GetString("VersionNumber"));
        Assert.Equal(hash, Prefs.GetString("VersionNumber_"));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        // After the label come the package's hash, the recorded hash and two flags. Nothing is
        // recorded on a first start, so two colons meet. The expected text goes through the same
        // masking as the logged one.
        Assert.Contains(LogMasking.Masked("first load game!:" + hash + "::False:False"), Messages(LogKind.Log));
        Assert.Contains(Messages(LogKind.Log), m => m.StartsWith("copy lua use time:", StringComparison.Ordinal));

        var vo = _manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.Uncompress, vo.m_updateState);
        // Progress counts scripts, not bytes: three packed, three copied.
        Assert.Equal(3, vo.m_totalUncompressSize);
        Assert.Equal(3, vo.m_currentUncompressSize);
        Assert.Null(OOvvWaitForCopyLua.Instance);
    }

    [Fact]
    public void SecondStartWithTheSamePackageChangesNothing()
    {
        PackAndInstall();
        Boot();
        RunUnpack();
        // Taken after the first unpacking and before the restart, so any file the second start
        // writes shows up as a changed hash or time.
        var before = Snapshot();
        string recorded = Prefs.GetString("VersionNumber");
        Quit();

        Boot();
        RunUnpack();

        Assert.Equal(before, Snapshot());
        Assert.Equal(recorded, Prefs.GetString("VersionNumber"));
        Assert.Contains("local file has not change!", Messages(LogKind.Log));
        // This is the line an unpacking would log if it ran although both hashes are equal.
        Assert.DoesNotContain(LogMasking.Masked("first load game!:" + recorded + ":" + recorded + ":True:True"), Messages(LogKind.Log));
        // Boot starts with a new manager, so zero means that no script was copied in this run.
        Assert.Equal(0, _manager.oOppm_updateStateMVo.m_currentUncompressSize);
    }

    [Fact]
    public void NewPackageUnpacksAgainAndDropsTheOldContent()
    {
        PackAndInstall();
        Boot();
        RunUnpack();
        // Both files belong to the old version's downloads and must disappear, because the new
        // package brings its own asset list.
        WriteLocal("uiprefabs/login", "downloaded earlier");
        WriteLocal("assetlistdown", "downloaded earlier");
        Quit();

        // The next app version: one script changed, one gone, a new version text.
        WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        // Overwriting alone would leave the old "luabytes/strings" on the device. Its absence from
        // the list below shows that the script folder is emptied before the copy.
        File.Delete(Path.Combine(Source, "lua/util/strings.lua"));
        WriteRules("1.0.1:3:3");
        PackAndInstall();
        Boot();
        RunUnpack();

        Assert.Equal(["assetlist", "luabytes/Main", "luabytes/login", "version.txt"], LocalFiles());
        Assert.Equal(ResourceManager.EncryptBytes(Encoding.UTF8.GetBytes("function MainStart() print('v2') end\n")), File.ReadAllBytes(Local("luabytes/Main")));
        Assert.Equal("1.0.1:3:3", File.ReadAllText(Local("version.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackageData, "assetlist")), File.ReadAllBytes(Local("assetlist")));
        string hash = UpdateUtils.GetMD5("1.0.1:3:3");
        Assert.Equal(hash, Prefs.GetString("VersionNumber"));
        // Here the recorded hash is that of the old version. It differs from the package's hash,
        // which is what starts the new unpacking.
        Assert.Contains(LogMasking.Masked("first load game!:" + hash + ":" + UpdateUtils.GetMD5(Version1) + ":True:True"), Messages(LogKind.Log));
    }

    [Fact]
    public void PackageVersionTextWithLineBreaksIsStrippedBeforeHashing()
    {
        // The line break must go before hashing: with it the hash would differ from that of the
        // bare text, and the stored version would carry it too.
        PackAndInstall(versionText: Version1 + "\r\n");
        Boot();
        RunUnpack();

        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
        Assert.Equal(UpdateUtils.GetMD5(Version1), Prefs.GetString("VersionNumber"));
    }

    [Fact]
    public void VersionIsRecordedOnlyOnceTheCopyContinuationHasRun()
    {
        PackAndInstall();
        // No next-frame queue: the copy's end cannot reach the main thread, as when the app stops mid-copy.
        Boot(withRunner: false);
        RunUnpack();

        Assert.True(File.Exists(Local("luabytes/Main")));
        // Two keys tell a started unpacking from a finished one. "VersionNumber_" is written even
        // though the copy's end never arrives, while "VersionNumber" waits for that end and is
        // still empty.
        Assert.Equal(UpdateUtils.GetMD5(Version1), Prefs.GetString("VersionNumber_"));
        Assert.Equal("", Prefs.GetString("VersionNumber"));
        Quit();

        Boot();
        RunUnpack();
        // The empty recorded hash makes the restart unpack again, although the scripts are already
        // on disk. Both flags are now True, unlike on a first start.
        Assert.Contains(Messages(LogKind.Log), m => m == LogMasking.Masked("first load game!:" + UpdateUtils.GetMD5(Version1) + "::True:True"));
        Assert.Equal(UpdateUtils.GetMD5(Version1), Prefs.GetString("VersionNumber"));
    }

    // ---- Package without a version text ----
    [Fact]
    public void PackageWithoutVersionTextWritesZeroVersionAndKeepsTheLocalOne()
    {
        PackAndInstall();
        Boot();
        RunUnpack();
        // An update since: the installed version is the CDN's.
        File.WriteAllText(Local("version.txt"), "1.0.0:5:7");
        Quit();

        PackAndInstall(withVersionText: false);
        Boot();
        RunUnpack();
        Assert.Equal("0:0:0", File.ReadAllText(Local("version.txt")));
        // The installed version moves into this preference before "0:0:0" takes its place in the
        // file, so it survives until a package with a version text returns.
        Assert.Equal("1.0.0:5:7", Prefs.GetString("LocalVersionNumber"));
        Quit();

        // Started again on the same package: "0:0:0" is never saved over the kept version.
        Boot();
        RunUnpack();
        Assert.Equal("0:0:0", File.ReadAllText(Local("version.txt")));
        Assert.Equal("1.0.0:5:7", Prefs.GetString("LocalVersionNumber"));
        Quit();

        // A package with a version text again (the one already unpacked): the kept version is written back first.
        PackAndInstall();
        Boot();
        RunUnpack();
        Assert.Equal("1.0.0:5:7", File.ReadAllText(Local("version.txt")));
        // The key is removed once its value is back in the file, so an old version cannot be
        // restored a second time later.
        Assert.False(Prefs.HasKey("LocalVersionNumber"));
        // The hash recorded by the first run still matches, so the runs without a version text did
        // not touch it and the scripts are not copied again.
        Assert.Contains("local file has not change!", Messages(LogKind.Log));
    }

    // ---- Size check of an installed package ----
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // A truncated script marks the code version.
        { "script", "local file has change:True,False", "1.0.0:2:1" },
        // A deleted downloaded bundle marks the resource version.
        { "bundle", "local file has change:False,True", "1.0.0:1:2" },
    };

    /// <summary>
    /// Each case installs a good package, damages one file between two starts, and expects the
    /// second start to notice it by size, mark its record and lower one version field.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedInstalledFileIsMarkedAndTheVersionTextRewritten(string damage, string expectedLog, string expectedVersion)
    {
        PackAndInstall();
        Boot();
        RunUnpack();
        // As after a download: "config/hello" stored locally and listed as local with its size.
        byte[] bundle = File.ReadAllBytes(Path.Combine(PackageData, "config/hello"));
        WriteLocal("config/hello", bundle);
        var installed = ReadLocalList();
        // The flag says the file lives in the writable folder. Without it a missing local copy
        // would be normal, since the packaged one serves.
        installed.dicResInfo["config/hello"].isInLocalPath = true;
        File.WriteAllBytes(Local("assetlist"), UpdateUtils.SerializeToBytes(installed));
        string damagedKey = damage == "script" ? "luabytes/login" : "config/hello";
        // Three bytes differ from the recorded size, and a deleted file has no size to match, so
        // neither case needs a hash to be noticed.
        if (damage == "script") File.WriteAllBytes(Local(damagedKey), [1, 2, 3]);
        else File.Delete(Local(damagedKey));
        Quit();

        Boot();
        RunUnpack();

        Assert.Contains(expectedLog, Messages(LogKind.Log));
        // Three fields, as the CDN writes them, and the flag: the marker may equal the CDN's field.
        Assert.Equal(expectedVersion, File.ReadAllText(Local("version.txt")));
        Assert.Equal(1, Prefs.GetInt("UpdatingFlag", -1));
        var list = ReadLocalList();
        var all = list.dicLuaInfo.Concat(list.dicResInfo).ToDictionary(e => e.Key, e => e.Value);
        // No real MD5 text equals "0", so a later comparison with the server's list finds a
        // difference and fetches the file again.
        Assert.Equal("0", all[damagedKey].md5);
        Assert.All(all.Where(e => e.Key != damagedKey), e => Assert.NotEqual("0", e.Value.md5));
        // The list carries the same marker as the version text. A damaged script turns 1.0.0:2:2
        // into 1.0.0:2:1, so the code version is "1" and the resource version stays "2"; a damaged
        // bundle does the reverse.
        Assert.Equal(damage == "script" ? "1" : "2", list.strCodeVersion);
        Assert.Equal(damage == "script" ? "2" : "1", list.strResVersion);
    }

    [Fact]
    public void UndecodableLocalAssetListIsReplacedByThePackagedOne()
    {
        PackAndInstall();
        Boot();
        RunUnpack();
        File.WriteAllBytes(Local("assetlist"), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        // A version newer than the package's is set on purpose. The list that described those
        // updates is unreadable, so the version text must fall back together with the list.
        File.WriteAllText(Local("version.txt"), "1.0.0:5:7");
        Quit();

        Boot();
        RunUnpack();

        Assert.Equal(File.ReadAllBytes(Path.Combine(PackageData, "assetlist")), File.ReadAllBytes(Local("assetlist")));
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
    }

    // ---- Hostile script keys ----
    [Fact]
    public void HostileLuaKeyInThePackageIsRefusedAndNothingIsWrittenOutsideLuabytes()
    {
        PackAndInstall();
        // The same package with a Lua pack carrying keys that climb out of "luabytes/".
        var pack = new PackWriter()
            .AddText("Main", "print('ok')")
            .AddText("../escape1", "x")
            .AddText("sub/../../escape2", "x")
            .AddText("..\\escape3", "x")
            .AddText("/tmp/escape4", "x")
            .ToArray();
        // Replaces the packed scripts altogether, which is why "login" and "strings" are missing
        // from the files expected below.
        File.WriteAllBytes(Path.Combine(PackageData, "lua", "lua"), pack);
        Install(RebuildApk());
        Boot();

        RunUnpack();

        // This pack was written with plain bytes and they arrive unchanged, so the copy itself
        // does not encrypt; the scripts of a normal package are already encrypted when packed.
        Assert.Equal(Encoding.UTF8.GetBytes("print('ok')"), File.ReadAllBytes(Local("luabytes/Main")));
        Assert.Equal(["assetlist", "luabytes/Main", "version.txt"], LocalFiles());
        Assert.Empty(Directory.EnumerateFiles(_root, "escape*", SearchOption.AllDirectories));
        var errors = Messages(LogKind.Error);
        foreach (string key in new[] { "../escape1", "sub/../../escape2", "..\\escape3", "/tmp/escape4" })
            Assert.Contains("CopyLua: unsafe lua key refused:" + key, errors);
        // One script written and four refused make five. Refused keys count as progress, so the
        // bar still reaches its total.
        Assert.Equal(5, _manager.oOppm_updateStateMVo.m_currentUncompressSize);
    }

    [Fact]
    public void CopyWaitServesAndWritesTheFirstOfTwoEqualNamesAndCountsRefusedKeys()
    {
        // No package is needed here, but the copy writes below the writable folder that Boot sets
        // up.
        Boot();
        var vo = new UpdateStateMVo();
        int ends = 0;
        bool endOnWorker = false, closedAtEnd = false;
        var blobs = new[]
        {
            new TextBlob("A", [1, 2, 3]),
            new TextBlob("../up", [9]),
            new TextBlob("A", [4, 5]),
            new TextBlob("C:drive", [9]),
            new TextBlob("dir/B", [6]),
        };
        // The copy starts with the constructor; no task and no frames are involved. The callback
        // therefore runs on a worker thread, after the shared instance has been cleared.
        var copy = new OOvvWaitForCopyLua(blobs, vo, () =>
        {
            endOnWorker = !EngineLoop.IsMainThread;
            closedAtEnd = OOvvWaitForCopyLua.Instance is null;
            // The counter is raised last, so once the test thread reads 1 the two flags set before
            // it are visible as well.
            Interlocked.Increment(ref ends);
        });
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref ends) == 1, TimeSpan.FromSeconds(30)));

        Assert.False(copy.keepWaiting);
        Assert.True(endOnWorker);
        Assert.True(closedAtEnd);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Local("luabytes/A")));
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(Local("luabytes/dir/B")));
        Assert.Equal(["luabytes/A", "luabytes/dir/B"], LocalFiles());
        Assert.False(File.Exists(Path.Combine(Profile.WritableDataPath, "up")));
        // The count covers all five entries, the repeated "A" included. The failures are "../up"
        // and "C:drive", and the error text keeps the first of them.
        Assert.Equal(5, copy.intHasCopyNum);
        Assert.Equal(2, copy.intFailedNum);
        Assert.Equal(5, vo.m_currentUncompressSize);
        Assert.Equal("unsafe lua key refused:../up", copy.error);

        // The lookup gives the same bytes as the file: the first "A" wins and the later [4, 5] is
        // dropped.
        Assert.Equal(new byte[] { 1, 2, 3 }, copy.GetLuaBytes("A"));
        // A refused key and an unknown one both give an empty array, not null, so a caller has to
        // check the length.
        Assert.Empty(copy.GetLuaBytes("../up"));
        Assert.Empty(copy.GetLuaBytes("missing"));
        var info = Messages(LogKind.Log);
        Assert.Contains(LogMasking.Masked("same key lua:A"), info);
        Assert.Contains(LogMasking.Masked("A=GetLuaBytes=True"), info);
        Assert.Contains(LogMasking.Masked("missing=GetLuaBytes=False"), info);
    }

    // ---- Down list ----
    [Fact]
    public void ComparisonListsChangedAndNewFilesAndKeepsOrAdoptsTheRest()
    {
        Boot();
        byte[] adopt = [10, 11, 12], wrong = [20, 21], outside = [30, 31, 32, 33];
        WriteLocal("new/adopt", adopt);
        WriteLocal("new/wrong", wrong);
        // A file outside the writable folder whose hash the hostile record names: it must not be adopted.
        File.WriteAllBytes(Path.Combine(Profile.WritableDataPath, "..", "evil"), outside);

        var same = Info("same", "aaaa", 5);
        var changed = Info("changed", "bbbb", 6);
        // This flag separates "changed" from "packaged". The old local copy is about to be
        // replaced, so its record leaves the current table, while a packaged file can still be
        // used until the download arrives.
        changed.isInLocalPath = true;
        // A packaged file to fetch stays listed under its package record until the new bytes arrive.
        var packaged = Info("packaged", "pppp", 6);
        // Not a packaged script: it loads from the writable folder, whose copy the download replaces.
        var script = Info("luabytes/s", "ssss", 4);
        script.isLua = true;
        var dicLocal = Dict(same, changed, packaged, script, Info("gone", "cccc", 7));
        var sChanged = Info("changed", "dddd", 8);
        var sPackaged = Info("packaged", "qqqq", 1);
        var sMissing = Info("new/missing", "eeee", 9);
        // Hash and size both match the file on disk, so the record is adopted without a download.
        var sAdopt = Info("new/adopt", Md5(adopt), 3);
        // The size of 2 matches the local file but the hash does not, so size alone is not enough
        // for adoption.
        var sWrong = Info("new/wrong", "ffff", 2);
        // Hash and size match the outside file exactly; only the refused path keeps it from being
        // adopted.
        var sEvil = Info("../evil", Md5(outside), 4);
        var sScript = Info("luabytes/s", "tttt", 5);
        var dicServer = Dict(Info("same", "aaaa", 5), sChanged, sPackaged, sMissing, sAdopt, sWrong, sEvil, sScript);
        // The old entry shows that the table is emptied and filled again, not merely added to.
        var dicCurVes = Dict(Info("stale", "9999", 1));

        var wait = Run(new OOvvWaitForGetDownList("1.0.0:2:2", "1.0.0:3:3", dicLocal, dicServer, dicCurVes));

        // The list follows the order of the server's records. "gone" exists only locally, so it is
        // neither downloaded nor kept.
        Assert.Equal([sChanged, sPackaged, sMissing, sWrong, sEvil, sScript], wait.oOppdownList);
        // The sizes come from the server's records: "changed" adds 8, not its local 6, and the
        // total is 29.
        Assert.Equal(8 + 1 + 9 + 2 + 4 + 5, wait.oOppsize);
        Assert.Equal(["new/adopt", "packaged", "same"], dicCurVes.Keys.Order(StringComparer.Ordinal).ToArray());
        // For an unchanged file the local record is kept, not the server's equal one; for an
        // adopted file the server's record goes in.
        Assert.Same(same, dicCurVes["same"]);
        Assert.Same(packaged, dicCurVes["packaged"]);
        Assert.Same(sAdopt, dicCurVes["new/adopt"]);
        Assert.True(sAdopt.isInLocalPath);
        Assert.False(sEvil.isInLocalPath);
        // The unsafe name is counted but stays in the download list, and it does not set the
        // error.
        Assert.Equal(1, wait.oOppunsafeNum);
        Assert.True(string.IsNullOrEmpty(wait.error));
    }

    [Fact]
    public void ComparisonWithAnIdenticalServerListKeepsTheLiveTable()
    {
        Boot();
        var live = Dict(Info("a", "1111", 1), Info("b", "2222", 2));
        // A copy of the entries is needed, because the comparison clears and refills the table it
        // is checked against.
        var before = live.ToDictionary(e => e.Key, e => e.Value);
        var server = Dict(Info("a", "1111", 1), Info("b", "2222", 2));

        // The live table is passed as the local table too: clearing it must not lose the comparison's input.
        var wait = Run(new OOvvWaitForGetDownList("", "", live, server, live));

        Assert.Empty(wait.oOppdownList);
        Assert.Equal(0, wait.oOppsize);
        Assert.Equal(before, live);
    }

    [Fact]
    public void PresenceListsRecordsWithoutANonEmptyLocalFileInOrder()
    {
        Boot();
        WriteLocal("present", [1]);
        WriteLocal("empty", []);
        var present = Info("present", "1", 10);
        var empty = Info("empty", "2", 20);
        var missing = Info("dir/missing", "3", 30);
        var hostile = Info("../present", "4", 40);

        // This form compares no tables; it only asks whether each record has a usable file on
        // disk.
        var wait = Run(new OOvvWaitForGetDownList([present, empty, missing, hostile]));

        Assert.Equal([empty, missing, hostile], wait.oOppdownList);
        // The sum is 20 + 30 + 40. An empty file counts as missing, and so does "../present",
        // which is refused by name and raises the unsafe count.
        Assert.Equal(90, wait.oOppsize);
        Assert.Equal(1, wait.oOppunsafeNum);
    }
}
