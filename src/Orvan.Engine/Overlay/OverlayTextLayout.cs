using System.Globalization;

namespace Orvan.Engine;

/// <summary>One piece of a laid-out line: text of one size and colour, and its pen position from the line's left.</summary>
internal readonly record struct OverlayPiece(string Text, int Size, ColorF Color, float X, float Width);

/// <summary>One laid-out line: its pieces (an index range into the layout's list), width and height.</summary>
internal readonly record struct OverlayLine(int First, int Count, float Width, float Height);

/// <summary>
/// Text of the overlay laid out in lines: markup read (&lt;color=#RRGGBB[AA]&gt;, &lt;color=name&gt;, &lt;size=N&gt;, their
/// closing tags, and &lt;b&gt;/&lt;i&gt; dropped since the overlay draws one weight), '\n' honoured, and lines wrapped at a
/// width: between words, and between any two characters of wide scripts or of a word longer than the line.
/// A tag that does not parse is shown as text. Main thread; one instance is reused for every control.
/// </summary>
internal sealed class OverlayTextLayout
{
    // Sizes above this are clamped so a tag in log text cannot ask for an enormous glyph.
    internal const int MaxSize = 256;

    private readonly List<(string Text, int Size, ColorF Color)> _spans = new();
    private readonly Stack<ColorF> _colors = new();
    private readonly Stack<int> _sizes = new();

    /// <summary>Gets the pieces of every line.</summary>
    public List<OverlayPiece> Pieces { get; } = new();
    /// <summary>Gets the lines, top to bottom.</summary>
    public List<OverlayLine> Lines { get; } = new();
    /// <summary>Gets the widest line's width.</summary>
    public float Width { get; private set; }
    /// <summary>Gets the lines' heights added up.</summary>
    public float Height { get; private set; }

    /// <summary>Lays <paramref name="text"/> out with <paramref name="style"/>, wrapping at <paramref name="wrapWidth"/> when above 0.</summary>
    public void Build(IOverlayText measure, string text, OverlayStyle style, float wrapWidth)
    {
        Pieces.Clear();
        Lines.Clear();
        Width = Height = 0;
        int baseSize = Math.Clamp(style.FontSize, 1, MaxSize);
        Split(text, style.RichText, baseSize, style.TextColor);

        var line = new LineBuilder(this, measure, baseSize);
        foreach (var (spanText, size, color) in _spans)
        {
            // Most labels are one run that fits: taken whole, without cutting it into words.
            if (spanText.IndexOf('\n') < 0)
            {
                float whole = measure.Measure(spanText, size);
                if (wrapWidth <= 0 || line.Pen + whole <= wrapWidth)
                {
                    line.Add(spanText, size, color, whole);
                    continue;
                }
            }
            int i = 0;
            while (i < spanText.Length)
            {
                if (spanText[i] == '\n')
                {
                    line.End();
                    i++;
                    continue;
                }
                int end = TokenEnd(spanText, i);
                string token = spanText[i..end];
                float w = measure.Measure(token, size);
                if (wrapWidth > 0 && line.Pen > 0 && line.Pen + w > wrapWidth && !string.IsNullOrWhiteSpace(token))
                    line.End();
                if (wrapWidth > 0 && w > wrapWidth && token.Length > 1)
                {
                    // A word wider than the line breaks between characters.
                    foreach (var piece in SplitToFit(measure, token, size, wrapWidth - line.Pen, wrapWidth))
                    {
                        if (line.Pen > 0 && line.Pen + measure.Measure(piece, size) > wrapWidth) line.End();
                        line.Add(piece, size, color, measure.Measure(piece, size));
                    }
                }
                else
                {
                    line.Add(token, size, color, w);
                }
                i = end;
            }
        }
        line.End(last: true);
    }

    // One word with the spaces after it, or a single wide character: the unit lines break between.
    private static int TokenEnd(string s, int i)
    {
        if (EstimatedOverlayText.IsWide(s[i])) return i + 1;
        int j = i;
        while (j < s.Length && s[j] != ' ' && s[j] != '\n' && !EstimatedOverlayText.IsWide(s[j])) j++;
        while (j < s.Length && s[j] == ' ') j++;
        return j == i ? i + 1 : j;
    }

    private static IEnumerable<string> SplitToFit(IOverlayText measure, string token, int size, float firstRoom, float width)
    {
        int start = 0;
        float room = firstRoom > 0 ? firstRoom : width;
        for (int k = start + 1; k <= token.Length; k++)
        {
            if (k - start > 1 && measure.Measure(token.AsSpan(start, k - start), size) > room)
            {
                yield return token[start..(k - 1)];
                start = k - 1;
                room = width;
            }
        }
        if (start < token.Length) yield return token[start..];
    }

    // ---- Markup ----
    private void Split(string text, bool rich, int baseSize, ColorF baseColor)
    {
        _spans.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            _spans.Add((text, baseSize, baseColor));
            return;
        }
        _colors.Clear();
        _sizes.Clear();
        var color = baseColor;
        int size = baseSize;
        int runStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var (nextColor, nextSize) = (color, size);
            if (!TryApply(text.AsSpan(i + 1, close - i - 1), ref nextColor, ref nextSize, baseColor, baseSize)) continue;
            if (i > runStart) _spans.Add((text[runStart..i], size, color));
            (color, size) = (nextColor, nextSize);
            runStart = close + 1;
            i = close;
        }
        if (runStart < text.Length) _spans.Add((text[runStart..], size, color));
    }

    // Applies one tag to the colour and size in force; false when it is no tag the overlay reads.
    private bool TryApply(ReadOnlySpan<char> tag, ref ColorF color, ref int size, ColorF baseColor, int baseSize)
    {
        switch (tag)
        {
            case "b" or "/b" or "i" or "/i":
                return true;
            case "/color":
                color = _colors.Count > 0 ? _colors.Pop() : baseColor;
                return true;
            case "/size":
                size = _sizes.Count > 0 ? _sizes.Pop() : baseSize;
                return true;
        }
        if (tag.StartsWith("color=") && TryColor(tag[6..].Trim('"').ToString(), out var c))
        {
            _colors.Push(color);
            color = c;
            return true;
        }
        if (tag.StartsWith("size=") && int.TryParse(tag[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            _sizes.Push(size);
            size = Math.Min(n, MaxSize);
            return true;
        }
        return false;
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, yellow, white, black, grey, cyan, magenta, orange).</summary>
    internal static bool TryColor(string value, out ColorF color)
    {
        color = default;
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex))
        {
            if (value.Length == 7) hex = (hex << 8) | 0xFF;
            color = ColorF.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        (bool ok, ColorF named) = value.ToLowerInvariant() switch
        {
            "red" => (true, new ColorF(1, 0, 0)),
            "green" => (true, new ColorF(0, 1, 0)),
            "blue" => (true, new ColorF(0, 0, 1)),
            "yellow" => (true, new ColorF(1, 0.92f, 0.016f)),
            "white" => (true, ColorF.White),
            "black" => (true, ColorF.Black),
            "grey" or "gray" => (true, new ColorF(0.5f, 0.5f, 0.5f)),
            "cyan" => (true, new ColorF(0, 1, 1)),
            "magenta" => (true, new ColorF(1, 0, 1)),
            "orange" => (true, new ColorF(1, 0.65f, 0)),
            _ => (false, default),
        };
        color = named;
        return ok;
    }

    // Collects one line's pieces; a line's height is its tallest piece's, or the base size's when empty.
    private struct LineBuilder(OverlayTextLayout owner, IOverlayText measure, int baseSize)
    {
        private int _first = owner.Pieces.Count;
        private float _height;

        public float Pen { get; private set; }

        public void Add(string text, int size, ColorF color, float width)
        {
            // Words of one run on one line draw as one piece.
            if (owner.Pieces.Count > _first && owner.Pieces[^1] is var last && last.Size == size && last.Color == color)
                owner.Pieces[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            else
                owner.Pieces.Add(new OverlayPiece(text, size, color, Pen, width));
            Pen += width;
            _height = MathF.Max(_height, measure.LineHeight(size));
        }

        public void End(bool last = false)
        {
            int count = owner.Pieces.Count - _first;
            if (last && count == 0 && owner.Lines.Count > 0) return;
            float height = _height > 0 ? _height : measure.LineHeight(baseSize);
            // Spaces hanging at a wrapped line's end take no room.
            float width = Pen;
            if (count > 0)
            {
                var tail = owner.Pieces[^1];
                string trimmed = tail.Text.TrimEnd(' ');
                if (trimmed.Length != tail.Text.Length) width = tail.X + measure.Measure(trimmed, tail.Size);
            }
            owner.Lines.Add(new OverlayLine(_first, count, width, height));
            owner.Width = MathF.Max(owner.Width, width);
            owner.Height += height;
            _first = owner.Pieces.Count;
            _height = 0;
            Pen = 0;
        }
    }
}
