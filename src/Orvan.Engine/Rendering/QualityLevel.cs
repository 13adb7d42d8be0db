namespace Orvan.Engine;

/// <summary>The chosen quality level, as data for scripts: a number and the levels' names. Nothing reads it yet. Main thread.</summary>
public static class QualityLevel
{
    private static readonly string[] DefaultNames = ["Lowest", "Low", "Medium", "High", "Higher", "Highest"];
    private const int DefaultLevel = 3;
    private static int _level = DefaultLevel;

    /// <summary>Gets the levels' names, lowest first.</summary>
    public static IReadOnlyList<string> Names => DefaultNames;

    /// <summary>Gets or sets the level, an index into <see cref="Names"/> (set values are clamped into range).</summary>
    public static int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, DefaultNames.Length - 1);
    }

    /// <summary>Gets the name of the current level.</summary>
    public static string Name => DefaultNames[_level];

    [StaticReset]
    internal static void ResetForTests() => _level = DefaultLevel;
}
