namespace Orvan.Engine;

/// <summary>
/// The registry templates build components through: short names ("UILabel") to component types. A template
/// naming an unregistered type builds its object without that component and logs a warning. Any thread.
/// </summary>
public static class ComponentTypes
{
    private static readonly object _gate = new();
    // Short name → type (ordinal); guarded by _gate.
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    // Type → the first name it was registered under; guarded by _gate.
    private static readonly Dictionary<Type, string> _names = new();

    // Runs after the field initialisers above.
    static ComponentTypes() => EngineComponents.RegisterAll();

    // ---- Registering ----
    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's short name).</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>
    /// Registers a concrete component type with a parameterless constructor under <paramref name="name"/> (default:
    /// its short name). Registering the same pair again does nothing; a name taken by another type throws.
    /// </summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete Component type.", nameof(type));
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        name ??= type.Name;
        if (name.Length == 0 || name.Contains('#') || name.Contains('/'))
            throw new ArgumentException($"Component type name \"{name}\" must be non-empty without '#' or '/'.", nameof(name));
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException($"Component type name \"{name}\" is already taken by {existing.FullName}.");
            }
            _byName[name] = type;
            _names.TryAdd(type, name);
        }
    }

    // ---- Lookup ----
    /// <summary>Gets the type registered under <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return _byName.GetValueOrDefault(name);
    }

    /// <summary>Gets the first name <paramref name="type"/> was registered under, or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate) return _names.GetValueOrDefault(type);
    }

    /// <summary>Gets the registered name equal to <paramref name="name"/> ignoring case (for "did you mean" hints), or null.</summary>
    internal static string? NameIgnoringCase(string name)
    {
        lock (_gate) return _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_gate)
        {
            _byName.Clear();
            _names.Clear();
        }
        EngineComponents.RegisterAll();
    }
}
