/*
 * Runs whole starts of the shell against a real nginx and compares the device's files with the CDN
 * folder. StartNginxBehind must come first, as Boot and DescribeNginx use the server it creates;
 * each start is then a Boot followed by RunLoad. The tests note the length of the request log
 * between two starts and skip that many entries, which leaves the requests of the second start
 * alone. The first test expects that start to fetch no content, the other expects it to fetch what
 * was damaged.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;
using static Orvan.Shell.Tests.UpdateTestBed;

namespace Orvan.Shell.Tests;

/// <summary>
/// The whole update run against nginx serving the packer's CDN folder as plain static files, with the whitelist and
/// CDN-information endpoints as static answers: the CDN needs no server of ours.
/// </summary>
public sealed class NginxCdnTests : IDisposable
{
    private readonly UpdateTestBed _bed = new("orvan-nginx-tests");
    /// <summary>
    /// Null until StartNginxBehind has run; xUnit builds a new instance for each test, so server
    /// and bed are not shared between tests.
    /// </summary>
    private NginxServer? _nginx;

    [Fact]
    public void FirstStartUpdatesToTheCdnContentFromNginxThenTheSecondStartChangesNothing()
    {
        StartNginxBehind(Version2);

        Boot();
        Assert.IsType<WithUpdateManager>(_bed.Manager);
        _bed.RunLoad(DescribeNginx);

        var vo = _bed.Manager.oOppm_updateStateMVo;
        Assert.Equal(UpdateState.End, vo.m_updateState);
        // Counted per start: the second start below expects 1 again, not 2.
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(1, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal(File.ReadAllText(_bed.Cdn("version.txt")), File.ReadAllText(_bed.Local("version.txt")));
        // The default of -1 tells a flag that was never stored from one written back to 0.
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        var cdn = ReadList(_bed.Cdn("assetlist"));
        var installed = ReadList(_bed.Local("assetlist"));
        // The CDN's list is compared with both the installed list file and the table the manager
        // holds in memory, so the two cannot drift apart unnoticed.
        Assert.Equal(Md5Table(cdn), Md5Table(installed));
        Assert.Equal(Md5Table(cdn), Md5Table(_bed.Manager.dataFileVersion));
        Assert.Equal(vo.m_totalUpdateCount, vo.m_currentUpdateCount);
        // Without this, the equal counts above would also hold for 0 of 0.
        Assert.True(vo.m_totalUpdateCount >= 2);
        AssertContentFilesEqualTheCdn(cdn);

        var requests = _nginx!.Requests();
        Assert.True(requests.All(r => r.Status == 200), DescribeNginx());
        Assert.Single(requests, r => r.Path == "/white.php");
        Assert.Single(requests, r => r.Path == "/cdn.php");
        Assert.Contains(requests, r => r.Path == "/cdn/Android/assetlist");
        Assert.Contains(requests, r => r.Path == "/cdn/Android/config/hello");

        // Taken before the second Boot, so anything that start writes, not only its downloads,
        // shows up as a difference.
        var before = _bed.Snapshot();
        int asked = requests.Count;
        Boot();
        _bed.RunLoad(DescribeNginx);

        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(0, ((WithUpdateManager)_bed.Manager).DownloadAttempts);
        Assert.Contains("local file has not change!", _bed.Messages(LogKind.Log));
        Assert.Equal(before, _bed.Snapshot());
        var again = _nginx.Requests().Skip(asked).ToList();
        // The version file is still asked for; as it matches the installed one, neither the list
        // nor a bundle follows.
        Assert.Contains(again, r => r.Path == "/cdn/Android/version.txt");
        Assert.DoesNotContain(again, r => r.Path.EndsWith("/assetlist", StringComparison.Ordinal));
        Assert.DoesNotContain(again, r => r.Path.Contains("/config/", StringComparison.Ordinal));

        // The package URL of the static answer reached the shell, and nginx serves the package there.
        Assert.Equal("http://" + _nginx.Root + "/apk/app.apk", ResourcePath.GetLoadAppUrl());
        Assert.Equal(File.ReadAllBytes(_bed.PackageFile), Download(ResourcePath.GetLoadAppUrl()));
    }

    // The repair path: a deleted bundle and a script cut short are fetched again from plain static files at the next
    // start, which then ends normally.
    [Fact]
    public void DamagedInstallIsRepairedFromNginxAtTheNextStart()
    {
        StartNginxBehind(Version2);
        Boot();
        _bed.RunLoad(DescribeNginx);
        var cdn = ReadList(_bed.Cdn("assetlist"));
        string script = cdn.dicLuaInfo.Keys.First();
        // Two kinds of damage, a missing file and one with wrong content. The installed
        // version.txt stays as it was and equals the CDN's, so the repair cannot depend on a
        // version difference.
        File.Delete(_bed.Local("config/hello"));
        File.WriteAllBytes(_bed.Local(script), [1, 2, 3]);
        int asked = _nginx!.Requests().Count;

        Boot();
        _bed.RunLoad(DescribeNginx);

        Assert.Equal(UpdateState.End, _bed.Manager.oOppm_updateStateMVo.m_updateState);
        Assert.Equal(1, _bed.Finished);
        Assert.Equal(File.ReadAllText(_bed.Cdn("version.txt")), File.ReadAllText(_bed.Local("version.txt")));
        Assert.Equal(0, Prefs.GetInt("UpdatingFlag", -1));
        // This compares only the two lists; the repaired files themselves are checked by the bytes
        // and the length at the end.
        Assert.Equal(Md5Table(cdn), Md5Table(ReadList(_bed.Local("assetlist"))));
        var again = _nginx.Requests().Skip(asked).ToList();
        Assert.True(again.All(r => r.Status == 200), DescribeNginx());
        Assert.Contains(again, r => r.Path == "/cdn/Android/config/hello");
        Assert.Contains(again, r => r.Path == "/cdn/Android/" + script);
        Assert.Equal(File.ReadAllBytes(_bed.Cdn("config/hello")), File.ReadAllBytes(_bed.Local("config/hello")));
        Assert.Equal(cdn.dicLuaInfo[script].size, new FileInfo(_bed.Local(script)).Length);
    }

    // Every content file in the writable folder (downloaded, or unpacked from the package) has the bytes of the CDN's
    // file at the same path and the hash the CDN's list gives it.
    private void AssertContentFilesEqualTheCdn(UpdateFileInfoDic cdn)
    {
        // Goes from the files on disk to the list, with separators turned into slashes so that
        // names match the list's keys on Windows too. The list, version and mark files are left
        // out.
        var table = Md5Table(cdn);
        var onDisk = Directory.EnumerateFiles(_bed.Profile.WritableDataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_bed.Profile.WritableDataPath, f).Replace('\\', '/'))
            .Where(name => name is not ("assetlist" or UpdateManager.VersionFileName or InstalledVersions.MarkFileName))
            .ToList();
        // Keeps the loop from passing on an empty folder.
        Assert.Contains("config/hello", onDisk);
        foreach (string name in onDisk)
        {
            byte[] local = File.ReadAllBytes(_bed.Local(name));
            Assert.True(table.TryGetValue(name, out string? md5), $"{name} is on disk but not in the CDN's asset list");
            // The hex is lower case because the string comparison with the list's hash is
            // case-sensitive.
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(local)));
            Assert.Equal(File.ReadAllBytes(_bed.Cdn(name)), local);
        }
    }

    // ---- Helpers ----
    // Installs version 1 on the device, packs the CDN and serves it, the endpoints and the package from nginx.
    private void StartNginxBehind(string cdnVersion)
    {
        _bed.PackVersion1Behind(cdnVersion);
        string answers = Path.Combine(_bed.Root, "answers");
        Directory.CreateDirectory(answers);
        File.WriteAllText(Path.Combine(answers, "white"), "0");
        // The port is known only inside the callback, so cdn.json, which contains it, is written
        // there, before the locations are returned.
        _nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), port =>
        {
            File.WriteAllText(Path.Combine(answers, "cdn.json"), CdnInfoJson(port));
            // With two dollar signs, single braces are nginx's own and double braces insert
            // values. Both the location and its alias end in a slash, so /cdn/Android/version.txt
            // maps to Android/version.txt under CdnRoot.
            return $$"""
                location /cdn/ { alias {{_bed.CdnRoot}}/; }
                location = /white.php { default_type text/plain; alias {{answers}}/white; }
                location = /cdn.php { default_type application/json; alias {{answers}}/cdn.json; }
                location = /apk/app.apk { alias {{_bed.PackageFile}}; }
                """;
        });
    }

    private static string CdnInfoJson(int port)
    {
        string root = "127.0.0.1:" + port;
        string[] apk = ["http://" + root + "/apk/app.apk"];
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["apk_url"] = apk,
            ["pre_apk_url"] = apk,
            ["cdn_domain"] = root + "/cdn",
            ["pre_cdn_domain"] = "",
        });
    }

    private static byte[] Download(string url)
    {
        using var http = new HttpClient();
        // Blocks until the whole body has arrived; a status outside the success range throws and
        // fails the test.
        return http.GetByteArrayAsync(new Uri(url)).GetAwaiter().GetResult();
    }

    private string DescribeNginx() =>
        "nginx requests:\n" + string.Join('\n', _nginx!.Requests().Select(r => $"{r.Method} {r.Path} {r.Status}")) + "\n" + _nginx.Diagnostics();

    private void Boot() => _bed.Boot(isUpdate: true, _nginx!.Root + "/white.php", _nginx.Root + "/cdn.php");

    public void Dispose()
    {
        // The server stops before the bed is disposed, as it serves files from the bed's folders.
        // It is null if the set-up failed before nginx started.
        _nginx?.Dispose();
        _bed.Dispose();
    }
}
