using System.Runtime.InteropServices;
using Orvan.Engine;

namespace Orvan.Lua;

/// <summary>
/// The native call trampolines (liborvan_calls, built from Native/orvan_calls.c): C closures that call a C# function
/// and raise its failure as a Lua error once the C# frame has returned, and an object <c>__index</c> that runs
/// getters the same way. Where the library is missing or does not load, states use the Lua-side wrappers instead
/// (one log line says so); <see cref="Switch"/>=0 forces that.
/// </summary>
internal static unsafe class NativeCalls
{
    /// <summary>The environment variable that turns the native trampolines off with "0".</summary>
    public const string Switch = "ORVAN_LUA_NATIVE";

    /// <summary>The closure for any number of arguments (upvalue: the C# function).</summary>
    public static readonly IntPtr CallAny;
    /// <summary>The closure for a fixed parameter count (upvalues: the C# function, the count).</summary>
    public static readonly IntPtr CallFixed;
    /// <summary>The object types' <c>__index</c> (upvalues: the methods table, the getters table).</summary>
    public static readonly IntPtr ObjectIndex;

    /// <summary>Gets whether the trampolines loaded.</summary>
    public static bool Available => CallAny != IntPtr.Zero;

    static NativeCalls()
    {
        string? why = Load(out IntPtr any, out IntPtr fixedArity, out IntPtr index);
        if (why is not null)
        {
            LogHub.Info("Lua calls: Lua-side wrappers (" + why + ")");
            return;
        }
        CallAny = any;
        CallFixed = fixedArity;
        ObjectIndex = index;
    }

    private static string? Load(out IntPtr any, out IntPtr fixedArity, out IntPtr index)
    {
        any = fixedArity = index = IntPtr.Zero;
        if (Environment.GetEnvironmentVariable(Switch) == "0") return "native trampolines off by " + Switch + "=0";
        var assembly = typeof(NativeCalls).Assembly;
        if (!NativeLibrary.TryLoad("orvan_calls", assembly, null, out IntPtr lib)) return "liborvan_calls not found or not loadable";
        // The same name and resolution as the API imports, so this is the runtime the states run on.
        if (!NativeLibrary.TryLoad("lua54", assembly, null, out IntPtr lua)) return "the Lua runtime's exports are not reachable";
        // The order of struct lua_api in orvan_calls.c.
        ReadOnlySpan<string> names =
        [
            "lua_gettop", "lua_settop", "lua_type", "lua_touserdata", "lua_tointegerx", "lua_pushvalue", "lua_rotate",
            "lua_gettable", "lua_rawget", "lua_tocfunction", "lua_concat", "luaL_where", "lua_error",
        ];
        var api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out api[i])) return "the Lua runtime has no " + names[i];
        if (!NativeLibrary.TryGetExport(lib, "orvan_calls_init", out IntPtr init)
            || !NativeLibrary.TryGetExport(lib, "orvan_call_any", out any)
            || !NativeLibrary.TryGetExport(lib, "orvan_call_fixed", out fixedArity)
            || !NativeLibrary.TryGetExport(lib, "orvan_object_index", out index))
            return "liborvan_calls lacks an entry point";
        var initialize = (delegate* unmanaged[Cdecl]<IntPtr*, nuint, IntPtr, int>)init;
        if (initialize(api, (nuint)(names.Length * sizeof(IntPtr)), LuaStack.FailureMarker) != 1)
            return "liborvan_calls refused the Lua API table";
        return null;
    }
}
