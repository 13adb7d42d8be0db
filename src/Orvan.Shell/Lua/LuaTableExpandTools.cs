using Orvan.Lua;

namespace Orvan.Core;

/// <summary>
/// Typed reads of a Lua table from the shell's side; a key is a string or an integer index. Reads are raw, so a
/// script's metatables never run inside shell code.
/// </summary>
public static class LuaTableExpandTools
{
    /// <summary>Gets the sub-table under <paramref name="key"/>, or null when there is none (or the value is no table).</summary>
    public static ScriptTable? GetTable(ScriptTable luatb, object key) => luatb.Get(key) as ScriptTable;

    /// <summary>Gets the sub-table under <paramref name="key"/>, storing a new empty one there when there is none.</summary>
    public static ScriptTable GetOrNewTable(ScriptTable luatb, object key)
    {
        ArgumentNullException.ThrowIfNull(luatb);
        if (luatb.Get(key) is ScriptTable t) return t;
        var fresh = luatb.State.NewTable();
        luatb.Set(key, fresh);
        return fresh;
    }

    /// <summary>Gets the value under <paramref name="key"/> as <typeparamref name="T"/>; default when absent; a value of another kind is an error.</summary>
    public static T? GetValue<T>(ScriptTable luatb, object key)
    {
        ArgumentNullException.ThrowIfNull(luatb);
        object? v = luatb.Get(key);
        if (v is null) return default;
        if (v is T typed) return typed;
        // Lua numbers come back as long or double; any numeric T takes either.
        if (v is long or double && IsNumeric(typeof(T)))
            return (T)Convert.ChangeType(v, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"The value under \"{key}\" is a {v.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>Gets the number under <paramref name="key"/> truncated to an int, or <paramref name="delf"/> when absent or not a number.</summary>
    public static int GetInt(ScriptTable luatb, object key, int delf = 0) => Number(luatb, key) is { } d ? (int)d : delf;

    /// <summary>Gets the number under <paramref name="key"/>, or <paramref name="delf"/>.</summary>
    public static float GetFloat(ScriptTable luatb, object key, float delf = 0) => Number(luatb, key) is { } d ? (float)d : delf;

    /// <summary>Gets the number under <paramref name="key"/>, or <paramref name="delf"/>.</summary>
    public static double GetDouble(ScriptTable luatb, object key, double delf = 0) => Number(luatb, key) ?? delf;

    /// <summary>Gets the text under <paramref name="key"/> (numbers as Lua writes them), or <paramref name="delf"/>.</summary>
    public static string? GetString(ScriptTable luatb, object key, string? delf = null)
    {
        ArgumentNullException.ThrowIfNull(luatb);
        return luatb.Get(key) switch
        {
            string s => s,
            long n => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            double d => LuaNumberText(d),
            _ => delf,
        };
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (null removes the key).</summary>
    public static void Set(ScriptTable luatb, object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(luatb);
        luatb.Set(key, value);
    }

    private static double? Number(ScriptTable luatb, object key)
    {
        ArgumentNullException.ThrowIfNull(luatb);
        return luatb.Get(key) switch
        {
            long n => n,
            double d => d,
            _ => null,
        };
    }

    private static bool IsNumeric(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short)
            || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);
    }

    // "%.14g", as Lua 5.4 prints a float.
    private static string LuaNumberText(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
}
