/*
 * Runs the desktop client in-process on a headless backend, with its script folder set to two
 * temporary Lua files, and rewrites one of them between two script starts. The test drives frames
 * through Until, which also delivers pending log messages to the handler that fills _logs. The
 * printed "run v1" and "run v2" lines then show which text of greet.lua each start read. Engine
 * state is static, so it is reset before the scene is built and again at the end.
 */
using System.Diagnostics;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Client.Tests;

/// <summary>The desktop's development mode: scripts read raw from a folder, F7 back to login runs the changed ones.</summary>
public sealed class DevelopmentReloadTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-devreload-").FullName;
    private readonly List<string> _logs = new();

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void F7_returns_to_login_through_BackToLogin_and_the_fresh_host_runs_the_changed_script()
    {
        string lua = Path.Combine(_tmp, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "game"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "local g = require('game.greet')\nfunction MainStart() print('run ' .. g.text) end");
        File.WriteAllText(Path.Combine(lua, "game", "greet.lua"), "return { text = 'v1' }");
        StaticState.ResetAll();
        try
        {
            LogHub.EchoToConsole = false;
            LogHub.Received += (m, _, _) => _logs.Add(m);
            DeviceSetup.Prepare(DeviceKind.Desktop, Path.Combine(_tmp, "devices"));
            var backend = new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 });
            EngineLoop.Initialize(backend);
            LuaConst.luaDir = lua;
            StartupScene.Build(new ShellSettings());
            new SceneObject("DeveloperKeys").AddComponent<DeveloperKeys>();

            Until(() => _logs.Contains("run v1"));
            File.WriteAllText(Path.Combine(lua, "game", "greet.lua"), "return { text = 'v2' }");
            // Captured before the key press, so the later NotSame proves that a new host ran the
            // changed script, not the first one reloading a module.
            var first = LuaManager.Instance;

            // The key is down for one frame only; left in the set, it would still be down in every
            // frame Until runs.
            backend.NextInput.KeysDown.Add(Key.F7);
            EngineLoop.RunFrame();
            backend.NextInput.KeysDown.Remove(Key.F7);
            Until(() => _logs.Contains("run v2"));

            Assert.NotSame(first, LuaManager.Instance);
            // Compares the whole filtered sequence, so a repeated "run v1" or an extra start fails
            // too.
            Assert.Equal(["run v1", "run v2"], _logs.Where(m => m.StartsWith("run ", StringComparison.Ordinal)));
            Assert.Contains(_logs, m => m.StartsWith("Desktop: F7: back to login", StringComparison.Ordinal));
            Assert.Contains("OnUpdateFinish", _logs);
        }
        finally
        {
            StaticState.ResetAll();
        }
    }

    private void Until(Func<bool> done)
    {
        // Real time bounds the wait, because the engine itself runs on a ManualClock. On a timeout
        // the condition is checked once more and the last 30 log lines become the failure message.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            EngineLoop.RunFrame();
            LogHub.DeliverPending();
            Thread.Sleep(1);
        }
        Assert.True(done(), string.Join("\n", _logs.TakeLast(30)));
    }
}
