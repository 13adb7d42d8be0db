using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvan.Lua.Tests;

/// <summary>
/// The test assembly's entry point. With "crash-loop N [kind] [path]" it makes C# functions fail N times, with
/// managed and Lua collections in between, in a child process: a broken error rule kills that process, not the
/// test host. Kinds: "calls" (functions under pcall), "members" (a failing getter and instance call), "nested"
/// (failures inside a coroutine and inside a C# → Lua → C# call). Paths: "native" (the native trampolines where
/// they load, the default) or "lua" (the Lua-side wrappers). Without arguments it does nothing (the test runner
/// does not use it).
/// </summary>
public static unsafe class CrashLoop
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "crash-loop") return 0;
        int n = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        string kind = args.Length > 2 ? args[2] : "calls";
        bool native = args.Length <= 3 || args[3] != "lua";
        var errors = new List<ScriptError>();
        using var state = new ScriptState(new ScriptStateOptions { ErrorSink = errors.Add, NativeCalls = native });
        state.Register("t.fail", &Fail);
        state.Register("t.throws", L => throw new InvalidOperationException("thrown " + LuaStack.CheckInt32(L, 1)));
        state.Register("t.collect", L =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return 0;
        }, ScriptResults.None);
        // Calls back into Lua: the function at 1 with the number at 2; returns whether that call succeeded.
        state.Register("t.through", L =>
        {
            using var cb = LuaStack.CheckCallback(L, 1, out _);
            LuaStack.Push(L, cb.Call(LuaStack.CheckInt64(L, 2)));
            return 1;
        });
        SampleBindings.Register(state);
        string? script = kind switch
        {
            "calls" => Calls(n),
            "members" => Members(n),
            "nested" => Nested(n),
            _ => null,
        };
        if (script is null)
        {
            Console.WriteLine("unknown kind " + kind);
            return 2;
        }
        bool ok = state.DoString(script, "crash.lua");
        // The nested loop's uncaught failures are reported, one per tenth round.
        if (ok && kind == "nested" && errors.Count != n / 10)
        {
            Console.WriteLine($"reported {errors.Count} errors, expected {n / 10}");
            return 1;
        }
        string path = state.UsesNativeCalls ? "native calls" : "Lua wrappers";
        Console.WriteLine(ok ? $"survived {n} ({path})" : "script error: " + string.Join("\n", errors));
        return ok ? 0 : 1;
    }

    private static string Calls(int n) => $$"""
        local fail, throws, collect = t.fail, t.throws, t.collect
        local caught = 0
        for i = 1, {{n}} do
          local ok, e = pcall(fail, i, "x")
          if not ok and e:find("failed " .. i, 1, true) then caught = caught + 1 end
          if i % 10 == 0 then
            ok, e = pcall(throws, i)
            if not ok and e:find("thrown " .. i, 1, true) then caught = caught + 1 end
          end
          if i % 20000 == 0 then collectgarbage() collect() end
        end
        assert(caught == {{n}} + {{n / 10}}, "caught " .. caught)
        """;

    private static string Members(int n) => $$"""
        local collect = t.collect
        local Create = Orvan.Test.Counter.Create
        local caught = 0
        local function broken(c) return c.Broken end
        for i = 1, {{n}} do
          -- A fresh object now and then, so collections free userdata while failures happen.
          local c = Create(i)
          local ok, e = pcall(broken, c)
          if not ok and e:find("crash.lua:4: NotSupportedException: no broken value", 1, true) then caught = caught + 1 end
          ok, e = pcall(c.Add, c, {})
          if not ok and e:find("bad argument #2 (number expected, got table)", 1, true) then caught = caught + 1 end
          if i % 20000 == 0 then collectgarbage() collect() end
        end
        assert(caught == 2 * {{n}}, "caught " .. caught)
        """;

    private static string Nested(int n) => $$"""
        local fail, through, collect = t.fail, t.through, t.collect
        local caught = 0
        local function inner(i)
          local ok, e = pcall(fail, i, "y")
          if not ok and e:find("failed " .. i, 1, true) then caught = caught + 1 end
        end
        local function uncaught(i) fail(i, "z") end
        local worker = coroutine.wrap(function()
          while true do
            local i = coroutine.yield()
            local ok, e = pcall(fail, i, "c")
            if not ok and e:find("failed " .. i, 1, true) then caught = caught + 1 end
          end
        end)
        worker()
        for i = 1, {{n}} do
          -- Caught inside Lua called from C#: C# -> Lua -> C# (failing).
          assert(through(inner, i))
          -- Caught inside a coroutine.
          worker(i)
          if i % 10 == 0 then
            -- Uncaught: ends the inner Lua call, whose error C# reports; and ends a coroutine.
            assert(not through(uncaught, i))
            local ok, e = coroutine.resume(coroutine.create(fail), i, "d")
            if not ok and e:find("failed " .. i, 1, true) then caught = caught + 1 end
          end
          if i % 20000 == 0 then collectgarbage() collect() end
        end
        assert(caught == 2 * {{n}} + {{n / 10}}, "caught " .. caught)
        """;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fail(IntPtr L)
    {
        try
        {
            // Allocates before failing, so collections have something to move and free.
            var text = new string('x', 16) + LuaStack.CheckString(L, 2);
            return LuaStack.Fail(L, "failed " + LuaStack.CheckInt64(L, 1) + " " + text.Length);
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }
}
