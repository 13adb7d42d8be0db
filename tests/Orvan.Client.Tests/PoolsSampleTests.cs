using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;
using static Orvan.Client.Tests.WindowShots;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The pools demo on the sample's first screen: cloth icons delivered by the icon pool, and a particle effect from the
/// model pool on a button, given back and reused by clicks; in-process to click, and in a hidden window for the picture.
/// </summary>
public sealed class PoolsSampleTests : IDisposable
{
    private readonly SampleClientRun _run = new("pools");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_demo_shows_its_icons_and_a_click_gives_the_effect_back_and_the_next_reuses_it_started_over()
    {
        _run.StartPhone();
        var demo = _run.Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/PoolsDemo") is { ActiveInHierarchy: true } d
            && _run.Logs.Contains("pools demo: effect shown") ? d : null, "the pools demo with its effect");
        _run.Until(() => Enumerable.Range(1, 4).All(i => demo.FindChild("Icons/Icon" + i)!.Get<UiTexture>()!.MainTexture is not null) ? demo : null, "the icons");
        Assert.Equal(["cloth_01", "cloth_02", "cloth_03", "cloth_04"],
            Enumerable.Range(1, 4).Select(i => (demo.FindChild("Icons/Icon" + i)!.Get<UiTexture>()!.MainTexture as TextureAsset)!.Name));

        var button = demo.FindChild("EffectButton")!;
        var effect = Assert.Single(button.Children, c => c.Get<GameModelItem>() is not null);
        var sparks = effect.Get<ParticleSystem>()!;
        Assert.Equal(Orvan.Engine.Layers.UI, effect.Layer);
        for (int i = 0; i < 30; i++) EngineLoop.RunFrame();
        Assert.True(sparks.particleCount > 12, "the effect emits");

        _run.Click(button);
        Assert.Contains("pools demo: effect released", _run.Logs);
        Assert.False(effect.ActiveSelf);
        Assert.Same(LayerManager.Instance.ModelRoot, effect.Parent);

        _run.Click(button);
        Assert.Equal(2, _run.Logs.Count(m => m == "pools demo: effect shown"));
        Assert.Same(button, effect.Parent);
        Assert.True(effect.ActiveInHierarchy);
        Assert.Single(GameModelPool.Instance.oOppm_pooledObjects["Prefabs/Effect/sparkle"]);
        // Started over: the opening burst and a few frames of emission, not the full stream of before.
        Assert.InRange(sparks.particleCount, 12, 20);
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal) || m.StartsWith("Template:", StringComparison.Ordinal));
    }

    // The first screen in a hidden window (under Xvfb without a display), its last frame saved. The sparks above the
    // button are a few at any moment, so the frame is the same one every run: the 150th from the effect's start, on a
    // clock that steps one frame a frame.
    [Fact]
    public void The_window_draws_the_icons_and_the_sparks_over_the_effect_button()
    {
        string shot = Path.Combine(_run.Folder, "pools.png");
        var run = ShellProcess.RunHost(_run.Folder, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", _run.DevicesFolder, "--frames", "150", "--frames-from", "pools demo: effect shown",
            "--fixed-step", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("pools demo: effect shown", run.Stdout);

        using var image = PngImage.Load(shot);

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
            Assert.True(CountInk(image, cx - 40, 560, cx + 40, 640, inks[i]) > 200, $"icon {i + 1} is not drawn");
        }

        // Warm sparks over the dark backdrop just above the button (at (220, 600), 70 high), where nothing else draws:
        // along the line they rise from, 320 wide under the button's centre, up to the screen's right edge.
        static bool Spark(Raylib_cs.Color c) => c.R > 150 && c.G > 110 && c.R > c.B + 60;
        Assert.True(CountInk(image, 60, 637, 370, 682, Spark) > 30, "no sparks above the effect button");
        // The backdrop stays as it was away from the effect.
        var (bx, by) = DesignPixel(image, 330, -440);
        AssertPixel(image, bx, by, 20, 36, 71, "the backdrop far below the button");
    }
}
