using System.Diagnostics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The main job up to the sample's first screen: the samples packed and served on 127.0.0.1, the phone updated to the
/// next version, the scripts started by the host. In-process on the headless backend, so the test can click.
/// </summary>
public sealed class FirstScreenTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-firstscreen-").FullName;
    private readonly List<string> _logs = new();
    private HeadlessBackend _backend = null!;

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_main_job_reaches_the_first_screen_its_Lua_button_counts_and_back_to_login_starts_a_fresh_host()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        try
        {
            Boot(server);

            var screen = Until(() => FirstScreen(), "the first screen");
            Assert.Contains("first screen: shown", _logs);
            Assert.Equal("Version 1.0.0:3:3", Label(screen, "Version").Text);
            // Entering the game closed the update screen.
            Assert.Null(Orvan.Resource.UpdateProcessView.Find());
            Assert.False(SceneObject.Find(Orvan.Resource.UpdateProcessView.HostName + "/" + Orvan.Resource.UpdateProcessView.ViewName)?.ActiveInHierarchy ?? false);

            Click(screen.FindChild("CounterButton")!);
            Click(screen.FindChild("CounterButton")!);
            Assert.Equal("Clicks: 2", Label(screen, "CounterButton/Label").Text);
            Assert.Contains("first screen: clicks 2", _logs);

            var firstHost = LuaManager.Instance;
            Click(screen.FindChild("LoginButton")!);
            var again = Until(() => LuaManager.Instance is { m_loop: not null } h && h != firstHost ? FirstScreen() : null, "the first screen after the return to login");

            // A fresh state: the counter starts again, the old screen went with the old host.
            Assert.False(screen.IsAlive);
            Assert.Equal(2, _logs.Count(m => m == "first screen: shown"));
            Assert.Contains("OnUpdateFinish", _logs);
            Click(again.FindChild("CounterButton")!);
            Assert.Equal("Clicks: 1", Label(again, "CounterButton/Label").Text);
            Assert.DoesNotContain(_logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
        }
        finally
        {
            StaticState.ResetAll();
            await server.DisposeAsync();
        }
    }

    // The same run in a hidden window (under Xvfb without a display), its last frame saved: the screen as drawn.
    [Fact]
    public void The_first_screen_draws_its_title_version_and_buttons_in_the_window()
    {
        string shot = Path.Combine(_tmp, "first-screen.png");
        var run = ShellProcess.RunHost(_tmp, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", Path.Combine(_tmp, "devices"), "--frames", "600", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("first screen: shown", run.Stdout);

        using var image = PngImage.Load(shot);
        // The UI's 750 x 1334 reference fits the window: a UI point's pixel, centre origin, y up.
        float scale = Math.Min(image.Width / 750f, image.Height / 1334f);
        (int X, int Y) Px(float x, float y) => ((int)(image.Width / 2f + x * scale), (int)(image.Height / 2f - y * scale));
        int Count(float x0, float y0, float x1, float y1, Func<Raylib_cs.Color, bool> ink)
        {
            var (a, b) = Px(x0, y1);
            var (c, d) = Px(x1, y0);
            int n = 0;
            for (int y = b; y < d; y++)
            for (int x = a; x < c; x++)
                if (ink(image.ColorAt(x, y))) n++;
            return n;
        }
        static bool Light(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Dark(Raylib_cs.Color c) => c.R < 90 && c.G < 90 && c.B < 90;

        // The backdrop's colour covers the whole window, the update screen is gone.
        foreach (var (cx, cy) in new[] { (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1) })
            AssertPixel(image, cx, cy, 20, 36, 71, "the first screen's backdrop");
        var panel = image.ColorAt(Px(-250, -300).X, Px(-250, -300).Y);
        var button = image.ColorAt(Px(-150, 60).X, Px(-150, 60).Y);
        Assert.True(Math.Abs(panel.R - 20) + Math.Abs(panel.G - 36) + Math.Abs(panel.B - 71) > 30, $"the panel is not drawn: {panel}");
        Assert.True(Math.Abs(panel.R - button.R) + Math.Abs(panel.G - button.G) + Math.Abs(panel.B - button.B) > 60, $"the counter button is not drawn over the panel: {button}");

        // Light text on the panel for the title and the version, dark text on both buttons.
        Assert.True(Count(-200, 255, 200, 305, Light) > 300, "the title has no text");
        Assert.True(Count(-200, 175, 200, 205, Light) > 100, "the version has no text");
        Assert.True(Count(-170, 40, 170, 80, Dark) > 100, "the counter button has no label");
        Assert.True(Count(-170, -160, 170, -120, Dark) > 100, "the back-to-login button has no label");
    }

    private void Boot(SampleServer server)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, _) => _logs.Add(m);
        DeviceSetup.Prepare(DeviceKind.Android, Path.Combine(_tmp, "devices"), server.PackagePath);
        _backend = new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 });
        EngineLoop.Initialize(_backend, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        var settings = ShellSettings.Load(Path.Combine(AppContext.BaseDirectory, ShellSettings.FileName));
        settings.PointEndpointsAt(server.HostAndPort);
        UiToolkit.RegisterComponents();
        Stage.Register(StartupScene.Name, () => StartupScene.Build(settings));
        Stage.Load(StartupScene.Name);
    }

    private static SceneObject? FirstScreen() =>
        SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen") is { IsAlive: true, ActiveInHierarchy: true } s ? s : null;

    private static UiLabel Label(SceneObject screen, string path) => screen.FindChild(path)!.Get<UiLabel>()!;

    // Frames with real time in between: the update's downloads and file work finish on other threads.
    private T Until<T>(Func<T?> found, string what) where T : class
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            EngineLoop.RunFrame();
            LogHub.DeliverPending();
            if (found() is { } hit) return hit;
            Thread.Sleep(2);
        }
        throw new TimeoutException($"{what} did not show within 90 s.\n" + string.Join("\n", _logs.TakeLast(40)));
    }

    // A press and a release of the mouse over the object's centre, a frame each, and a frame for the click to land.
    private void Click(SceneObject target)
    {
        var at = UiScreen.ToScreen(target.Position);
        _backend.NextInput.MousePosition = at;
        _backend.NextInput.MouseButtons[0] = true;
        EngineLoop.RunFrame();
        _backend.NextInput.MouseButtons[0] = false;
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }
}
