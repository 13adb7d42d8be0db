/*
 * Sends strings, bytes and simple values across the border between C# and Lua and checks that they
 * arrive unchanged. Values go in through SetGlobal or the arguments of a registered function, and
 * come out through its results or global reads. The registered lambdas also store what they
 * received in captured variables, so each direction can be checked by itself.
 */
using System.Text;

namespace Orvan.Lua.Tests;

/// <summary>Strings cross as UTF-8 and bytes as bytes, both ways.</summary>
public sealed class ValueTests
{
    [Fact]
    public void Chinese_text_round_trips_as_UTF8()
    {
        const string Text = "你好，世界：登录游戏";
        using var t = new LuaTest();
        string? seen = null;
        t.State.Register("t.echo", L =>
        {
            seen = LuaStack.CheckString(L, 1);
            LuaStack.PushString(L, seen);
            return 1;
        });
        t.State.SetGlobal("text", Text);
        // Lua's # counts bytes and utf8.len counts characters: the ten characters of Text take
        // three bytes each, giving 30 and 10. Each is a single UTF-16 unit, so Text.Length can
        // stand for the character count below.
        t.Run("bytes, chars = #text, utf8.len(text) back = t.echo(text) same = (back == text) literal = t.echo('登录')");
        Assert.Equal(Encoding.UTF8.GetByteCount(Text).ToString(), t.State.GetGlobalString("bytes"));
        Assert.Equal(Text.Length.ToString(), t.State.GetGlobalString("chars"));
        Assert.Equal("true", t.Eval("same"));
        Assert.Equal(Text, t.State.GetGlobalString("back"));
        // echo ran twice, and seen keeps the later call's argument, the literal written in the
        // script.
        Assert.Equal("登录", seen);
        // A long text goes through the heap path of the encoder.
        string longText = string.Concat(Enumerable.Repeat(Text, 100));
        t.State.SetGlobal("long", longText);
        Assert.Equal(longText, t.Eval("t.echo(long)"));
    }

    [Fact]
    public void Bytes_round_trip_unchanged_including_zero_and_high_bytes()
    {
        // Each byte value once, then four more with zeros inside and at the end, 260 in all. A
        // conversion that stopped at a zero or decoded text would change them.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0, 0x80, 0xFF, 0 }).ToArray();
        using var t = new LuaTest();
        byte[]? received = null;
        t.State.Register("t.bytes", L =>
        {
            received = LuaStack.CheckBytes(L, 1);
            LuaStack.PushBytes(L, received);
            return 1;
        });
        t.State.SetGlobal("blob", all);
        // Lua builds the same bytes by itself, so same_in tests the way in alone and same_out the
        // way back. Lua's escapes are decimal: \128 is 0x80 and \255 is 0xFF.
        t.Run("""
            local parts = {}
            for i = 0, 255 do parts[#parts + 1] = string.char(i) end
            local made = table.concat(parts) .. "\0\128\255\0"
            same_in = (made == blob)
            back = t.bytes(made)
            same_out = (back == made) and #back == 260
            """);
        Assert.Equal(all, received);
        Assert.Equal("true", t.Eval("same_in and same_out"));
    }

    public static TheoryData<string, object?> Values() => new()
    {
        { "nil", null },
        { "true", true },
        { "42", 42L },
        { "-7.25", -7.25 },
        { "'文字'", "文字" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Primitives_read_back_as_pushed(string literal, object? expected)
    {
        using var t = new LuaTest();
        t.State.SetGlobal("v", expected);
        // The comparison runs inside Lua, so what is tested is the value as it was pushed.
        Assert.Equal("true", t.Eval($"v == {literal}"));
    }

    [Fact]
    public void Nullable_and_optional_arguments_read_nil_as_null()
    {
        using var t = new LuaTest();
        var seen = new List<string>();
        t.State.Register("t.opt", L =>
        {
            // A missing argument and an explicit nil both read as null, so t.opt() and t.opt(nil,
            // nil, 2) differ just in the third field. The invariant culture keeps 1.5 from being
            // written with a comma.
            seen.Add($"{LuaStack.OptInt64(L, 1)?.ToString() ?? "null"}|{LuaStack.OptString(L, 2) ?? "null"}|{LuaStack.OptDouble(L, 3)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"}");
            // The cast picks the overload for a nullable number, which pushes nil. It still counts
            // as one result, so the function returns 1.
            LuaStack.Push(L, (long?)null);
            return 1;
        });
        t.Run("r1 = t.opt() r2 = t.opt(5, 'x', 1.5) r3 = t.opt(nil, nil, 2)");
        Assert.Equal(new[] { "null|null|null", "5|x|1.5", "null|null|2" }, seen);
        Assert.Equal("nil", t.Eval("r2"));
    }
}
