using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The sample's SDK panel on the first screen of the emulated phone, after the real update: the SDK login, a purchase
/// confirmed and one declined in the device's dialog, and the exit dialog the back key opens. In-process on the
/// headless backend, so the test can click and press keys.
/// </summary>
public sealed class SdkDemoTests : IDisposable
{
    private readonly SampleClientRun _run = new("sdkdemo") { SettleFrames = 3 };

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_sample_logs_in_buys_and_exits_through_the_phones_SDK()
    {
        _run.StartPhone();
        var panel = _run.Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/SdkPanel") is { ActiveInHierarchy: true } p ? p : null, "the SDK panel");
        Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);

        // The SDK's account becomes the game server's login id.
        _run.Click(panel.FindChild("SdkLoginButton")!);
        string account = AndroidActivity.AccountId;
        Assert.Equal("Logged in: account " + account + " (SDK)", Status(panel));
        Assert.Equal(account, Prefs.GetString("LoginAccId"));

        // Pay in the device's dialog.
        _run.Click(panel.FindChild("BuyButton")!);
        Assert.True(DeviceDialog.IsOpen);
        var pay = DeviceDialog.CurrentLayout.AcceptButton;
        _run.ClickAt(new System.Numerics.Vector2(pay.X + pay.Width / 2f, pay.Y + pay.Height / 2f));
        Assert.False(DeviceDialog.IsOpen);
        Assert.Equal("Paid: gem60, order demo-1", Status(panel));

        // Decline the next one with the back key: it answers the dialog and opens nothing else.
        _run.Click(panel.FindChild("BuyButton")!);
        _run.Press(Key.Escape);
        Assert.Equal("Purchase cancelled", Status(panel));
        Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);

        // The back key opens the exit dialog and closes it; Exit goes through the SDK, which answers ExitApp.
        _run.Press(Key.Escape);
        Assert.True(panel.FindChild("ExitDialog")!.ActiveInHierarchy);
        _run.Press(Key.Escape);
        Assert.False(panel.FindChild("ExitDialog")!.ActiveInHierarchy);
        _run.Press(Key.Escape);
        Assert.False(AppHost.QuitRequested);
        _run.Click(panel.FindChild("ExitDialog/ExitButton")!);
        Assert.Contains(AndroidActivity.History, c => c.Method == "exit");
        Assert.True(AppHost.QuitRequested);
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
    }

    private static string Status(SceneObject panel) => panel.FindChild("Status")!.Get<UiLabel>()!.Text;
}
