using System.CodeDom.Compiler;
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// Every static that can change lives in a type with a [StaticReset] method (or is marked [NoStaticReset] with a
/// reason), so <see cref="StaticState.ResetAll"/> leaves nothing behind for the next test.
/// </summary>
public sealed class StaticStateTests : ShellTestState
{
    [Fact]
    public void EveryTypeWithChangeableStaticsRegistersAReset()
    {
        var deployed = StaticState.DeployedAssemblies();
        // Every listed assembly the repository builds must be loaded here, or its statics would go unchecked.
        string src = Path.Combine(RepoRoot(), "src");
        var built = StaticState.Assemblies.Where(n => File.Exists(Path.Combine(src, n, n + ".csproj"))).ToList();
        Assert.Equal(built, deployed.Select(a => a.GetName().Name));
        Assert.Contains("Orvan.UI", built);

        var offences = deployed.SelectMany(StaticAudit.Unreset).ToList();
        Assert.True(offences.Count == 0,
            "Static state without a [StaticReset] method in its type (add one, or [NoStaticReset(\"why\")] if it must survive a reset):\n  "
            + string.Join("\n  ", offences));
    }

    [Fact]
    public void OptOutsAreOnlyOnChangeableStatics()
    {
        var needless = StaticState.DeployedAssemblies().SelectMany(StaticAudit.NeedlessOptOuts).ToList();
        Assert.True(needless.Count == 0, "[NoStaticReset] on state that cannot change (remove it):\n  " + string.Join("\n  ", needless));
    }

    public static TheoryData<string, bool> AuditCases() => new()
    {
        { nameof(AuditSample.Counter), true },
        { nameof(AuditSample.Name), true },
        { nameof(AuditSample.Happened), true },
        { nameof(AuditSample.Items), true },
        { nameof(AuditSample.Queue), true },
        { nameof(AuditSample.Text), true },
        { nameof(AuditSample.Bytes), true },
        { nameof(AuditSample.Pair), true },
        { nameof(AuditSample.Holder), true },
        { nameof(AuditSample.Backend), true },
        { nameof(AuditSample.Fixed), false },
        { nameof(AuditSample.Label), false },
        { nameof(AuditSample.Gate), false },
        { nameof(AuditSample.Colour), false },
        { nameof(AuditSample.Names), false },
        { nameof(AuditSample.Frozen), false },
        { nameof(AuditSample.Callback), false },
        { nameof(AuditSample.Constant), false },
        { nameof(AuditSample.Kept), false },
    };

    [Theory]
    [MemberData(nameof(AuditCases))]
    public void AuditFlagsChangeableStatics(string member, bool flagged)
    {
        // The sample's lambdas put caches in a compiler-made class, which must not be flagged either.
        Assert.Equal(42, AuditSample.MakeLambda()());
        var found = StaticAudit.Unreset(typeof(AuditSample)).ToList();
        Assert.Equal(flagged, found.Contains(typeof(AuditSample).FullName + "." + member));
        Assert.All(found, f => Assert.DoesNotContain("<", f));
    }

    [Fact]
    public void ResetsRunByAssemblyThenOrderThenName()
    {
        var resets = StaticState.Resets;
        var keys = resets.Select(m => (
            Assembly: StaticState.Assemblies.ToList().IndexOf(m.DeclaringType!.Assembly.GetName().Name!),
            m.GetCustomAttribute<StaticResetAttribute>()!.Order,
            Type: StaticState.TypeName(m.DeclaringType!),
            m.Name)).ToList();
        Assert.DoesNotContain(keys, k => k.Assembly < 0);
        var sorted = keys.OrderBy(k => k.Assembly).ThenBy(k => k.Order).ThenBy(k => k.Type, StringComparer.Ordinal).ThenBy(k => k.Name, StringComparer.Ordinal);
        Assert.Equal(sorted, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The backend is disposed before anything it may still touch is reset.
        Assert.Equal(("Orvan.Engine.EngineLoop", "ResetForTests"), (keys[0].Type, keys[0].Name));
    }

    [Fact]
    public void EachCreatedSingletonIsReset()
    {
        var before = AuditSingleton.Instance;
        Assert.Contains(StaticState.Resets, m => m.DeclaringType == typeof(Singleton<AuditSingleton>));
        StaticState.ResetAll();
        Assert.False(AuditSingleton.Exists);
        Assert.NotSame(before, AuditSingleton.Instance);
    }

    [Fact]
    public void ResetAllPutsBackStateTheTestsUsedToResetByHand()
    {
        HttpExchange.SetHostConnectionLimit("127.0.0.1", 3);
        ComponentTypes.Register<AuditComponent>();
        AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.GotoStore;
        OOvvDownResHelper.oOppintMultiCount = 1;
        ShellUtils.bQuitApp = true;
        Assert.NotNull(AppFacde.Instance);

        StaticState.ResetAll();

        Assert.Equal(int.MaxValue, HttpExchange.GetConnectionLimit("127.0.0.1"));
        Assert.Null(ComponentTypes.Find(nameof(AuditComponent)));
        Assert.NotNull(ComponentTypes.Find(nameof(Camera)));
        Assert.Equal(AppDefConfig.UpdateAppType.DownApp, AppDefConfig.updateAppType);
        Assert.Equal(8, OOvvDownResHelper.oOppintMultiCount);
        Assert.False(ShellUtils.bQuitApp);
        Assert.False(Singleton<AppFacde>.Exists);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Orvan.slnx) was not found above the test folder");
    }
}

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

#pragma warning disable CS0067, CS0414, CS0649 // Fields the audit reads by reflection only.
internal static class AuditSample
{
    public static int Counter;
    public static string Name { get; set; } = "";
    public static event Action? Happened;
    public static readonly List<int> Items = new();
    public static readonly ConcurrentQueue<int> Queue = new();
    public static readonly StringBuilder Text = new();
    public static readonly byte[] Bytes = [1, 2];
    public static readonly (int Count, List<int> Seen) Pair = (0, new());
    public static readonly Box Holder = new();
    public static readonly IDisposable Backend = new MemoryStream();
    public static readonly int Fixed = 3;
    public static readonly string Label = "label";
    public static readonly object Gate = new();
    public static readonly ColorF Colour = ColorF.White;
    public static readonly IReadOnlyList<string> Names = ["a"];
    public static readonly ImmutableArray<int> Frozen = [1];
    public static readonly Action Callback = () => { };
    public const int Constant = 1;
    [NoStaticReset("test sample")] public static int Kept;

    public static Func<int> MakeLambda() => static () => 42;

    public sealed class Box
    {
        public int Value;
    }
}
#pragma warning restore CS0067, CS0414, CS0649

internal sealed class AuditSingleton : Singleton<AuditSingleton>
{
}

internal sealed class AuditComponent : Component
{
}
