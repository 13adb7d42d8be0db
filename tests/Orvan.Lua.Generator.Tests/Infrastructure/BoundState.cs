using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Lua.Generator.Tests;

/// <summary>A headless engine and a script state with the shell's whole generated surface; disposing resets both.</summary>
internal sealed class BoundState : IDisposable
{
    public List<ScriptError> Errors { get; } = new();
    public ScriptState State { get; }

    public BoundState()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        State = new ScriptState(new ScriptStateOptions { ErrorSink = Errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(State);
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

    /// <summary>Runs code that must fail and returns the one error's message.</summary>
    public string Fails(string code, string chunk = "Game/Use.lua")
    {
        Assert.False(State.DoString(code, chunk));
        return Assert.Single(Errors).Message;
    }

    public void Dispose()
    {
        State.Dispose();
        StaticState.ResetAll();
    }
}
