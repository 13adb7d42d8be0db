using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvan.Lua.Tests;

public class Animal
{
    public int Legs { get; set; } = 4;
}

public sealed class Dog : Animal;

/// <summary>
/// The two ways Lua reaches C# (native trampolines, Lua-side wrappers) behave the same, and the native one is in
/// use wherever its library was built.
/// </summary>
public sealed unsafe class NativeCallsTests
{
    /// <summary>Gets whether the build put the trampolines' library next to the tests and the environment leaves them on.</summary>
    public static bool LibraryShipped =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "liborvan_calls.so"))
        && Environment.GetEnvironmentVariable("ORVAN_LUA_NATIVE") != "0";

    [Fact]
    public void The_native_trampolines_are_used_where_they_were_built_and_can_be_turned_off()
    {
        using var on = new LuaTest();
        using var off = new LuaTest(nativeCalls: false);
        Assert.Equal(LibraryShipped, on.State.UsesNativeCalls);
        Assert.False(off.State.UsesNativeCalls);
    }

    [Fact]
    public void The_trampolines_call_the_Lua_runtime_the_states_run_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new LuaTest();
        // A second copy of the runtime would have its own empty-table node and string cache: one file only.
        var runtimes = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6 && Path.GetFileName(f[5]).StartsWith("liblua", StringComparison.Ordinal))
            .Select(f => f[5]).Distinct().ToList();
        Assert.Single(runtimes);
    }

    public static TheoryData<string, string, bool> SameOnBothPaths()
    {
        var cases = new (string Code, string Expected)[]
        {
            // Failures raised at the calling line, from a static call, an instance call and a property read.
            ("local ok, e = pcall(function() T.Counter.Create('x') end) r = e", "both.lua:1: bad argument #1 (number expected, got string)"),
            ("local c = T.Counter.Create(1) local ok, e = pcall(function() c:Add({}) end) r = e", "both.lua:1: bad argument #2 (number expected, got table)"),
            ("local c = T.Counter.Create(1) local ok, e = pcall(function() return c.Broken end) r = e", "both.lua:1: NotSupportedException: no broken value"),
            // Called straight from pcall (a C caller): no line to add.
            ("local ok, e = pcall(T.Counter.Create, 'x') r = e", "bad argument #1 (number expected, got string)"),
            // Inherited members, a missing one, and a method read as a value.
            ("local n = T.NamedCounter.New('a') n:Add(4) r = n.Value .. n.Name .. tostring(n.Missing)", "4anil"),
            ("local c = T.Counter.Create(2) local add = c.Add r = add(c, 3) .. type(add)", "5function"),
            // A fixed parameter list: extra arguments dropped, missing ones nil.
            ("r = t.count(1, 2, 3, 4, 5)", "3"),
            ("r = t.count()", "3"),
            ("r = select('#', t.many())", "3"),
            ("local ok, e = pcall(t.many, false) r = e", "many refused"),
            // Inside a coroutine, caught by its resume.
            ("local ok, e = coroutine.resume(coroutine.create(function() T.Counter.Create({}) end)) r = e", "both.lua:1: bad argument #1 (number expected, got table)"),
            // Setters keep raising as before.
            ("local c = T.Counter.Create(1) local ok, e = pcall(function() c.Value = 'x' end) r = e", "both.lua:1: bad argument #2 (number expected, got string)"),
        };
        var data = new TheoryData<string, string, bool>();
        foreach (var (code, expected) in cases)
        {
            data.Add(code, expected, true);
            data.Add(code, expected, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SameOnBothPaths))]
    public void Calls_members_and_failures_behave_the_same_on_both_paths(string code, string expected, bool native)
    {
        using var t = new LuaTest(nativeCalls: native);
        SampleBindings.Register(t.State);
        t.State.Register("t.count", L =>
        {
            LuaStack.Push(L, LuaStack.Count(L));
            return 1;
        }, ScriptResults.One, arity: 3);
        t.State.Register("t.many", L =>
        {
            if (LuaStack.IsBoolean(L, 1) && !LuaStack.ToBoolean(L, 1)) return LuaStack.Fail(L, "many refused");
            LuaStack.Push(L, 1);
            LuaStack.Push(L, 2);
            LuaStack.Push(L, 3);
            return 3;
        }, ScriptResults.Many);
        t.Run("T = Orvan.Test");
        t.Run(code, "both.lua");
        Assert.Equal(expected, t.State.GetGlobalString("r"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_derived_type_has_its_bases_members_including_ones_added_later_and_its_own_first(bool native)
    {
        using var t = new LuaTest(nativeCalls: native);
        var animal = t.State.RegisterType<Animal>("Zoo.Animal")
            .Method("Speak", L => Say(L, "..."))
            .Getter("Legs", &Legs);
        t.State.RegisterType<Dog>("Zoo.Dog").Method("Speak", L => Say(L, "woof"));
        // Members the base gains after the derived type was registered.
        animal.Method("Sleep", L => Say(L, "zzz")).Getter("Tail", &Legs);
        t.State.SetGlobal("a", new Animal { Legs = 2 });
        t.State.SetGlobal("d", new Dog());
        Assert.Equal("... woof zzz zzz 2 4 4 nil", t.Eval("table.concat({a:Speak(), d:Speak(), a:Sleep(), d:Sleep(), a.Legs, d.Legs, d.Tail, tostring(d.Wings)}, ' ')"));
    }

    private static int Say(IntPtr L, string text)
    {
        LuaStack.PushString(L, text);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Legs(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckObject<Animal>(L, 1).Legs);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }
}
