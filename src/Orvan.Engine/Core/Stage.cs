namespace Orvan.Engine;

/// <summary>
/// Scenes: a scene is a named builder that creates its objects. Loading a scene destroys every root that
/// is not kept across scenes and runs the builder. Main thread only.
/// </summary>
public static class Stage
{
    private static readonly Dictionary<string, Action> Builders = new();
    private static string? _pending;

    /// <summary>Gets the name of the scene loaded last ("" before any).</summary>
    public static string ActiveName { get; private set; } = "";

    /// <summary>Gets the live root objects in order (a snapshot).</summary>
    public static IReadOnlyList<SceneObject> Roots => World.Roots.Where(static r => r.IsAlive).ToArray();

    /// <summary>Registers the builder of a scene.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// Loads a registered scene. Between frames it happens at once; inside a frame it happens at the end
    /// of that frame, after the deferred destroys.
    /// </summary>
    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
            throw new ArgumentException($"No scene \"{name}\" is registered; call Stage.Register first.", nameof(name));
        if (EngineLoop.InFrame) _pending = name;
        else LoadNow(name);
    }

    internal static void ProcessPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        foreach (var root in World.Roots.ToArray())
            if (!root.Persistent) World.DestroyObjectNow(root);
        World.Compact();
        ActiveName = name;
        Builders[name]();
    }

    [StaticReset]
    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        ActiveName = "";
    }
}
