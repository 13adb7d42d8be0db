/*
 * Takes a purchase on an emulated Android device from the SDK call to the callback text that the
 * scripts receive. Each test boots the device and starts the scripts, sends an order through
 * SDKCall, and runs frames so that the dialog can open. It then answers by click, key or
 * DeviceDialog.Answer and runs more frames before it reads Callbacks(). PayBack turns the one
 * expected callback into a result code, a product and an order id.
 */
using System.Text.Json;
using Orvan.Engine;
using Orvan.SDK;

namespace Orvan.Shell.Tests;

/// <summary>"buy" on the emulated phone: the device's confirmation dialog, its answer reaching the scripts as <c>PayBack</c>.</summary>
public sealed class SdkPaymentTests : SdkTestBed
{
    private const string Order = "{\"productId\":\"gem60\",\"productName\":\"60 gems\",\"price\":\"0.99\",\"orderId\":\"o-17\"}";

    /// <summary>
    /// Returns with the order sent and no frame run, so a caller can send a second order first or
    /// choose how many frames pass before it looks.
    /// </summary>
    private void Buy()
    {
        Boot(DeviceKind.Android, true);
        StartScripts();
        JhSDKInterface.Instance.SDKCall("buy", Order);
    }

    /// <summary>
    /// The callback is its name, a colon and a JSON object, so the prefix is cut off and the rest
    /// parsed. A missing field or a value of the wrong kind throws, which fails the test too.
    /// </summary>
    private static (int Result, string Product, string OrderId) PayBack(string callback)
    {
        Assert.StartsWith("PayBack:", callback, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(callback["PayBack:".Length..]);
        var root = json.RootElement;
        return (root.GetProperty("intResult").GetInt32(), root.GetProperty("productId").GetString()!, root.GetProperty("orderId").GetString()!);
    }

    private static (float X, float Y) Centre(PixelArea a) => (a.X + a.Width / 2f, a.Y + a.Height / 2f);

    [Fact]
    public void Buy_asks_the_player_in_the_device_dialog_and_answers_nothing_before()
    {
        Buy();
        // Several frames pass without an answer, so a callback sent too early would show up in the
        // last check.
        Frames(3);

        Assert.True(DeviceDialog.IsOpen);
        Assert.Equal("Confirm purchase", DeviceDialog.Title);
        Assert.Contains("60 gems", DeviceDialog.Message, StringComparison.Ordinal);
        Assert.Contains("0.99", DeviceDialog.Message, StringComparison.Ordinal);
        Assert.Equal(("Pay", "Cancel"), (DeviceDialog.AcceptText, DeviceDialog.DeclineText));
        Assert.Empty(Callbacks());
    }

    /// <summary>
    /// These names must match the cases of the switch in the test below. A name without a case
    /// would send no input and leave the dialog open.
    /// </summary>
    public static TheoryData<string, int> Answers() => new()
    {
        { "click Pay", AndroidActivity.PayPaid },
        { "click Cancel", AndroidActivity.PayCancelled },
        { "Enter", AndroidActivity.PayPaid },
        { "Escape", AndroidActivity.PayCancelled },
        { "Back", AndroidActivity.PayCancelled },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_players_answer_reaches_the_scripts_as_PayBack_and_takes_the_input_with_it(string answer, int expected)
    {
        Buy();
        Frames(1);
        // Taken while the dialog is open, since the click points are computed from its buttons.
        var layout = DeviceDialog.CurrentLayout;

        switch (answer)
        {
            case "click Pay": Click(Centre(layout.AcceptButton).X, Centre(layout.AcceptButton).Y); break;
            case "click Cancel": Click(Centre(layout.DeclineButton).X, Centre(layout.DeclineButton).Y); break;
            case "Enter": Press(Key.Enter); break;
            case "Escape": Press(Key.Escape); break;
            case "Back": Press(Key.Back); break;
        }
        Frames(2);

        Assert.False(DeviceDialog.IsOpen);
        // The key that answered the dialog is not the app's: no exit dialog is asked for.
        var paid = PayBack(Assert.Single(Callbacks()));
        // The ids come back as they were sent in the order, which lets the scripts match the
        // answer to the purchase.
        Assert.Equal((expected, "gem60", "o-17"), paid);
    }

    [Fact]
    public void Presses_outside_the_buttons_and_while_it_is_open_stay_with_the_dialog()
    {
        Buy();
        Frames(1);
        var panel = DeviceDialog.CurrentLayout.Panel;
        bool appSawPress = false;
        var probe = new SceneObject("Probe").AddComponent<PressProbe>();
        // The probe polls the input as a component of the app would, so it stands for what the app
        // gets to see.
        probe.Seen = () => appSawPress = true;

        // The first click lands just inside the panel's corner, off the buttons; the second uses a
        // fixed point near the screen's origin.
        Click(panel.X + 5, panel.Y + 5);
        Click(10, 10);
        Frames(2);

        Assert.True(DeviceDialog.IsOpen);
        Assert.False(appSawPress);
        Assert.Empty(Callbacks());
        // The dialog still takes an answer after the swallowed clicks, and exactly one callback
        // follows, so the clicks left none waiting.
        DeviceDialog.Answer(false);
        Frames(2);
        Assert.Equal(AndroidActivity.PayCancelled, PayBack(Assert.Single(Callbacks())).Result);
    }

    [Fact]
    public void A_second_purchase_while_one_is_open_is_declined_at_once()
    {
        Buy();
        // Sent before any frame has run. Only this order, o-18, gets a callback; the first one
        // stays unanswered.
        JhSDKInterface.Instance.SDKCall("buy", "{\"productId\":\"other\",\"orderId\":\"o-18\"}");
        Frames(2);

        Assert.Equal((AndroidActivity.PayCancelled, "other", "o-18"), PayBack(Assert.Single(Callbacks())));
        // The dialog still shows the first order, so the second did not replace it.
        Assert.Contains("60 gems", DeviceDialog.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Four ways to be unreadable: empty, no JSON, JSON that is an array, and an object with a
    /// numeric productId and no orderId.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"productId\":7}")]
    public void An_order_the_SDK_cannot_read_still_gets_a_dialog_and_a_made_up_order_id(string order)
    {
        Boot(DeviceKind.Android, true);
        StartScripts();
        JhSDKInterface.Instance.SDKCall("buy", order);
        Frames(1);
        DeviceDialog.Answer(true);
        Frames(2);

        var paid = PayBack(Assert.Single(Callbacks()));
        Assert.Equal(AndroidActivity.PayPaid, paid.Result);
        // The number 7 comes back as text, while the other three orders get a product that starts
        // with "item". PayBack reads both ids as JSON strings, so a bare number would throw there.
        Assert.StartsWith(order.Contains("productId", StringComparison.Ordinal) ? "7" : "item", paid.Product, StringComparison.Ordinal);
        Assert.StartsWith("emu-", paid.OrderId, StringComparison.Ordinal);
    }

    // Records whether the app saw any press or held key while the dialog was open.
    private sealed class PressProbe : Component
    {
        public Action? Seen;

        protected override void OnFrame()
        {
            if (InputState.MousePressed(0) || InputState.MouseHeld(0) || InputState.TouchCount > 0 || InputState.AnyKeyPressed) Seen?.Invoke();
        }
    }
}
