/*
 * Decides which fields of a component type a template stores, and converts their values between
 * .NET objects and JSON. For scans a type by reflection and keeps the result in a locked cache;
 * Template.ApplyFields looks a field up there by name and passes its FieldType to Read. Read and
 * Write split an array or list into elements and treat each one as a scalar, so the two must
 * accept the same shapes. References and assets go through delegates given by the caller, so
 * nothing here searches a tree or a pack. JSON that does not fit raises FormatException, which
 * ApplyFields turns into a warning for that one field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// Which component fields a template stores and how their values look in JSON: public instance fields and
/// <see cref="SettingAttribute"/> fields (not read-only, not <see cref="NonSerializedAttribute"/>) of primitive
/// types, strings, enums (by name), vectors, quaternions, colours, scene objects and components (as "@path#Type"
/// references), assets and run-time objects built from them (as "$pack:asset" references, see
/// <see cref="AssetReference"/>), and arrays or lists of those.
/// </summary>
internal static class TemplateFields
{
    /// <summary>
    /// Guarded by a lock on the dictionary itself in For and Forget. Its arrays are handed out
    /// without copying, so callers must treat them as read-only: a change to one would show up in
    /// every later lookup of that type.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> _cache = new();

    /// <summary>Gets the stored fields of a component type, base classes first, in declaration order.</summary>
    public static FieldInfo[] For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var found)) return found;
            var chain = new List<Type>();
            // Inserting at the front puts the base class first. The walk stops before Component,
            // so fields declared on Component itself are not listed.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) chain.Insert(0, t);
            var names = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<FieldInfo>();
            // Derived classes walk last; a field hiding a base field by name replaces it.
            foreach (var t in chain)
            {
                // DeclaredOnly with one pass per class is needed because reflection on a derived
                // type does not return the private fields of its bases; a private base field
                // marked with SettingAttribute would otherwise be missed.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SettingAttribute))) continue;
                    if (!IsSupported(f.FieldType)) continue;
                    // Add returns false when a base class already gave this name. The base entry
                    // is dropped and the new one goes at the end: a base with x and y and a
                    // derived class hiding x give y, then the derived x. Names therefore stay
                    // unique, which the lookup by name in ApplyFields relies on.
                    if (!names.Add(f.Name)) list.RemoveAll(x => x.Name == f.Name);
                    list.Add(f);
                }
            }
            found = list.ToArray();
            _cache[type] = found;
            return found;
        }
    }

    /// <summary>Drops the scanned field lists (a newly registered asset conversion makes more field types storable).</summary>
    [StaticReset]
    public static void Forget()
    {
        // Only the dictionary is emptied. Arrays returned earlier stay usable, but they keep the
        // old choice of fields until their holder calls For again.
        lock (_cache) _cache.Clear();
    }

    /// <summary>Gets whether values of <paramref name="t"/> can be stored.</summary>
    public static bool IsSupported(Type t) => IsScalar(t) || (ElementOf(t) is { } e && IsScalar(e));

    /// <summary>
    /// Defines what a single JSON value can hold, and so also what an array or list may contain.
    /// IntPtr and UIntPtr count as primitive in reflection and have to be excluded by name.
    /// </summary>
    private static bool IsScalar(Type t) =>
        t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)
        || t == typeof(string) || t == typeof(decimal) || t.IsEnum
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(ColorF)
        || IsReference(t) || IsAsset(t);

    public static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Gets whether <paramref name="t"/> is stored as an asset reference ("$pack:asset"): an asset class or a registered run-time type.</summary>
    public static bool IsAsset(Type t) => !IsReference(t) && t != typeof(string) && AssetConversions.AssetTypeFor(t) is not null;

    /// <summary>
    /// Gives the element type of a one-dimensional array or of exactly List&lt;T&gt;, otherwise
    /// null. Classes derived from List&lt;T&gt; and arrays of higher rank are not taken apart.
    /// Nesting stops at one level, since IsSupported wants a scalar element: List&lt;int&gt; is
    /// stored, List&lt;List&lt;int&gt;&gt; is not.
    /// </summary>
    private static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // ---- Writing ----
    /// <summary>
    /// Writes a value; <paramref name="reference"/> turns a scene object or component into its "@…" text (null when
    /// outside the tree), <paramref name="asset"/> an asset or run-time object into its "$…" text (null when unknown).
    /// </summary>
    public static void Write(Utf8JsonWriter w, Type t, object? value, Func<object, string?> reference, Func<object, string?> asset)
    {
        if (value is null) { w.WriteNullValue(); return; }
        // The scalar test wins over the element test, so an array or list type that is itself
        // registered as an asset conversion is written as one reference. Read makes the same test;
        // changing only one of them would break the round trip.
        if (ElementOf(t) is { } element && !IsScalar(t))
        {
            w.WriteStartArray();
            foreach (var item in (IEnumerable)value) WriteScalar(w, element, item, reference, asset);
            w.WriteEndArray();
            return;
        }
        WriteScalar(w, t, value, reference, asset);
    }

    private static void WriteScalar(Utf8JsonWriter w, Type t, object? v, Func<object, string?> reference, Func<object, string?> asset)
    {
        // Goes by the declared type and has to come before the switch: a run-time object built
        // from an asset matches none of the typed cases and would fall into the integer conversion
        // at the end.
        if (v is not null && IsAsset(t))
        {
            if (asset(v) is { } text) w.WriteStringValue(text); else w.WriteNullValue();
            return;
        }
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            // A combination of flags comes out as comma-separated names such as "A, B", which
            // Enum.TryParse accepts again in ReadScalar.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Kept out of the default case because values above long.MaxValue would overflow in
            // Convert.ToInt64. The remaining integer types, from sbyte to long, all fit.
            case ulong u: w.WriteNumberValue(u); break;
            case Vector2 v2: Numbers(w, v2.X, v2.Y); break;
            case Vector3 v3: Numbers(w, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: Numbers(w, v4.X, v4.Y, v4.Z, v4.W); break;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); break;
            case ColorF c: Numbers(w, c.R, c.G, c.B, c.A); break;
            case SceneObject or Component:
                if (reference(v) is { } r) w.WriteStringValue(r); else w.WriteNullValue();
                break;
            default: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
        }
    }

    // JSON has no NaN or infinities: they are written as the strings .NET parses back.
    private static void Number(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A separate overload keeps the short float text: 0.1f is written as 0.1, whereas widening it
    /// to double first would give 0.10000000149011612.
    /// </summary>
    private static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static void Numbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var f in values) Number(w, f);
        w.WriteEndArray();
    }

    // ---- Reading ----
    /// <summary>
    /// Reads a value of <paramref name="t"/>; <paramref name="resolve"/> turns "@…" text into an object of the asked
    /// type, <paramref name="resolveAsset"/> an asset reference. Throws <see cref="FormatException"/> when the JSON does not fit.
    /// </summary>
    public static object? Read(Type t, JsonElement v, Func<string, Type, object?> resolve, Func<AssetReference, Type, object?> resolveAsset)
    {
        if (ElementOf(t) is { } element && !IsScalar(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            // Elements are collected first because an array needs its length up front, and because
            // a bad element then throws before any collection exists, leaving the component's
            // field untouched. A reference that resolves to null still takes its place, so later
            // elements keep their index.
            var items = new List<object?>();
            foreach (var e in v.EnumerateArray()) items.Add(ReadScalar(element, e, resolve, resolveAsset));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        return ReadScalar(t, v, resolve, resolveAsset);
    }

    private static object? ReadScalar(Type t, JsonElement v, Func<string, Type, object?> resolve, Func<AssetReference, Type, object?> resolveAsset)
    {
        // Assets and references are tested before the other types and accept null. Value types
        // further down have no null case, so a JSON null for an int field raises FormatException.
        if (IsAsset(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw new FormatException("expected an asset reference \"$pack\" or \"$pack:asset\", or null");
            return resolveAsset(AssetReference.Parse(v.GetString()!), t);
        }
        if (IsReference(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } text || !text.StartsWith('@'))
                throw new FormatException("expected a reference \"@path#Type\" or null");
            return resolve(text, t);
        }
        if (t == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => v.GetString(),
                _ => throw new FormatException("expected a string"),
            };
        if (t.IsEnum)
        {
            // TryParse also accepts numeric text, so text starting with a digit or a minus sign is
            // refused here. The order matters: TryParse fails on an empty string, which keeps the
            // [0] lookups from running on one.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var named) &&
                !char.IsAsciiDigit(v.GetString()![0]) && v.GetString()![0] != '-')
                return named;
            // A JSON number is converted without asking whether the enum has a member of that
            // value.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(t, n);
            throw new FormatException($"expected a name of {t.Name}");
        }
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("expected true or false"),
            };
        if (t == typeof(char))
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } one ? one[0] : throw new FormatException("expected a one-character string");
        if (t == typeof(float)) return Single(v);
        if (t == typeof(double)) return Double(v);
        if (t == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = Floats(v, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(ColorF))
        {
            // Checked here because Floats wants one exact length. Three numbers give an opaque
            // colour: [1, 0.5, 0] becomes alpha 1.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw new FormatException("expected [r, g, b] or [r, g, b, a]");
            var f = Floats(v, v.GetArrayLength());
            return new ColorF(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number ({t.Name})");
        // Each arm boxes the exact field type, as FieldInfo.SetValue needs, or gives null when the
        // number is out of range or has a fraction. For a byte field 300 fails TryGetByte and is
        // reported as "300 does not fit in Byte"; 1.5 fails for an int field in the same way.
        object? r = Type.GetTypeCode(t) switch
        {
            TypeCode.Byte => v.TryGetByte(out var x) ? x : null,
            TypeCode.SByte => v.TryGetSByte(out var x) ? x : null,
            TypeCode.Int16 => v.TryGetInt16(out var x) ? x : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var x) ? x : null,
            TypeCode.Int32 => v.TryGetInt32(out var x) ? x : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var x) ? x : null,
            TypeCode.Int64 => v.TryGetInt64(out var x) ? x : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var x) ? x : null,
            TypeCode.Decimal => v.TryGetDecimal(out var x) ? x : null,
            _ => throw new FormatException($"{t.Name} is not a stored type"),
        };
        return r ?? throw new FormatException($"{v.GetRawText()} does not fit in {t.Name}");
    }

    /// <summary>
    /// Strings are accepted only for values JSON cannot write as numbers. "NaN" and "-Infinity"
    /// pass, while "1.5" parses but is finite, so it falls through to the exception.
    /// </summary>
    private static float Single(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !float.IsFinite(f) => f,
        _ => throw new FormatException("expected a number"),
    };

    private static double Double(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetDouble(),
        JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsFinite(d) => d,
        _ => throw new FormatException("expected a number"),
    };

    /// <summary>
    /// Requires exactly n elements, so a vector is never partly filled. Elements go through Single,
    /// which lets a component be "NaN" just as Numbers writes it.
    /// </summary>
    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new FormatException($"expected an array of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) r[i++] = Single(e);
        return r;
    }
}
