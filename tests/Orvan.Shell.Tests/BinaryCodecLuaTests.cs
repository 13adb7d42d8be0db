/*
 * Checks that the byte writer and reader agree when one side is driven by a Lua script and the
 * other by C#. Fields are read in the order they were written, since the bytes carry no type
 * marks. The constructor builds a script state that collects errors in a list; Run fails the test
 * with their text, while the last test expects exactly one. Static state is reset before and after
 * each test.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;

namespace Orvan.Shell.Tests;

/// <summary>The codec as the scripts reach it: text as UTF-8 and byte arrays as Lua strings, both ways.</summary>
public sealed class BinaryCodecLuaTests : IDisposable
{
    /// <summary>
    /// Filled through the error sink. Run needs it empty, so an error from an earlier chunk fails a
    /// later Run too.
    /// </summary>
    private readonly List<ScriptError> _errors = new();
    private readonly ScriptState _lua;

    public BinaryCodecLuaTests()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        _lua = new ScriptState(new ScriptStateOptions { ErrorSink = _errors.Add, PrintSink = _ => { } });
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        StaticState.ResetAll();
    }

    private void Run(string code)
    {
        bool ok = _lua.DoString(code, "codec.lua");
        Assert.True(ok && _errors.Count == 0, "script error: " + string.Join("\n", _errors));
    }

    private const string Chinese = "你好，世界！中文消息";
    /// <summary>
    /// The same bytes as the escaped Lua literals below. Zeros at both ends and the pair C3 28,
    /// which is not valid UTF-8, would expose a bridge that stops at a zero or decodes the bytes as
    /// text.
    /// </summary>
    private static readonly byte[] Binary = [0x00, 0x01, 0x7F, 0x80, 0xC3, 0x28, 0xFF, 0x00];

    [Fact]
    public void Fields_written_in_Lua_read_back_in_CSharp()
    {
        using var w = new ByteWriter();
        _lua.SetGlobal("w", w);
        // C# fills in only the text; the backslash escapes reach Lua as written. The long is one
        // beyond 2^53 in size, which a double cannot hold, so it shows that integers do not pass
        // through floating point. As a ulong, -1 is all 64 bits set.
        Run($"""
            w:WriteString("{Chinese}")
            w:WriteByteArr("\0\1\127\128\195\40\255\0")
            w:WriteBoolean(true)
            w:WriteByte(255) w:WriteSByte(-128) w:WriteShort(-2) w:WriteUShort(65535)
            w:WriteInt(-2) w:WriteUInt(4294967295) w:WriteLong(-9007199254740993) w:WriteULong(-1)
            w:WriteString(nil) w:WriteByteArr(nil)
            w:Write("abc", 1, 2)
            """);
        var r = new ByteReader(w.ToArray());
        Assert.Equal(Chinese, r.ReadString());
        Assert.Equal(Binary, r.ReadByteArr());
        Assert.True(r.ReadBoolean());
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(-128, r.ReadSByte());
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(65535, r.ReadUShort());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.Equal(-9007199254740993, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadULong());
        // Each nil was written as a zero length, so it comes back empty.
        Assert.Equal("", r.ReadString());
        Assert.Empty(r.ReadByteArr());
        // Write counts from 0 and adds no length prefix: start 1, count 2 of "abc" leaves just
        // these two bytes.
        Assert.Equal((byte)'b', r.ReadByte());
        Assert.Equal((byte)'c', r.ReadByte());
        Assert.True(r.isReadEnd);
    }

    [Fact]
    public void Fields_written_in_CSharp_read_back_in_Lua()
    {
        using var w = new ByteWriter();
        w.WriteString(Chinese);
        w.WriteByteArr(Binary);
        w.WriteInt(-2);
        w.WriteUInt(uint.MaxValue - 1);
        w.WriteLong(1L << 31);
        w.WriteBoolean(false);
        _lua.SetGlobal("msg", w.ToArray());
        // A boolean read at the end gives false instead of an error. The prefix \128\0 is 0x8000,
        // so the string is empty and the cursor stops at 2, before AB. The last ToArray is empty
        // because the one before it rewound the writer.
        Run($"""
            local Core = Orvan.Core
            local r = Core.ByteReader.New(msg)
            assert(r:ReadString() == "{Chinese}", "text")
            assert(r:ReadByteArr() == "\0\1\127\128\195\40\255\0", "bytes")
            assert(r:ReadInt() == -2 and r:ReadUInt() == 4294967294 and r:ReadLong() == 2147483648)
            assert(not r.isReadEnd and r:ReadBoolean() == false and r.isReadEnd)
            assert(r:ReadBoolean() == false, "at the end: false")
            r.intReadIndex = 0
            assert(r:ReadString() == "{Chinese}", "re-read after setting the cursor")
            r:ReSet("\128\0AB")
            assert(r:ReadString() == "" and r.intReadIndex == 2, "a prefix with the top bit")
            r:Close()
            -- The writer's content comes back as the same bytes.
            local w = Core.ByteWriter.New()
            w:WriteByteArr("\255\0")
            assert(w:ToArray() == "\0\2\255\0" and w:ToArray() == "")
            """);
    }

    [Fact]
    public void A_read_past_the_end_is_a_script_error_naming_the_read()
    {
        // The prefix promises five bytes but only two follow.
        bool ok = _lua.DoString("""
            local r = Orvan.Core.ByteReader.New("\0\5AB")
            r:ReadByteArr()
            """, "codec.lua");
        Assert.False(ok);
        string message = Assert.Single(_errors).Message;
        Assert.Contains("IndexOutOfRangeException", message);
        Assert.Contains("past the end", message);
    }
}
