/*
 * Gives Lua scripts reporting, printing, time, sleep, module search and coroutine waits, as native
 * entry points that the constructor hands to runtime.lua in a table. An entry point finds its
 * state through From, because a static unmanaged callback has no instance. HostWait starts a
 * driver task and records it in _waiting under the coroutine's pointer; ResumeAfter later takes
 * that entry out and resumes the coroutine, while HostStop or DriverGone can drop it first.
 * AttachTo must have run before a script can wait.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvan.Engine;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

// The runtime's own host functions, reached from runtime.lua. Each returns its results or a failure; none raises.
public sealed unsafe partial class ScriptState
{
    private const long EpochTicks = 621_355_968_000_000_000; // DateTime.UnixEpoch.Ticks

    /// <summary>
    /// Report already catches what the error sink throws, so the catch here covers finding the
    /// state and reading the text. No exception may leave an unmanaged entry point.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostReport(IntPtr L)
    {
        try
        {
            From(L).Report(LuaStack.ToStringOrNull(L, 1) ?? "(error object is not a string)");
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostPrint(IntPtr L)
    {
        try
        {
            From(L)._printSink(LuaStack.ToStringOrNull(L, 1) ?? "");
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
        return 0;
    }

    /// <summary>
    /// Subtracts as whole ticks before dividing, so the fraction survives: 15,000,000 ticks past
    /// the epoch gives 1.5 seconds.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostGetTime(IntPtr L)
    {
        lua_pushnumber(L, (DateTime.UtcNow.Ticks - EpochTicks) / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostSleep(IntPtr L)
    {
        try
        {
            double s = LuaStack.CheckDouble(L, 1);
            // Blocks the calling thread. Zero, negative and NaN return at once, and 5000 is cut to
            // 3600 seconds.
            if (s > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(s, 3600)));
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }

    /// <summary>Tells whether a module name stays inside the scripts' folder (no "..", no absolute path, no backslash or drive).</summary>
    public static bool IsSafeModuleName(string name) =>
        name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && name[0] != '/'
        && !name.Contains('\\') && !name.Contains(':') && !name.Contains('\0');

    // The package searcher: (loader, chunk name), or (nil-free) a "not found" string, or a failure for a refused name.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostSearch(IntPtr L)
    {
        try
        {
            var state = From(L);
            string name = LuaStack.CheckString(L, 1);
            // Checked before the name reaches the script source, so the source is only asked for
            // names that passed.
            if (!IsSafeModuleName(name)) return LuaStack.Fail(L, $"module name '{name}' refused: it would leave the scripts' folder");
            var chunk = state._source?.Invoke(name);
            // A state without a script source takes the same path as a module the source does not
            // know: one string result, not a failure.
            if (chunk is null)
            {
                LuaStack.PushString(L, $"\n\tno script '{name}'");
                return 1;
            }
            // Mode "t" makes Lua reject bytecode; "bt" accepts both forms. On success the compiled
            // chunk stays on the stack as the first result.
            if (!Load(L, chunk.Bytes, chunk.ChunkName, state._allowBinaryScripts ? "bt" : "t"))
            {
                string why = LuaStack.ToStringOrNull(L, -1) ?? "";
                return LuaStack.Fail(L, $"error loading module '{name}' from '{chunk.ChunkName}':\n\t{why}");
            }
            LuaStack.PushString(L, chunk.ChunkName);
            return 2;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }

    // ---- Coroutine waits ----
    private const int WaitFrames = 0, WaitSeconds = 1, WaitFixed = 2, WaitEndOfFrame = 3, WaitObject = 4;

    // Waiting coroutines: the registry ref of each thread's value and the engine task that will resume it.
    private readonly Dictionary<IntPtr, (int Ref, FrameTask Task)> _waiting = new();

    /// <summary>Gets the component whose frame phases drive the events and waits, or null before <see cref="AttachTo"/>.</summary>
    public ScriptFrameDriver? Driver { get; private set; }

    /// <summary>Adds the frame driver to <paramref name="host"/>: it fires the frame events and resumes waiting coroutines.</summary>
    public ScriptFrameDriver AttachTo(SceneObject host)
    {
        EnsureUsable();
        if (Driver is not null) throw new InvalidOperationException("The state already has a frame driver.");
        var driver = host.AddComponent<ScriptFrameDriver>();
        driver.Bind(this);
        Driver = driver;
        return driver;
    }

    /// <summary>
    /// Forgets the waits without resuming them. The Lua state must still be open for the unrefs,
    /// and Dispose detaches the driver before closing it. A driver that is not the current one
    /// changes nothing.
    /// </summary>
    internal void DriverGone(ScriptFrameDriver d)
    {
        if (Driver != d) return;
        Driver = null;
        foreach (var (_, (r, _)) in _waiting) luaL_unref(Handle, RegistryIndex, r);
        _waiting.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostWait(IntPtr L)
    {
        try
        {
            var state = From(L);
            IntPtr co = lua_tothread(L, 1);
            int kind = LuaStack.CheckInt32(L, 2);
            object wait;
            switch (kind)
            {
                // At least one frame, so 0 or -3 becomes 1. With no frame to yield, ResumeAfter
                // would look for its entry before it is recorded below and end without resuming.
                case WaitFrames: wait = Math.Max(1, LuaStack.CheckInt32(L, 3)); break;
                case WaitSeconds: wait = new WaitTime((float)LuaStack.CheckDouble(L, 3)); break;
                case WaitFixed: wait = FixedStepWait.Instance; break;
                case WaitEndOfFrame: wait = EndOfFrame.Instance; break;
                case WaitObject:
                    if (!ObjectBinding.TryRead(L, 3, out var o) || o is not IWait w)
                        throw new ScriptArgumentException($"bad argument #1 to 'waitfor' (wait object expected, got {LuaType.Name(lua_type(L, 3))})");
                    wait = w;
                    break;
                default: throw new ScriptArgumentException("unknown wait kind");
            }
            var driver = state.Driver ?? throw new InvalidOperationException("the state has no frame driver");
            // One wait per coroutine, as the pointer is the key. This check and the driver check
            // come before the registry reference is taken, so a refusal leaves none behind.
            if (state._waiting.ContainsKey(co)) throw new InvalidOperationException("the coroutine is already waiting");
            // The registry reference keeps the suspended thread from being collected; the pointer
            // in _waiting means nothing to Lua's collector.
            lua_pushvalue(L, 1);
            int r = luaL_ref(L, RegistryIndex);
            // The task yields at once, so starting it here runs nothing but the wait's first step.
            var task = driver.StartTask(state.ResumeAfter(co, wait));
            state._waiting[co] = (r, task);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostStop(IntPtr L)
    {
        try
        {
            var state = From(L);
            IntPtr co = lua_tothread(L, 1);
            // A coroutine that is not waiting, or an argument that is no thread, is quietly
            // ignored.
            if (co != IntPtr.Zero && state._waiting.Remove(co, out var w))
            {
                state.Driver?.StopTask(w.Task);
                luaL_unref(L, RegistryIndex, w.Ref);
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }

    private IEnumerator ResumeAfter(IntPtr co, object wait)
    {
        if (wait is int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
        }
        else
        {
            yield return wait;
        }
        // The entry is removed before the resume, so the coroutine can wait again while it runs. A
        // missing entry means the wait was dropped, and the task ends.
        if (_disposed || !_waiting.Remove(co, out var w)) yield break;
        IntPtr L = Handle;
        int top = lua_gettop(L);
        // Builds the call from the bottom up: handler at top + 1, the runtime's resume function,
        // then the thread as its one argument.
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        lua_rawgeti(L, RegistryIndex, _resumeRef);
        lua_rawgeti(L, RegistryIndex, w.Ref);
        // The thread is already on the stack, which keeps it alive once the reference is released.
        luaL_unref(L, RegistryIndex, w.Ref);
        // The result is not needed: ProtectedCall reports an error itself, and the stack is reset
        // either way.
        ProtectedCall(L, 1, 0, top + 1);
        lua_settop(L, top);
    }

    internal int WaitingCoroutines => _waiting.Count;
}
