/*
 * Checks that failures in C# functions called from Lua, and in scripts, come out as the right
 * errors and leave the process alive. The crash tests start this test assembly again as a child
 * process, pass CrashLoop.Main its round count, kind and path, and judge the run by exit code and
 * printed line, since a crash in the test host would take the whole run with it. The other tests
 * work in-process on a LuaTest, whose Errors list collects what reaches the error sink. Register
 * installs the failing functions that the call tests share.
 */
using System.Diagnostics;

namespace Orvan.Lua.Tests;

/// <summary>No Lua error crosses C# frames: failures travel by return value, script errors are reported once.</summary>
public sealed class ErrorRuleTests
{
    /// <summary>
    /// Passes only the round count, so CrashLoop.Main falls back to its defaults, kind "calls" and
    /// the native path where it loads.
    /// </summary>
    [Fact]
    public async Task A_million_failing_calls_under_pcall_with_collections_leave_the_process_alive()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(CrashLoop).Assembly.Location);
        start.ArgumentList.Add("crash-loop");
        start.ArgumentList.Add("1000000");
        using var child = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody drains
        // would block and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        string output = await stdout, errors = await stderr;
        // Checked before the output text, with both streams in the message, so that a crash shows
        // what the child wrote before it died.
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{output}\n{errors}");
        Assert.Contains("survived 1000000", output);
    }

    // The member and nested loops do several times the work per round, so they run fewer rounds (still ten
    // collections' worth of failures in between).
    public static TheoryData<string, string, int> CrashLoops() => new()
    {
        { "calls", "lua", 1_000_000 },
        { "members", "native", 200_000 },
        { "members", "lua", 200_000 },
        { "nested", "native", 200_000 },
        { "nested", "lua", 200_000 },
    };

    [Theory]
    [MemberData(nameof(CrashLoops))]
    public async Task Many_failures_of_each_kind_on_each_call_path_leave_the_process_alive(string kind, string path, int N)
    {
        // Main prints the "survived" line with exit code 0 only when the script's own count of
        // caught errors was right, so these checks cover missed errors as well as crashes.
        var (exit, output) = await RunCrashLoop(N, kind, path);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains($"survived {N}", output);
        // Where the trampolines were built they must be the path the native rows take.
        bool expectNative = path == "native" && NativeCallsTests.LibraryShipped;
        // A "native" row on a machine without the library expects the Lua wrappers instead of
        // failing.
        Assert.Contains(expectNative ? "(native calls)" : "(Lua wrappers)", output);
    }

    /// <summary>
    /// Runs one crash loop and returns its exit code with both output streams joined. Main reads
    /// its arguments by position, so the path can only be given after a kind.
    /// </summary>
    private static async Task<(int Exit, string Output)> RunCrashLoop(int n, string kind, string path)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(CrashLoop).Assembly.Location);
        start.ArgumentList.Add("crash-loop");
        // Main parses the count with the invariant culture, so it is written the same way.
        start.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        return (child.ExitCode, await stdout + "\n" + await stderr);
    }

    /// <summary>
    /// Each row is a piece of Lua and the exact error text. The code is put on the first line of a
    /// chunk named calls.lua, hence the shared "calls.lua:1:" prefix; a line break before the
    /// failing call would change the number.
    /// </summary>
    public static TheoryData<string, string> FailingCalls() => new()
    {
        // A failure by return value, raised at the script's line.
        { "t.fail('x')", "calls.lua:1: failed with x" },
        // A C# exception becomes the error with its message.
        { "t.throws()", "calls.lua:1: InvalidOperationException: broken state" },
        // A wrong argument type is a clean error, also on a function already called successfully.
        { "t.add(1, 2) t.add(1, {})", "calls.lua:1: bad argument #2 (number expected, got table)" },
        { "t.add(1.5, 2)", "calls.lua:1: bad argument #1 (number has no integer representation)" },
        // Through the variadic and a fixed-arity trampoline.
        { "t.many(false)", "calls.lua:1: many refused" },
        { "t.count(1)", "calls.lua:1: saw 3 arguments" },
        { "t.pair(false)", "calls.lua:1: pair refused" },
        { "t.quiet()", "calls.lua:1: " },
        { "t.none()", "calls.lua:1: none refused" },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void Failures_of_CSharp_functions_become_Lua_errors_at_the_calling_line(string code, string expected)
    {
        using var t = new LuaTest();
        Register(t.State);
        // The pcall keeps the error from the sink, where it would make Run fail. If the call
        // wrongly succeeds, the script's own assert fails and Run reports that.
        t.Run($"local ok, e = pcall(function() {code} end) assert(not ok) err = e", "calls.lua");
        Assert.Equal(expected, t.State.GetGlobalString("err"));
    }

    /// <summary>
    /// Between them these registrations cover calls without a ScriptResults argument and with None,
    /// One, Two and Many, some with a fixed arity. Changing one moves its test rows to another call
    /// shape.
    /// </summary>
    private static void Register(ScriptState s)
    {
        s.Register("t.fail", L => LuaStack.Fail(L, "failed with " + LuaStack.CheckString(L, 1)));
        // Nothing in the lambda catches this, so the conversion to a Lua error, with the
        // exception's short type name in front, is left to the code behind Register.
        s.Register("t.throws", L => throw new InvalidOperationException("broken state"), ScriptResults.None);
        s.Register("t.add", L =>
        {
            // Both arguments are checked, left to right, before the sum is pushed: t.add(1.5, 2)
            // fails on #1 without reading #2. The number returned is the count of results pushed.
            LuaStack.Push(L, LuaStack.CheckInt64(L, 1) + LuaStack.CheckInt64(L, 2));
            return 1;
        });
        // With arity 3 the function sees three arguments however many the script passed, so
        // t.count(1) reports 3.
        s.Register("t.count", L => LuaStack.Fail(L, $"saw {LuaStack.Count(L)} arguments"), ScriptResults.One, arity: 3);
        s.Register("t.many", L =>
        {
            if (!LuaStack.ToBoolean(L, 1)) return LuaStack.Fail(L, "many refused");
            LuaStack.Push(L, 1);
            LuaStack.Push(L, 2);
            LuaStack.Push(L, 3);
            return 3;
        }, ScriptResults.Many);
        s.Register("t.pair", L =>
        {
            if (!LuaStack.ToBoolean(L, 1)) return LuaStack.Fail(L, "pair refused");
            LuaStack.PushString(L, "a");
            LuaStack.PushString(L, "b");
            return 2;
        }, ScriptResults.Two, arity: 1);
        s.Register("t.none", L => LuaStack.Fail(L, "none refused"), ScriptResults.None, arity: 0);
        // The trampolines test the message before the marker: a failure without one must still raise.
        s.Register("t.quiet", L => LuaStack.Fail(L, (string)null!), ScriptResults.One);
    }

    [Fact]
    public void Results_pass_through_each_trampoline_shape()
    {
        using var t = new LuaTest();
        Register(t.State);
        t.State.Register("t.two", L =>
        {
            LuaStack.PushString(L, "a");
            LuaStack.PushNil(L);
            return 2;
        }, ScriptResults.Two);
        Assert.Equal("5", t.Eval("t.add(2, 3)"));
        // t.many(true) runs twice: select counts 3 results, then concat joins them to "1 2 3",
        // which gives "3 1 2 3".
        Assert.Equal("3 1 2 3", t.Eval("select('#', t.many(true)) .. ' ' .. table.concat({t.many(true)}, ' ')"));
        // A trailing nil must still count as a result, so select gives 2. The extra parentheses
        // around t.two() cut it to its first value, "a".
        Assert.Equal("2 a nil", t.Eval("select('#', t.two()) .. ' ' .. tostring((t.two())) .. ' ' .. tostring(select(2, t.two()))"));
    }

    public static TheoryData<string, string, int, string> ScriptErrors() => new()
    {
        { "local x = nil\nx.y = 1", "Game/Main.lua:2: attempt to index a nil value (local 'x')", 2, "Game/Main.lua:2: in main chunk" },
        { "local function f()\n  error('boom')\nend\nf()", "Game/Main.lua:2: boom", 2, "Game/Main.lua:2: in local 'f'" },
        { "error({})", "(error object is a table value)", 0, "stack traceback:" },
        { "error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom", 0, "stack traceback:" },
        { "local = 1", "Game/Main.lua:1: <name> expected near '='", 1, "" },
    };

    [Theory]
    [MemberData(nameof(ScriptErrors))]
    public void A_script_error_is_reported_once_with_chunk_name_line_and_traceback(string code, string message, int line, string inTraceback)
    {
        using var t = new LuaTest();
        // DoString signals failure by returning false; Run is no use here because it fails the
        // test on any error.
        Assert.False(t.State.DoString(code, "Game/Main.lua"));
        var e = Assert.Single(t.Errors);
        Assert.Equal(message, e.Message);
        Assert.Equal(line, e.Line);
        if (line > 0) Assert.Equal("Game/Main.lua", e.Chunk);
        Assert.Contains(inTraceback, e.Traceback);
        // The state goes on.
        t.Errors.Clear();
        // Run asserts that Errors is empty, so the expected error has to be cleared first.
        t.Run("ok = 1");
    }

    [Fact]
    public void An_error_in_a_callback_from_CSharp_is_reported_once_and_the_outer_script_goes_on()
    {
        using var t = new LuaTest();
        var results = new List<bool>();
        t.State.Register("t.callBack", L =>
        {
            using var cb = LuaStack.CheckCallback(L, 1, out _);
            // Call returns false when the Lua function fails, and the C# function carries on, so
            // the failure does not spread to the outer script.
            results.Add(cb.Call(7));
            return 0;
        }, ScriptResults.None);
        t.State.DoString("""
            t.callBack(function(n) seen = n end)
            t.callBack(function(n) error("inner " .. n) end)
            after = "went on"
            """, "UI/Click.lua");
        Assert.Equal(new[] { true, false }, results);
        var e = Assert.Single(t.Errors);
        Assert.Equal("UI/Click.lua:2: inner 7", e.Message);
        Assert.Contains("UI/Click.lua:2", e.Traceback);
        Assert.Equal("7", t.State.GetGlobalString("seen"));
        Assert.Equal("went on", t.State.GetGlobalString("after"));
    }

    [Fact]
    public void Calls_from_CSharp_into_Lua_and_back_nest()
    {
        using var t = new LuaTest();
        t.State.Register("t.twice", L =>
        {
            using var cb = LuaStack.CheckCallback(L, 1, out _);
            LuaStack.Push(L, cb.Invoke<int, long>(LuaStack.CheckInt32(L, 2)) * 2);
            return 1;
        });
        t.Run("function inc(n) return n + 1 end");
        // The inner call gives inc(3) * 2 = 8, and the outer one doubles that to 16, passing
        // through C# twice on the way.
        t.Run("r = t.twice(function(n) return t.twice(inc, n) end, 3)");
        Assert.Equal("16", t.State.GetGlobalString("r"));
        using var g = t.State.GetGlobalFunction("inc")!;
        Assert.Equal(42L, g.Invoke<int, long>(41));
        Assert.Null(t.State.GetGlobalFunction("missing"));
        Assert.False(t.State.CallGlobal("missing"));
    }

    [Fact]
    public void The_state_is_used_on_its_thread_only_and_disposes_twice()
    {
        var t = new LuaTest();
        Exception? wrongThread = null;
        // The exception is recorded on the other thread, where it would otherwise go unhandled and
        // end the process. Join makes sure the result is written before it is read.
        var other = new Thread(() => wrongThread = Record.Exception(() => t.State.DoString("x = 1", "t.lua")));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(wrongThread);
        t.Dispose();
        // The second Dispose must pass without throwing.
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.State.DoString("x = 1", "t.lua"));
    }
}
