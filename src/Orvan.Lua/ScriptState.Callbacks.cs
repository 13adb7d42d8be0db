using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

public sealed partial class ScriptState
{
    /// <summary>
    /// Holds the callback at stack index <paramref name="i"/>: a function, or a table followed by a function (the
    /// table is passed first on each call). Null when neither is there.
    /// </summary>
    internal ScriptCallback? CaptureCallback(IntPtr L, int i, out int used)
    {
        int t = lua_type(L, i);
        if (t == LuaType.Function)
        {
            used = 1;
            lua_pushvalue(L, i);
            return new ScriptCallback(this, luaL_ref(L, RegistryIndex), 0);
        }
        if (t == LuaType.Table && lua_type(L, i + 1) == LuaType.Function)
        {
            used = 2;
            lua_pushvalue(L, i + 1);
            int f = luaL_ref(L, RegistryIndex);
            lua_pushvalue(L, i);
            return new ScriptCallback(this, f, luaL_ref(L, RegistryIndex));
        }
        used = 0;
        return null;
    }

    /// <summary>Holds the function at <paramref name="i"/> with the table (or nil: none) at i + 1 passed first, or null when i is no function.</summary>
    internal ScriptCallback? CaptureFunctionThenSelf(IntPtr L, int i)
    {
        if (lua_type(L, i) != LuaType.Function) return null;
        lua_pushvalue(L, i);
        int f = luaL_ref(L, RegistryIndex);
        int self = 0;
        if (lua_type(L, i + 1) > LuaType.Nil)
        {
            lua_pushvalue(L, i + 1);
            self = luaL_ref(L, RegistryIndex);
        }
        return new ScriptCallback(this, f, self);
    }

    /// <summary>Evaluates <paramref name="source"/> (an expression after "return") and holds the function it gives, or null.</summary>
    public ScriptCallback? Evaluate(string source, string chunkName = "eval")
    {
        var f = Load(System.Text.Encoding.UTF8.GetBytes("return " + source), chunkName);
        if (f is null) return null;
        using (f)
        {
            IntPtr L = Handle;
            int top = lua_gettop(L);
            PushHandler(L);
            lua_rawgeti(L, RegistryIndex, f.Function);
            if (!ProtectedCall(L, 0, 2, top + 1))
            {
                lua_settop(L, top);
                return null;
            }
            var cb = CaptureCallback(L, top + 2, out _);
            lua_settop(L, top);
            return cb;
        }
    }
}
