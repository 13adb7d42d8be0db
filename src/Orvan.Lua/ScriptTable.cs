using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

/// <summary>
/// A Lua table held from C#. Reads and writes are raw (no metamethods run), so no Lua error can be raised while a
/// C# frame is on the stack. Keys are strings or integers. Main thread only; the reference goes with
/// <see cref="Dispose"/>, or after the table object is collected.
/// </summary>
public sealed class ScriptTable : IDisposable
{
    private readonly ScriptState _state;
    private int _ref;

    internal ScriptTable(ScriptState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~ScriptTable()
    {
        if (_ref != 0) _state.DeferUnref(_ref);
    }

    /// <summary>Gets the state the table lives in.</summary>
    public ScriptState State => _state;

    /// <summary>Gets whether the table can still be used (not disposed, its state open).</summary>
    public bool IsAlive => _ref != 0 && !_state.IsDisposed;

    /// <summary>Releases the Lua reference. Main thread.</summary>
    public void Dispose()
    {
        if (_ref == 0) return;
        GC.SuppressFinalize(this);
        if (!_state.IsDisposed) luaL_unref(_state.Handle, RegistryIndex, _ref);
        _ref = 0;
    }

    /// <summary>Gets the raw length of the table's array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Begin();
            int n = (int)Math.Min(lua_rawlen(L, -1), int.MaxValue);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Gets the Lua type code of the value under <paramref name="key"/> (nil: 0).</summary>
    public int TypeOf(object key)
    {
        CheckKey(key);
        IntPtr L = Begin();
        PushKey(L, key);
        int t = lua_rawget(L, -2);
        lua_pop(L, 2);
        return t;
    }

    /// <summary>Gets whether <paramref name="key"/> holds a value other than nil.</summary>
    public bool Contains(object key) => TypeOf(key) != LuaType.Nil;

    /// <summary>
    /// Gets the value under <paramref name="key"/>: null for nil, bool, long for integers, double, string, a
    /// <see cref="ScriptTable"/>, a <see cref="ScriptCallback"/> for a function, or the C# object of a userdata.
    /// </summary>
    public object? Get(object key)
    {
        CheckKey(key);
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            PushKey(L, key);
            lua_rawget(L, -2);
            return _state.ReadBoxed(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (null removes it); tables and callbacks keep their identity.</summary>
    public void Set(object key, object? value)
    {
        CheckKey(key);
        IntPtr L = Begin();
        PushKey(L, key);
        _state.PushBoxedValue(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Gets or sets the value under a string key; see <see cref="Get"/>.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Gets or sets the value under an integer key; see <see cref="Get"/>.</summary>
    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>Gets every key and value pair (raw traversal, order unspecified).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            int t = lua_gettop(L);
            lua_pushnil(L);
            // lua_next raises only for a key that is not in the table; ours always came from the last lua_next.
            while (lua_next(L, t) != 0)
            {
                object? k = _state.ReadBoxed(L, -2);
                object? v = _state.ReadBoxed(L, -1);
                if (k is not null) list.Add(new(k, v));
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return list;
    }

    // Pushes the table; returns the raw state.
    internal IntPtr Begin()
    {
        if (_ref == 0) throw new ObjectDisposedException(nameof(ScriptTable));
        _state.EnsureUsable();
        IntPtr L = _state.Handle;
        lua_rawgeti(L, RegistryIndex, _ref);
        return L;
    }

    internal void Push(IntPtr L)
    {
        if (_ref == 0) throw new ObjectDisposedException(nameof(ScriptTable));
        lua_rawgeti(L, RegistryIndex, _ref);
    }

    private static void PushKey(IntPtr L, object key)
    {
        switch (key)
        {
            case string s: LuaStack.PushString(L, s); break;
            case int n: lua_pushinteger(L, n); break;
            case long n: lua_pushinteger(L, n); break;
        }
    }

    private static void CheckKey(object key)
    {
        if (key is not (string or int or long))
            throw new ArgumentException($"A table key is a string or an integer, not {key?.GetType().Name ?? "null"}.", nameof(key));
    }

    public override string ToString() => IsAlive ? "ScriptTable" : "ScriptTable (released)";
}
