using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Lua;

namespace Orvan.Bench.Lua;

/// <summary>
/// Cost of a call across the Lua boundary. Each Lua → C# benchmark is a Lua loop of <see cref="Calls"/> calls, so
/// the figure is per call and includes the loop (the empty loop is measured too). The baseline is a raw KeraLua
/// function (a delegate pushed with PushCFunction, no trampoline); the goal for the runtime's primitives is at most
/// 3× that. "unwrapped pointer" is the same function pointer without its trampoline, to show what the trampoline adds.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;

    public sealed class Box
    {
        public int Value;
    }

    private ScriptState _state = null!;
    private ScriptCallback _empty = null!, _raw = null!, _unwrapped = null!, _static = null!, _staticFixed = null!, _method = null!, _property = null!;
    private ScriptCallback _luaFunction = null!;
    private KeraLua.LuaFunction _rawDelegate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _rawDelegate = RawAdd;
        _state.Lua.PushCFunction(_rawDelegate);
        _state.Lua.SetGlobal("raw_add");
        _state.PushFunction(&Add);
        _state.Lua.SetGlobal("wrapped_add");
        _state.PushFunction(&Add, ScriptResults.One, arity: 1);
        _state.Lua.SetGlobal("fixed_add");
        // The same pointer without a trampoline: what a call costs before the failure check.
        LuaApi.lua_pushcclosure(_state.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add, 0);
        _state.Lua.SetGlobal("pointer_add");
        _state.RegisterType<Box>("Bench.Box").Method("Add", &BoxAdd, ScriptResults.One, arity: 2).Getter("Value", &BoxValue);
        _state.SetGlobal("box", new Box());
        if (!_state.DoString("""
            function empty(n) for i = 1, n do end end
            function raw(n) local f = raw_add for i = 1, n do f(i) end end
            function unwrapped(n) local f = pointer_add for i = 1, n do f(i) end end
            function static(n) local f = wrapped_add for i = 1, n do f(i) end end
            function static_fixed(n) local f = fixed_add for i = 1, n do f(i) end end
            function method(n) local b = box for i = 1, n do b:Add(1) end end
            function property(n) local b = box for i = 1, n do local v = b.Value end end
            function inc(x) return x + 1 end
            function check()
              local s = 0
              for i = 1, 10 do s = s + raw_add(i) + pointer_add(i) + wrapped_add(i) + fixed_add(i) - i - 1 + box:Add(1) + box.Value end
              return s
            end
            """, "bench.lua")) throw new InvalidOperationException("bench script failed");
        // Every path really calls into C#: (i + 1) three times over i = 1..10, plus the box's 1..10 twice.
        using (var check = _state.GetGlobalFunction("check")!)
        {
            long sum = check.Invoke<long>(-1);
            if (sum != 3 * 65 + 2 * 55) throw new InvalidOperationException($"bench check gave {sum}");
        }
        _empty = _state.GetGlobalFunction("empty")!;
        _raw = _state.GetGlobalFunction("raw")!;
        _unwrapped = _state.GetGlobalFunction("unwrapped")!;
        _static = _state.GetGlobalFunction("static")!;
        _staticFixed = _state.GetGlobalFunction("static_fixed")!;
        _method = _state.GetGlobalFunction("method")!;
        _property = _state.GetGlobalFunction("property")!;
        _luaFunction = _state.GetGlobalFunction("inc")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    private static int RawAdd(IntPtr L)
    {
        LuaStack.Push(L, LuaStack.CheckInt64(L, 1) + 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckInt64(L, 1) + 1);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BoxAdd(IntPtr L)
    {
        try
        {
            var b = LuaStack.CheckObject<Box>(L, 1);
            LuaStack.Push(L, b.Value += LuaStack.CheckInt32(L, 2));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BoxValue(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckObject<Box>(L, 1).Value);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    // ---- Lua → C# ----
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Empty_loop() => _empty.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Raw_KeraLua_function() => _raw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Unwrapped_pointer() => _unwrapped.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Static_call() => _static.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Static_call_fixed_arity() => _staticFixed.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Instance_method() => _method.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Property_read() => _property.Call(Calls);

    // ---- C# → Lua ----
    [Benchmark, BenchmarkCategory("C# to Lua")]
    public long Call_Lua_function() => _luaFunction.Invoke<int, long>(41);
}
