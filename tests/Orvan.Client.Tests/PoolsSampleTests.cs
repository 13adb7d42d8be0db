using System.Diagnostics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>
/// The pools demo on the sample's first screen: cloth icons delivered by the icon pool, and a particle effect from the
/// model pool on a button, given back and reused by clicks; in-process to click, and in a hidden window for the picture.
/// </summary>
public sealed class PoolsSampleTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-pools-").FullName;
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
    public async Task The_demo_shows_its_icons_and_a_click_gives_the_effect_back_and_the_next_reuses_it_started_over()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        try
        {
            Boot(server);
            var demo = Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/PoolsDemo") is { ActiveInHierarchy: true } d
                && _logs.Contains("pools demo: effect shown") ? d : null, "the pools demo with its effect");
            Until(() => Enumerable.Range(1, 4).All(i => demo.FindChild("Icons/Icon" + i)!.Get<UiTexture>()!.MainTexture is not null) ? demo : null, "the icons");
            Assert.Equal(["cloth_01", "cloth_02", "cloth_03", "cloth_04"],
                Enumerable.Range(1, 4).Select(i => (demo.FindChild("Icons/Icon" + i)!.Get<UiTexture>()!.MainTexture as TextureAsset)!.Name));

            var button = demo.FindChild("EffectButton")!;
            var effect = Assert.Single(button.Children, c => c.Get<GameModelItem>() is not null);
            var sparks = effect.Get<ParticleSystem>()!;
            Assert.Equal(Orvan.Engine.Layers.UI, effect.Layer);
            for (int i = 0; i < 30; i++) EngineLoop.RunFrame();
            Assert.True(sparks.particleCount > 12, "the effect emits");

            Click(button);
            Assert.Contains("pools demo: effect released", _logs);
            Assert.False(effect.ActiveSelf);
            Assert.Same(LayerManager.Instance.ModelRoot, effect.Parent);

            Click(button);
            Assert.Equal(2, _logs.Count(m => m == "pools demo: effect shown"));
            Assert.Same(button, effect.Parent);
            Assert.True(effect.ActiveInHierarchy);
            Assert.Single(GameModelPool.Instance.oOppm_pooledObjects["Prefabs/Effect/sparkle"]);
            // Started over: the opening burst and a few frames of emission, not the full stream of before.
            Assert.InRange(sparks.particleCount, 12, 20);
            Assert.DoesNotContain(_logs, m => m.Contains("stack traceback", StringComparison.Ordinal) || m.StartsWith("Template:", StringComparison.Ordinal));
        }
        finally
        {
            StaticState.ResetAll();
            await server.DisposeAsync();
        }
    }

    // The first screen in a hidden window (under Xvfb without a display), its last frame saved.
    [Fact]
    public void The_window_draws_the_icons_and_the_sparks_over_the_effect_button()
    {
        string shot = Path.Combine(_tmp, "pools.png");
        var run = ShellProcess.RunHost(_tmp, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", Path.Combine(_tmp, "devices"), "--frames", "600", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("pools demo: effect shown", run.Stdout);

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

        // Each icon's own colour in its grid cell (105 apart, centred on x -140, at y 600).
        var inks = new Func<Raylib_cs.Color, bool>[]
        {
            c => c.R > 170 && c.G < 100 && c.B < 100,
            c => c.G > 130 && c.R < 100 && c.B < 120,
            c => c.B > 170 && c.R < 110 && c.G < 140,
            c => c.R > 180 && c.G > 140 && c.B < 90,
        };
        for (int i = 0; i < 4; i++)
        {
            float cx = -297.5f + 105 * i;
            Assert.True(Count(cx - 40, 560, cx + 40, 640, inks[i]) > 200, $"icon {i + 1} is not drawn");
        }

        // Warm sparks over the dark backdrop just above the button (at (220, 600), 70 high), where nothing else draws:
        // along the line they rise from, 320 wide under the button's centre, up to the screen's right edge.
        static bool Spark(Raylib_cs.Color c) => c.R > 150 && c.G > 110 && c.R > c.B + 60;
        Assert.True(Count(60, 637, 370, 682, Spark) > 30, "no sparks above the effect button");
        // The backdrop stays as it was away from the effect.
        AssertPixel(image, Px(330, -440).X, Px(330, -440).Y, 20, 36, 71, "the backdrop far below the button");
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
