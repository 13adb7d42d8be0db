namespace Orvan.Engine;

/// <summary>Named layers of scene objects (0..31). "Default" is 0; "UI" and "UI3D" are the shell's own.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int UI3D = 8;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetToProjectLayers();

    // ---- Lookup ----
    /// <summary>Gets the layer number of a name, or -1 when no layer has that name.</summary>
    public static int ByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Array.IndexOf(Names, name);
    }

    /// <summary>Gets the name of a layer, or "" for an unnamed one.</summary>
    public static string NameOf(int layer) =>
        layer is >= 0 and < 32 ? Names[layer] : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");

    /// <summary>Gives a layer a name (project settings).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        Names[layer] = name ?? throw new ArgumentNullException(nameof(name));
    }

    [StaticReset]
    internal static void ResetToProjectLayers()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[UI3D] = "UI3D";
    }
}
