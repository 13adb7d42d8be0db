using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvan.Lua.Tests;

/// <summary>
/// The test assembly's entry point. With "crash-loop N" it calls failing C# functions N times under pcall, with
/// managed and Lua collections in between, in a child process: a broken error rule kills that process, not the
/// test host. Without arguments it does nothing (the test runner does not use it).
/// </summary>
public static unsafe class CrashLoop
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "crash-loop") return 0;
        int n = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var errors = new List<ScriptError>();
        using var state = new ScriptState(new ScriptStateOptions { ErrorSink = errors.Add });
        state.Register("t.fail", &Fail);
        state.Register("t.throws", L => throw new InvalidOperationException("thrown " + LuaStack.CheckInt32(L, 1)));
        state.Register("t.collect", L =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return 0;
        }, ScriptResults.None);
        bool ok = state.DoString($$"""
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
            """, "crash.lua");
        Console.WriteLine(ok ? $"survived {n}" : "script error: " + string.Join("\n", errors));
        return ok ? 0 : 1;
    }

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
