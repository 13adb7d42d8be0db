using System.IO.Compression;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The in-app package download against the development server on 127.0.0.1: the length from HEAD, ranged GETs resumed
/// from the partial file, the rename at exactly the announced length, pause and restart, and a package changed at the
/// same URL starting again.
/// </summary>
public sealed class PackageDownloadTests : ShellTestState, IAsyncLifetime
{
    private static readonly TimeSpan JobLimit = TimeSpan.FromSeconds(30);
    private const string PackagePattern = "/apk/*";
    private DevServer _server = null!;
    private byte[] _package = [];

    private string ServedFile => Path.Combine(TempDir, "served", "game.apk");
    private string SaveDir => Path.Combine(TempDir, "save");

    public async Task InitializeAsync()
    {
        UseDevice(DeviceKind.Android);
        Directory.CreateDirectory(Path.GetDirectoryName(ServedFile)!);
        _package = ServePackage(seed: 1, length: 300_000);
        _server = await DevServer.StartAsync(new DevServerOptions { PackageFile = ServedFile });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // ---- Resuming ----

    [Fact]
    public void An_interrupted_transfer_is_resumed_with_a_range_from_the_partial_files_length_and_ends_with_the_rename()
    {
        // HEAD and the first GET pass the fault; the GET is cut after 120 000 bytes, the job's repeat resumes.
        _server.Faults.Set(PackagePattern, Fault.Truncate(120_000), times: 2);
        var download = NewDownload();

        download.DownLoad();
        Finish(download);

        Assert.True(download.isDone);
        Assert.Equal(_package, File.ReadAllBytes(download.TargetPath));
        Assert.False(File.Exists(download.TempPath));
        Assert.False(File.Exists(download.RecordPath));
        Assert.Equal((1f, _package.Length, _package.Length), (download.progress, download.fileLength, download.totalLength));
        var gets = Gets();
        Assert.Equal([null, "bytes=120000-"], gets.Select(g => g.Range));
    }

    [Fact]
    public void A_partial_file_just_one_byte_short_is_not_renamed_but_resumed_for_its_last_byte()
    {
        // Past 2^24 bytes, (length - 1) / length rounds to a float progress of 1: the length itself must decide.
        _package = ServePackage(seed: 2, length: (1 << 24) + 4096);
        _server.Faults.Set(PackagePattern, Fault.Truncate(_package.Length - 1), times: 2);
        var download = NewDownload();

        download.DownLoad();
        Finish(download);

        Assert.Equal(_package, File.ReadAllBytes(download.TargetPath));
        Assert.Equal($"bytes={_package.Length - 1}-", Gets()[^1].Range);
    }

    [Fact]
    public void A_target_that_exists_completes_at_once_without_a_request()
    {
        var download = NewDownload();
        Directory.CreateDirectory(SaveDir);
        File.WriteAllBytes(download.TargetPath, [1, 2, 3]);

        download.DownLoad();

        Assert.True(download.isDone);
        Assert.Equal(1f, download.progress);
        Assert.Null(download.thread);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_server_that_does_not_answer_HEAD_keeps_the_job_waiting_in_one_second_steps_showing_nothing_downloaded()
    {
        _server.Faults.Set(PackagePattern, Fault.Status(503));
        var apk = OvDownApk.Instance;
        var started = DateTime.UtcNow;

        apk.Begin(_server.PackageUrl, "game1.0.3.apk");
        WaitFor(() => _server.Requests.Count(r => r.Method == "HEAD") >= 3, "three HEAD requests");
        var waited = DateTime.UtcNow - started;

        Assert.True(apk.http!.IsRunning);
        Assert.Empty(Gets());
        Assert.Equal((0L, 0L, 0f, false), (apk.GetCurFileSize(), apk.GetTotalFileSize(), apk.GetProgress(), apk.IsDone));
        // Three HEADs take at least the two waits between them.
        Assert.True(waited >= TimeSpan.FromSeconds(2), $"three HEAD requests came after {waited.TotalMilliseconds} ms");

        _server.Faults.Clear();
        Finish(apk.http);
        Assert.True(apk.IsDone);
        Assert.Equal(_package, File.ReadAllBytes(apk.fullPath));
    }

    [Fact]
    public void Pause_stops_the_transfer_and_keeps_the_partial_file_for_a_later_Begin()
    {
        var release = new TaskCompletionSource();
        // Set first, so it applies once the cut below is used up: the repeat's HEAD waits until the test lets it go.
        _server.Faults.Set("/apk/game*", Fault.Hold(release.Task));
        _server.Faults.Set(PackagePattern, Fault.Truncate(100_000), times: 2);
        var apk = OvDownApk.Instance;

        apk.Begin(_server.PackageUrl, "game1.0.3.apk");
        WaitFor(() => _server.ActiveRequests == 1 && Gets().Count == 1, "the repeat's HEAD held");
        apk.PauseDown();
        release.SetResult();
        Finish(apk.http!);

        Assert.False(apk.IsDone);
        Assert.False(File.Exists(apk.fullPath));
        Assert.Equal(100_000, new FileInfo(apk.fullPath + HttpDownload.TempSuffix).Length);
        Assert.Single(Gets());

        _server.Faults.Clear();
        apk.Begin(_server.PackageUrl, "game1.0.3.apk");
        Finish(apk.http!);

        Assert.True(apk.IsDone);
        Assert.Equal(_package, File.ReadAllBytes(apk.fullPath));
        Assert.Equal("bytes=100000-", Gets()[^1].Range);
    }

    [Fact]
    public void An_endless_answer_is_not_read_and_the_job_ends_when_destroyed()
    {
        // The HEAD passes (the cut has nothing to cut); the GET then gets a body without a length that never ends.
        _server.Faults.Set("/apk/game*", Fault.Endless());
        _server.Faults.Set(PackagePattern, Fault.Truncate(0), times: 1);
        var apk = OvDownApk.Instance;

        apk.Begin(_server.PackageUrl, "game1.0.3.apk");
        WaitFor(() => Gets().Count == 1, "the endless GET to end");
        var download = apk.http!;
        apk.DestroyDown();
        Finish(download);

        Assert.False(download.isDone);
        Assert.Equal(0, download.fileLength);
        Assert.Equal(0, new FileInfo(download.TempPath).Length);
        Assert.True(Gets()[0].Aborted);
        Assert.Null(apk.http);
    }

    // ---- A changed package ----

    public static TheoryData<string, int> Changes => new()
    {
        { "a longer package", 450_000 },
        { "a package of the same length", 300_000 },
        { "a shorter package, shorter than the partial file", 80_000 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_package_changed_at_the_same_url_restarts_from_byte_zero_instead_of_appending(string change, int length)
    {
        _server.Faults.Set(PackagePattern, Fault.Truncate(100_000));
        var first = NewDownload();
        first.DownLoad();
        Finish(first);
        Assert.False(first.isDone);
        Assert.True(new FileInfo(first.TempPath).Length >= 100_000, change);
        _server.Faults.Clear();
        _server.ClearRequests();

        // New bytes with a new date, as a deployment writes them; the server's entity tag changes with them.
        _package = ServePackage(seed: 3, length: length);
        File.SetLastWriteTimeUtc(ServedFile, DateTime.UtcNow.AddMinutes(5));
        var second = NewDownload();
        second.DownLoad();
        Finish(second);

        Assert.True(second.isDone, change);
        Assert.Equal(_package, File.ReadAllBytes(second.TargetPath));
        Assert.Equal([null], Gets().Select(g => g.Range));
    }

    [Fact]
    public void A_partial_file_without_its_record_is_not_trusted()
    {
        var download = NewDownload();
        Directory.CreateDirectory(SaveDir);
        // The start of some other file, left by an older shell that kept no record.
        File.WriteAllBytes(download.TempPath, new byte[50_000]);

        download.DownLoad();
        Finish(download);

        Assert.Equal(_package, File.ReadAllBytes(download.TargetPath));
        Assert.Equal([null], Gets().Select(g => g.Range));
    }

    [Fact]
    public void A_new_Begin_for_another_package_replaces_the_download_so_the_file_installed_is_the_one_named()
    {
        var apk = OvDownApk.Instance;
        apk.Begin(_server.PackageUrl, "game1.0.3.apk");
        Finish(apk.http!);

        apk.Begin(_server.PackageUrl, "game1.0.4.apk");
        Finish(apk.http!);

        Assert.Equal("game1.0.4.apk", apk.http!.fileName);
        Assert.EndsWith("/DownCache/game1.0.4.apk", apk.fullPath);
        Assert.True(File.Exists(apk.fullPath));
    }

    // ---- File names ----

    [Theory]
    [InlineData("http://127.0.0.1/apk/game.apk", "1.0.3", "game1.0.3.apk")]
    [InlineData("https://cdn.example/dl/Game.APK?ticket=12#top", "1.0.3", "Game1.0.3.apk")]
    [InlineData("http://h/dl/game.apk.apk", "2.0.0", "game.apk2.0.0.apk")]
    // Without ".apk" the extension goes; without a last segment the stem is "package".
    [InlineData("http://h/dl/game.bin", "1.0.3", "game1.0.3.apk")]
    [InlineData("http://h/dl/download", "1.0.3", "download1.0.3.apk")]
    [InlineData("http://h/dl/", "1.0.3", "package1.0.3.apk")]
    // Nothing in a URL makes a name that leaves the download folder.
    [InlineData("http://h/dl/..%2F..%2Fevil.apk", "1.0.3", "_.._evil1.0.3.apk")]
    [InlineData("http://h/dl/my%20game.apk", "1/0\\3", "my_game1_0_3.apk")]
    [InlineData("http://h/dl/.apk", "1.0.3", "package1.0.3.apk")]
    public void Package_file_names_come_from_the_urls_last_segment_and_the_app_version(string url, string version, string expected) =>
        Assert.Equal(expected, OvDownApk.PackageFileName(url, version));

    // ---- Helpers ----
    private HttpDownload NewDownload() => new(_server.PackageUrl, SaveDir, "game1.0.3.apk");

    private List<RequestRecord> Gets() => _server.Requests.Where(r => r.Method == "GET").ToList();

    private byte[] ServePackage(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(ServedFile, bytes);
        return bytes;
    }

    private static void Finish(HttpDownload download)
    {
        if (download.thread is { } thread)
            Assert.True(thread.Join(JobLimit), "the download job did not end");
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + JobLimit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for " + what);
            Thread.Sleep(20);
        }
    }
}
