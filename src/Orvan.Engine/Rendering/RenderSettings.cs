namespace Orvan.Engine;

/// <summary>Scene-wide look settings, as data for scripts and effects: ambient colour and fog. Nothing shades with them yet. Main thread.</summary>
public static class RenderSettings
{
    private static readonly ColorF DefaultAmbient = new(0.2f, 0.2f, 0.2f);

    /// <summary>Gets or sets the ambient light colour.</summary>
    public static ColorF AmbientColor { get; set; } = DefaultAmbient;
    /// <summary>Gets or sets whether fog is on.</summary>
    public static bool Fog { get; set; }

    [StaticReset]
    internal static void ResetForTests()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
    }
}
