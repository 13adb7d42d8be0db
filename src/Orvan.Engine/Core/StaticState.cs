using System.Reflection;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// Puts the static state of the Orvan assemblies back to that of a fresh process, for tests, benchmarks and
/// tools that run the engine more than once in one process. The resets are the methods marked
/// <see cref="StaticResetAttribute"/> in <see cref="Assemblies"/>, called in a fixed order: by assembly in list
/// order (the engine before the layers built on it), then by <see cref="StaticResetAttribute.Order"/>, then by
/// type and method name. A generic type cannot be reset as such: each constructed type registers itself with
/// <see cref="TrackConstructed"/> (from its static constructor) and is then reset in the same order.
/// </summary>
public static class StaticState
{
    private const BindingFlags StaticMethods = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Gets the names of the assemblies whose state is reset, in reset order; an assembly not deployed with the
    /// process is skipped. A new assembly with static state is added here.
    /// </summary>
    public static IReadOnlyList<string> Assemblies { get; } =
        ["Orvan.Engine", "Orvan.Engine.Raylib", "Orvan.Content", "Orvan.UI", "Orvan.Shell", "orvan"];

    private static readonly object _gate = new();
    // Constructed generic types seen so far, in registration order; guarded by _gate.
    [NoStaticReset("each constructed type registers once, from its static constructor, which never runs again")]
    private static readonly List<Type> _constructed = new();
    // The resets in call order; null until the next ResetAll builds it (again after a registration). Guarded by _gate.
    [NoStaticReset("a function of the loaded code and the registered generic types")]
    private static Reset[]? _plan;

    // ---- Resetting ----
    /// <summary>
    /// Calls every reset in order. Main thread, with no frame running. A reset that throws does not stop the
    /// others; the failures are thrown together afterwards.
    /// </summary>
    public static void ResetAll()
    {
        List<Exception>? failures = null;
        foreach (var reset in Plan())
        {
            try
            {
                reset.Run();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(new InvalidOperationException($"The static reset {reset.Name} failed: {e.Message}", e));
            }
        }
        if (failures is not null) throw new AggregateException("Static reset: some resets failed.", failures);
    }

    /// <summary>Gets the reset methods in the order <see cref="ResetAll"/> calls them.</summary>
    public static IReadOnlyList<MethodInfo> Resets => Array.ConvertAll(Plan(), r => r.Method);

    /// <summary>
    /// Registers <paramref name="constructed"/>, a constructed generic type whose definition has
    /// <see cref="StaticResetAttribute"/> methods, so <see cref="ResetAll"/> resets it too. Registering again does nothing.
    /// </summary>
    public static void TrackConstructed(Type constructed)
    {
        ArgumentNullException.ThrowIfNull(constructed);
        if (!constructed.IsConstructedGenericType || constructed.ContainsGenericParameters)
            throw new ArgumentException($"{constructed} is not a constructed generic type.", nameof(constructed));
        if (!MarkedMethods(constructed).Any())
            throw new ArgumentException($"{constructed} has no [StaticReset] method.", nameof(constructed));
        lock (_gate)
        {
            if (_constructed.Contains(constructed)) return;
            _constructed.Add(constructed);
            _plan = null;
        }
    }

    // ---- Finding ----
    /// <summary>Gets the assemblies of <see cref="Assemblies"/> deployed with this process, in reset order.</summary>
    public static IReadOnlyList<Assembly> DeployedAssemblies() => LoadDeployed();

    private static List<Assembly> LoadDeployed()
    {
        var found = new List<Assembly>();
        foreach (string name in Assemblies)
        {
            try
            {
                found.Add(Assembly.Load(new AssemblyName(name)));
            }
            catch (FileNotFoundException)
            {
                // Not part of this process (a test project of one layer does not ship the others).
            }
        }
        return found;
    }

    private static Reset[] Plan()
    {
        lock (_gate) return _plan ??= BuildPlan();
    }

    // Called under _gate.
    private static Reset[] BuildPlan()
    {
        var assemblies = LoadDeployed();
        var resets = new List<Reset>();
        for (int i = 0; i < assemblies.Count; i++)
        {
            foreach (var type in assemblies[i].GetTypes())
            {
                // Generic definitions cannot be called; their constructed types come from TrackConstructed.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in MarkedMethods(type)) resets.Add(new Reset(i, method));
            }
        }
        foreach (var type in _constructed)
        {
            int i = assemblies.IndexOf(type.Assembly);
            foreach (var method in MarkedMethods(type)) resets.Add(new Reset(i < 0 ? assemblies.Count : i, method));
        }
        resets.Sort();
        return resets.ToArray();
    }

    private static IEnumerable<MethodInfo> MarkedMethods(Type type)
    {
        foreach (var method in type.GetMethods(StaticMethods))
        {
            if (!method.IsDefined(typeof(StaticResetAttribute), inherit: false)) continue;
            if (method.ReturnType != typeof(void) || method.GetParameters().Length != 0 || method.IsGenericMethodDefinition)
                throw new InvalidOperationException($"[StaticReset] {TypeName(type)}.{method.Name} must be a static void method without parameters.");
            yield return method;
        }
    }

    /// <summary>Gets a readable, stable name of <paramref name="type"/>: "Namespace.Outer+Inner", generic arguments in angle brackets.</summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsConstructedGenericType) return type.FullName ?? type.Name;
        var name = new StringBuilder();
        string definition = type.GetGenericTypeDefinition().FullName ?? type.Name;
        int tick = definition.IndexOf('`');
        name.Append(definition, 0, tick >= 0 ? tick : definition.Length).Append('<');
        name.AppendJoin(", ", type.GenericTypeArguments.Select(TypeName));
        return name.Append('>').ToString();
    }

    private sealed class Reset : IComparable<Reset>
    {
        private readonly int _assembly;
        private readonly int _order;
        private readonly string _type;
        private readonly string _method;
        private readonly Action _run;

        public Reset(int assembly, MethodInfo method)
        {
            Method = method;
            _assembly = assembly;
            _order = method.GetCustomAttribute<StaticResetAttribute>()!.Order;
            _type = TypeName(method.DeclaringType!);
            _method = method.Name;
            _run = method.CreateDelegate<Action>();
        }

        public MethodInfo Method { get; }

        public string Name => _type + "." + _method;

        public void Run() => _run();

        public int CompareTo(Reset? other)
        {
            if (other is null) return 1;
            int c = _assembly.CompareTo(other._assembly);
            if (c == 0) c = _order.CompareTo(other._order);
            if (c == 0) c = string.CompareOrdinal(_type, other._type);
            if (c == 0) c = string.CompareOrdinal(_method, other._method);
            return c;
        }
    }
}
