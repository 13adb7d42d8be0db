using System.Globalization;
using System.Text;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Styles a run of label text can carry.</summary>
[Flags]
public enum UiTextStyle
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strike = 8,
    /// <summary>The label's own colour does not tint the run ([c] … [/c]).</summary>
    NoTint = 16,
}

/// <summary>A stretch of plain text with one colour (null: the label's) and style.</summary>
public readonly record struct UiTextRun(int Start, int Length, ColorF? Color, UiTextStyle Style);

/// <summary>
/// The label markup: [rrggbb] and [rrggbbaa] push a colour, [-] pops one, [b] [i] [u] [s] [c] switch a style on and
/// [/b] [/i] [/u] [/s] [/c] off. Anything else in brackets is text.
/// </summary>
public static class UiMarkup
{
    /// <summary>Gets the text without its markup, and the runs of colour and style over that plain text.</summary>
    public static string Strip(string text, out List<UiTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = new StringBuilder(text.Length);
        runs = new List<UiTextRun>();
        StripInto(text, plain, runs, new List<ColorF>());
        return plain.ToString();
    }

    /// <summary>Gets the text without its markup.</summary>
    public static string Strip(string text) => Strip(text, out _);

    /// <summary>Writes the plain text and its runs into buffers the caller reuses (each cleared first); <paramref name="colors"/> is scratch.</summary>
    internal static void StripInto(string text, StringBuilder plain, List<UiTextRun> runs, List<ColorF> colors)
    {
        plain.Clear();
        runs.Clear();
        colors.Clear();
        var style = UiTextStyle.None;
        int runStart = 0;
        ColorF? runColor = null;
        var runStyle = UiTextStyle.None;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[' && TryTag(text, i, out int length, out var tag))
            {
                if (plain.Length > runStart) runs.Add(new UiTextRun(runStart, plain.Length - runStart, runColor, runStyle));
                runStart = plain.Length;
                switch (tag.Kind)
                {
                    case TagKind.Push:
                        colors.Add(tag.Color);
                        break;
                    case TagKind.Pop:
                        if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
                        break;
                    case TagKind.Style:
                        style = tag.On ? style | tag.Style : style & ~tag.Style;
                        break;
                }
                runColor = colors.Count > 0 ? colors[^1] : null;
                runStyle = style;
                i += length - 1;
                continue;
            }
            plain.Append(text[i]);
        }
        if (plain.Length > runStart) runs.Add(new UiTextRun(runStart, plain.Length - runStart, runColor, runStyle));
    }

    /// <summary>Gets the length of the markup tag that starts at <paramref name="at"/>, or 0 when none does.</summary>
    internal static int TagLengthAt(string text, int at) => at < text.Length && text[at] == '[' && TryTag(text, at, out int length, out _) ? length : 0;

    private enum TagKind { Push, Pop, Style }

    private readonly record struct Tag(TagKind Kind, ColorF Color = default, UiTextStyle Style = UiTextStyle.None, bool On = false);

    private static bool TryTag(string text, int at, out int length, out Tag tag)
    {
        length = 0;
        tag = default;
        int close = text.IndexOf(']', at + 1);
        if (close < 0 || close - at > 10) return false;
        var name = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        switch (name)
        {
            case "-": tag = new Tag(TagKind.Pop); return true;
            case "b": tag = new Tag(TagKind.Style, Style: UiTextStyle.Bold, On: true); return true;
            case "/b": tag = new Tag(TagKind.Style, Style: UiTextStyle.Bold); return true;
            case "i": tag = new Tag(TagKind.Style, Style: UiTextStyle.Italic, On: true); return true;
            case "/i": tag = new Tag(TagKind.Style, Style: UiTextStyle.Italic); return true;
            case "u": tag = new Tag(TagKind.Style, Style: UiTextStyle.Underline, On: true); return true;
            case "/u": tag = new Tag(TagKind.Style, Style: UiTextStyle.Underline); return true;
            case "s": tag = new Tag(TagKind.Style, Style: UiTextStyle.Strike, On: true); return true;
            case "/s": tag = new Tag(TagKind.Style, Style: UiTextStyle.Strike); return true;
            case "c": tag = new Tag(TagKind.Style, Style: UiTextStyle.NoTint, On: true); return true;
            case "/c": tag = new Tag(TagKind.Style, Style: UiTextStyle.NoTint); return true;
        }
        if ((name.Length == 6 || name.Length == 8) && uint.TryParse(name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
        {
            if (name.Length == 6) rgba = (rgba << 8) | 0xFF;
            tag = new Tag(TagKind.Push, ColorF.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba));
            return true;
        }
        length = 0;
        return false;
    }
}
