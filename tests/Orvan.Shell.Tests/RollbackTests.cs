using System.Collections;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// No rollback, no mix-and-match, end to end: a device installed from a real package and updated from the development
/// server to a newer version, after which the server serves validly signed content that would take the device back
/// (an older pair), or a version text and an asset list of different versions (a CDN half-way through publishing).
/// Every refused pair leaves the installed files as they were, and an honest CDN afterwards still updates.
/// </summary>
public sealed class RollbackTests : IDisposable
{
    // The package holds version 2; the device updates to 5; older (3) and newer (6) content is packed beside.
    private const string Installed = "1.0.0:5:5";
    private const string Older = "1.0.0:3:3";
    private const string Newer = "1.0.0:6:6";

    private readonly UpdateTestBed _bed = new("orvan-rollback-tests");
    private DevServer? _server;

    public RollbackTests()
    {
        _bed.PackVersion1Behind(Installed);
        Snapshot(Installed);
        PackCdn(Older, "older");
        PackCdn(Newer, "newer");
        Serve(Installed);
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _bed.CdnRoot })).GetAwaiter().GetResult();

        Boot();
        _bed.RunLoad();
        Assert.Equal(Installed, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal("5:5", File.ReadAllText(_bed.Local(InstalledVersions.MarkFileName)));
        _server.ClearRequests();
    }

    // ---- Older content ----
    public static TheoryData<string> Restarts => new()
    {
        "restart",
        // The version text installed now counts as installed even without the mark.
        "killed between installing the version text and raising the mark",
        "preferences cleared and the package unpacked again",
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void OlderSignedPairCountsAsMissingAndTheHonestCdnStillUpdates(string restart)
    {
        if (restart.StartsWith("killed", StringComparison.Ordinal)) File.Delete(_bed.Local(InstalledVersions.MarkFileName));
        if (restart.StartsWith("preferences", StringComparison.Ordinal))
        {
            // Scripts may clear every preference: the package then counts as new and its older pair is installed again.
            Prefs.DeleteAll();
            Prefs.Save();
        }
        Serve(Older);
        var before = _bed.Snapshot();

        Boot();
        var manager = (WithUpdateManager)_bed.Manager;
        var task = manager.StartTask(manager.FFeeLoad(() => _bed.Finished++));
        RunFramesUntil(() => VersionRequests() >= 2, "the comparison tried again");

        Assert.Equal(-1, manager.m_intCompareVesResult);
        Assert.Equal(0, _bed.Finished);
        Assert.Contains(_bed.Messages(LogKind.Error), m => m.Contains("version.txt \"" + Older + "\" is refused", StringComparison.Ordinal)
            && m.Contains("below the installed 5", StringComparison.Ordinal));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
        if (!restart.StartsWith("preferences", StringComparison.Ordinal))
        {
            Assert.Equal(before, _bed.Snapshot());
        }
        else
        {
            // The package's own pair is back, but nothing of the older CDN content came in.
            Assert.Equal(UpdateTestBed.Version1, File.ReadAllText(_bed.Local("version.txt")));
            Assert.Equal("5:5", File.ReadAllText(_bed.Local(InstalledVersions.MarkFileName)));
        }

        Serve(Newer);
        RunUntilFinished(task);
        AssertInstalled(Newer, "6:6");
    }

    [Fact]
    public void OlderVersionTextDuringPlayIsHandedToTheScriptsAsMissing()
    {
        Serve(Older);
        Boot();
        int result = 99;
        _bed.Manager.FFeeCompareVersion(r => result = r);
        RunFramesUntil(() => result != 99, "the comparison during play");

        Assert.Equal(-1, result);
        Assert.DoesNotContain(_server!.Requests, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
    }

    // The pair is checked again where it is downloaded: the CDN may change between the comparison and the download.
    [Fact]
    public void OlderSignedPairAtTheDownloadFailsTheUpdateWithNothingReplaced()
    {
        Serve(Older);
        var before = _bed.Snapshot();
        Boot();

        var task = _bed.Manager.StartTask(DiscoverThenDownload(_bed.Manager));
        RunFramesUntil(() => !task.IsRunning, "the download");

        Assert.Null(task.Fault);
        Assert.Equal(UpdateState.UpdateFailed, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Contains(_bed.Messages(LogKind.Error), m => m.Contains("below the installed 5; nothing is replaced", StringComparison.Ordinal));
        Assert.Equal(before, _bed.Snapshot());
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal));
    }

    // ---- Mix and match ----
    // (what the version text says, which list comes with it)
    public static TheoryData<string, string> Mixes => new()
    {
        // Half-way through publishing: the new version text and content are up, the list is still the installed one.
        { Newer, Installed },
        // A newer version text with an older list: the device would claim 6 while holding 3.
        { Newer, Older },
        // The new list went up first and the version text is still the installed one: nothing to do yet.
        { Installed, Newer },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void VersionTextAndListOfDifferentVersionsAreRefusedWithNothingReplaced(string versionOf, string listOf)
    {
        Serve(Newer);
        CopyServed(versionOf, "version.txt");
        CopyServed(listOf, "assetlist");
        var before = _bed.Snapshot();

        Boot();
        var manager = (WithUpdateManager)_bed.Manager;
        var task = manager.StartTask(manager.FFeeLoad(() => _bed.Finished++));
        RunUntilFinished(task);

        bool compared = versionOf == Newer;
        // A newer version text reaches the download, whose refusals are repeated and then the game starts as installed.
        Assert.Equal(compared ? WithUpdateManager.MaxDownloadAttempts : 0, manager.DownloadAttempts);
        if (compared)
        {
            Assert.Contains(_bed.Messages(LogKind.Error), m => m.Contains("does not belong to the server version.txt \"" + Newer + "\"", StringComparison.Ordinal)
                && m.Contains("nothing is replaced", StringComparison.Ordinal));
        }
        Assert.Equal(before, _bed.Snapshot());
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("/config/", StringComparison.Ordinal) || r.Path.Contains("/luabytes/", StringComparison.Ordinal));
        Assert.Equal(Installed, ContentVersion.TextOf(_bed.Manager.dataFileVersion));

        Serve(Newer);
        Boot();
        _bed.RunLoad();
        AssertInstalled(Newer, "6:6");
    }

    // ---- Helpers ----
    private static IEnumerator DiscoverThenDownload(UpdateManager manager)
    {
        yield return manager.RequestCdnInfo(true);
        yield return manager.CompareAssetAndDownload(0);
    }

    private string CdnOut(string version) => Path.Combine(_bed.Root, "cdn-" + version.Replace(':', '_'));

    // Keeps the CDN folder the bed packed for the device to update to.
    private void Snapshot(string version) => CopyFolder(Path.Combine(_bed.CdnRoot, "Android"), CdnOut(version));

    private void PackCdn(string version, string content)
    {
        _bed.WriteSource("Config/hello.txt", "hello, " + content + " content\n");
        _bed.WriteSource("lua/Main.lua", "function MainStart() print('" + content + "') end\n");
        _bed.WriteSource("pack.rules.json", $$"""
            { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
            """);
        string outDir = Path.Combine(_bed.Root, "out-" + content);
        Packer.Run(new PackOptions { SourceDir = _bed.Source, OutDir = outDir, SettingsFile = Path.Combine(_bed.Source, ShellSettings.FileName) });
        CopyFolder(Path.Combine(outDir, Packer.CdnFolder, "Android"), CdnOut(version));
    }

    // Publishes the whole CDN folder of a version.
    private void Serve(string version)
    {
        string served = Path.Combine(_bed.CdnRoot, "Android");
        if (Directory.Exists(served)) Directory.Delete(served, recursive: true);
        CopyFolder(CdnOut(version), served);
    }

    // Publishes one signed file (and its signature) of a version over the served one.
    private void CopyServed(string version, string name)
    {
        foreach (string file in new[] { name, ContentSignature.SignatureName(name) })
            File.Copy(Path.Combine(CdnOut(version), file), _bed.Cdn(file), overwrite: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private int VersionRequests() => _server!.Requests.Count(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal));

    // Runs the start-up update to its end; should a refusal have brought up the CDN alert, its retry button is pressed.
    private void RunUntilFinished(FrameTask task)
    {
        RunFramesUntil(() =>
        {
            if (_bed.Manager.oOppm_updateStateMVo.m_updateState == UpdateState.WaitCdn) UpdateProcessView.Find()?.OnClickContinueWaitCdn();
            return !task.IsRunning && _bed.Finished == 1;
        }, () => $"the update (state {_bed.Manager.oOppm_updateStateMVo.m_updateState})");
        Assert.Null(task.Fault);
        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
    }

    private void AssertInstalled(string version, string mark)
    {
        Assert.Equal(version, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal(mark, File.ReadAllText(_bed.Local(InstalledVersions.MarkFileName)));
        var installed = ReadList(_bed.Local("assetlist"));
        Assert.Equal(version, ContentVersion.TextOf(installed));
        Assert.Equal(UpdateTestBed.Md5Table(ReadList(_bed.Cdn("assetlist"))), UpdateTestBed.Md5Table(installed));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
    }

    private void Boot() =>
        _bed.Boot(isUpdate: true, _server is null ? null : _server.Root + DevServer.WhitelistPath, _server is null ? null : _server.Root + DevServer.CdnInfoPath);

    public void Dispose()
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _bed.Dispose();
    }
}
