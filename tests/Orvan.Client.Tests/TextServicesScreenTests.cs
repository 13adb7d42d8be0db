using System.Diagnostics;
using Orvan.Core;
using Orvan.DevHost;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;

namespace Orvan.Client.Tests;

/// <summary>
/// The text-services sample on the first screen, after a real update from the samples served on 127.0.0.1: the word
/// list arrives with the content, a typed chat line is filtered before it shows, and the role panel offers names.
/// </summary>
public sealed class TextServicesScreenTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-textservices-").FullName;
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
    public async Task A_chat_line_is_filtered_before_it_shows_and_the_role_panel_draws_names_of_the_chosen_sex()
    {
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no samples folder");
        var server = SampleServer.Start(samples, Path.Combine(_tmp, "sample"));
        try
        {
            Boot(server);
            var panel = Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/TextServices") is { ActiveInHierarchy: true } p ? p : null, "the text-services button");
            Until(() => KeyWordTools.Instance.keyTreeB is not null ? panel : null, "the word filter's trie");

            Click(panel.FindChild("OpenButton")!);
            Assert.True(panel.FindChild("Panel")!.ActiveInHierarchy);
            var input = panel.FindChild("Panel/ChatInput")!.Get<UiInput>()!;
            input.value = "你这个傻逼 fuck\U0001F600 hello";
            Click(panel.FindChild("Panel/SendButton")!);
            Assert.Equal("你这个* * hello", Label(panel, "Panel/ChatLog").Text);
            Assert.Equal("", input.value);
            Assert.Contains("chat: sent \"你这个* * hello\"", _logs);

            var names = LoginUtilty.Instance;
            Click(panel.FindChild("Panel/FemaleButton")!);
            for (int i = 0; i < 5; i++)
            {
                Click(panel.FindChild("Panel/RandomButton")!);
                string name = Label(panel, "Panel/NameLabel").Text;
                Assert.Contains(names.forenameWoman, g => name.Contains(g, StringComparison.Ordinal));
            }
            Click(panel.FindChild("Panel/Class2")!);
            Assert.Equal(names.careerDescList[2], Label(panel, "Panel/ClassDesc").Text);
            Click(panel.FindChild("Panel/CloseButton")!);
            Assert.False(panel.FindChild("Panel")!.ActiveInHierarchy);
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

    private static UiLabel Label(SceneObject root, string path) => root.FindChild(path)!.Get<UiLabel>()!;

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
