using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// Base of the shell's lazily created services: the first read of <see cref="Instance"/> creates the one
/// instance, which then lives for the process. Main thread only (no lock).
/// </summary>
public class Singleton<T> where T : class, new()
{
    // The one instance, or null until the first read of Instance.
    protected static T? m_instance;

    // Each constructed type has its own instance, so each one joins the test-wide reset when first used.
    static Singleton() => StaticState.TrackConstructed(typeof(Singleton<T>));

    /// <summary>Gets the instance, creating it with its parameterless constructor on first use.</summary>
    public static T Instance => m_instance ??= new T();

    /// <summary>Gets whether the instance has been created (does not create it).</summary>
    public static bool Exists => m_instance is not null;

    /// <summary>Drops the instance so the next use creates a fresh one (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests() => m_instance = null;
}
