using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;

namespace Orvan.Client.Tests;

/// <summary>
/// The first screen's demos together, after a real update from the samples served on 127.0.0.1, with the sample game
/// server beside them: their controls share the screen without overlapping, a filtered chat line goes out to the game
/// server, the measured ping reaches the link monitor, and an SDK login logs the connection in with its account.
/// </summary>
public sealed class FirstScreenDemosTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-demos-").FullName;
    private readonly List<string> _logs = new();
    private readonly List<string> _serverLog = new();
    private HeadlessBackend _backend = null!;

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_demos_share_the_screen_and_work_together_over_the_game_connection()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        var game = GameServer.GameServer.Start();
        game.Log += line => { lock (_serverLog) _serverLog.Add(line); };
        try
        {
            Boot(server, game);
            var net = Until(() => Find("FirstScreen/NetPanel") is { } n && Text(n, "Account").Contains(", playing ", StringComparison.Ordinal) ? n : null, "the game login");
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
            Click(text.FindChild("OpenButton")!);
            text.FindChild("Panel/ChatInput")!.Get<UiInput>()!.value = "hello fuck";
            Click(text.FindChild("Panel/SendButton")!);
            string sent = Text(text, "Panel/ChatLog");
            Assert.StartsWith("hello ", sent, StringComparison.Ordinal);
            Assert.DoesNotContain("fuck", sent, StringComparison.Ordinal);
            Until(() => Text(net, "Chat") == account + ": " + sent ? "" : null, "the chat line back from the game server");
            Click(text.FindChild("Panel/CloseButton")!);

            // The round trip the panel shows is the one the link monitor got, in seconds.
            NetWorkPing.m_listPingValue.Clear();
            Click(net.FindChild("PingButton")!);
            Until(() => NetWorkPing.m_listPingValue.Count > 0 ? "" : null, "the ping's answer");
            int ms = int.Parse(Text(net, "Ping").Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.Equal(ms / 1000f, CSToLuaInterManager.LastPingValue, 3);

            // The SDK's account replaces the sample one on the open connection: logged in, listed, in the game again.
            var sdk = Find("FirstScreen/SdkPanel")!;
            Click(sdk.FindChild("SdkLoginButton")!);
            string sdkAccount = AndroidActivity.AccountId;
            Assert.NotEqual(account, sdkAccount);
            Until(() => Text(net, "Account").StartsWith("Logged in as " + sdkAccount + " (welcome), playing ", StringComparison.Ordinal) ? "" : null, "the login with the SDK's account");
            lock (_serverLog) Assert.Contains(_serverLog, l => l.EndsWith("logged in as " + sdkAccount, StringComparison.Ordinal));
            Assert.StartsWith("101 connected", Text(net, "Status"), StringComparison.Ordinal);
            Assert.DoesNotContain(_logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
        }
        finally
        {
            StaticState.ResetAll();
            await game.DisposeAsync();
            await server.DisposeAsync();
        }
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

    private void Boot(SampleServer server, GameServer.GameServer game)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, _) => _logs.Add(m);
        DeviceSetup.Prepare(DeviceKind.Android, Path.Combine(_tmp, "devices"), server.PackagePath);
        // The player's chosen game server, as --game-server stores it.
        Prefs.SetString(InfoConfig.Shared2object_strIp, "127.0.0.1");
        Prefs.SetInt(InfoConfig.Shared2object_intPort, game.Port);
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

    private static string Text(SceneObject root, string path) => root.FindChild(path)!.Get<UiLabel>()!.Text;

    // Frames with real time in between: the update's downloads, file work and the game connection run on other threads.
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
