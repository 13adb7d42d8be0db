namespace Orvan.UI.Text;

/// <summary>Text wrapped into lines of at most a width: the lines and the printed size.</summary>
public sealed class WrappedText
{
    internal WrappedText(string text, TextLine[] lines, float lineHeight)
    {
        Text = text;
        Lines = lines;
        LineHeight = lineHeight;
        float width = 0;
        foreach (var line in lines) width = Math.Max(width, line.Width);
        Size = new TextSize(width, lines.Length * lineHeight);
    }

    /// <summary>Gets the source string the lines index into.</summary>
    public string Text { get; }

    /// <summary>Gets the lines in order; none for an empty string.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Gets the distance in pixels from one baseline to the next.</summary>
    public float LineHeight { get; }

    /// <summary>Gets the printed size in pixels: the widest line, and the number of lines times the line height.</summary>
    public TextSize Size { get; }

    /// <summary>Gets the characters of a line, as a new string.</summary>
    public string LineText(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Lines.Count);
        var line = Lines[index];
        return Text.Substring(line.Start, line.Length);
    }
}
