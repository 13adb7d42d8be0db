using System.Diagnostics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The sound sample on the sample's first screen: music per screen, the town and back, and the hero walking where the
/// ground is clicked. In-process on the headless backend (no sound device), so the test can click and read the lists.
/// </summary>
public sealed class SoundSampleTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-soundsample-").FullName;
    private readonly List<string> _logs = new();
    private HeadlessBackend _backend = null!;

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static SoundManager Sm => SoundManager.Instance;

    private static string? PlayingMusic() =>
        Sm.oOppmlistMusic.LastOrDefault(i => i.oOppm_audioSource is { IsPlaying: true })?.soundUrl;

    [Fact]
    public async Task Music_follows_the_screens_and_the_hero_walks_to_a_click_on_the_ground()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        try
        {
            Boot(server);
            var panel = Until(() => Find("FirstScreen/SoundPanel"), "the sound panel");
            Until(() => PlayingMusic() == "Bgm/login" ? "" : null, "the login music");
            var preview = panel.FindChild("Hero")!.Get<SkeletonRenderer>()!;
            Assert.True(preview.IsValid);
            Assert.Equal("idle", preview.State!.GetCurrent(0)!.Animation.Name);
            Assert.False(AudioOutput.Device.IsReady);

            // Two hellos in a row: the voice's limit of one keeps a single copy.
            Click(panel.FindChild("HelloButton")!);
            Click(panel.FindChild("HelloButton")!);
            Assert.Single(Sm.ListVoice, v => v.soundUrl == "Voice/hello");

            Click(panel.FindChild("TownButton")!);
            var town = Until(() => Find("Town"), "the town");
            Until(() => PlayingMusic() == "Bgm/town" ? "" : null, "the town music");
            var bgm = Sm.FFeeGetMusicSound("Bgm/town")!;
            Assert.True(bgm.bFadeIn || bgm.oOppm_audioSource!.Volume == Sm.fltMusicVolume);
            Run(2);
            Assert.DoesNotContain(Sm.oOppmlistMusic, i => i.soundUrl == "Bgm/login"); // stopped at once, released next frame

            var hero = town.FindChild("Hero")!;
            var skeleton = hero.Get<SkeletonRenderer>()!;
            float startX = hero.LocalPosition.X;
            var ground = town.FindChild("Ground")!;
            ClickAt(ground, new System.Numerics.Vector3(-200, 0, 0));
            Assert.Equal("walk", skeleton.State!.GetCurrent(0)!.Animation.Name);
            Assert.True(skeleton.Pose!.FlipX); // walking left
            Until(() => _logs.Contains("sound sample: arrived") ? "" : null, "the hero's arrival");
            Assert.Equal("idle", skeleton.State.GetCurrent(0)!.Animation.Name);
            Assert.Equal(-200f, hero.LocalPosition.X, 0);
            Assert.NotEqual(startX, hero.LocalPosition.X);

            Click(town.FindChild("BackButton")!);
            Assert.False(town.ActiveSelf);
            Until(() => PlayingMusic() == "Bgm/login" ? "" : null, "the login music again");
            Assert.DoesNotContain(_logs, m => m.Contains("stack traceback", StringComparison.Ordinal) || m.Contains("Not Find Sound", StringComparison.Ordinal));
        }
        finally
        {
            StaticState.ResetAll();
            await server.DisposeAsync();
        }
    }

    // The first screen in a hidden window (under Xvfb without a display), its last frame saved: the hero as drawn.
    [Fact]
    public void The_hero_stands_under_the_sound_panel_in_the_window()
    {
        string shot = Path.Combine(_tmp, "hero.png");
        var run = ShellProcess.RunHost(_tmp, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", Path.Combine(_tmp, "devices"), "--frames", "600", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("sound sample: panel shown", run.Stdout);
        Assert.Contains("Audio: ", run.Stdout);

        using var image = PngImage.Load(shot);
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
        // The hero's feet are at (290, -655), right of the demo buttons: its blue coat about 40 to 100 above them, its
        // skin-coloured head above that, its red hat on top; none of those colours is on the backdrop.
        const float hx = 290, feet = -655;
        static bool Coat(Raylib_cs.Color c) => c.B > 150 && c.R < 90 && c.G > 80 && c.G < 130;
        static bool Skin(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B > 110 && c.B < 190;
        static bool Hat(Raylib_cs.Color c) => c.R > 150 && c.G < 60 && c.B < 60;
        Assert.True(Count(hx - 20, feet + 40, hx + 20, feet + 90, Coat) > 200, "the hero's coat is not drawn");
        Assert.True(Count(hx - 24, feet + 95, hx + 24, feet + 140, Skin) > 200, "the hero's head is not drawn");
        Assert.True(Count(hx - 28, feet + 135, hx + 28, feet + 160, Hat) > 100, "the hero's hat is not drawn");
        // The coat's blue is the hero's alone there: no panel reaches between the buttons and the hero, or above it.
        foreach (var (x0, y0, x1, y1) in new[] { (hx - 94, feet - 10, hx - 44, feet + 160), (hx - 50, feet + 175, hx + 50, feet + 215) })
            Assert.Equal(0, Count(x0, y0, x1, y1, Coat));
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

    private static SceneObject? Find(string below) =>
        SceneObject.Find(UIModelManager.UiRootName + "/" + below) is { IsAlive: true, ActiveInHierarchy: true } s ? s : null;

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }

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

    private void Click(SceneObject target) => ClickAt(target, System.Numerics.Vector3.Zero);

    // A press and a release of the mouse over a point of the object (its local units), a frame each, and a frame for
    // the click to land.
    private void ClickAt(SceneObject target, System.Numerics.Vector3 local)
    {
        var at = UiScreen.ToScreen(target.TransformPoint(local));
        _backend.NextInput.MousePosition = at;
        _backend.NextInput.MouseButtons[0] = true;
        EngineLoop.RunFrame();
        _backend.NextInput.MouseButtons[0] = false;
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }
}
