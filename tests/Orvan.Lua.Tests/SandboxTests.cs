/*
 * Checks the limits put on scripts: library functions that must be missing, module names and
 * binary chunks that must be refused, and how require gets its code. The script source is a
 * delegate given to LuaTest that maps a module name to a ScriptChunk, or to null when it has none.
 * Tests record what that delegate is asked for, or serve text or bytecode through it. Binary
 * chunks are tried by way of the host and by way of scripts, as each route has its own rule.
 */
using System.Text;

namespace Orvan.Lua.Tests;

/// <summary>What scripts cannot reach: files, processes, native code, binary chunks, names outside their folder.</summary>
public sealed class SandboxTests
{
    /// <summary>
    /// Each name is evaluated as an expression, so the table before the dot must still exist for
    /// the row to give nil and not an error. package.loaded.io is listed beside io because clearing
    /// the global alone would leave the library reachable there.
    /// </summary>
    public static TheoryData<string> Absent() => new()
    {
        "io", "package.loaded.io", "os.execute", "os.exit", "os.remove", "os.rename", "os.tmpname", "os.getenv",
        "package.loadlib", "package.searchpath", "dofile", "loadfile", "debug.sethook", "debug.getregistry", "debug.setmetatable",
    };

    [Theory]
    [MemberData(nameof(Absent))]
    public void Dangerous_functions_are_absent(string name)
    {
        using var t = new LuaTest();
        Assert.Equal("nil", t.Eval(name));
    }

    /// <summary>
    /// Malformed names are refused by the name check, while well-formed ones get as far as the
    /// source and fail there with "no script" or "not found". Asking load for mode 'b' changes
    /// nothing: the message still says 't'. Clearing package.loaders does not switch off the lookup
    /// either, as 'evil' still gets the source's answer.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "require('a/../b')", "module name 'a/../b' refused" },
        { "require('..')", "module name '..' refused" },
        { "require('/etc/passwd')", "module name '/etc/passwd' refused" },
        { "require('a\\\\b')", "module name 'a\\b' refused" },
        { "require('C:x')", "module name 'C:x' refused" },
        { "require('socket.unix')", "no script 'socket.unix'" },
        { "require('missing')", "module 'missing' not found" },
        { "assert(load(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')" },
        { "assert(load(string.dump(function() end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')" },
        { "assert(loadstring(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')" },
        { "package.loaders = nil require('evil')", "no script 'evil'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Scripts_are_refused_what_would_leave_the_sandbox(string code, string message)
    {
        // Keeps each name the source is asked for; the source answers null, so no module is ever
        // found.
        var asked = new List<string>();
        using var t = new LuaTest(name =>
        {
            asked.Add(name);
            return null;
        });
        t.Run($"local ok, e = pcall(function() {code} end) assert(not ok) err = e");
        Assert.Contains(message, t.State.GetGlobalString("err"));
        // Refused names never reach the script source.
        Assert.DoesNotContain(asked, n => !ScriptState.IsSafeModuleName(n));
    }

    [Fact]
    public void Require_loads_from_the_script_source_with_the_content_folder_name()
    {
        var scripts = new Dictionary<string, string>
        {
            ["Game.Util"] = "local M = {} function M.twice(x) return x * 2 end function M.fail() error('util failed') end return M",
        };
        using var t = new LuaTest(name => scripts.TryGetValue(name, out var s) ? new ScriptChunk(Encoding.UTF8.GetBytes(s), "Game/Util.lua") : null);
        // A second require returns the cached module. Running the script again would build a new
        // table and make same false.
        t.Run("local u = require 'Game.Util' r = u.twice(21) same = (u == require 'Game.Util')");
        Assert.Equal("42", t.State.GetGlobalString("r"));
        Assert.Equal("true", t.Eval("same"));
        Assert.False(t.State.DoString("require('Game.Util').fail()", "Main.lua"));
        // The position names the module's own chunk, not Main.lua, so the name given to
        // ScriptChunk is what shows up in errors.
        Assert.Equal("Game/Util.lua:1: util failed", Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void The_host_loads_its_own_bytecode_and_the_script_source_may_serve_it_when_allowed()
    {
        using var compiler = new LuaTest();
        byte[] code = compiler.State.Compile("x = (x or 0) + 1 return 'from bytecode'", "Game/Boot.lua");
        // Lua's compiled chunks begin with the escape byte 0x1B, which tells them apart from
        // source text.
        Assert.Equal(0x1B, code[0]);

        using var t = new LuaTest(_ => new ScriptChunk(code, "Game/Boot.lua"), allowBinary: true);
        Assert.True(t.State.DoBytecode(code, "Game/Boot.lua"));
        // Allowing binary covers DoBytecode and require, but DoSource still takes text alone and
        // refuses the same bytes.
        Assert.False(t.State.DoSource(code, "Game/Boot.lua"));
        Assert.Contains("attempt to load a binary chunk", Assert.Single(t.Errors).Message);
        t.Errors.Clear();
        t.Run("r = require 'Game.Boot'");
        Assert.Equal("from bytecode", t.State.GetGlobalString("r"));
        // x counts the runs of the chunk: one by DoBytecode and one by require. The refused
        // DoSource added none.
        Assert.Equal("2", t.State.GetGlobalString("x"));

        // The same source without allowBinary: require now refuses the bytecode it is served.
        using var textOnly = new LuaTest(_ => new ScriptChunk(code, "Game/Boot.lua"));
        Assert.False(textOnly.State.DoString("require 'Game.Boot'", "Main.lua"));
        Assert.Contains("attempt to load a binary chunk", Assert.Single(textOnly.Errors).Message);
    }
}
