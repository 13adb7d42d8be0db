using System.CodeDom.Compiler;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orvan.Engine;

namespace Orvan.Tests;

/// <summary>
/// Finds static fields that can change: every non-readonly static field (auto-property and event backing
/// fields included), and readonly ones whose type can change in place (collections, arrays, builders, objects
/// with changeable fields). Compiler-made types (lambda caches, iterators) and generator output are skipped.
/// </summary>
internal static class StaticAudit
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Gets "Type.member" of each changeable static in a type without a [StaticReset] method and not opted out.</summary>
    public static IEnumerable<string> Unreset(Assembly assembly) =>
        assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal).SelectMany(Unreset);

    /// <summary>Gets "Type.member" of each changeable static of <paramref name="type"/>, unless it has a [StaticReset] method, that is not opted out.</summary>
    public static IEnumerable<string> Unreset(Type type) =>
        HasReset(type)
            ? []
            : ChangeableFields(type).Where(f => OptOut(f) is null).Select(f => $"{type.FullName}.{MemberName(f)}");

    /// <summary>Gets "Type.member" of each [NoStaticReset] on a static that cannot change.</summary>
    public static IEnumerable<string> NeedlessOptOuts(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !Skipped(type)
        from field in type.GetFields(Statics)
        where OptOut(field) is not null && !IsChangeable(field)
        select $"{type.FullName}.{MemberName(field)}";

    /// <summary>Gets the static fields of <paramref name="type"/> that can change.</summary>
    public static IEnumerable<FieldInfo> ChangeableFields(Type type) =>
        Skipped(type) ? [] : type.GetFields(Statics).Where(f => !IsCompilerMade(f) && IsChangeable(f));

    /// <summary>Gets the source name of a field: the property or event it backs, else its own.</summary>
    public static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
            ? field.Name[1..field.Name.IndexOf('>')]
            : field.Name;

    private static bool HasReset(Type type) =>
        type.GetMethods(Statics).Any(m => m.IsDefined(typeof(StaticResetAttribute), inherit: false));

    private static bool Skipped(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(GeneratedCodeAttribute), false)) return true;
        return false;
    }

    // Property and event backing fields are compiler-made too, but they are the state of the member they back.
    private static bool IsCompilerMade(FieldInfo field) =>
        field.IsDefined(typeof(CompilerGeneratedAttribute), false)
        && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
        && field.DeclaringType!.GetEvent(field.Name, Statics) is null;

    private static NoStaticResetAttribute? OptOut(FieldInfo field)
    {
        var type = field.DeclaringType!;
        string name = MemberName(field);
        return field.GetCustomAttribute<NoStaticResetAttribute>()
            ?? type.GetProperty(name, Statics)?.GetCustomAttribute<NoStaticResetAttribute>()
            ?? type.GetEvent(name, Statics)?.GetCustomAttribute<NoStaticResetAttribute>();
    }

    private static bool IsChangeable(FieldInfo field) => !field.IsLiteral && (!field.IsInitOnly || CanChange(field.FieldType, new HashSet<Type>()));

    // Whether a value held in a readonly field can still change in place.
    private static bool CanChange(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        if (type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(DateTimeOffset)
            || type == typeof(TimeSpan) || type == typeof(Guid)) return false;
        // A bare object is a lock: it holds nothing.
        if (type == typeof(object)) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)) return false;
        if (type.IsArray) return true;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (type.IsGenericType && ReadOnlyViews.Contains(type.GetGenericTypeDefinition())) return false;
        if (type.IsInterface) return type != typeof(System.Collections.IEnumerable);
        if (!seen.Add(type)) return false;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance))
            {
                // A struct in a readonly field cannot be changed in place; what its reference fields point to can.
                if (!f.IsInitOnly && !type.IsValueType) return true;
                if (CanChange(f.FieldType, seen)) return true;
            }
        }
        return false;
    }

    private static readonly HashSet<Type> ReadOnlyViews =
    [
        typeof(IEnumerable<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>),
        typeof(System.Collections.ObjectModel.ReadOnlyCollection<>), typeof(System.Collections.ObjectModel.ReadOnlyDictionary<,>),
        typeof(Nullable<>),
    ];
}
