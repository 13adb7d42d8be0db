/*
 * Exercises ScriptTable, the handle through which C# reads and writes a Lua table. Tests build a
 * table in Lua, fetch it by its global name, and check results from both sides. Handles must be
 * disposed, nested ones included, and they stop working once they or their state are closed.
 */
namespace Orvan.Lua.Tests;

/// <summary>Tables held from C#: raw access, the kinds values come back as, and lifetime.</summary>
public sealed class ScriptTableTests
{
    [Fact]
    public void Reads_and_writes_are_raw_so_a_scripts_metamethods_never_run_under_a_CSharp_frame()
    {
        using var t = new LuaTest();
        // Both handlers count and then raise, so a call to either would show in hits even if its
        // error were swallowed on the way.
        t.Run("""
            hits = 0
            guarded = setmetatable({ real = 1 }, {
                __index = function() hits = hits + 1 error('index ran') end,
                __newindex = function() hits = hits + 1 error('newindex ran') end,
            })
            """);
        using var table = t.State.GetGlobalTable("guarded")!;

        Assert.Null(table["missing"]);
        table["added"] = 2L;
        Assert.Equal(1L, table["real"]);

        Assert.Equal("0", t.Eval("hits"));
        Assert.Equal("2", t.Eval("rawget(guarded, 'added')"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The expected values are boxed, so the type counts as well: a Lua integer must come back as
    /// long and a float as double.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "42", 42L },
        { "4.5", 4.5 },
        { "'文字'", "文字" },
        { "true", true },
        { "nil", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_as_their_CSharp_kind(string lua, object? expected)
    {
        using var t = new LuaTest();
        t.Run("v = { x = " + lua + " }");
        using var table = t.State.GetGlobalTable("v")!;
        Assert.Equal(expected, table["x"]);
    }

    [Fact]
    public void Tables_and_functions_keep_their_identity_when_written_back()
    {
        using var t = new LuaTest();
        t.Run("a = { inner = {}, f = function(x) return x * 2 end } b = {}");
        using var a = t.State.GetGlobalTable("a")!;
        using var b = t.State.GetGlobalTable("b")!;
        // Tables and functions come back as handles of their own, each of which needs disposing.
        using var inner = Assert.IsType<ScriptTable>(a["inner"]);
        using var f = Assert.IsType<ScriptCallback>(a["f"]);

        b["same"] = inner;
        b["g"] = f;
        b[1] = "one";

        // Lua compares tables and functions by identity, so a copy would make this false.
        Assert.Equal("true", t.Eval("b.same == a.inner and b.g == a.f and b[1] == 'one'"));
        Assert.Equal(1, b.Length);
        // b holds the keys same, g and 1. Length counts just the sequence from 1, hence 1 against
        // 3.
        Assert.Equal(3, b.Pairs().Count);
        Assert.Null(t.State.GetGlobalTable("nothing"));
        Assert.Throws<ArgumentException>(() => b.Get(1.5));
    }

    [Fact]
    public void A_disposed_table_or_a_closed_state_refuses_use()
    {
        // Not a using declaration, because the state is closed in the middle of the test.
        var t = new LuaTest();
        t.Run("x = {}");
        var table = t.State.GetGlobalTable("x")!;
        table.Dispose();
        Assert.False(table.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => table["k"]);

        // Disposing the first handle did not touch the Lua table, so a new handle can be taken
        // from the same global.
        var other = t.State.GetGlobalTable("x")!;
        t.Dispose();
        // Closing the state ends the handles still open, and using one then throws instead of
        // reaching into the closed state.
        Assert.False(other.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => other["k"]);
    }
}
