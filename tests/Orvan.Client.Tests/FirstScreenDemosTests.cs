using System.Globalization;
using System.Numerics;
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The first screen's demos together, after a real update from the samples served on 127.0.0.1, with the sample game
/// server beside them: their controls share the screen without overlapping, a filtered chat line goes out to the game
/// server, the measured ping reaches the link monitor, and an SDK login logs the connection in with its account.
/// </summary>
public sealed class FirstScreenDemosTests : IDisposable
{
    private readonly SampleClientRun _run = new("demos");
    private readonly List<string> _serverLog = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_demos_share_the_screen_and_work_together_over_the_game_connection()
    {
        var game = _run.StartGameServer();
        game.Log += line => { lock (_serverLog) _serverLog.Add(line); };
        _run.StartPhone(game);
        var net = _run.Until(() => Find("FirstScreen/NetPanel") is { } n && Text(n, "Account").Contains(", playing ", StringComparison.Ordinal) ? n : null, "the game login");
        var screen = Find("FirstScreen")!;

        // Every control the first screen offers, the main panel's and the demos', each inside the 750 x 1334
        // reference screen and no two of them sharing a point: a click lands on the control under it alone.
        string[] controls =
        [
            "CounterButton", "LoginButton", "EffectButton", "TownButton", "HelloButton", "SdkLoginButton", "BuyButton",
            "ConnectButton", "ChatButton", "PingButton", "OpenButton",
        ];
        var boxes = BoxCollider2D.AllEnabled
            .Where(c => c.Owner.ActiveInHierarchy && IsBelow(c.Owner, screen))
            .Select(c => (c.Owner.Name, Box: Bounds(screen, c)))
            .ToList();
        Assert.Equal(controls.Order(StringComparer.Ordinal), boxes.Select(b => b.Name).Order(StringComparer.Ordinal));
        foreach (var (name, (min, max)) in boxes)
            Assert.True(min.X >= -375 && max.X <= 375 && min.Y >= -667 && max.Y <= 667, $"{name} reaches past the screen: {min} to {max}");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                bool apart = a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;
                Assert.True(apart, $"{boxes[i].Name} and {boxes[j].Name} overlap");
            }

        // A typed line is filtered, sent to the game server, and comes back to everyone in the game.
        string account = Prefs.GetString("LoginAccId");
        var text = Find("FirstScreen/TextServices")!;
        _run.Click(text.FindChild("OpenButton")!);
        text.FindChild("Panel/ChatInput")!.Get<UiInput>()!.value = "hello fuck";
        _run.Click(text.FindChild("Panel/SendButton")!);
        string sent = Text(text, "Panel/ChatLog");
        Assert.StartsWith("hello ", sent, StringComparison.Ordinal);
        Assert.DoesNotContain("fuck", sent, StringComparison.Ordinal);
        _run.Until(() => Text(net, "Chat") == account + ": " + sent ? "" : null, "the chat line back from the game server");
        _run.Click(text.FindChild("Panel/CloseButton")!);

        // The round trip the panel shows is the one the link monitor got, in seconds.
        NetWorkPing.m_listPingValue.Clear();
        _run.Click(net.FindChild("PingButton")!);
        _run.Until(() => NetWorkPing.m_listPingValue.Count > 0 ? "" : null, "the ping's answer");
        int ms = int.Parse(Text(net, "Ping").Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.Equal(ms / 1000f, CSToLuaInterManager.LastPingValue, 3);

        // The SDK's account replaces the sample one on the open connection: logged in, listed, in the game again.
        var sdk = Find("FirstScreen/SdkPanel")!;
        _run.Click(sdk.FindChild("SdkLoginButton")!);
        string sdkAccount = AndroidActivity.AccountId;
        Assert.NotEqual(account, sdkAccount);
        _run.Until(() => Text(net, "Account").StartsWith("Logged in as " + sdkAccount + " (welcome), playing ", StringComparison.Ordinal) ? "" : null, "the login with the SDK's account");
        lock (_serverLog) Assert.Contains(_serverLog, l => l.EndsWith("logged in as " + sdkAccount, StringComparison.Ordinal));
        Assert.StartsWith("101 connected", Text(net, "Status"), StringComparison.Ordinal);
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
    }

    private static bool IsBelow(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    // A collider's box in the first screen's own units (the 750 x 1334 reference, centre origin).
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject screen, BoxCollider2D box)
    {
        var corners = box.WorldCorners().Select(w => screen.InverseTransformPoint(w)).ToArray();
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
