using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;

namespace Orvan.Bench;

/// <summary>
/// The wire codec next to a hand-written <see cref="BinaryPrimitives"/> loop over the same fields: a message of
/// 64 groups of int, short, byte and long (960 bytes, 256 fields). Writes include taking the content, as the
/// writer's only way to empty itself is <see cref="ByteWriter.ToArray"/>; the loop copies its bytes out the same way.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    private const int Groups = 64;
    private const int GroupBytes = 4 + 2 + 1 + 8;

    private readonly byte[] _message = new byte[Groups * GroupBytes];
    private readonly byte[] _scratch = new byte[Groups * GroupBytes];
    private readonly ByteReader _reader;
    private readonly ByteWriter _writer = new();

    public CodecBenchmarks()
    {
        new Random(5).NextBytes(_message);
        _reader = new ByteReader(_message);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public long Read_BinaryPrimitives()
    {
        ReadOnlySpan<byte> s = _message;
        long sum = 0;
        int at = 0;
        for (int i = 0; i < Groups; i++)
        {
            sum += BinaryPrimitives.ReadInt32BigEndian(s[at..]);
            sum += BinaryPrimitives.ReadInt16BigEndian(s[(at + 4)..]);
            sum += s[at + 6];
            sum += BinaryPrimitives.ReadInt64BigEndian(s[(at + 7)..]);
            at += GroupBytes;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public long Read_codec()
    {
        var r = _reader;
        r.intReadIndex = 0;
        long sum = 0;
        for (int i = 0; i < Groups; i++)
        {
            sum += r.ReadInt();
            sum += r.ReadShort();
            sum += r.ReadByte();
            sum += r.ReadLong();
        }
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public byte[] Write_BinaryPrimitives()
    {
        Span<byte> s = _scratch;
        int at = 0;
        for (int i = 0; i < Groups; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(s[at..], i);
            BinaryPrimitives.WriteInt16BigEndian(s[(at + 4)..], (short)i);
            s[at + 6] = (byte)i;
            BinaryPrimitives.WriteInt64BigEndian(s[(at + 7)..], i);
            at += GroupBytes;
        }
        return s[..at].ToArray();
    }

    [Benchmark, BenchmarkCategory("Write")]
    public byte[] Write_codec()
    {
        var w = _writer;
        for (int i = 0; i < Groups; i++)
        {
            w.WriteInt(i);
            w.WriteShort((short)i);
            w.WriteByte((byte)i);
            w.WriteLong(i);
        }
        return w.ToArray();
    }
}

/// <summary>
/// A codec read from Lua through the generated binding (<c>r:ReadInt()</c>) next to a raw KeraLua function call in
/// the same run. Each benchmark is a Lua loop of <see cref="Calls"/> calls, so the figure is per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecLuaBenchmarks
{
    private const int Calls = 1000;

    private ScriptState _state = null!;
    private KeraLua.LuaFunction _rawDelegate = null!;
    private ScriptCallback _raw = null!, _readInt = null!, _readString = null!;
    private ByteReader _reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        _state = new ScriptState(new ScriptStateOptions { PrintSink = _ => { } });
        LuaBinder.Bind(_state);
        _rawDelegate = RawAdd;
        _state.Lua.PushCFunction(_rawDelegate);
        _state.Lua.SetGlobal("raw_add");
        using (var w = new ByteWriter())
        {
            for (int i = 0; i < Calls; i++) w.WriteInt(i);
            _reader = new ByteReader(w.ToArray());
        }
        using (var w = new ByteWriter())
        {
            for (int i = 0; i < Calls; i++) w.WriteString("你好abc");
            _state.SetGlobal("texts", new ByteReader(w.ToArray()));
        }
        _state.SetGlobal("r", _reader);
        const string Loops = """
            function raw(n) local f = raw_add for i = 1, n do f(i) end end
            function read_int(n) local b = r b.intReadIndex = 0 for i = 1, n do b:ReadInt() end end
            function read_string(n) local b = texts b.intReadIndex = 0 for i = 1, n do b:ReadString() end end
            """;
        if (!_state.DoString(Loops, "bench.lua")) throw new InvalidOperationException("bench script failed");
        _raw = _state.GetGlobalFunction("raw")!;
        _readInt = _state.GetGlobalFunction("read_int")!;
        _readString = _state.GetGlobalFunction("read_string")!;
        foreach (var f in new[] { _raw, _readInt, _readString })
            if (!f.Call(10)) throw new InvalidOperationException("bench loop failed");
        if (_reader.intReadIndex != 40) throw new InvalidOperationException("the reader loop did not read");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        StaticState.ResetAll();
    }

    private static int RawAdd(IntPtr L)
    {
        LuaStack.Push(L, LuaStack.CheckInt64(L, 1) + 1);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Raw_KeraLua_function() => _raw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Codec_ReadInt() => _readInt.Call(Calls);

    /// <summary>A 9-byte UTF-8 string per call: the decode and the Lua string are part of the figure.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Codec_ReadString() => _readString.Call(Calls);
}
