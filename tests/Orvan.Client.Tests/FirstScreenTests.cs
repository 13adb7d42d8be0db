using Orvan.Core;
using Orvan.Engine;
using static Orvan.Client.Tests.WindowShots;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The main job up to the sample's first screen: the samples packed and served on 127.0.0.1, the phone updated to the
/// next version, the scripts started by the host. In-process on the headless backend, so the test can click.
/// </summary>
public sealed class FirstScreenTests : IDisposable
{
    private readonly SampleClientRun _run = new("firstscreen");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_main_job_reaches_the_first_screen_its_Lua_button_counts_and_back_to_login_starts_a_fresh_host()
    {
        _run.StartPhone();

        var screen = _run.Until(() => FirstScreen(), "the first screen");
        Assert.Contains("first screen: shown", _run.Logs);
        Assert.Equal("Version 1.0.0:3:3", Label(screen, "Version").Text);
        // Entering the game closed the update screen.
        Assert.Null(Orvan.Resource.UpdateProcessView.Find());
        Assert.False(SceneObject.Find(Orvan.Resource.UpdateProcessView.HostName + "/" + Orvan.Resource.UpdateProcessView.ViewName)?.ActiveInHierarchy ?? false);

        _run.Click(screen.FindChild("CounterButton")!);
        _run.Click(screen.FindChild("CounterButton")!);
        Assert.Equal("Clicks: 2", Label(screen, "CounterButton/Label").Text);
        Assert.Contains("first screen: clicks 2", _run.Logs);

        var firstHost = LuaManager.Instance;
        _run.Click(screen.FindChild("LoginButton")!);
        var again = _run.Until(() => LuaManager.Instance is { m_loop: not null } h && h != firstHost ? FirstScreen() : null, "the first screen after the return to login");

        // A fresh state: the counter starts again, the old screen went with the old host.
        Assert.False(screen.IsAlive);
        Assert.Equal(2, _run.Logs.Count(m => m == "first screen: shown"));
        Assert.Contains("OnUpdateFinish", _run.Logs);
        _run.Click(again.FindChild("CounterButton")!);
        Assert.Equal("Clicks: 1", Label(again, "CounterButton/Label").Text);
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
    }

    // The same run in a hidden window (under Xvfb without a display), its last frame saved: the screen as drawn.
    [Fact]
    public void The_first_screen_draws_its_title_version_and_buttons_in_the_window()
    {
        string shot = Path.Combine(_run.Folder, "first-screen.png");
        var run = ShellProcess.RunHost(_run.Folder, TimeSpan.FromSeconds(150), needsDisplay: true,
            "--hidden", "--device", "android", "--data-dir", _run.DevicesFolder, "--frames", "600", "--screenshot", shot);
        AssertCleanRun(run);
        Assert.Contains("first screen: shown", run.Stdout);

        using var image = PngImage.Load(shot);
        static bool Light(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Dark(Raylib_cs.Color c) => c.R < 90 && c.G < 90 && c.B < 90;

        // The backdrop's colour covers the whole window, the update screen is gone.
        foreach (var (cx, cy) in new[] { (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1) })
            AssertPixel(image, cx, cy, 20, 36, 71, "the first screen's backdrop");
        var panel = DesignColor(image, -250, -300);
        var button = DesignColor(image, -150, 60);
        Assert.True(Math.Abs(panel.R - 20) + Math.Abs(panel.G - 36) + Math.Abs(panel.B - 71) > 30, $"the panel is not drawn: {panel}");
        Assert.True(Math.Abs(panel.R - button.R) + Math.Abs(panel.G - button.G) + Math.Abs(panel.B - button.B) > 60, $"the counter button is not drawn over the panel: {button}");

        // Light text on the panel for the title and the version, dark text on both buttons.
        Assert.True(CountInk(image, -200, 255, 200, 305, Light) > 300, "the title has no text");
        Assert.True(CountInk(image, -200, 175, 200, 205, Light) > 100, "the version has no text");
        Assert.True(CountInk(image, -170, 40, 170, 80, Dark) > 100, "the counter button has no label");
        Assert.True(CountInk(image, -170, -160, 170, -120, Dark) > 100, "the back-to-login button has no label");
    }

    private static SceneObject? FirstScreen() => Find("FirstScreen");
}
