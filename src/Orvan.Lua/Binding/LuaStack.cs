using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

/// <summary>
/// The stack primitives registered functions and generated wrappers are written with: read arguments, push
/// results, report failure. Every member works on the raw state pointer a function receives and never raises a Lua
/// error; the <c>Check*</c> readers throw <see cref="ScriptArgumentException"/>, which the function's guard turns
/// into a failure result.
/// </summary>
/// <remarks>
/// A registered function ends with <c>return n;</c> (n results on top of the stack) or <c>return LuaStack.Fail(L, message);</c>.
/// Failure pushes the failure marker and the message; the function's trampoline (native, or a Lua wrapper) sees
/// the marker and raises the error as <c>error(message, 2)</c> does, outside every managed frame.
/// </remarks>
public static unsafe class LuaStack
{
    /// <summary>The light userdata a failing function returns first. Scripts cannot make light userdata, so it cannot be forged.</summary>
    internal static readonly IntPtr FailureMarker = unchecked((IntPtr)0x0FA11ED0);

    // Strings up to this many UTF-8 bytes are encoded on the stack instead of in a rented array.
    private const int StackEncodeLimit = 512;

    // ---- Failure ----
    /// <summary>Reports failure: pushes the marker and <paramref name="message"/>; return the result from the function.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, FailureMarker);
        // The trampolines test the message before the marker, so a failure always carries one.
        PushString(L, message ?? "");
        return 2;
    }

    /// <summary>Reports <paramref name="e"/> as a failure with its message (the exception type for anything but an argument error).</summary>
    public static int Fail(IntPtr L, Exception e) =>
        Fail(L, e is ScriptArgumentException ? e.Message : $"{e.GetType().Name}: {e.Message}");

    // ---- Arguments ----
    /// <summary>Gets the number of values on the stack (the argument count at entry).</summary>
    public static int Count(IntPtr L) => lua_gettop(L);

    /// <summary>Gets the Lua type code of the value at <paramref name="i"/> (-1 when there is none).</summary>
    public static int TypeOf(IntPtr L, int i) => lua_type(L, i);

    /// <summary>Gets whether there is no value, or nil, at <paramref name="i"/>.</summary>
    public static bool IsNoneOrNil(IntPtr L, int i) => lua_type(L, i) <= LuaType.Nil;

    /// <summary>Reads a number argument as a double; throws when it is not a number (or numeric string).</summary>
    public static double CheckDouble(IntPtr L, int i)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw ScriptArgumentException.Expected(L, i, "number");
        return d;
    }

    /// <summary>Reads a number argument as a float.</summary>
    public static float CheckSingle(IntPtr L, int i) => (float)CheckDouble(L, i);

    /// <summary>Reads an integer argument; a float with an integral value is accepted, any other float throws.</summary>
    public static long CheckInt64(IntPtr L, int i)
    {
        int ok;
        long n = lua_tointegerx(L, i, &ok);
        if (ok == 0)
            throw lua_type(L, i) == LuaType.Number
                ? new ScriptArgumentException($"bad argument #{i} (number has no integer representation)")
                : ScriptArgumentException.Expected(L, i, "number");
        return n;
    }

    /// <summary>Reads a 32-bit integer argument (out-of-range values wrap, as a C cast does).</summary>
    public static int CheckInt32(IntPtr L, int i) => unchecked((int)CheckInt64(L, i));

    /// <summary>Reads an enum argument given as its number.</summary>
    public static T CheckEnum<T>(IntPtr L, int i) where T : struct, Enum
    {
        long n = CheckInt64(L, i);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)n),
            2 => Unsafe.BitCast<short, T>((short)n),
            4 => Unsafe.BitCast<int, T>((int)n),
            _ => Unsafe.BitCast<long, T>(n),
        };
    }

    /// <summary>Reads a boolean argument with Lua truth (only nil and false are false).</summary>
    public static bool ToBoolean(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    /// <summary>Reads a string argument (numbers are converted, as Lua does); throws for anything else.</summary>
    public static string CheckString(IntPtr L, int i) =>
        ToStringOrNull(L, i) ?? throw ScriptArgumentException.Expected(L, i, "string");

    /// <summary>Reads a string argument, or null for nil or no value; throws for other types.</summary>
    public static string? OptString(IntPtr L, int i) => IsNoneOrNil(L, i) ? null : CheckString(L, i);

    /// <summary>Reads the value at <paramref name="i"/> as UTF-8 text, or null when it is neither a string nor a number.</summary>
    public static string? ToStringOrNull(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t != LuaType.String && t != LuaType.Number) return null;
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Reads a string argument's bytes as they are (no text decoding); null for nil; throws for other types.</summary>
    public static byte[]? OptBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LuaType.Nil) return null;
        if (t != LuaType.String) throw ScriptArgumentException.Expected(L, i, "string");
        return ToBytesUnchecked(L, i);
    }

    /// <summary>Reads a string argument's bytes as they are.</summary>
    public static byte[] CheckBytes(IntPtr L, int i) => OptBytes(L, i) ?? throw ScriptArgumentException.Expected(L, i, "string");

    /// <summary>Reads the bytes of a string value; valid only until the value leaves the stack.</summary>
    public static ReadOnlySpan<byte> BytesView(IntPtr L, int i)
    {
        if (lua_type(L, i) != LuaType.String) throw ScriptArgumentException.Expected(L, i, "string");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static byte[] ToBytesUnchecked(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Reads a number, or null for nil or no value.</summary>
    public static double? OptDouble(IntPtr L, int i) => IsNoneOrNil(L, i) ? null : CheckDouble(L, i);

    /// <summary>Reads an integer, or null for nil or no value.</summary>
    public static long? OptInt64(IntPtr L, int i) => IsNoneOrNil(L, i) ? null : CheckInt64(L, i);

    /// <summary>Reads a bound object of type <typeparamref name="T"/>; nil reads as null; throws for anything else.</summary>
    public static T? OptObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LuaType.Nil) return null;
        if (ObjectBinding.TryRead(L, i, out var o) && o is T typed) return typed;
        throw ScriptArgumentException.Expected(L, i, typeof(T).Name);
    }

    /// <summary>Reads a bound object of type <typeparamref name="T"/>; throws for nil and for anything else.</summary>
    public static T CheckObject<T>(IntPtr L, int i) where T : class
    {
        if (ObjectBinding.TryRead(L, i, out var o) && o is T typed) return typed;
        throw ScriptArgumentException.Expected(L, i, typeof(T).Name);
    }

    /// <summary>Reads the bound object at <paramref name="i"/>, if the value is one.</summary>
    public static bool TryObject(IntPtr L, int i, out object? value) => ObjectBinding.TryRead(L, i, out value);

    /// <summary>Reads a callback argument at <paramref name="i"/>: a function, or a table followed by a function (called with the table first).</summary>
    /// <param name="used">Set to the number of arguments the callback took (1 or 2).</param>
    public static ScriptCallback CheckCallback(IntPtr L, int i, out int used) =>
        ScriptState.From(L).CaptureCallback(L, i, out used) ?? throw ScriptArgumentException.Expected(L, i, "function");

    // ---- What generated wrappers add: type tests for overloads, delegates, types, values ----
    /// <summary>Gets whether the value at <paramref name="i"/> is a number.</summary>
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LuaType.Number;
    /// <summary>Gets whether the value at <paramref name="i"/> is a string.</summary>
    public static bool IsString(IntPtr L, int i) => lua_type(L, i) == LuaType.String;
    /// <summary>Gets whether the value at <paramref name="i"/> is a boolean.</summary>
    public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == LuaType.Boolean;
    /// <summary>Gets whether the value at <paramref name="i"/> is a table.</summary>
    public static bool IsTable(IntPtr L, int i) => lua_type(L, i) == LuaType.Table;
    /// <summary>Gets whether the value at <paramref name="i"/> is a function.</summary>
    public static bool IsFunction(IntPtr L, int i) => lua_type(L, i) == LuaType.Function;

    /// <summary>Gets whether the value at <paramref name="i"/> is a bound object of type <typeparamref name="T"/> (boxed values included).</summary>
    public static bool Is<T>(IntPtr L, int i) => ObjectBinding.TryRead(L, i, out var o) && o is T;

    /// <summary>Reads a value-type argument pushed as a boxed copy; throws for anything else.</summary>
    public static T CheckValue<T>(IntPtr L, int i) where T : struct
    {
        if (ObjectBinding.TryRead(L, i, out var o) && o is T typed) return typed;
        throw ScriptArgumentException.Expected(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Reads a type argument: a registered type's table (<c>Orvan.UI.UiLabel</c>) or a bound <see cref="Type"/>;
    /// nil reads as null.
    /// </summary>
    public static Type? OptType(IntPtr L, int i)
    {
        if (IsNoneOrNil(L, i)) return null;
        if (ScriptState.From(L).TypeTableAt(L, i) is { } t) return t;
        if (ObjectBinding.TryRead(L, i, out var o) && o is Type typed) return typed;
        throw ScriptArgumentException.Expected(L, i, "type");
    }

    /// <summary>Reads a type argument; see <see cref="OptType"/>. Throws for nil.</summary>
    public static Type CheckType(IntPtr L, int i) => OptType(L, i) ?? throw ScriptArgumentException.Expected(L, i, "type");

    /// <summary>Gets whether the value at <paramref name="i"/> can be read by <see cref="CheckType"/>.</summary>
    public static bool IsType(IntPtr L, int i) =>
        ScriptState.From(L).TypeTableAt(L, i) is not null || (ObjectBinding.TryRead(L, i, out var o) && o is Type);

    /// <summary>
    /// Reads a delegate argument at <paramref name="i"/> and moves <paramref name="i"/> past it: a delegate made in
    /// C# or by a delegate constructor, a function, or a table followed by a function (called with the table
    /// first), wrapped by <paramref name="make"/>. Nil reads as null.
    /// </summary>
    public static T? OptDelegate<T>(IntPtr L, ref int i, Func<ScriptCallback, T> make) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LuaType.Nil)
        {
            i++;
            return null;
        }
        if (t == LuaType.Userdata && ObjectBinding.TryRead(L, i, out var o) && o is T d)
        {
            i++;
            return d;
        }
        var cb = ScriptState.From(L).CaptureCallback(L, i, out int used) ?? throw ScriptArgumentException.Expected(L, i, "function");
        i += used;
        return make(cb);
    }

    /// <summary>Reads a delegate argument as <see cref="OptDelegate{T}"/> does; throws for nil.</summary>
    public static T CheckDelegate<T>(IntPtr L, ref int i, Func<ScriptCallback, T> make) where T : Delegate
    {
        int at = i;
        return OptDelegate(L, ref i, make) ?? throw ScriptArgumentException.Expected(L, at, "function");
    }

    /// <summary>Gets whether the value at <paramref name="i"/> can be read as a delegate of type <typeparamref name="T"/>.</summary>
    public static bool IsDelegate<T>(IntPtr L, int i) where T : Delegate =>
        lua_type(L, i) == LuaType.Function || (ObjectBinding.TryRead(L, i, out var o) && o is T);

    /// <summary>
    /// The delegate constructors' reading: a function with an optional table after it (<c>HttpCallback(f, self)</c>),
    /// or a table followed by a function, each call passing the table first.
    /// </summary>
    public static ScriptCallback CheckConstructorCallback(IntPtr L, int i)
    {
        var state = ScriptState.From(L);
        return state.CaptureFunctionThenSelf(L, i) ?? state.CaptureCallback(L, i, out _) ?? throw ScriptArgumentException.Expected(L, i, "function");
    }

    /// <summary>Reads any value for an <see cref="object"/> parameter: nil, booleans, integers (as long), floats, strings, bound objects.</summary>
    public static object? ToBoxed(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LuaType.None:
            case LuaType.Nil: return null;
            case LuaType.Boolean: return lua_toboolean(L, i) != 0;
            case LuaType.Number:
                int ok;
                long n = lua_tointegerx(L, i, &ok);
                if (ok != 0 && lua_isinteger(L, i) != 0) return n;
                return lua_tonumberx(L, i, null);
            case LuaType.String: return ToStringOrNull(L, i);
            default:
                if (ObjectBinding.TryRead(L, i, out var o)) return o;
                throw ScriptArgumentException.Expected(L, i, "value");
        }
    }

    /// <summary>Reports <paramref name="e"/> as a failure of the member <paramref name="member"/>: "bad argument #2 to 'Name' (...)".</summary>
    public static int Fail(IntPtr L, Exception e, string member)
    {
        if (e is ScriptArgumentException)
        {
            string m = e.Message;
            int at = m.StartsWith("bad argument #", StringComparison.Ordinal) ? m.IndexOf(" (", StringComparison.Ordinal) : -1;
            return Fail(L, at > 0 ? m[..at] + " to '" + member + "'" + m[at..] : member + ": " + m);
        }
        return Fail(L, $"{member}: {e.GetType().Name}: {e.Message}");
    }

    // ---- Results ----
    /// <summary>Pushes nil.</summary>
    public static void PushNil(IntPtr L) => lua_pushnil(L);
    /// <summary>Pushes a boolean.</summary>
    public static void Push(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    /// <summary>Pushes an integer.</summary>
    public static void Push(IntPtr L, int n) => lua_pushinteger(L, n);
    /// <summary>Pushes an integer.</summary>
    public static void Push(IntPtr L, long n) => lua_pushinteger(L, n);
    /// <summary>Pushes a float.</summary>
    public static void Push(IntPtr L, double d) => lua_pushnumber(L, d);
    /// <summary>Pushes a float.</summary>
    public static void Push(IntPtr L, float f) => lua_pushnumber(L, f);
    /// <summary>Pushes a number, or nil for null.</summary>
    public static void Push(IntPtr L, double? d)
    {
        if (d is { } v) lua_pushnumber(L, v);
        else lua_pushnil(L);
    }
    /// <summary>Pushes an integer, or nil for null.</summary>
    public static void Push(IntPtr L, long? n)
    {
        if (n is { } v) lua_pushinteger(L, v);
        else lua_pushnil(L);
    }

    /// <summary>Pushes text as UTF-8, or nil for null.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = s.Length * 3;
        if (max <= StackEncodeLimit)
        {
            byte* buf = stackalloc byte[StackEncodeLimit];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackEncodeLimit));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes bytes as a Lua string, unchanged.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes bytes as a Lua string, or nil for null.</summary>
    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, bytes.AsSpan());
    }

    /// <summary>Pushes an enum as its number.</summary>
    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum =>
        lua_pushinteger(L, Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<T, byte>(value),
            2 => Unsafe.BitCast<T, short>(value),
            4 => Unsafe.BitCast<T, int>(value),
            _ => Unsafe.BitCast<T, long>(value),
        });

    /// <summary>Pushes a C# object as its userdata (the same userdata while it lives), or nil for null.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else ScriptState.From(L).Objects.Push(L, o);
    }

    /// <summary>Pushes any supported value: primitives, strings, byte arrays, enums, callbacks' tables, objects.</summary>
    public static void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else PushBoxed(L, value);
    }

    /// <summary>Pushes a value whose type is known only at run time.</summary>
    public static void PushBoxed(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case byte[] b: PushBytes(L, b); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int n: lua_pushinteger(L, n); break;
            case long n: lua_pushinteger(L, n); break;
            case uint n: lua_pushinteger(L, n); break;
            case short n: lua_pushinteger(L, n); break;
            case ushort n: lua_pushinteger(L, n); break;
            case byte n: lua_pushinteger(L, n); break;
            case sbyte n: lua_pushinteger(L, n); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>Reads the value at <paramref name="i"/> as <typeparamref name="T"/>; throws when it does not convert.</summary>
    public static T ReadValue<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(int)) { int v = CheckInt32(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = CheckInt64(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = CheckDouble(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = CheckSingle(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ToBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)(IsNoneOrNil(L, i) ? null! : CheckString(L, i));
        if (typeof(T) == typeof(byte[])) return (T)(object)OptBytes(L, i)!;
        if (IsNoneOrNil(L, i)) return default!;
        if (ObjectBinding.TryRead(L, i, out var o) && o is T typed) return typed;
        throw ScriptArgumentException.Expected(L, i, typeof(T).Name);
    }
}

/// <summary>A wrong argument to a registered function; its message becomes the Lua error.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message)
{
    internal static ScriptArgumentException Expected(IntPtr L, int i, string what) =>
        new($"bad argument #{i} ({what} expected, got {LuaType.Name(LuaApi.lua_type(L, i))})");
}
