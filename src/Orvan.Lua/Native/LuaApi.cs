/*
 * Gives managed code raw access to a Lua stack through P/Invoke declarations, plus small helpers
 * that rebuild header macros from them. Callers pass the state pointer, push operands, call, and
 * read or pop what is left, so each caller must keep the stack balanced itself. Imports are
 * grouped by whether they may allocate, and that grouping decides which ones skip the GC
 * transition. The type codes returned by lua_type, lua_rawgeti and lua_rawget are named by the
 * constants in LuaType.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvan.Lua;

/// <summary>
/// The Lua 5.4 C API calls the runtime and the binding wrappers use, bound to the native library KeraLua ships.
/// </summary>
/// <remarks>
/// Calls that never allocate carry <see cref="SuppressGCTransitionAttribute"/>: they are a few instructions and
/// cannot start a Lua collection. Calls that may allocate must not: a collection step runs __gc finalizers, and
/// the object finalizer is managed code, which cannot be entered from a call made without the GC transition.
/// Nothing here raises a Lua error except on memory exhaustion.
/// </remarks>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// NativeCalls loads the same library name to fill its function table. Changing only one of the
    /// two could leave the trampolines working against a different runtime from the states.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Evaluates to -1,001,000, a pseudo-index beyond the real stack slots. It has to agree with
    /// the stack limit the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1_000_000 - 1000;
    public const int MultipleResults = -1;
    public const int Ok = 0;
    public const int Yield = 1;

    // ---- Stack (no allocation) ----
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index counts from the top, so -1 keeps everything; raising the top fills the new
    /// slots with nil.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr L, int idx);
    /// <summary>
    /// Turns a top-relative index into one that stays right after further pushes; pseudo-indices
    /// come back unchanged.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Rotates the slots from idx to the top, by n positions towards the top, or towards the bottom
    /// when n is negative.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr L, int idx, int n);
    /// <summary>
    /// Returns 0 instead of raising an error when the stack cannot grow by n slots, so the result
    /// must be checked.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    // ---- Reading (no allocation) ----
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Returns 0 when the value does not convert, which looks like a real zero. TypeTableAt passes
    /// isnum to tell them apart.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    /// <summary>
    /// Gives the block size for full userdata and 0 for light userdata, which lets
    /// ObjectBinding.TryRead reject foreign pointers before it dereferences them.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_status(IntPtr L);

    // ---- Pushing values that need no allocation ----
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Pushes t[n] without metamethods and returns its type code. A missing entry pushes nil, so
    /// exactly one slot is added either way.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Replaces the key on top with its value; a relative idx is resolved while the key is still on
    /// the stack.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    // ---- Calls that may allocate (and so may run finalizers) ----
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Converts a number in place to a string, which would upset lua_next if applied to a key
    /// during a traversal. Other non-strings give null.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Pops n upvalues and binds them to the new closure, so they must be pushed first, in order.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// The block's contents start undefined. ObjectBinding.Push writes handle and marker before
    /// attaching the metatable, so Collect never reads garbage.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Pops the metatable. Its __gc field must already be set at this point, or Lua does not mark
    /// the object for finalization.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing. A
    /// traversal starts from nil and must keep the key for the next step, which is why CopyMembers
    /// duplicates it.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Pops the value and returns its integer key in table t. Zero is not issued for a value, so
    /// callers use 0 to mean no reference.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Zero for ctx and k makes this a plain lua_pcall. Function and arguments are popped, and a
    /// failure leaves one error value whatever nresults says. msgh is the handler's stack index, or
    /// 0 for none.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Only compiles: success leaves the chunk as a function to call, failure leaves a message.
    /// mode limits whether text, bytecode or both are accepted.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Returns Yield when the coroutine suspends, Ok when it finishes, or an error code; nres
    /// receives how many values were yielded or returned.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    /// <summary>
    /// Describes the stack of L1 but pushes the text onto L, so a coroutine can be traced from
    /// another thread.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_closethread(IntPtr L, IntPtr from);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    // ---- Macros of lua.h ----
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    /// <summary>
    /// Moves the top value down to idx and shifts the others up: with a b c, index -2 gives a c b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_remove(IntPtr L, int idx)
    {
        // Brings the slot to the top so the pop can drop it: removing -2 from a b c gives a c b,
        // then a c.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>Gets the address of the state's extra space (LUA_EXTRASPACE, one pointer, copied into new threads).</summary>
    public static IntPtr ExtraSpace(IntPtr L) => L - IntPtr.Size;
}

/// <summary>The basic Lua type codes of lua.h.</summary>
internal static class LuaType
{
    /// <summary>
    /// Reported for an index that holds no slot, such as an omitted argument, as distinct from an
    /// explicit nil.
    /// </summary>
    public const int None = -1;
    public const int Nil = 0;
    public const int Boolean = 1;
    public const int LightUserdata = 2;
    public const int Number = 3;
    public const int String = 4;
    public const int Table = 5;
    public const int Function = 6;
    public const int Userdata = 7;
    public const int Thread = 8;

    /// <summary>
    /// Indexed by type code, so the order must follow the constants above. Codes 2 and 7 both read
    /// "userdata".
    /// </summary>
    private static readonly string[] Names = ["nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    /// <summary>
    /// The range check covers None: Name(-1) gives "no value", while Name(0) gives "nil".
    /// </summary>
    public static string Name(int t) => t >= 0 && t < Names.Length ? Names[t] : "no value";
}
