using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orvan.Engine;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

/// <summary>The signature of a C# function registered with a state; it returns its result count or <see cref="LuaStack.Fail(IntPtr, string)"/>.</summary>
public delegate int ScriptFunction(IntPtr L);

/// <summary>How many results a registered function returns, so its trampoline passes exactly those on.</summary>
public enum ScriptResults
{
    /// <summary>No result.</summary>
    None = 0,
    /// <summary>One result.</summary>
    One = 1,
    /// <summary>Two results.</summary>
    Two = 2,
    /// <summary>Any number of results (a slightly slower trampoline).</summary>
    Many = -1,
}

/// <summary>
/// One Lua 5.4 state with the shell's runtime: UTF-8 strings, the error rule, the sandbox, the libraries and the
/// binding primitives. Main thread only (the thread that created it); <see cref="Dispose"/> closes it.
/// </summary>
/// <remarks>
/// The error rule: a Lua error is never raised through C# frames (a longjmp over managed frames corrupts the
/// runtime). Registered functions report failure by return value and their trampoline raises once they have
/// returned (a native C closure, or a Lua-side wrapper where the native library is not there); calls into Lua
/// are protected, and their errors are reported once to <see cref="ScriptStateOptions.ErrorSink"/>.
/// </remarks>
public sealed unsafe partial class ScriptState : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly int _thread;
    private readonly Action<ScriptError> _errorSink;
    private readonly Action<string> _printSink;
    private readonly Func<string, ScriptChunk?>? _source;
    private readonly bool _allowBinaryScripts;
    // C# functions are reached through the native trampolines rather than Lua-side wrappers.
    private readonly bool _native;
    // Keeps this state reachable from the extra space of the state and its threads; freed after the close.
    private GCHandle _self;
    // Managed delegates registered as functions; kept alive as long as the state.
    private readonly List<Delegate> _pinned = new();
    // Registry refs dropped by collected callbacks (finalizer thread); released on the main thread.
    private readonly ConcurrentQueue<int> _deferredUnrefs = new();
    // Registry refs of the runtime's Lua side.
    private readonly int _wrapRef, _handlerRef, _newTypeRef, _fireRef, _resumeRef, _staticsRef;
    private readonly int[] _eventRefs = new int[3];
    private bool _disposed;

    internal ObjectBinding Objects { get; }

    /// <summary>Creates a state with the runtime, the sandbox and the libraries set up.</summary>
    public ScriptState(ScriptStateOptions? options = null)
    {
        options ??= new();
        _thread = Environment.CurrentManagedThreadId;
        _errorSink = options.ErrorSink ?? (e => LogHub.Exception(e.Message, e.Traceback));
        _printSink = options.PrintSink ?? LogHub.Info;
        _source = options.ScriptSource;
        _allowBinaryScripts = options.AllowBinaryScripts;
        _native = options.NativeCalls && NativeCalls.Available;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        Handle = _lua.Handle;
        _self = GCHandle.Alloc(this);
        *(IntPtr*)ExtraSpace(Handle) = GCHandle.ToIntPtr(_self);
        Objects = new ObjectBinding(this);

        IntPtr L = Handle;
        if (!LoadResource(L, "runtime.lua")) throw new InvalidOperationException("The Lua runtime failed to load: " + LuaStack.ToStringOrNull(L, -1));
        lua_pushlightuserdata(L, LuaStack.FailureMarker);
        lua_createtable(L, 0, 8);
        SetRaw(L, "report", &HostReport);
        SetRaw(L, "print", &HostPrint);
        SetRaw(L, "search", &HostSearch);
        SetRaw(L, "gettime", &HostGetTime);
        SetRaw(L, "sleep", &HostSleep);
        SetRaw(L, "wait", &HostWait);
        SetRaw(L, "stop", &HostStop);
        if (lua_pcallk(L, 2, 1, 0, 0, 0) != Ok) throw new InvalidOperationException("The Lua runtime failed to start: " + LuaStack.ToStringOrNull(L, -1));
        _wrapRef = RefField(L, "wrap");
        _handlerRef = RefField(L, "handler");
        _newTypeRef = RefField(L, "newtype");
        _staticsRef = RefField(L, "statics");
        _fireRef = RefField(L, "fire");
        _resumeRef = RefField(L, "resume");
        GetField(L, -1, "events");
        for (int i = 0; i < 3; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            _eventRefs[i] = luaL_ref(L, RegistryIndex);
        }
        lua_pop(L, 2);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushAscii(L, "__mode");
        PushAscii(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        Objects.CacheRef = luaL_ref(L, RegistryIndex);
        Objects.ObjectMetaRef = NewTypeMeta(L, "object", 0);

        OpenLibrary(L, "bit", 0);
        lua_pushlightuserdata(L, IntPtr.Zero);
        OpenLibrary(L, "cjson", 1);
    }

    // ---- The state ----
    /// <summary>Gets the raw lua_State pointer (for generated wrappers and benchmarks); valid until <see cref="Dispose"/>.</summary>
    public IntPtr Handle { get; }

    /// <summary>Gets the KeraLua state, for code that needs the rest of the C API; the error rule applies to it too.</summary>
    public KeraLua.Lua Lua => _lua;

    /// <summary>
    /// Gets whether C# functions are reached through the native trampolines (failures raised from C) rather than
    /// Lua-side wrappers; see <see cref="ScriptStateOptions.NativeCalls"/>.
    /// </summary>
    public bool UsesNativeCalls => _native;

    /// <summary>Gets whether <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Gets the number of C# objects that currently have a userdata in this state.</summary>
    public int LiveObjects => Objects.Count;

    /// <summary>Gets the state a raw pointer (the state or one of its threads) belongs to.</summary>
    public static ScriptState From(IntPtr L) => TryFrom(L) ?? throw new InvalidOperationException("The Lua state has no ScriptState.");

    internal static ScriptState? TryFrom(IntPtr L)
    {
        IntPtr h = *(IntPtr*)ExtraSpace(L);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as ScriptState;
    }

    /// <summary>Gets the Lua memory in use, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            EnsureUsable();
            return lua_gc(Handle, 3, 0) * 1024L + lua_gc(Handle, 4, 0);
        }
    }

    /// <summary>Runs a full Lua collection and releases the references of collected callbacks.</summary>
    public void Collect()
    {
        EnsureUsable();
        ReleaseDeferred();
        lua_gc(Handle, 2, 0);
    }

    /// <summary>Releases the registry references of callbacks collected since the last call (main thread; also done by each call into Lua).</summary>
    public void ReleaseDeferred()
    {
        while (_deferredUnrefs.TryDequeue(out int r)) luaL_unref(Handle, RegistryIndex, r);
    }

    internal void DeferUnref(int r)
    {
        if (!_disposed) _deferredUnrefs.Enqueue(r);
    }

    /// <summary>Closes the state; every object userdata is finalized. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        EnsureOwner();
        _disposed = true;
        Driver?.Detach();
        _lua.Dispose();
        _self.Free();
        _deferredUnrefs.Clear();
        _pinned.Clear();
    }

    private void EnsureOwner()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("A ScriptState is used only on the thread that created it.");
    }

    internal void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureOwner();
    }

    // ---- Running scripts ----
    /// <summary>Runs Lua source; false when it does not compile or fails (the error is reported once).</summary>
    /// <param name="chunkName">The name errors and tracebacks show, as the content folder names the script ("Main.lua").</param>
    public bool DoString(string source, string chunkName) => Run(Encoding.UTF8.GetBytes(source), chunkName, "t");

    /// <summary>Runs a script's UTF-8 source bytes (text only).</summary>
    public bool DoSource(ReadOnlySpan<byte> source, string chunkName) => Run(source, chunkName, "t");

    /// <summary>Runs bytecode the host produced (<see cref="Compile"/>, or the packer); scripts themselves can load text only.</summary>
    public bool DoBytecode(ReadOnlySpan<byte> bytecode, string chunkName) => Run(bytecode, chunkName, "b");

    /// <summary>Compiles source to bytecode for this Lua build (as <c>string.dump</c>); throws when it does not compile.</summary>
    public byte[] Compile(string source, string chunkName, bool stripDebugInfo = false)
    {
        EnsureUsable();
        IntPtr L = Handle;
        int top = lua_gettop(L);
        try
        {
            if (!Load(L, Encoding.UTF8.GetBytes(source), chunkName, "t"))
                throw new ArgumentException("The script does not compile: " + LuaStack.ToStringOrNull(L, -1), nameof(source));
            GetGlobal(L, "string");
            GetField(L, -1, "dump");
            lua_pushvalue(L, -3);
            lua_pushboolean(L, stripDebugInfo ? 1 : 0);
            if (lua_pcallk(L, 2, 1, 0, 0, 0) != Ok) throw new InvalidOperationException(LuaStack.ToStringOrNull(L, -1));
            return LuaStack.BytesView(L, -1).ToArray();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a chunk and returns it as a function, or null (reported) when it does not compile.</summary>
    /// <param name="binary">Whether the bytes are host-made bytecode rather than source.</param>
    public ScriptCallback? Load(ReadOnlySpan<byte> chunk, string chunkName, bool binary = false)
    {
        EnsureUsable();
        IntPtr L = Handle;
        if (!Load(L, chunk, chunkName, binary ? "b" : "t"))
        {
            ReportTop(L);
            return null;
        }
        return new ScriptCallback(this, luaL_ref(L, RegistryIndex), 0);
    }

    private bool Run(ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        EnsureUsable();
        IntPtr L = Handle;
        ReleaseDeferred();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        if (!Load(L, chunk, chunkName, mode))
        {
            ReportTop(L);
            lua_settop(L, top);
            return false;
        }
        bool ok = ProtectedCall(L, 0, 0, top + 1);
        lua_settop(L, top);
        return ok;
    }

    // chunkName is shown as given; the "@" tells Lua it names a script rather than holding its text.
    private static bool Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode) =>
        LoadRaw(L, chunk, "@" + chunkName, mode);

    private static bool LoadRaw(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte* m = stackalloc byte[3];
        m[0] = (byte)mode[0];
        m[1] = mode.Length > 1 ? (byte)mode[1] : (byte)0;
        m[2] = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, c, (nuint)chunk.Length, n, m) == Ok;
    }

    /// <summary>Runs lua_pcall with the handler at <paramref name="handlerIndex"/>; on error reports it and pops it.</summary>
    internal bool ProtectedCall(IntPtr L, int nargs, int nresults, int handlerIndex)
    {
        if (lua_pcallk(L, nargs, nresults, handlerIndex, 0, 0) == Ok) return true;
        ReportTop(L);
        return false;
    }

    // Reports the error value on top of the stack (popping it).
    private void ReportTop(IntPtr L)
    {
        string text = LuaStack.ToStringOrNull(L, -1) ?? "(error object is a " + LuaType.Name(lua_type(L, -1)) + " value)";
        lua_pop(L, 1);
        Report(text);
    }

    internal void Report(string text)
    {
        try
        {
            _errorSink(ScriptError.Parse(text));
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }

    /// <summary>Calls the global function <paramref name="name"/> with <paramref name="args"/>; false when it is missing or fails.</summary>
    public bool CallGlobal(string name, params object?[] args) => GetGlobalFunction(name) is { } f && f.Call(args);

    /// <summary>Gets a global function as a callback, or null when the global is not a function. Dispose it when done.</summary>
    public ScriptCallback? GetGlobalFunction(string name)
    {
        EnsureUsable();
        IntPtr L = Handle;
        GetGlobal(L, name);
        if (lua_type(L, -1) != LuaType.Function)
        {
            lua_pop(L, 1);
            return null;
        }
        return new ScriptCallback(this, luaL_ref(L, RegistryIndex), 0);
    }

    /// <summary>Reads a global as text (numbers converted), or null.</summary>
    public string? GetGlobalString(string name)
    {
        EnsureUsable();
        GetGlobal(Handle, name);
        string? s = LuaStack.ToStringOrNull(Handle, -1);
        lua_pop(Handle, 1);
        return s;
    }

    /// <summary>Sets a global to any supported value.</summary>
    public void SetGlobal(string name, object? value)
    {
        EnsureUsable();
        IntPtr L = Handle;
        lua_rawgeti(L, RegistryIndex, 2);
        LuaStack.PushString(L, name);
        LuaStack.PushBoxed(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal void PushHandler(IntPtr L) => lua_rawgeti(L, RegistryIndex, _handlerRef);

    // ---- Frame events ----
    internal void FireEvent(int which, double a, double b)
    {
        if (_disposed) return;
        IntPtr L = Handle;
        ReleaseDeferred();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        lua_rawgeti(L, RegistryIndex, _fireRef);
        lua_rawgeti(L, RegistryIndex, _eventRefs[which]);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        ProtectedCall(L, 3, 0, top + 1);
        lua_settop(L, top);
    }

    // ---- Helpers ----
    private static void SetRaw(IntPtr L, string key, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushAscii(L, key);
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_rawset(L, -3);
    }

    private static int RefField(IntPtr L, string key)
    {
        GetField(L, -1, key);
        return luaL_ref(L, RegistryIndex);
    }

    internal static void GetField(IntPtr L, int table, string key)
    {
        table = lua_absindex(L, table);
        PushAscii(L, key);
        lua_rawget(L, table);
    }

    internal static void GetGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, 2);
        LuaStack.PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    private static void PushAscii(IntPtr L, string s) => LuaStack.PushString(L, s);

    private static bool LoadResource(IntPtr L, string name)
    {
        using var stream = typeof(ScriptState).Assembly.GetManifestResourceStream("Orvan.Lua.Scripts." + name)
            ?? throw new InvalidOperationException($"The embedded script {name} is missing.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return LoadRaw(L, bytes, "=[runtime " + name + "]", "t");
    }

    // Runs an embedded library chunk and stores its result in package.loaded[name] (the registry's "_LOADED").
    // The chunk's nargs arguments are already on the stack.
    private static void OpenLibrary(IntPtr L, string name, int nargs)
    {
        bool loaded = LoadResource(L, name + ".lua");
        if (loaded) lua_insert(L, -nargs - 1);
        if (!loaded || lua_pcallk(L, nargs, 1, 0, 0, 0) != Ok)
            throw new InvalidOperationException($"The library {name} failed to load: " + LuaStack.ToStringOrNull(L, -1));
        lua_pop(L, 1);
    }
}
