using Orvan.Core;
using Orvan.Engine;
using static Orvan.Client.Tests.WindowShots;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The sound sample on the sample's first screen: music per screen, the town and back, and the hero walking where the
/// ground is clicked. In-process on the headless backend (no sound device), so the test can click and read the lists.
/// </summary>
public sealed class SoundSampleTests : IDisposable
{
    private readonly SampleClientRun _run = new("soundsample");

    public void Dispose() => _run.Dispose();

    private static SoundManager Sm => SoundManager.Instance;

    private static string? PlayingMusic() =>
        Sm.oOppmlistMusic.LastOrDefault(i => i.oOppm_audioSource is { IsPlaying: true })?.soundUrl;

    [Fact]
    public void Music_follows_the_screens_and_the_hero_walks_to_a_click_on_the_ground()
    {
        _run.StartPhone();
        var panel = _run.Until(() => Find("FirstScreen/SoundPanel"), "the sound panel");
        _run.Until(() => PlayingMusic() == "Bgm/login" ? "" : null, "the login music");
        var preview = panel.FindChild("Hero")!.Get<SkeletonRenderer>()!;
        Assert.True(preview.IsValid);
        Assert.Equal("idle", preview.State!.GetCurrent(0)!.Animation.Name);
        Assert.False(AudioOutput.Device.IsReady);

        // Two hellos in a row: the voice's limit of one keeps a single copy.
        _run.Click(panel.FindChild("HelloButton")!);
        _run.Click(panel.FindChild("HelloButton")!);
        Assert.Single(Sm.ListVoice, v => v.soundUrl == "Voice/hello");

        _run.Click(panel.FindChild("TownButton")!);
        var town = _run.Until(() => Find("Town"), "the town");
        _run.Until(() => PlayingMusic() == "Bgm/town" ? "" : null, "the town music");
        var bgm = Sm.FFeeGetMusicSound("Bgm/town")!;
        Assert.True(bgm.bFadeIn || bgm.oOppm_audioSource!.Volume == Sm.fltMusicVolume);
        _run.Run(2);
        Assert.DoesNotContain(Sm.oOppmlistMusic, i => i.soundUrl == "Bgm/login"); // stopped at once, released next frame

        var hero = town.FindChild("Hero")!;
        var skeleton = hero.Get<SkeletonRenderer>()!;
        float startX = hero.LocalPosition.X;
        var ground = town.FindChild("Ground")!;
        _run.ClickAt(ground, new System.Numerics.Vector3(-200, 0, 0));
        Assert.Equal("walk", skeleton.State!.GetCurrent(0)!.Animation.Name);
        Assert.True(skeleton.Pose!.FlipX); // walking left
        _run.Until(() => _run.Logs.Contains("sound sample: arrived") ? "" : null, "the hero's arrival");
        Assert.Equal("idle", skeleton.State.GetCurrent(0)!.Animation.Name);
        Assert.Equal(-200f, hero.LocalPosition.X, 0);
        Assert.NotEqual(startX, hero.LocalPosition.X);

        _run.Click(town.FindChild("BackButton")!);
        Assert.False(town.ActiveSelf);
        _run.Until(() => PlayingMusic() == "Bgm/login" ? "" : null, "the login music again");
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal) || m.Contains("Not Find Sound", StringComparison.Ordinal));
    }

    // The first screen in a hidden window (under Xvfb without a display), its last frame saved: the hero as drawn.
    [Fact]
    public void The_hero_stands_under_the_sound_panel_in_the_window()
    {
        string shot = Path.Combine(_run.Folder, "hero.png");
        var run = ShellProcess.RunHost(_run.Folder, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", _run.DevicesFolder, "--frames", "600", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("sound sample: panel shown", run.Stdout);
        Assert.Contains("Audio: ", run.Stdout);

        using var image = PngImage.Load(shot);
        // The hero's feet are at (290, -655), right of the demo buttons: its blue coat about 40 to 100 above them, its
        // skin-coloured head above that, its red hat on top; none of those colours is on the backdrop.
        const float hx = 290, feet = -655;
        static bool Coat(Raylib_cs.Color c) => c.B > 150 && c.R < 90 && c.G > 80 && c.G < 130;
        static bool Skin(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B > 110 && c.B < 190;
        static bool Hat(Raylib_cs.Color c) => c.R > 150 && c.G < 60 && c.B < 60;
        Assert.True(CountInk(image, hx - 20, feet + 40, hx + 20, feet + 90, Coat) > 200, "the hero's coat is not drawn");
        Assert.True(CountInk(image, hx - 24, feet + 95, hx + 24, feet + 140, Skin) > 200, "the hero's head is not drawn");
        Assert.True(CountInk(image, hx - 28, feet + 135, hx + 28, feet + 160, Hat) > 100, "the hero's hat is not drawn");
        // The coat's blue is the hero's alone there: no panel reaches between the buttons and the hero, or above it.
        foreach (var (x0, y0, x1, y1) in new[] { (hx - 94, feet - 10, hx - 44, feet + 160), (hx - 50, feet + 175, hx + 50, feet + 215) })
            Assert.Equal(0, CountInk(image, x0, y0, x1, y1, Coat));
    }
}
