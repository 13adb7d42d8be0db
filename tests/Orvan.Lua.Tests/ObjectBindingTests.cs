/*
 * Drives C# objects from Lua through the wrappers that SampleBindings registers, and checks what
 * each side sees. Tests start from Bound, which hands back a state where the global T leads to the
 * sample types. Rows of expressions are evaluated and compared as text, while rows of misuse run
 * under a chunk name so that the reported position can be checked. The remaining tests follow
 * identity, allocation and lifetime across the Lua and .NET collectors, where the order of the two
 * collections decides what can be released.
 */
namespace Orvan.Lua.Tests;

/// <summary>The binding primitives through hand-written wrappers: members, identity, collection, callbacks, enums.</summary>
public sealed class ObjectBindingTests
{
    /// <summary>
    /// The caller owns the returned LuaTest and must dispose it. Registration has to come first,
    /// because the assignment to T reads the Orvan.Test table it creates.
    /// </summary>
    private static LuaTest Bound()
    {
        var t = new LuaTest();
        SampleBindings.Register(t.State);
        t.Run("T = Orvan.Test");
        return t;
    }

    /// <summary>
    /// In the second row Add(3) on 5 both stores and returns 8, and Value then reads 8, which makes
    /// 16. Reading an unknown member gives nil, although setting one is an error. With one argument
    /// Mix reports -1 in its second and third places; with three it reports 2 and 9 there, the
    /// string '\0\255' being two bytes long.
    /// </summary>
    public static TheoryData<string, string> Members() => new()
    {
        { "T.Counter.Create(5).Value", "5" },
        { "(function() local c = T.Counter.Create(5) return c:Add(3) + c.Value end)()", "16" },
        { "(function() local c = T.Counter.Create(1) c.Value = 41 return c:Add(1) end)()", "42" },
        { "(function() local n = T.NamedCounter.New('名字') n:Add(2) return n.Name .. n.Value end)()", "名字2" },
        { "(function() local n = T.NamedCounter.New('a') n.Name = 'b' n.Value = 7 return n.Name .. n.Value end)()", "b7" },
        { "T.Counter.Create(0).Missing", "nil" },
        { "tostring(T.Counter.Create(0))", "Orvan.Test.Counter" },
        { "getmetatable(T.Counter.Create(0))", "Orvan.Test.Counter" },
        { "T.Shade.Green + T.Shade.Blue", "6" },
        { "math.type(T.Shade.Red)", "integer" },
        { "table.concat({T.Mix(T.Shade.Blue)}, ',')", "4,-1,-1,4" },
        { "table.concat({T.Mix(2, '\\0\\255', 9)}, ',')", "5,2,9,2" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Members_are_reachable_under_their_module_paths(string expression, string expected)
    {
        using var t = Bound();
        Assert.Equal(expected, t.Eval(expression));
    }

    /// <summary>
    /// Argument numbers include the object: in c:Add('x') the object is #1 and 'x' is #2, and a
    /// property setter counts the same way. A static function such as Mix has no object, so its
    /// second argument is #2 as written.
    /// </summary>
    public static TheoryData<string, string> MisUses() => new()
    {
        { "T.Counter.Create(0).Add({}, 1)", "bad argument #1 (Counter expected, got table)" },
        // A light userdata is no object (and is never read through).
        { "T.Counter.Create(0).Add(require('cjson').null, 1)", "bad argument #1 (Counter expected, got userdata)" },
        { "T.Counter.Create(0):Add('x')", "bad argument #2 (number expected, got string)" },
        { "T.Counter.Create(0).Nope = 1", "cannot set 'Nope' on Orvan.Test.Counter" },
        { "T.Counter.Create(0).Value = 'x'", "bad argument #2 (number expected, got string)" },
        { "local v = T.Counter.Create(0).Broken", "NotSupportedException: no broken value" },
        { "T.NamedCounter.New('n').Twin = T.Ticker.New()", "bad argument #2 (Counter expected, got userdata)" },
        { "T.Mix(T.Shade.Red, {})", "bad argument #2 (string expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(MisUses))]
    public void Misuse_is_a_Lua_error_at_the_scripts_line(string code, string message)
    {
        using var t = Bound();
        // A failing script makes DoString return false instead of throwing, and the error arrives
        // once in t.Errors with the chunk name and line in front.
        Assert.False(t.State.DoString(code, "Game/Use.lua"));
        Assert.Equal("Game/Use.lua:1: " + message, Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void An_object_pushes_as_the_same_userdata_while_the_scripts_hold_it()
    {
        using var t = Bound();
        // The two objects point at each other, so each Twin read pushes an object the script
        // already holds. rawequal ignores any __eq, and table keys also match by raw identity, so
        // a second userdata for the same object would fail both checks.
        t.Run("""
            local a = T.Counter.Create(1)
            local b = T.Counter.Create(2)
            a.Twin = b
            b.Twin = a
            same = rawequal(a.Twin, b) and rawequal(a.Twin.Twin, a)
            local keyed = { [a] = "a" }
            keyed_ok = keyed[b.Twin] == "a"
            """);
        Assert.Equal("true", t.Eval("same and keyed_ok"));
    }

    [Fact]
    public void Objects_dropped_by_the_scripts_are_released_to_the_managed_collector()
    {
        using var t = Bound();
        // Made is static and so outlives a test; clearing it here makes the count at the end cover
        // just the objects created below.
        lock (SampleBindings.Made) SampleBindings.Made.Clear();
        t.Run("for i = 1, 200 do local n = T.NamedCounter.New('n' .. i) n:Add(i) end keep = T.NamedCounter.New('kept')");
        // 200 from the loop plus the one in keep. The loop's objects are already unreachable in
        // Lua but still count, as the state lets go of them when Lua collects.
        Assert.Equal(201, t.State.LiveObjects);
        // Lua has to collect before .NET does: until it drops the userdata, the state still holds
        // the managed objects and GC.Collect could not free them.
        t.State.Collect();
        Assert.Equal(1, t.State.LiveObjects);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // An object with a finalizer is freed by the collection after its finalizer has run, hence
        // the second pass. The one left alive is the object in keep.
        GC.Collect();
        int alive;
        lock (SampleBindings.Made) alive = SampleBindings.Made.Cast<WeakReference>().Count(w => w.IsAlive);
        Assert.Equal(1, alive);
        Assert.Equal("kept", t.Eval("keep.Name"));
    }

    [Fact]
    public void Calls_allocate_nothing_managed_per_call()
    {
        using var t = Bound();
        t.Run("c = T.Counter.Create(0) c.Twin = c function spin(n) for i = 1, n do c:Add(1) local v = c.Value local w = c.Twin c.Value = v end end");
        using var spin = t.State.GetGlobalFunction("spin")!;
        // A warm-up call, so that one-time costs such as JIT compilation fall before the first
        // reading.
        spin.Call(1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        spin.Call(100_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each turn of the loop makes four binding calls: Add, two reads and one write. The
        // allowance covers the single outer Call; even one 24-byte object per binding call would
        // come to 9.6 million bytes.
        Assert.True(allocated < 4096, $"{allocated} bytes allocated by 400,000 binding calls");
    }

    [Fact]
    public void Callbacks_become_delegates_of_both_shapes()
    {
        using var t = Bound();
        // SetOnTick takes either a function alone or an owner followed by a function, in which
        // case the owner is passed as self. That is how tick(5) turns owner.total from 10 into 15.
        t.Run("""
            plain = T.Ticker.New()
            plain:SetOnTick(function(n) got = n end)
            owner = { total = 10 }
            function owner:tick(n) self.total = self.total + n end
            bound = T.Ticker.New()
            bound:SetOnTick(owner, owner.tick)
            failing = T.Ticker.New()
            failing:SetOnTick(function(n) error("tick " .. n) end)
            """, "Game/Tick.lua");
        // Gets the managed Ticker behind a Lua global by way of a small Lua function whose result
        // is converted. The function reads __o when it is invoked, so the invocation must come
        // before the next Read overwrites that global.
        Ticker Read(string name)
        {
            t.Run($"__o = {name}");
            using var f = t.State.Evaluate("function() return __o end")!;
            return f.Invoke<Ticker>()!;
        }
        var (plain, bound, failing) = (Read("plain"), Read("bound"), Read("failing"));
        plain.OnTick!(3);
        bound.OnTick!(5);
        Assert.Equal("3", t.State.GetGlobalString("got"));
        Assert.Equal("15", t.Eval("owner.total"));
        failing.OnTick!(7);
        Assert.Equal("Game/Tick.lua:8: tick 7", Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void A_collected_delegate_releases_its_Lua_function()
    {
        using var t = Bound();
        // A table with mode "v" does not keep its values alive, and the local f ends with the
        // chunk, so from then on the delegate held by the ticker is all that keeps the function.
        t.Run("""
            weak = setmetatable({}, { __mode = "v" })
            ticker = T.Ticker.New()
            local f = function() end
            weak[1] = f
            ticker:SetOnTick(f)
            """);
        t.State.Collect();
        Assert.Equal("true", t.Eval("weak[1] ~= nil"));
        t.Run("ticker:SetOnTick(nil)");
        // The order matters: the .NET collector must first find the dropped delegate and its
        // finalizers must run, and just after that can Lua's collection free the function.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.State.Collect();
        Assert.Equal("true", t.Eval("weak[1] == nil"));

        // Disposing releases at once.
        t.Run("local g = function() end weak[2] = g holder = g");
        // Takes a handle and disposes it straight away. No .NET collection follows, so the
        // function can go in the Lua collection below only if Dispose itself gave up the
        // reference.
        using (var cb = t.State.GetGlobalFunction("holder")) { }
        t.Run("holder = nil");
        t.State.Collect();
        Assert.Equal("true", t.Eval("weak[2] == nil"));
    }
}
