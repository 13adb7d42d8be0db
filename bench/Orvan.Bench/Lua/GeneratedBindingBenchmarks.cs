using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;

namespace Orvan.Bench.Lua;

/// <summary>
/// Lua → C# through the shell's generated binding, each next to a raw KeraLua function and NLua's reflection path
/// for the same member, in one run. Each benchmark is a Lua loop of <see cref="Calls"/> calls, so the figure is per
/// call. The members: a static call <c>UiMath.SpringLerpFactor(s, dt)</c>, an instance call
/// <c>list:Contains(1)</c> on a <c>List&lt;int&gt;</c>, a property read <c>o.Layer</c> of a scene object, and a
/// byte read <c>ms:ReadByte()</c> of a <c>MemoryStream</c> (a plain reader call) and a codec read <c>r:ReadInt()</c>
/// of a <c>ByteReader</c> (the string read is in CodecLuaBenchmarks). The generated paths use the native call
/// trampolines where they load; <see cref="NativeCalls"/> false measures the Lua-side wrappers.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class GeneratedBindingBenchmarks
{
    private const int Calls = 1000;

    private ScriptState _state = null!;
    private NLua.Lua _nlua = null!;
    private KeraLua.LuaFunction _rawDelegate = null!;
    private ScriptCallback _raw = null!, _static = null!, _method = null!, _property = null!, _inherited = null!, _reader = null!, _codec = null!, _luaFunction = null!;
    private ByteReader _bytes = null!;

    /// <summary>Gets or sets whether the state uses the native call trampolines (when they load) rather than the Lua-side wrappers.</summary>
    public bool NativeCalls { get; set; } = true;
    private NLua.LuaFunction _nStatic = null!, _nMethod = null!, _nProperty = null!, _nReader = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        _state = new ScriptState(new ScriptStateOptions { PrintSink = _ => { }, NativeCalls = NativeCalls });
        LuaBinder.Bind(_state);
        _rawDelegate = RawAdd;
        _state.Lua.PushCFunction(_rawDelegate);
        _state.Lua.SetGlobal("raw_add");
        var list = new List<int> { 1 };
        var obj = new SceneObject("bench");
        var stream = new MemoryStream(new byte[Calls]);
        _state.SetGlobal("list", list);
        _state.SetGlobal("obj", obj);
        _state.SetGlobal("ms", stream);
        using (var w = new ByteWriter())
        {
            for (int i = 0; i < Calls; i++) w.WriteInt(i);
            _bytes = new ByteReader(w.ToArray());
        }
        _state.SetGlobal("r", _bytes);
        const string Loops = """
            function raw(n) local f = raw_add for i = 1, n do f(i) end end
            function static(n) local f = UiMath.SpringLerpFactor for i = 1, n do f(0.5, 0.016) end end
            function method(n) local l = list for i = 1, n do l:Contains(1) end end
            function property(n) local o = obj for i = 1, n do local v = o.Layer end end
            function reader(n) local s = ms s.Position = 0 for i = 1, n do s:ReadByte() end end
            function codec(n) local b = r b.intReadIndex = 0 for i = 1, n do b:ReadInt() end end
            label = obj:AddComponent(UiLabel)
            function inherited(n) local l = label for i = 1, n do local v = l.Enabled end end
            function inc(x) return x + 1 end
            """;
        if (!_state.DoString(Loops, "bench.lua")) throw new InvalidOperationException("bench script failed");
        _raw = _state.GetGlobalFunction("raw")!;
        _static = _state.GetGlobalFunction("static")!;
        _method = _state.GetGlobalFunction("method")!;
        _property = _state.GetGlobalFunction("property")!;
        _reader = _state.GetGlobalFunction("reader")!;
        _inherited = _state.GetGlobalFunction("inherited")!;
        _codec = _state.GetGlobalFunction("codec")!;
        _luaFunction = _state.GetGlobalFunction("inc")!;

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua["list"] = list;
        _nlua["obj"] = obj;
        _nlua["ms"] = stream;
        _nlua.DoString("""
            import('Orvan.UI', 'Orvan.UI')
            local UiMath = luanet.import_type('Orvan.UI.UiMath')
            function static(n) local f = UiMath.SpringLerpFactor for i = 1, n do f(0.5, 0.016) end end
            function method(n) local l = list for i = 1, n do l:Contains(1) end end
            function property(n) local o = obj for i = 1, n do local v = o.Layer end end
            function reader(n) local s = ms s.Position = 0 for i = 1, n do s:ReadByte() end end
            """);
        _nStatic = _nlua.GetFunction("static");
        _nMethod = _nlua.GetFunction("method");
        _nProperty = _nlua.GetFunction("property");
        _nReader = _nlua.GetFunction("reader");
        // Every path really calls: one loop each, then the stream has been read to its end.
        foreach (var f in new[] { _raw, _static, _method, _property, _inherited, _reader, _codec })
            if (!f.Call(10)) throw new InvalidOperationException("bench loop failed");
        if (stream.Position != 10) throw new InvalidOperationException("the reader loop did not read");
        if (_bytes.intReadIndex != 40) throw new InvalidOperationException("the codec loop did not read");
        Console.WriteLine("// Lua -> C# call path: " + (_state.UsesNativeCalls ? "native call trampolines" : "Lua-side wrappers"));
        foreach (var f in new[] { _nStatic, _nMethod, _nProperty, _nReader }) f.Call(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _nlua.Dispose();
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
    public bool Generated_static_call() => _static.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Generated_instance_call() => _method.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Generated_property_read() => _property.Call(Calls);

    /// <summary>A property three bases up (<c>label.Enabled</c> of Component), found through the base chain.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Generated_inherited_property_read() => _inherited.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Generated_reader_call() => _reader.Call(Calls);

    /// <summary>A codec read, <c>r:ReadInt()</c> of a <c>ByteReader</c>.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public bool Generated_codec_read() => _codec.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public object[] NLua_static_call() => _nStatic.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public object[] NLua_instance_call() => _nMethod.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public object[] NLua_property_read() => _nProperty.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to C#")]
    public object[] NLua_reader_call() => _nReader.Call(Calls);

    [Benchmark, BenchmarkCategory("C# to Lua")]
    public long Call_Lua_function() => _luaFunction.Invoke<int, long>(41);

    /// <summary>
    /// <c>-- lua-interleaved [rounds]</c>: the Lua → C# loops above run in turn, 50 calls of each per round, on a
    /// state with the native call trampolines and on one with the Lua-side wrappers, and each path's ratio to the
    /// raw call of its own state is taken per round, so a shared machine's changing speed (which makes whole
    /// BenchmarkDotNet runs of different paths incomparable) cancels out. Prints medians and p25–p75.
    /// </summary>
    public static int PrintInterleaved(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        var native = new GeneratedBindingBenchmarks { NativeCalls = true };
        var wrapped = new GeneratedBindingBenchmarks { NativeCalls = false };
        native.Setup();
        try
        {
            wrapped.Setup();
            try
            {
                if (!native._state.UsesNativeCalls) Console.WriteLine("the native call trampolines did not load: both parts measure the Lua-side wrappers");
                var states = new[] { ("native", native), ("Lua wrappers", wrapped) };
                var names = new[] { "raw", "static", "instance", "property", "property, three bases up", "reader", "codec read" };
                var runs = states.SelectMany(s => new Func<bool>[]
                {
                    s.Item2.Raw_KeraLua_function, s.Item2.Generated_static_call, s.Item2.Generated_instance_call,
                    s.Item2.Generated_property_read, s.Item2.Generated_inherited_property_read, s.Item2.Generated_reader_call,
                    s.Item2.Generated_codec_read,
                }).ToArray();
                var ns = runs.Select(_ => new List<double>()).ToArray();
                for (int w = 0; w < 200; w++) foreach (var run in runs) run();
                for (int r = 0; r < rounds; r++)
                {
                    for (int i = 0; i < runs.Length; i++)
                    {
                        long start = System.Diagnostics.Stopwatch.GetTimestamp();
                        for (int k = 0; k < 50; k++) runs[i]();
                        ns[i].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / (50.0 * Calls));
                    }
                }
                static double At(List<double> l, double q) => l.Order().ElementAt((int)(q * (l.Count - 1)));
                for (int s = 0; s < states.Length; s++)
                {
                    Console.WriteLine(states[s].Item1 + ":");
                    int raw = s * names.Length;
                    for (int i = 0; i < names.Length; i++)
                    {
                        var ratio = ns[raw + i].Zip(ns[raw], (a, b) => a / b).ToList();
                        Console.WriteLine($"  {names[i],-26} {At(ns[raw + i], 0.5),7:F1} ns   ÷ raw {At(ratio, 0.5):F2} ({At(ratio, 0.25):F2}–{At(ratio, 0.75):F2})");
                    }
                }
                return 0;
            }
            finally
            {
                wrapped.Cleanup();
            }
        }
        finally
        {
            native.Cleanup();
        }
    }
}
