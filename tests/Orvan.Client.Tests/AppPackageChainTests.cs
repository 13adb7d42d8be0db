using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.RegularExpressions;
using Orvan.Core;
using Orvan.Dev;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Client.Tests;

/// <summary>
/// The app-package path as a player goes through it, in this process on the headless engine with the sample content
/// of --new-app served by a real development server: the new-package alert, its download button pressed with the
/// pointer, the status line and the bar following the download, the server stopped half way, the next start resuming
/// the partial file with a range request, the emulated installer staging the package, and the start after that running
/// on it. The run is the client's own (device set up as the executable does, inAppPackageUpdate on as --new-app sets it);
/// only the player's press comes from the test.
/// </summary>
public sealed class AppPackageChainTests : IDisposable
{
    // Padding that makes the package a few megabytes, so the screen's MB figures and the interruption have room.
    private const int PaddingBytes = 3 * 1024 * 1024;
    // 800 KB/s: the whole package takes about 4 s, so the bar is seen moving and the stop lands mid-way.
    private const int Kbps = 6400;

    private readonly SampleClientRun _run = new("package-chain");
    private readonly ManualClock _clock = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_new_package_is_downloaded_resumed_after_an_interruption_installed_and_the_next_start_runs_on_it()
    {
        var (shippedPackage, cdn, served) = PackNewApp(padding: true);
        long length = new FileInfo(served).Length;
        const string fileName = "game1.0.1.apk";

        // ---- First start: the alert, the download, the server gone half way ----
        var server = StartServer(cdn, served);
        var profile = Boot(server, shippedPackage);
        var view = UntilAlert();
        Assert.Equal(Word(8), Text(view, "ObjAlert/Txt"));
        Assert.Equal(Word(3), Text(view, "UpdateLabel"));
        Assert.Equal("", UpdateParmsData.strAppVersion);

        Press(view, "ObjAlert/BtnLeft");

        Assert.Equal(UpdateState.DownAppUpdating, State);
        Assert.False(view.m_alertWidget.IsOpen);
        string partial = Path.Combine(profile.WritableDataPath, OvDownApk.DownCacheFolder, fileName + HttpDownload.TempSuffix);
        var seen = FollowDownload(view, until: () => OvDownApk.Instance.GetCurFileSize() >= length * 2 / 5);
        AssertFollowsTheDownload(seen, length, from: 0);

        Stop(server, abort: true);
        // A request is recorded once it ends: the whole-package GET, cut by the stop.
        Assert.Contains(server.Requests, r => r.Method == "GET" && r.Path == "/apk/game.apk" && r.Range is null);
        Frames(30, sleepMs: 10);
        long kept = new FileInfo(partial).Length;
        Assert.InRange(kept, length * 2 / 5, length - 1);
        Assert.Equal(UpdateState.DownAppUpdating, State);
        Assert.Empty(AndroidPackageInstaller.Requests);
        Quit();

        // ---- Second start: the same alert, the download resumed from the partial file, the installer ----
        server = StartServer(cdn, served);
        profile = Boot(server, package: null);
        view = UntilAlert();

        Press(view, "ObjAlert/BtnLeft");

        seen = FollowDownload(view, until: () => State == UpdateState.DownAppEnd);
        AssertFollowsTheDownload(seen, length, from: kept);
        var gets = server.Requests.Where(r => r.Method == "GET" && r.Path == "/apk/game.apk").ToList();
        Assert.Equal([$"bytes={kept}-"], gets.Select(r => r.Range));
        Assert.Equal(206, gets[0].StatusCode);
        var install = Assert.Single(AndroidPackageInstaller.Requests);
        Assert.True(install.Accepted, install.Outcome);
        Assert.Equal(Path.Combine(profile.WritableDataPath, OvDownApk.DownCacheFolder, fileName), Path.GetFullPath(install.FilePath!));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(install.FilePath!));
        Assert.False(File.Exists(partial));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(profile.PendingPackagePath));
        Frames(4);
        Assert.Equal(Word(5), Text(view, "UpdateLabel"));
        Assert.Equal(1f, view.m_spProcess!.value);
        Quit();

        // ---- Third start: on the installed package, no alert, its app version ----
        profile = Boot(server, package: null);
        FramesUntil(() => State == UpdateState.End, "the update's end on the new package");

        Assert.Equal("1.0.1", UpdateParmsData.strAppVersion);
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(profile.PackagePath));
        Assert.False(File.Exists(profile.PendingPackagePath));
        Assert.Contains(_run.Logs, l => l.Contains("the app restarts on the package it downloaded", StringComparison.Ordinal));
        Assert.Empty(_run.Exceptions);
        Quit();
        Stop(server);
    }

    // The alert and the download's texts in the language chosen as --language stores it, once the kind list is loaded
    // (the built-in words before it come in "[c]" markup).
    [Theory]
    [InlineData("Thai", "มีการอัปเดตแพ็กเกจเกม ดาวน์โหลดหรือไม่", "ยืนยัน", "ออกจากเกม", "เตรียมดาวน์โหลดแพ็กเกจใหม่....", "ดาวน์โหลดเสร็จสิ้น เตรียมการติดตั้ง...")]
    [InlineData("ChineseSimplified", "游戏包有更新，是否进行下载.", "确定", "退出游戏", "准备下载新包....", "下载完成，准备安装...")]
    [InlineData("ChineseTraditional", "游戲包有更新，是否進行下載.", "確定", "退出游戲", "準備下載新包....", "下載完成，準備安裝...")]
    public void The_package_alert_and_download_speak_the_chosen_language(string language, string alert, string yes, string quit, string status, string done)
    {
        var (shippedPackage, cdn, served) = PackNewApp(padding: false);
        var server = StartServer(cdn, served);
        Boot(server, shippedPackage, language);

        var view = UntilAlert();

        Assert.Equal(alert, Text(view, "ObjAlert/Txt"));
        Assert.Equal(yes, Text(view, "ObjAlert/BtnLeft/Label"));
        Assert.Equal(quit, Text(view, "ObjAlert/BtnRight/Label"));
        Assert.Equal(status, Text(view, "UpdateLabel"));
        Press(view, "ObjAlert/BtnLeft");
        FramesUntil(() => State == UpdateState.DownAppEnd, "the end of the download");
        Frames(4);
        Assert.Equal(done, Text(view, "UpdateLabel"));
        Assert.Empty(_run.Exceptions);
        Quit();
        Stop(server);
    }

    // ---- The content ----
    // The sample packed as orvan-dev --new-app packs it (its own server is not used): the shipped package, the CDN folder
    // of the new app version, and its package served as "game.apk", with padding when the test needs a few megabytes.
    private (string Shipped, string Cdn, string Served) PackNewApp(bool padding)
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder above the tests");
        string packDir = Path.Combine(_run.DevicesFolder, "sample");
        string shipped;
        using (var packing = new Packing(SampleServer.Start(samples, packDir, newApp: true))) shipped = packing.Server.PackagePath;
        string served = Path.Combine(_run.Folder, "served", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.Copy(Path.Combine(packDir, "next-app", "package.apk"), served);
        if (padding) AddPadding(served);
        return (shipped, Path.Combine(packDir, "next-app", "cdn"), served);
    }

    // ---- The device ----
    // The client as the executable starts it for a phone run with --server, --new-app and --language.
    private DeviceProfile Boot(DevServer server, string? package, string? language = null) =>
        _run.Start(new LaunchOptions
        {
            Device = DeviceKind.Android,
            DataDir = _run.DevicesFolder,
            PackagePath = package,
            Server = server.Root,
            NewApp = true,
            Language = language,
        }, _clock);

    private void Quit()
    {
        AppHost.Quit();
        EngineLoop.Run();
        LogHub.CloseFile();
    }

    private static UpdateState State => UpdateManager.instance?.oOppm_updateStateMVo.m_updateState ?? UpdateState.Null;

    private UpdateProcessView UntilAlert()
    {
        FramesUntil(() => State == UpdateState.StartDownApp && UpdateProcessView.Find() is { m_alertWidget.IsOpen: true }, "the new-package alert");
        return UpdateProcessView.Find()!;
    }

    // ---- The player ----
    // A press and release of the pointer on a button of the screen, a frame each.
    private void Press(UpdateProcessView view, string button)
    {
        var at = UiScreen.ToScreen(view.Owner.FindChild(button)!.TransformPoint(Vector3.Zero));
        foreach (bool down in new[] { false, true, false })
        {
            _run.Backend.NextInput.MousePosition = at;
            _run.Backend.NextInput.MouseButtons[0] = down;
            Frame();
        }
    }

    // ---- What the screen shows ----
    private readonly record struct Shown(string Text, float Bar, bool BarVisible);

    // The status line and the bar after every frame until the condition holds.
    private List<Shown> FollowDownload(UpdateProcessView view, Func<bool> until)
    {
        var seen = new List<Shown>();
        FramesUntil(() =>
        {
            seen.Add(new Shown(Text(view, "UpdateLabel"), view.m_spProcess!.value, view.m_spProcess.isVisible));
            return until();
        }, "the download", sleepMs: 5);
        return seen;
    }

    // Word 4 with the MB figures of the download: the total is the package's, the done figure never goes back, starts
    // at what the partial file held, and the bar is the same share.
    private static void AssertFollowsTheDownload(List<Shown> seen, long length, long from)
    {
        var pattern = new Regex("^" + Regex.Escape(Word(4)).Replace("\\{0}", "([0-9]+\\.[0-9]{2})").Replace("\\{1}", "([0-9]+\\.[0-9]{2})") + "$");
        string total = Megabytes(length);
        var figures = seen.Select(s => (s, m: pattern.Match(s.Text)))
            .Where(x => x.m.Success && x.m.Groups[2].Value != "0.00")
            .Select(x => (Done: double.Parse(x.m.Groups[1].Value, CultureInfo.InvariantCulture), Total: x.m.Groups[2].Value, x.s.Bar, x.s.BarVisible))
            .ToList();
        Assert.True(figures.Count >= 3, "the download's figures were seen " + figures.Count + " times:\n" + string.Join("\n", seen.Select(s => s.Text).Distinct()));
        Assert.All(figures, f => Assert.Equal(total, f.Total));
        Assert.All(figures, f => Assert.True(f.BarVisible));
        Assert.True(figures[0].Done >= Math.Round(from / UpdateProcessView.BytesPerMegabyte, 2) - 0.01, $"the first figure {figures[0].Done} MB is below the {from} bytes kept");
        for (int i = 1; i < figures.Count; i++) Assert.True(figures[i].Done >= figures[i - 1].Done, "the done figure went back");
        Assert.True(figures[^1].Done > figures[0].Done, "the done figure never moved");
        double totalMb = length / UpdateProcessView.BytesPerMegabyte;
        Assert.All(figures, f => Assert.InRange(f.Bar, f.Done / totalMb - 0.02, f.Done / totalMb + 0.02));
    }

    private static string Megabytes(long bytes) => (bytes / UpdateProcessView.BytesPerMegabyte).ToString("F2", CultureInfo.InvariantCulture);

    private static string Word(int index) => LocalizationUtilty.Instance.GetUpdateWord(index);

    private static string Text(UpdateProcessView view, string path) => view.Owner.FindChild(path)!.Get<UiLabel>()!.Text;

    // ---- Frames ----
    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        EngineLoop.RunFrame();
    }

    private void Frames(int n, int sleepMs = 0)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    // Frames with real time between them (the downloads run on worker threads); fails after 60 s.
    private void FramesUntil(Func<bool> done, string what, int sleepMs = 2)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what + " was not reached within 60 s:\n" + string.Join("\n", _run.Logs.TakeLast(30)));
            Frame();
            Thread.Sleep(sleepMs);
        }
    }

    // ---- The server ----
    private static DevServer StartServer(string cdn, string package)
    {
        var server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = cdn, PackageFile = package })).GetAwaiter().GetResult();
        server.Bandwidth.Kbps = Kbps;
        return server;
    }

    // With abort the open connections are cut at once, as a server that goes down mid-transfer does; otherwise the
    // server lets running answers finish.
    private static void Stop(DevServer server, bool abort = false) => Task.Run(async () =>
    {
        if (abort) await server.StopAsync(new CancellationToken(canceled: true));
        await server.DisposeAsync();
    }).GetAwaiter().GetResult();

    // A stored (uncompressed) entry of random bytes beside the package's assets, as native libraries sit in a real one.
    private static void AddPadding(string package)
    {
        using var zip = ZipFile.Open(package, ZipArchiveMode.Update);
        using var entry = zip.CreateEntry("lib/padding.bin", CompressionLevel.NoCompression).Open();
        var bytes = new byte[PaddingBytes];
        new Random(16).NextBytes(bytes);
        entry.Write(bytes);
    }

    private sealed class Packing(SampleServer server) : IDisposable
    {
        public SampleServer Server { get; } = server;
        public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
