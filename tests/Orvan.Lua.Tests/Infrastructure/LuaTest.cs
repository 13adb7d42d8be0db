using Orvan.Engine;

namespace Orvan.Lua.Tests;

/// <summary>A fresh state whose errors and prints are collected; disposing closes it.</summary>
internal sealed class LuaTest : IDisposable
{
    public List<ScriptError> Errors { get; } = new();
    public List<string> Printed { get; } = new();
    public ScriptState State { get; }

    public LuaTest(Func<string, ScriptChunk?>? source = null, bool allowBinary = false, bool nativeCalls = true)
    {
        State = new ScriptState(new ScriptStateOptions
        {
            ErrorSink = Errors.Add,
            PrintSink = Printed.Add,
            ScriptSource = source,
            AllowBinaryScripts = allowBinary,
            NativeCalls = nativeCalls,
        });
    }

    /// <summary>Runs <paramref name="code"/> and fails the test on a script error.</summary>
    public void Run(string code, string chunk = "test.lua")
    {
        bool ok = State.DoString(code, chunk);
        Assert.True(ok && Errors.Count == 0, "script error: " + string.Join("\n", Errors));
    }

    /// <summary>Evaluates an expression and returns it as text (tostring'd in Lua).</summary>
    public string? Eval(string expression)
    {
        Run("__result = tostring(" + expression + ")");
        return State.GetGlobalString("__result");
    }

    public void Dispose() => State.Dispose();
}

/// <summary>A headless engine on a manual clock for one test; disposing resets every static.</summary>
internal sealed class TestEngine : IDisposable
{
    public ManualClock Clock { get; } = new();

    public TestEngine()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(Clock));
        // One fixed step per frame at the tests' frame step, both exact in binary.
        Orvan.Engine.Clock.FixedDeltaTime = 0.125f;
    }

    /// <summary>Runs <paramref name="n"/> frames, moving the clock by <paramref name="dt"/> seconds before each.</summary>
    public void Frames(int n, double dt = 0)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            EngineLoop.RunFrame();
        }
    }

    public void Dispose() => StaticState.ResetAll();
}
