/*
 * Runs small Lua expressions and statements in a new LuaTest and compares the outcome, as text,
 * with a literal. Each theory takes its rows from the static method just above it, and every row
 * gets a Lua state of its own, so no row depends on another. Rows that call cjson need it loaded
 * into a global first, because the expression is evaluated as a later, separate chunk. Error rows
 * are run twice, once with the raising module and once with the one that returns its errors, and
 * must give the same message.
 */
namespace Orvan.Lua.Tests;

/// <summary>The libraries opened for the scripts: bit, cjson, the socket core, the Lua 5.1 names and print.</summary>
public sealed class LibraryTests
{
    // Expected values are LuaJIT's bit library results.
    public static TheoryData<string, string> BitCases() => new()
    {
        { "bit.tobit(0xffffffff)", "-1" },
        { "bit.tobit(2^32 + 5)", "5" },
        { "bit.tobit(-1)", "-1" },
        { "bit.tobit(1.5)", "2" },
        { "bit.tobit(2.5)", "2" },
        { "bit.tobit('12')", "12" },
        { "bit.band(0xff00, 0x0ff0, 0x00ff)", "0" },
        { "bit.band(-1, 0x7fffffff)", "2147483647" },
        { "bit.bor(1, 2, 4, 8)", "15" },
        { "bit.bor(0x80000000, 0)", "-2147483648" },
        { "bit.bxor(0xf0, 0xff)", "15" },
        { "bit.bnot(0)", "-1" },
        { "bit.bnot(-2147483648)", "2147483647" },
        { "bit.lshift(1, 31)", "-2147483648" },
        { "bit.lshift(1, 32)", "1" },
        { "bit.lshift(0xff, 28)", "-268435456" },
        { "bit.rshift(-1, 28)", "15" },
        { "bit.rshift(-256, 4)", "268435440" },
        { "bit.arshift(-256, 4)", "-16" },
        { "bit.arshift(0x7fffffff, 30)", "1" },
        { "bit.tohex(255)", "000000ff" },
        { "bit.tohex(-1)", "ffffffff" },
        { "bit.tohex(255, -4)", "00FF" },
        { "bit.tohex(0x12345678, 2)", "78" },
        { "bit.bswap(0x12345678)", "2018915346" },
        { "bit.rol(0x80000001, 1)", "3" },
        { "math.type(bit.band(3, 1))", "integer" },
    };

    /// <summary>
    /// Results are compared as text, so the integer form counts too: a float would print as -1.0,
    /// not -1. For example, lshift(0xff, 28) keeps the low 32 bits, 0xf0000000, which read as
    /// signed is -268435456, and lshift(1, 32) is 1 because only the low five bits of the count are
    /// used. Halves round to even, so both 1.5 and 2.5 become 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(BitCases))]
    public void Bit_gives_signed_32_bit_results(string expression, string expected)
    {
        using var t = new LuaTest();
        Assert.Equal(expected, t.Eval(expression));
    }

    public static TheoryData<string, string> JsonCases() => new()
    {
        { "cjson.encode({1, 2, 3})", "[1,2,3]" },
        { "cjson.encode({})", "{}" },
        { "cjson.encode({a = 'x/y\"z\\n'})", """{"a":"x\/y\"z\n"}""" },
        { "cjson.encode({[1] = 'a', [3] = 'c'})", """["a",null,"c"]""" },
        { "cjson.encode({[2] = true})", "[null,true]" },
        { "cjson.encode(0.5) .. cjson.encode(3) .. cjson.encode(-1e20)", "0.53-1e+20" },
        { "cjson.encode(cjson.null)", "null" },
        { "cjson.encode({{}, {n = 1}})", """[{},{"n":1}]""" },
        { "cjson.encode('中文')", "\"中文\"" },
        { "cjson.encode('\\1\\127')", "\"\\u0001\\u007f\"" },
        { "cjson.decode('[1, 2.5, \"x\", true, false]')[2]", "2.5" },
        { "math.type(cjson.decode('{\"n\": 12}').n)", "integer" },
        { "math.type(cjson.decode('1e2'))", "float" },
        { "cjson.decode('{\"a\": {\"b\": [10, 20]}}').a.b[2]", "20" },
        { "cjson.decode('null') == cjson.null", "true" },
        { "type(cjson.null)", "userdata" },
        { "cjson.decode('\"\\\\u4e2d\\\\u6587 \\\\ud83d\\\\ude00 \\\\n\"')", "中文 😀 \n" },
        { "cjson.decode(' [ ] ')[1]", "nil" },
        { "cjson.decode(cjson.encode({k = {1, {2}}})).k[2][1]", "2" },
        { "select('#', require('cjson.safe').decode('{'))", "2" },
    };

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void Cjson_encodes_and_decodes(string expression, string expected)
    {
        using var t = new LuaTest();
        // A global is needed: a local would end with this chunk and the evaluated expression could
        // not see it.
        t.Run("cjson = require 'cjson'");
        Assert.Equal(expected, t.Eval(expression));
    }

    /// <summary>
    /// Positions count from 1 and point at the start of the offending token: in '[1 2]' the 2 is
    /// the fourth character, and in '{' the end is found at 2, one past the text. The two nesting
    /// rows sit just over the limit, failing at level 1001.
    /// </summary>
    public static TheoryData<string, string> JsonErrors() => new()
    {
        { "cjson.decode('{')", "Expected object key string but found T_END at character 2" },
        { "cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4" },
        { "cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6" },
        { "cjson.decode('')", "Expected value but found T_END at character 1" },
        { "cjson.decode('nul')", "Expected value but found T_NULL at character 1" },
        { "cjson.decode('[1] x')", "Expected the end but found invalid token at character 5" },
        { "cjson.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)" },
        { "cjson.encode(print)", "Cannot serialise function: type not supported" },
        { "cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array" },
        { "cjson.encode({[true] = 1})", "Cannot serialise table: table key must be a number or string" },
        { "cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity" },
        { "local t = {} t[1] = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)" },
        { "cjson.decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001" },
    };

    [Theory]
    [MemberData(nameof(JsonErrors))]
    public void Cjson_raises_its_usual_errors_and_the_safe_module_returns_them(string code, string message)
    {
        using var t = new LuaTest();
        t.Run("cjson = require 'cjson'");
        // A row may hold statements, not just an expression, so it becomes a function body under
        // pcall. The message goes to the global err, since locals end with the chunk.
        t.Run($"local ok, e = pcall(function() {code} end) assert(not ok) err = e");
        // Equality is exact, so the message must carry no chunk name or line in front.
        Assert.Equal(message, t.State.GetGlobalString("err"));
        string safeCall = code.Replace("cjson.", "safe.", StringComparison.Ordinal);
        // Puts return before the safe call so that its nil and message come out of the function:
        // "t[1] = t cjson.encode(t)" ends as "t[1] = t return safe.encode(t)". Lua allows return
        // only as the last statement of a block, so a new row must end with its one encode or
        // decode call.
        t.Run($"local safe = require 'cjson.safe' r, err = (function() {safeCall.Replace("safe.decode(", "return safe.decode(").Replace("safe.encode(", "return safe.encode(")} end)()");
        Assert.Null(t.State.GetGlobalString("r"));
        // The assignment above overwrote err, so this is the safe module's message and not the one
        // left by pcall.
        Assert.Equal(message, t.State.GetGlobalString("err"));
    }

    /// <summary>
    /// Evaluation takes an expression, so the sleep row wraps its statements in a function called
    /// on the spot; it sleeps 10 ms and accepts 9. math.pow gives a float even for whole arguments,
    /// hence "1024.0". The 1.7e9 row relies on the machine's clock being set.
    /// </summary>
    public static TheoryData<string, string> CompatCases() => new()
    {
        { "select('#', unpack({1, 2, 3}))", "3" },
        { "loadstring('return 1 + 1')()", "2" },
        { "table.getn({1, 2, 3, 4})", "4" },
        { "math.pow(2, 10)", "1024.0" },
        { "type(require('socket.core').gettime())", "number" },
        { "require('socket').gettime() > 1.7e9", "true" },
        { "(function() local s = require('socket.core') local a = s.gettime() s.sleep(0.01) return s.gettime() - a >= 0.009 end)()", "true" },
    };

    [Theory]
    [MemberData(nameof(CompatCases))]
    public void Lua_5_1_names_and_the_socket_core_are_there(string expression, string expected)
    {
        using var t = new LuaTest();
        Assert.Equal(expected, t.Eval(expression));
    }

    [Fact]
    public void Print_goes_to_the_log_sink_with_tabs_between_values()
    {
        using var t = new LuaTest();
        t.Run("print('a', 1, nil, true, '中文')");
        // One print call makes one entry, with no line break at its end, and nil keeps its place
        // between the tabs.
        Assert.Equal(new[] { "a\t1\tnil\ttrue\t中文" }, t.Printed);
    }
}
