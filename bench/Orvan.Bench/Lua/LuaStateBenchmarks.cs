using BenchmarkDotNet.Attributes;
using Orvan.Lua;

namespace Orvan.Bench.Lua;

/// <summary>
/// Creating and closing a script state with the runtime, sandbox and libraries (a return to login makes a fresh
/// one), and running a script of 3,000 small functions from source and from bytecode. The Lua heap of a fresh
/// state, bare and with the whole generated surface, is printed by <c>-- lua-memory</c> (BenchmarkDotNet's
/// allocation column counts managed memory only).
/// </summary>
[MemoryDiagnoser]
public class LuaStateBenchmarks
{
    private byte[] _source = [];
    private byte[] _bytecode = [];

    [GlobalSetup]
    public void Setup()
    {
        var text = new System.Text.StringBuilder("local M = {}\n");
        for (int i = 0; i < 3000; i++) text.Append("function M.f").Append(i).Append("(a, b) return a * ").Append(i).Append(" + b end\n");
        text.Append("return M\n");
        _source = System.Text.Encoding.UTF8.GetBytes(text.ToString());
        using var s = new ScriptState();
        _bytecode = s.Compile(text.ToString(), "Game/Big.lua");
    }

    [Benchmark]
    public void Create_and_close_state()
    {
        using var s = new ScriptState();
    }

    [Benchmark]
    public bool Start_from_source()
    {
        using var s = new ScriptState();
        return s.DoSource(_source, "Game/Big.lua");
    }

    [Benchmark]
    public bool Start_from_bytecode()
    {
        using var s = new ScriptState();
        return s.DoBytecode(_bytecode, "Game/Big.lua");
    }

    /// <summary>Prints the Lua heap of a fresh state and the creation time, averaged over <c>n</c> states.</summary>
    public static int PrintMemory(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        using (var warm = new ScriptState()) { }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long bytes = 0;
        for (int i = 0; i < n; i++)
        {
            using var s = new ScriptState();
            bytes = s.MemoryBytes;
        }
        watch.Stop();
        Console.WriteLine($"fresh state: Lua heap {bytes / 1024.0:F1} KB, create + close {watch.Elapsed.TotalMilliseconds / n:F3} ms (mean of {n})");

        // The same with the shell's whole generated surface registered, as the host starts each state.
        Orvan.Engine.LogHub.EchoToConsole = false;
        using (var warm = new ScriptState()) Orvan.Core.LuaBinder.Bind(warm);
        int members = Orvan.Core.LuaBinder.Surface.Members().Length;
        long managedBefore = GC.GetTotalMemory(true);
        watch.Restart();
        long bound = 0;
        for (int i = 0; i < n; i++)
        {
            using var s = new ScriptState();
            Orvan.Core.LuaBinder.Bind(s);
            bound = s.MemoryBytes;
        }
        watch.Stop();
        Console.WriteLine($"bound state ({members} registrations): Lua heap {bound / 1024.0:F1} KB, create + bind + close {watch.Elapsed.TotalMilliseconds / n:F3} ms (mean of {n})");
        using (var kept = new ScriptState())
        {
            Orvan.Core.LuaBinder.Bind(kept);
            Console.WriteLine($"managed memory held by one bound state: {(GC.GetTotalMemory(true) - managedBefore) / 1024.0:F1} KB");
        }
        return 0;
    }

    [Benchmark]
    public void Create_bind_and_close_state()
    {
        using var s = new ScriptState();
        Orvan.Core.LuaBinder.Bind(s);
    }
}
