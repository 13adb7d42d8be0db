using System.Diagnostics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;

namespace Orvan.Client.Tests;

/// <summary>
/// The sample's SDK panel on the first screen of the emulated phone, after the real update: the SDK login, a purchase
/// confirmed and one declined in the device's dialog, and the exit dialog the back key opens. In-process on the
/// headless backend, so the test can click and press keys.
/// </summary>
public sealed class SdkDemoTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-sdkdemo-").FullName;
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
    public async Task The_sample_logs_in_buys_and_exits_through_the_phones_SDK()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        try
        {
            Boot(server);
            var panel = Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/SdkPanel") is { ActiveInHierarchy: true } p ? p : null, "the SDK panel");
            Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);

            // The SDK's account becomes the game server's login id.
            Click(panel.FindChild("SdkLoginButton")!);
            string account = AndroidActivity.AccountId;
            Assert.Equal("Logged in: account " + account + " (SDK)", Status(panel));
            Assert.Equal(account, Prefs.GetString("LoginAccId"));

            // Pay in the device's dialog.
            Click(panel.FindChild("BuyButton")!);
            Assert.True(DeviceDialog.IsOpen);
            var pay = DeviceDialog.CurrentLayout.AcceptButton;
            ClickAt(new System.Numerics.Vector2(pay.X + pay.Width / 2f, pay.Y + pay.Height / 2f));
            Assert.False(DeviceDialog.IsOpen);
            Assert.Equal("Paid: gem60, order demo-1", Status(panel));

            // Decline the next one with the back key: it answers the dialog and opens nothing else.
            Click(panel.FindChild("BuyButton")!);
            Press(Key.Escape);
            Assert.Equal("Purchase cancelled", Status(panel));
            Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);

            // The back key opens the exit dialog and closes it; Exit goes through the SDK, which answers ExitApp.
            Press(Key.Escape);
            Assert.True(panel.FindChild("ExitDialog")!.ActiveInHierarchy);
            Press(Key.Escape);
            Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);
            Press(Key.Escape);
            Assert.False(AppHost.QuitRequested);
            Click(panel.FindChild("ExitDialog/ExitButton")!);
            Assert.Contains(AndroidActivity.History, c => c.Method == "exit");
            Assert.True(AppHost.QuitRequested);
            Assert.DoesNotContain(_logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
        }
        finally
        {
            StaticState.ResetAll();
            await server.DisposeAsync();
        }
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

    private static string Status(SceneObject panel) => panel.FindChild("Status")!.Get<UiLabel>()!.Text;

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

    private void Click(SceneObject target) => ClickAt(UiScreen.ToScreen(target.Position));

    // A press and a release at a device-screen point, a frame each, and frames for the answers to land.
    private void ClickAt(System.Numerics.Vector2 at)
    {
        _backend.NextInput.MousePosition = at;
        _backend.NextInput.MouseButtons[0] = true;
        EngineLoop.RunFrame();
        _backend.NextInput.MouseButtons[0] = false;
        Settle();
    }

    private void Press(Key key)
    {
        _backend.NextInput.KeysDown.Add(key);
        EngineLoop.RunFrame();
        _backend.NextInput.KeysDown.Remove(key);
        Settle();
    }

    private void Settle()
    {
        for (int i = 0; i < 3; i++) EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }
}
