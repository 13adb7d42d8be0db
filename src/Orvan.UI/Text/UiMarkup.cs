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
        var found = new List<UiTextRun>();
        runs = found;
        var colors = new Stack<ColorF>();
        var style = UiTextStyle.None;
        int runStart = 0;
        ColorF? runColor = null;
        var runStyle = UiTextStyle.None;

        void Close()
        {
            if (plain.Length > runStart) found.Add(new UiTextRun(runStart, plain.Length - runStart, runColor, runStyle));
            runStart = plain.Length;
        }

        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[' && TryTag(text, i, out int length, out var change))
            {
                Close();
                switch (change)
                {
                    case ColorF c:
                        colors.Push(c);
                        break;
                    case "pop":
                        if (colors.Count > 0) colors.Pop();
                        break;
                    case (UiTextStyle s, bool on):
                        style = on ? style | s : style & ~s;
                        break;
                }
                runColor = colors.Count > 0 ? colors.Peek() : null;
                runStyle = style;
                i += length - 1;
                continue;
            }
            plain.Append(text[i]);
        }
        Close();
        return plain.ToString();
    }

    /// <summary>Gets the text without its markup.</summary>
    public static string Strip(string text) => Strip(text, out _);

    private static bool TryTag(string text, int at, out int length, out object? change)
    {
        length = 0;
        change = null;
        int close = text.IndexOf(']', at + 1);
        if (close < 0 || close - at > 10) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        switch (tag)
        {
            case "-": change = "pop"; return true;
            case "b": change = (UiTextStyle.Bold, true); return true;
            case "/b": change = (UiTextStyle.Bold, false); return true;
            case "i": change = (UiTextStyle.Italic, true); return true;
            case "/i": change = (UiTextStyle.Italic, false); return true;
            case "u": change = (UiTextStyle.Underline, true); return true;
            case "/u": change = (UiTextStyle.Underline, false); return true;
            case "s": change = (UiTextStyle.Strike, true); return true;
            case "/s": change = (UiTextStyle.Strike, false); return true;
            case "c": change = (UiTextStyle.NoTint, true); return true;
            case "/c": change = (UiTextStyle.NoTint, false); return true;
        }
        if ((tag.Length == 6 || tag.Length == 8) && uint.TryParse(tag, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
        {
            if (tag.Length == 6) rgba = (rgba << 8) | 0xFF;
            change = ColorF.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return true;
        }
        length = 0;
        return false;
    }
}
