/*
 * Plays whole app starts against a local development server and checks what each one fetched and
 * left on disk. InstallAndUpdate brings the device from version 1 to version 2; a test then
 * damages local files or makes the server spoil a download, and starts again. One start is Boot
 * followed by RunLoad, and ClearRequests before it limits the server's request log to that start.
 * A file that must be fetched again carries the md5 "0" in the saved asset list, so tests wait for
 * that list to be written before the next Boot. AssertInstallEqualsTheCdn judges the final state.
 */
using Orvan.Core;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;
using static Orvan.Shell.Tests.UpdateTestBed;

namespace Orvan.Shell.Tests;

/// <summary>
/// A damaged install repairs itself: the emulated phone installs the version 1 package, updates from the development
/// server, its files are damaged (deleted, cut short, changed at the same size, flagged by the scripts) or a download
/// fails, and the following starts fetch what is missing and end with the CDN's content and a normal start.
/// </summary>
public sealed class SelfRepairTests : IDisposable
{
    /// <summary>
    /// Its text differs between the versions, "hello, content" and then "hello, changed content",
    /// so LoadText shows which one is in use.
    /// </summary>
    private const string Bundle = "config/hello";
    private readonly UpdateTestBed _bed = new("orvan-repair-tests");
    /// <summary>
    /// Null until StartServer has run; Boot takes its addresses from it, so the server must be
    /// started first.
    /// </summary>
    private DevServer? _server;

    // How a file of the updated install is damaged between two starts.
    public static TheoryData<string> Damages => new()
    {
        "delete bundle",
        "truncate script",
        // What an earlier shell left after finding a deleted file: a four-field version text and the entry marked.
        "old shell marker",
        "flagged by scripts",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsFetchedAtTheNextStartWhichThenEndsNormally(string damage)
    {
        InstallAndUpdate();
        // Kept from before the damage as the measure for the repaired install.
        var cdn = ReadList(_bed.Cdn("assetlist"));
        // Only the truncation works on a script; the other cases damage the bundle.
        string name = damage == "truncate script" ? cdn.dicLuaInfo.Keys.First() : Bundle;
        switch (damage)
        {
            case "delete bundle":
                File.Delete(_bed.Local(name));
                break;
            case "truncate script":
                // Three bytes make the length differ from the listed size, which is what the
                // start-up check compares.
                File.WriteAllBytes(_bed.Local(name), [1, 2, 3]);
                break;
            case "old shell marker":
                File.Delete(_bed.Local(name));
                var list = ReadList(_bed.Local("assetlist"));
                list.dicResInfo[name].md5 = "0";
                File.WriteAllBytes(_bed.Local("assetlist"), UpdateUtils.SerializeToBytes(list));
                // The closing colon adds a fourth, empty field; a normal version text has three,
                // such as 1.0.0:4:4.
                File.WriteAllText(_bed.Local("version.txt"), "1.0.0:1:3:");
                break;
            case "flagged by scripts":
                // Same size, so the start-up check cannot see it; the scripts found it and flag it.
                FlipMiddleByte(_bed.Local(name));
                _bed.Manager.FlagMissingResFile(name);
                // The flagged list is saved some frames later. Booting before the mark is on disk
                // and the write has ended could read the old list.
                RunFramesUntil(() => ReadList(_bed.Local("assetlist")).dicResInfo[name].md5 == "0" && !LockWaitforFileWrite.isInFlight,
                    "the flagged list saved");
                break;
        }
        // The first update fetched this file too, so its requests must go before the repair is
        // checked.
        _server!.ClearRequests();

        Boot();
        _bed.RunLoad(() => string.Join("\n", _bed.Messages(LogKind.Error)));

        Assert.Contains(_server.Requests, r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));
        AssertInstallEqualsTheCdn(cdn);

        // Repaired for good: the start after it has nothing to do.
        _server.ClearRequests();
        Boot();
        _bed.RunLoad();
        // Zero attempts shows that no download round began at all; the request log then confirms
        // it for this file.
        Assert.Equal(0, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));
    }

    [Fact]
    public void PackChangedAtTheSameSizeIsRefusedOnLoadFlaggedAndFetchedAtTheNextUpdate()
    {
        InstallAndUpdate();
        var cdn = ReadList(_bed.Cdn("assetlist"));
        FlipMiddleByte(_bed.Local(Bundle));

        // The start-up check compares sizes only: the game starts as usual, and the pack is refused when loaded.
        Boot();
        _bed.RunLoad();
        Assert.Contains("local file has not change!", _bed.Messages(LogKind.Log));
        var loader = new ABFileLoader(Bundle, true);
        loader.FFeeLoad();
        Assert.Null(loader.abFile);
        Assert.Equal("0", _bed.Manager.dataFileVersion.dicResInfo[Bundle].md5);
        // Flagging turns the 0 of a finished update into 1. The list in memory is marked at once,
        // the saved one only later, hence the wait that follows.
        Assert.Equal(1, Prefs.GetInt("UpdatingFlag", -1));
        RunFramesUntil(() => ReadList(_bed.Local("assetlist")).dicResInfo[Bundle].md5 == "0" && !LockWaitforFileWrite.isInFlight,
            "the flagged list saved");
        _server!.ClearRequests();

        Boot();
        _bed.RunLoad();

        Assert.Contains(_server.Requests, r => r.Path.EndsWith("/" + Bundle, StringComparison.Ordinal));
        AssertInstallEqualsTheCdn(cdn);
        Assert.Equal("hello, changed content\n", LoadText(Bundle));
    }

    // Served as is, a script is checked against its listed MD5; served zipped, against the stored MD5 the list gives it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScriptChangedAtTheSameSizeIsNotRunFlaggedAndFetchedAtTheNextUpdate(bool zipped)
    {
        InstallAndUpdate();
        if (zipped)
        {
            // Publishes the scripts zipped under a new version, and the start after it installs
            // them, so the file damaged below is the zipped one.
            PackCdn("1.0.0:4:4", """ "zip": ["luabytes/*"], """);
            Boot();
            _bed.RunLoad();
        }
        // Read after the repack, because the zipped version has list entries of its own.
        var cdn = ReadList(_bed.Cdn("assetlist"));
        string listKey = cdn.dicLuaInfo.Keys.First(k => k.EndsWith("/Main", StringComparison.Ordinal));
        Assert.Equal(zipped, cdn.dicLuaInfo[listKey].isZip);
        Assert.Equal(zipped, cdn.dicLuaInfo[listKey].storedMd5 is not null);
        byte[] intact = new OOvvLuaFileLoader().ReadFile("Main.lua");
        Assert.Contains("MainStart", System.Text.Encoding.UTF8.GetString(intact), StringComparison.Ordinal);
        FlipMiddleByte(_bed.Local(listKey));

        Boot();
        _bed.RunLoad();
        Assert.Contains("local file has not change!", _bed.Messages(LogKind.Log));
        // A damaged script reads as an empty array, not as an exception; the error log and the
        // flag report the damage.
        Assert.Empty(new OOvvLuaFileLoader().ReadFile("Main"));
        Assert.Contains(_bed.Messages(LogKind.Error), m => m.StartsWith("ReadFile: the script " + listKey + " is damaged", StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt("UpdatingFlag", -1));
        RunFramesUntil(() => ReadList(_bed.Local("assetlist")).dicLuaInfo[listKey].md5 == "0" && !LockWaitforFileWrite.isInFlight,
            "the flagged list saved");
        _server!.ClearRequests();

        Boot();
        _bed.RunLoad();

        Assert.Contains(_server.Requests, r => r.Path.EndsWith("/" + listKey, StringComparison.Ordinal));
        AssertInstallEqualsTheCdn(cdn);
        // The intact copy was read as "Main.lua" and this one as "Main"; the loader finds the same
        // script under both names.
        Assert.Equal(intact, new OOvvLuaFileLoader().ReadFile("Main"));
    }

    [Fact]
    public void PackagedFileWhoseUpdateFailsKeepsLoadingFromThePackageUntilTheNextUpdateBringsIt()
    {
        _bed.PackVersion1Behind(Version2);
        StartServer();
        // The fault stays until Faults.Clear, so each retry gets spoiled bytes too and the
        // attempts run out.
        _server!.Faults.Set("*/" + Bundle, Fault.FlipByte(3));

        Boot();
        _bed.RunLoad();

        var driver = (WithUpdateManager)_bed.Manager;
        Assert.Equal(WithUpdateManager.MaxDownloadAttempts, driver.DownloadAttempts);
        // The version text stays at version 1 because the update is incomplete, so the next start
        // still sees a newer version on the CDN.
        Assert.Equal(Version1, File.ReadAllText(_bed.Local("version.txt")));
        var listed = ReadList(_bed.Local("assetlist")).dicResInfo[Bundle];
        Assert.False(listed.isInLocalPath);
        // Location 0 is the package, and 1, expected after the repair, is the downloaded copy.
        Assert.Equal(0, _bed.Manager.FFeeGetResLocation(Bundle));
        // The refused download must leave no file behind.
        Assert.False(File.Exists(_bed.Local(Bundle)));
        Assert.Equal("hello, content\n", LoadText(Bundle));

        _server.Faults.Clear();
        Boot();
        _bed.RunLoad();

        AssertInstallEqualsTheCdn(ReadList(_bed.Cdn("assetlist")));
        Assert.Equal(1, _bed.Manager.FFeeGetResLocation(Bundle));
        Assert.Equal("hello, changed content\n", LoadText(Bundle));
    }

    [Fact]
    public void DownloadedFileWhoseNextUpdateFailsStaysListedWithItsOldBytesAndIsFetchedOnceTheCdnServesIt()
    {
        InstallAndUpdate();
        byte[] before = File.ReadAllBytes(_bed.Local(Bundle));
        _bed.WriteSource("Config/hello.txt", "hello, third content\n");
        PackCdn("1.0.0:4:4");
        // The third version is on the CDN now, but its bundle arrives cut short, so the update to
        // it cannot complete.
        _server!.Faults.Set("*/" + Bundle, Fault.Truncate(10));

        Boot();
        _bed.RunLoad();

        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        var listed = ReadList(_bed.Local("assetlist")).dicResInfo[Bundle];
        // Unlike a packaged file, this one stays listed as local, so its old bytes go on loading.
        // The md5 "0" equals no real hash, so the next comparison with the CDN's list finds the
        // file changed.
        Assert.True(listed.isInLocalPath);
        Assert.Equal("0", listed.md5);
        Assert.Equal(before, File.ReadAllBytes(_bed.Local(Bundle)));
        Assert.Equal("hello, changed content\n", LoadText(Bundle));

        _server.Faults.Clear();
        Boot();
        _bed.RunLoad();

        AssertInstallEqualsTheCdn(ReadList(_bed.Cdn("assetlist")));
        Assert.Equal("hello, third content\n", LoadText(Bundle));
    }

    // ---- Helpers ----
    // Installs version 1 and runs the first start, which updates to version 2.
    private void InstallAndUpdate()
    {
        // The package holds version 1 and the CDN version 2, so a single start performs the
        // update.
        _bed.PackVersion1Behind(Version2);
        StartServer();
        Boot();
        _bed.RunLoad();
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        Assert.True(ReadList(_bed.Local("assetlist")).dicResInfo[Bundle].isInLocalPath);
    }

    // Packs the content as the CDN's next version, into the folder the server serves.
    private void PackCdn(string version, string extraRules = "")
    {
        // In this raw string single braces are JSON and double braces insert a value. The extra
        // rules land in the middle of the object, so they must end with a comma, as the zip rule
        // does.
        _bed.WriteSource("pack.rules.json", $$"""
            { "version": "{{version}}", "lua": "lua", {{extraRules}} "packs": [ { "folder": "Config", "each": true } ] }
            """);
        Orvan.Pack.Packer.Run(new Orvan.Pack.PackOptions
        {
            SourceDir = _bed.Source,
            OutDir = Path.GetDirectoryName(_bed.CdnRoot)!,
            SettingsFile = Path.Combine(_bed.Source, ShellSettings.FileName),
        });
    }

    /// <summary>
    /// The list passed in must describe the version the CDN serves now, since the version texts are
    /// compared as well.
    /// </summary>
    private void AssertInstallEqualsTheCdn(UpdateFileInfoDic cdn)
    {
        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        // The count covers the latest start only: tests with several starts expect 1 here too.
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(File.ReadAllText(_bed.Cdn("version.txt")), File.ReadAllText(_bed.Local("version.txt")));
        // The default of -1 keeps a missing entry from passing as 0.
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        var installed = ReadList(_bed.Local("assetlist"));
        // An entry still marked "0" would differ from the CDN's table here.
        Assert.Equal(Md5Table(cdn), Md5Table(installed));
        // Files that still come from the package have no local copy, so only local ones are
        // measured.
        foreach (var file in installed.dicResInfo.Values.Concat(installed.dicLuaInfo.Values).Where(f => f.isInLocalPath))
            Assert.Equal(file.size, new FileInfo(_bed.Local(file.name)).Length);
    }

    /// <summary>
    /// Gives null when the pack is refused or its main asset is no text. The text is taken before
    /// the loader is unloaded.
    /// </summary>
    private static string? LoadText(string bundle)
    {
        var loader = new ABFileLoader(bundle, true);
        loader.FFeeLoad();
        string? text = (loader.oOffmainAsset as TextBlob)?.Text;
        loader.FFeeOnUnload(true);
        return text;
    }

    private static void FlipMiddleByte(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Inverting all eight bits is sure to change the byte, 0x41 to 0xBE for example, while the
        // length stays the same. An empty file would throw here.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from the running
    /// server's Root.
    /// </summary>
    private void StartServer() =>
        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _bed.CdnRoot })).GetAwaiter().GetResult();

    private void Boot() => _bed.Boot(true, _server!.Root + DevServer.WhitelistPath, _server.Root + DevServer.CdnInfoPath);

    public void Dispose()
    {
        // The server is null if a test failed before starting it. It stops before the bed is
        // disposed, as it serves the bed's CDN folder.
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _bed.Dispose();
    }
}
