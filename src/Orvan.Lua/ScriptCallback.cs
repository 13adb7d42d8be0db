using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

/// <summary>
/// A Lua function held from C#, optionally with a table passed as its first argument. Calls are protected: an
/// error is reported once to the state's error sink and the call returns false. The Lua reference is released by
/// <see cref="Dispose"/>, or after the callback (and every delegate made from it) is collected.
/// </summary>
public sealed class ScriptCallback : IDisposable
{
    private readonly ScriptState _state;
    private int _function;
    private int _self;

    internal ScriptCallback(ScriptState state, int function, int self)
    {
        _state = state;
        _function = function;
        _self = self;
    }

    ~ScriptCallback()
    {
        // The finalizer thread must not touch Lua: the state releases the references on its own thread.
        if (_function != 0) _state.DeferUnref(_function);
        if (_self != 0) _state.DeferUnref(_self);
    }

    internal int Function => _function;

    /// <summary>Gets whether the callback can still be called (not disposed, its state open).</summary>
    public bool IsAlive => _function != 0 && !_state.IsDisposed;

    /// <summary>Releases the Lua references; later calls do nothing and return false. Main thread.</summary>
    public void Dispose()
    {
        if (_function == 0) return;
        GC.SuppressFinalize(this);
        if (!_state.IsDisposed)
        {
            luaL_unref(_state.Handle, RegistryIndex, _function);
            if (_self != 0) luaL_unref(_state.Handle, RegistryIndex, _self);
        }
        _function = _self = 0;
    }

    // ---- Calling ----
    /// <summary>Calls with no argument; false when the call failed (reported) or the callback is gone.</summary>
    public bool Call()
    {
        var c = Begin();
        return c.Valid && c.Invoke(0, 0, true);
    }

    /// <summary>Calls with one argument.</summary>
    public bool Call<T1>(T1 a)
    {
        var c = Begin();
        if (!c.Valid) return false;
        LuaStack.PushValue(c.L, a);
        return c.Invoke(1, 0, true);
    }

    /// <summary>Calls with two arguments.</summary>
    public bool Call<T1, T2>(T1 a, T2 b)
    {
        var c = Begin();
        if (!c.Valid) return false;
        LuaStack.PushValue(c.L, a);
        LuaStack.PushValue(c.L, b);
        return c.Invoke(2, 0, true);
    }

    /// <summary>Calls with any arguments (boxed).</summary>
    public bool Call(params object?[] args)
    {
        var c = Begin();
        if (!c.Valid) return false;
        foreach (var a in args) LuaStack.PushBoxed(c.L, a);
        return c.Invoke(args.Length, 0, true);
    }

    /// <summary>Calls and reads the first result; <paramref name="fallback"/> when the call fails or the result does not convert.</summary>
    public TResult Invoke<TResult>(TResult fallback = default!)
    {
        var c = Begin();
        if (!c.Valid || !c.Invoke(0, 1, false)) return fallback;
        return c.ReadAndEnd(fallback);
    }

    /// <summary>Calls with one argument and reads the first result.</summary>
    public TResult Invoke<T1, TResult>(T1 a, TResult fallback = default!)
    {
        var c = Begin();
        if (!c.Valid) return fallback;
        LuaStack.PushValue(c.L, a);
        if (!c.Invoke(1, 1, false)) return fallback;
        return c.ReadAndEnd(fallback);
    }

    /// <summary>Calls with two arguments and reads the first result.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b, TResult fallback = default!)
    {
        var c = Begin();
        if (!c.Valid) return fallback;
        LuaStack.PushValue(c.L, a);
        LuaStack.PushValue(c.L, b);
        if (!c.Invoke(2, 1, false)) return fallback;
        return c.ReadAndEnd(fallback);
    }

    // ---- Delegates ----
    /// <summary>Makes an <see cref="Action"/> that calls this callback; the reference lives as long as the delegate.</summary>
    public Action ToAction() => () => Call();
    /// <summary>Makes an <see cref="Action{T}"/>.</summary>
    public Action<T1> ToAction<T1>() => a => Call(a);
    /// <summary>Makes an <see cref="Action{T1, T2}"/>.</summary>
    public Action<T1, T2> ToAction<T1, T2>() => (a, b) => Call(a, b);
    /// <summary>Makes a <see cref="Func{TResult}"/>; a failed call returns the default.</summary>
    public Func<TResult> ToFunc<TResult>() => () => Invoke<TResult>();
    /// <summary>Makes a <see cref="Func{T1, TResult}"/>.</summary>
    public Func<T1, TResult> ToFunc<T1, TResult>() => a => Invoke<T1, TResult>(a);

    // ---- The call protocol ----
    private CallFrame Begin()
    {
        if (!IsAlive) return default;
        _state.EnsureUsable();
        _state.ReleaseDeferred();
        IntPtr L = _state.Handle;
        int top = lua_gettop(L);
        _state.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, _function);
        if (_self != 0) lua_rawgeti(L, RegistryIndex, _self);
        return new CallFrame(_state, L, top, _self != 0 ? 1 : 0);
    }

    private readonly ref struct CallFrame(ScriptState state, IntPtr l, int top, int extra)
    {
        public readonly IntPtr L = l;
        public bool Valid => state is not null;

        public bool Invoke(int nargs, int nresults, bool end)
        {
            bool ok = state.ProtectedCall(L, nargs + extra, nresults, top + 1);
            if (end || !ok) lua_settop(L, top);
            return ok;
        }

        public TResult ReadAndEnd<TResult>(TResult fallback)
        {
            try
            {
                return LuaStack.ReadValue<TResult>(L, -1);
            }
            catch (ScriptArgumentException)
            {
                return fallback;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }
}
