using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

// Values read back from Lua as C# objects: global tables, new tables and calls that return results.
public sealed partial class ScriptState
{
    /// <summary>Gets the global table <paramref name="name"/>, or null when the global is not a table. Dispose it when done.</summary>
    public ScriptTable? GetGlobalTable(string name)
    {
        EnsureUsable();
        IntPtr L = Handle;
        GetGlobal(L, name);
        if (lua_type(L, -1) != LuaType.Table)
        {
            lua_pop(L, 1);
            return null;
        }
        return new ScriptTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Makes a new empty table.</summary>
    public ScriptTable NewTable()
    {
        EnsureUsable();
        IntPtr L = Handle;
        lua_createtable(L, 0, 0);
        return new ScriptTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with <paramref name="args"/> and returns all its results
    /// (read as <see cref="ScriptTable.Get"/> reads values); an empty array when it is missing or fails (reported).
    /// </summary>
    public object?[] CallGlobalForResults(string name, params object?[] args)
    {
        EnsureUsable();
        IntPtr L = Handle;
        ReleaseDeferred();
        int top = lua_gettop(L);
        GetGlobal(L, name);
        if (lua_type(L, -1) != LuaType.Function)
        {
            lua_settop(L, top);
            return [];
        }
        PushHandler(L);
        lua_insert(L, -2);
        foreach (var a in args) PushBoxedValue(L, a);
        if (!ProtectedCall(L, args.Length, MultipleResults, top + 1))
        {
            lua_settop(L, top);
            return [];
        }
        int n = lua_gettop(L) - (top + 1);
        var results = new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = ReadBoxed(L, top + 2 + i);
        }
        finally
        {
            lua_settop(L, top);
        }
        return results;
    }

    /// <summary>Pushes a value as <see cref="LuaStack.PushBoxed"/> does, keeping held tables and callbacks as themselves.</summary>
    internal void PushBoxedValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case ScriptTable t when t.State == this: t.Push(L); break;
            case ScriptCallback c when c.IsAlive: lua_rawgeti(L, RegistryIndex, c.Function); break;
            default: LuaStack.PushBoxed(L, value); break;
        }
    }

    /// <summary>Reads the value at <paramref name="i"/> as a C# object (see <see cref="ScriptTable.Get"/>).</summary>
    internal unsafe object? ReadBoxed(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LuaType.Boolean: return lua_toboolean(L, i) != 0;
            case LuaType.Number:
                if (lua_isinteger(L, i) != 0) return lua_tointegerx(L, i, null);
                return lua_tonumberx(L, i, null);
            case LuaType.String: return LuaStack.ToStringOrNull(L, i);
            case LuaType.Table:
                lua_pushvalue(L, i);
                return new ScriptTable(this, luaL_ref(L, RegistryIndex));
            case LuaType.Function: return CaptureCallback(L, i, out _);
            case LuaType.Userdata: return ObjectBinding.TryRead(L, i, out var o) ? o : null;
            default: return null;
        }
    }
}
