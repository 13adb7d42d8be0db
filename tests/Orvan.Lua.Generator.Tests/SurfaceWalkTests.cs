/*
 * Tests the whole generated surface by its own member table, and then selected behaviour in depth.
 * The walk turns each table entry into a small Lua check, so newly bound members are covered
 * without new test code. The callback tests build a delegate in Lua, fetch it through the Lua
 * stack and call it from C#. The remaining tests cover text encoding, error messages and memory
 * kept after many calls. Each test owns a BoundState, and code that pushes a value on the Lua
 * stack must take it off again.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua.Generator.Tests;

/// <summary>The whole generated surface walked from Lua, callbacks of each kind, and what a million calls leave behind.</summary>
public sealed class SurfaceWalkTests
{
    [Fact]
    public void Every_exported_member_is_reachable_under_its_module_path()
    {
        using var s = new BoundState();
        var members = LuaBinder.Surface.Members();
        // The walk covers the list: every line's type is there (engine, toolkit, runtime and the shell's own).
        var listed = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "bindings.list"))
            .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0)
            .Select(l => l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1]).ToList();
        // The second column of each list line must turn up among these paths; "." is left out
        // because it stands for the global table and is no path of its own.
        var paths = members.Select(m => m.Path).ToHashSet();
        Assert.DoesNotContain(listed, p => p != "." && !paths.Contains(p));
        // Without a floor, an empty or shrunken table would pass, since the loop below would find
        // nothing missing.
        Assert.True(members.Length > 2000, $"only {members.Length} members");

        // Follows a dotted path from the global table and gives nil at the first missing part. A
        // path of "." has no parts, so it gives the global table itself.
        s.Run("""
            function __at(path)
              local t = _G
              for part in path:gmatch("[^.]+") do t = t[part] if t == nil then return nil end end
              return t
            end
            """);
        // Failures are gathered, so one run names each unreachable member and not just the first.
        var missing = new List<string>();
        IntPtr L = s.State.Handle;
        foreach (var (kind, path, name, type) in members)
        {
            string check;
            switch (kind)
            {
                // Instance members are looked up in the object metatable, not in the type's table,
                // so these three kinds need the metatable of the member's type.
                case "method" or "get" or "set":
                    // The object metatable is hidden from scripts (__metatable); the test hands it over.
                    Assert.True(s.State.Objects.TryGetTypeMeta(type, out int meta), type.FullName);
                    // Pushes the metatable by its registry reference; the next line stores it as a
                    // global, where the check, itself an ordinary script, can index it.
                    lua_rawgeti(L, RegistryIndex, meta);
                    s.State.Lua.SetGlobal("__mt");
                    string table = kind switch { "method" => "methods", "get" => "getters", _ => "setters" };
                    check = $"type(__mt.{table}[{Quote(name)}]) == 'function'";
                    break;
                case "static":
                    check = $"type(__at({Quote(path)})[{Quote(name)}]) == 'function'";
                    break;
                // Static properties go through accessor functions in the metatable of the type's
                // table, so reading the property there would test its value and not that the
                // accessor exists.
                case "sget" or "sset":
                    check = $"type(getmetatable(__at({Quote(path)})).{(kind == "sget" ? "getters" : "setters")}[{Quote(name)}]) == 'function'";
                    break;
                case "enum":
                    // Each name of the enum must be present as an integer; a float or a missing
                    // name makes the joined condition false.
                    check = string.Join(" and ", Enum.GetNames(type).Select(n => $"math.type(__at({Quote(path)})[{Quote(n)}]) == 'integer'"));
                    break;
                case "type":
                    check = $"type(__at({Quote(path)})) == 'table'";
                    break;
                case "delegate":
                    check = $"type(__at({Quote(path)})) == 'function'";
                    break;
                // A kind this switch does not know must stop the test, or its members would go
                // unchecked.
                default:
                    throw new InvalidOperationException(kind);
            }
            // A false check is recorded, but a check that raises a Lua error, such as indexing a
            // path that gave nil, fails inside Eval at once.
            if (s.Eval(check) != "true") missing.Add($"{kind} {path}.{name}");
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Makes a Lua string literal for the check, escaping single quotes so that a name cannot end
    /// the literal early.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("'", "\\'") + "'";

    /// <summary>
    /// Each setup leaves its delegate in the global cb, and its callback writes what it received to
    /// got. The second column picks the C# cast and arguments in the test. The modifier row writes
    /// no got, because its answer is the return value: "ok" comes back as "ok!".
    /// </summary>
    public static TheoryData<string, string, string> Callbacks() => new()
    {
        // a delegate constructor given a function, then with the table it receives first
        { "cb = Orvan.Resource.ResourceCallback(function(asset, parms) got = tostring(asset) .. ' ' .. parms end)", "resource", "nil 参数" },
        { "local t = { k = 'T' } cb = Orvan.Resource.ResourceCallback(function(self, asset, parms) got = self.k .. parms end, t)", "resource", "T参数" },
        { "cb = Orvan.Resource.AssetBundleLoader.OnLoaderLoaded(function(loader) got = tostring(loader) end)", "loader", "nil" },
        // a plain function where a delegate-typed property is written
        { "local o = Orvan.Engine.SceneObject.New('o') local l = o:AddComponent(UiEventListener) l.onClick = function(go) got = go.Name end cb = l.onClick", "click", "clicked" },
        { "local o = Orvan.Engine.SceneObject.New('o') local l = o:AddComponent(UiEventListener) l.onPress = function(go, down) got = tostring(down) end cb = l.onPress", "press", "true" },
        // a function whose result goes back to C#
        { "local o = Orvan.Engine.SceneObject.New('o') local l = o:AddComponent(UiLabel) l.Modifier = function(s) return s .. '!' end cb = l.Modifier", "modifier", "ok!" },
        // a table and a function as a parameter (the toolkit's event delegate), run through the toolkit's list
        { "local t = { n = 2 } local d = UiEventDelegate.New(t, function(self) got = 'n=' .. self.n end) cb = d", "event", "n=2" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Callbacks_of_each_kind_reach_Lua_when_CSharp_calls_them(string setup, string kind, string expected)
    {
        using var s = new BoundState();
        s.Run(setup);
        IntPtr L = s.State.Handle;
        s.State.Lua.GetGlobal("cb");
        // The value must come back as a managed object; a bare Lua function in cb would fail here.
        Assert.True(LuaStack.TryObject(L, -1, out var made));
        lua_pop(L, 1);
        string? result = null;
        // The casts are checks too: a delegate of another type throws before the call.
        switch (kind)
        {
            case "resource": ((ResourceCallback)made!)(null, "参数"); break;
            case "loader": ((AssetBundleLoader.OnLoaderLoaded)made!)(null!); break;
            case "click": ((Action<SceneObject>)made!)(new SceneObject("clicked")); break;
            case "press": ((Action<SceneObject, bool>)made!)(new SceneObject("p"), true); break;
            case "modifier": result = ((Func<string, string>)made!)("ok"); break;
            case "event": UiEventDelegates.Execute(new List<UiEventDelegate> { (UiEventDelegate)made! }); break;
        }
        // Checked before the result, because an error in the callback reaches the sink, and its
        // message says more than a wrong got.
        Assert.Empty(s.Errors);
        // Only the modifier kind sets result; the others fall back to the global.
        Assert.Equal(expected, result ?? s.State.GetGlobalString("got"));
    }

    [Fact]
    public void Chinese_text_round_trips_through_a_generated_string_member()
    {
        using var s = new BoundState();
        const string Text = "登录游戏 · 版本 1.0.3 ·「确定」";
        s.Run($"o = Orvan.Engine.SceneObject.New('x') o.Name = '{Text}' back = o.Name bytes = #o.Name");
        Assert.Equal(Text, s.State.GetGlobalString("back"));
        // Lua's # counts bytes, so this matches the UTF-8 length, which is larger than the number
        // of characters here.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(Text).ToString(), s.Eval("bytes"));
        // Reading the C# property as well rules out two conversions that are both wrong but cancel
        // each other out.
        Assert.Equal(Text, ((SceneObject)Get(s, "o")).Name);
    }

    [Fact]
    public void Wrong_argument_types_are_Lua_errors_naming_the_member()
    {
        using var s = new BoundState();
        Assert.Equal("Game/Use.lua:1: bad argument #2 to 'GetChild' (number expected, got table)",
            s.Fails("Orvan.Engine.SceneObject.New('a'):GetChild({})"));
        // Fails demands exactly one collected error, so the list must be emptied before the next
        // case.
        s.Errors.Clear();
        Assert.Equal("Game/Use.lua:1: bad argument #2 to 'AddComponent' (type expected, got string)",
            s.Fails("Orvan.Engine.SceneObject.New('a'):AddComponent('UiLabel')"));
        s.Errors.Clear();
        Assert.Equal("Game/Use.lua:1: bad argument #2 to 'Width' (number expected, got string)",
            s.Fails("Orvan.Engine.SceneObject.New('a'):AddComponent(UiWidget).Width = 'wide'"));
    }

    [Fact]
    public void A_million_generated_calls_leave_the_managed_heap_and_the_live_objects_where_they_were()
    {
        using var s = new BoundState();
        // Each turn makes five generated calls: read Layer, write Layer, Contains,
        // SpringLerpFactor and read Root. The objects and the function are held in locals, so the
        // loop itself does no global lookups. The first 1000 turns let one-time allocations happen
        // before the baseline is taken.
        s.Run("""
            o = Orvan.Engine.SceneObject.New('o')
            l = System.Collections.Generic.List_int.New()
            l:Add(1)
            function calls(n)
              local o, l, f = o, l, UiMath.SpringLerpFactor
              for i = 1, n do
                local v = o.Layer
                o.Layer = i
                l:Contains(i)
                f(0.5, 0.016)
                local r = o.Root
              end
            end
            calls(1000)
            """);
        using var calls = s.State.GetGlobalFunction("calls")!;
        // Lua is collected before the managed heap, here and after the run, so that objects only
        // dead Lua values still held can be freed before measuring.
        s.State.Collect();
        long before = Settle();
        int live = s.State.LiveObjects;
        // 200,000 turns of five calls make the million.
        Assert.True(calls.Call(200_000)); // five generated calls each
        s.State.Collect();
        long after = Settle();
        // Root hands an object to Lua on each turn, so an entry left behind per call would raise
        // this count by 200,000.
        Assert.Equal(live, s.State.LiveObjects);
        // 64 * 1024 is 65,536 bytes, far less than one per call, so even a tiny object kept each
        // time would exceed it. Short-lived garbage does not count, as only memory still in use
        // after collection is measured.
        Assert.True(after - before < 64 * 1024, $"managed heap grew by {after - before} bytes");
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they released; otherwise the reading would depend on timing.
    /// </summary>
    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Fetches the managed object behind a Lua global and fails the test if the global holds none.
    /// The pop leaves the Lua stack as it was.
    /// </summary>
    private static object Get(BoundState s, string global)
    {
        IntPtr L = s.State.Handle;
        s.State.Lua.GetGlobal(global);
        Assert.True(LuaStack.TryObject(L, -1, out var o));
        lua_pop(L, 1);
        return o!;
    }
}
