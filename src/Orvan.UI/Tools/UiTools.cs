using System.Globalization;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Creating and destroying UI objects, and small colour and text helpers for scripts.</summary>
public static class UiTools
{
    // ---- Children ----
    /// <summary>Adds an empty child named "Child" on <paramref name="parent"/>'s layer.</summary>
    public static SceneObject AddChild(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new SceneObject("Child", parent) { Layer = parent.Layer };
    }

    /// <summary>
    /// Builds <paramref name="template"/> as a child of <paramref name="parent"/>, every new object on the parent's
    /// layer (a screen built for one camera shows under another's root), at the template's local placement.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, Template template, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var child = template.Instantiate(parent, assets);
        foreach (var obj in child.Descendants()) obj.Layer = parent.Layer;
        return child;
    }

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the frame; it is taken out of its parent and switched off at once,
    /// so grids, tables and bounds measured in the same frame no longer count it. Null or destroyed: nothing happens.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.SetActive(false);
        obj.SetParent(null, keepWorld: false);
        SceneObject.Destroy(obj);
    }

    // ---- Text ----
    /// <summary>Gets the colour as the six hexadecimal digits of a colour tag ("[RRGGBB]"), alpha left out.</summary>
    public static string EncodeColor(ColorF color) =>
        Channel(color.R).ToString("X2", CultureInfo.InvariantCulture) + Channel(color.G).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.B).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Reads six (RRGGBB) or eight (RRGGBBAA) hexadecimal digits; false for anything else.</summary>
    public static bool TryParseColor(string? text, out ColorF color)
    {
        color = ColorF.White;
        if (text is not { Length: 6 or 8 } || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorF((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Gets the text without its colour and style tags, as a label shows it.</summary>
    public static string StripMarkup(string? text) => string.IsNullOrEmpty(text) ? "" : UiMarkup.Strip(text);

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
