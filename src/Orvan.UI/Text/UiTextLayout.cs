using System.Numerics;
using System.Text;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>What a layout is asked to fit: the label's settings at the time, sizes in UI units.</summary>
/// <param name="Measure">Only measure: wrap at the font size into the width (any width for ResizeFreely) and keep every line.</param>
internal readonly record struct UiTextLayoutSettings(
    int FontSize, UiOverflow Overflow, UiTextAlignment Alignment, int Width, int Height, int MaxLineCount,
    int SpacingX, int SpacingY, bool Measure = false);

/// <summary>
/// A label's text laid out: the font size after shrinking, the shown lines, every glyph's pen position and every
/// character's box. Measuring and drawing both read it, so what is measured is what is drawn. Its buffers are kept
/// from one layout to the next. Positions are in UI units from the rectangle's top-left corner, x right; lines go
/// down by <see cref="LineStep"/>.
/// </summary>
internal sealed class UiTextLayout
{
    /// <summary>A shown line: characters [Start, End) of the plain text (trailing spaces off), the start of the next
    /// wrapped line (Next), the offset of its pen from the left edge, its width and whether "..." ends it.</summary>
    internal readonly record struct Line(int Start, int End, int Next, float Left, float Width, bool Ellipsis);

    /// <summary>A glyph to draw: its codepoint, the pen position from the left edge, its advance (extra included),
    /// its line and its run (an index into the runs, -1 for none).</summary>
    internal readonly record struct Glyph(int Codepoint, float X, float Advance, int Line, int Run);

    /// <summary>A character's box: from X0 to X1 (from the left edge) on a line, or Line -1 when not shown.</summary>
    internal readonly record struct CharBox(float X0, float X1, int Line);

    private readonly List<TextLine> _wrapped = [];
    private readonly List<Line> _lines = [];
    private readonly List<Glyph> _glyphs = [];
    private readonly StringBuilder _processed = new();
    private CharBox[] _chars = [];
    // Extra advance per UTF-16 index at the current size (bold); empty when no run is bold.
    private float[] _extra = [];
    private UiFontFace _face = null!;
    private string _plain = "";
    private List<UiTextRun> _runs = [];
    // The run RunAt found last.
    private int _runCursor;
    // The size of the last wrap, and whether a run is bold (then _extra holds the bold advance at that size).
    private int _wrapSize;
    private bool _hasBold;

    // ---- Results ----
    /// <summary>Gets the shown lines.</summary>
    public IReadOnlyList<Line> Lines => _lines;
    /// <summary>Gets the glyphs to draw, line by line.</summary>
    public IReadOnlyList<Glyph> Glyphs => _glyphs;
    /// <summary>Gets the box of each character of the plain text.</summary>
    public ReadOnlySpan<CharBox> Chars => _chars.AsSpan(0, _plain.Length);
    /// <summary>Gets the shown lines joined with line feeds, "..." where a clamped line ends; the same string while it does not change.</summary>
    public string Processed { get; private set; } = "";
    /// <summary>Gets the font size after shrinking (clamped to what the glyph cache takes).</summary>
    public int FinalSize { get; private set; }
    /// <summary>Gets the ascent at the final size.</summary>
    public float Ascent { get; private set; }
    /// <summary>Gets the line height at the final size.</summary>
    public float LineHeight { get; private set; }
    /// <summary>Gets the distance from one line's top to the next: the line height and the line spacing.</summary>
    public float LineStep { get; private set; }
    /// <summary>Gets the offset of a bold glyph's second copy, which is also what its advance grows by.</summary>
    public float BoldOffset { get; private set; }
    /// <summary>Gets the printed size: the widest shown line, and the shown lines' height.</summary>
    public Vector2 PrintedSize { get; private set; }
    /// <summary>Gets the size the rectangle takes in the resize modes (null where the mode keeps it).</summary>
    public (int? Width, int? Height) Resized { get; private set; }
    /// <summary>Gets the most quads the glyphs and bars can need (bold glyphs twice, a bar per underlined or struck glyph).</summary>
    public int QuadBound { get; private set; }

    /// <summary>Lays out <paramref name="plain"/> with its runs; both are read again when drawing, so keep them unchanged until the next layout.</summary>
    public void Build(UiFontFace face, string plain, List<UiTextRun> runs, in UiTextLayoutSettings s)
    {
        _face = face;
        _plain = plain;
        _runs = runs;
        _lines.Clear();
        _glyphs.Clear();
        if (_chars.Length < plain.Length) _chars = new CharBox[Math.Max(plain.Length, 2 * _chars.Length)];
        _chars.AsSpan(0, plain.Length).Fill(new CharBox(0, 0, -1));

        int size = Math.Clamp(s.FontSize, 1, UiGlyphPages.Cache.MaxPixelSize);
        float width = s.Overflow == UiOverflow.ResizeFreely ? float.PositiveInfinity : Math.Max(1, s.Width);
        float widest = Wrap(size, width, s);
        if (s.Overflow == UiOverflow.ShrinkContent && !s.Measure)
        {
            // One pixel at a time: sizes are small and each try is a cheap measurement.
            while (size > 1 && (FittingLines(s) < _wrapped.Count || widest > s.Width))
                widest = Wrap(--size, width, s);
        }
        FinalSize = size;
        var metrics = face.GetMetrics(size);
        Ascent = metrics.Ascent;
        LineHeight = metrics.LineHeight;
        LineStep = LineHeight + Spacing(s.SpacingY, size, s);

        int count = s.Measure ? _wrapped.Count
            : s.Overflow == UiOverflow.ClampContent ? FittingLines(s) : LineLimit(_wrapped.Count, s);
        Resized = (null, null);
        if (!s.Measure && s.Overflow == UiOverflow.ResizeFreely)
            Resized = ((int)MathF.Ceiling(widest), (int)MathF.Ceiling(LinesHeight(_wrapped.Count)));
        else if (!s.Measure && s.Overflow == UiOverflow.ResizeHeight)
            Resized = (null, (int)MathF.Ceiling(LinesHeight(LineLimit(_wrapped.Count, s))));
        float boxWidth = Resized.Width ?? s.Width;

        float spacing = Spacing(s.SpacingX, size, s);
        float scale = face.Scale(size);
        bool clamped = !s.Measure && s.Overflow == UiOverflow.ClampContent && count < _wrapped.Count;
        _runCursor = 0;
        float printedWidth = 0;
        int quads = 0;
        for (int i = 0; i < count; i++)
        {
            var w = _wrapped[i];
            int start = w.Start, end = TrimEnd(start, w.Start + w.Length);
            int next = i + 1 < _wrapped.Count ? _wrapped[i + 1].Start : plain.Length;
            bool dots = clamped && i == count - 1;
            if (dots) end = Ellipsize(start, end, spacing, scale, s.Width);
            float lineWidth = Place(start, end, dots, spacing, scale, -1, 0);
            float left = s.Alignment switch
            {
                UiTextAlignment.Center => (boxWidth - lineWidth) / 2,
                UiTextAlignment.Right => boxWidth - lineWidth,
                _ => 0,
            };
            int first = _glyphs.Count;
            Place(start, end, dots, spacing, scale, i, left);
            for (int g = first; g < _glyphs.Count; g++)
            {
                var style = _glyphs[g].Run >= 0 ? runs[_glyphs[g].Run].Style : UiTextStyle.None;
                quads += ((style & UiTextStyle.Bold) != 0 ? 2 : 1) + ((style & UiTextStyle.Underline) != 0 ? 1 : 0) + ((style & UiTextStyle.Strike) != 0 ? 1 : 0);
            }
            // Spaces hung at a wrapped line's end and its line break sit at the line's end, taking no width; a clamped
            // line's cut characters are not shown.
            if (!dots)
                for (int c = end; c < next; c++) _chars[c] = new CharBox(left + lineWidth, left + lineWidth, i);
            _lines.Add(new Line(start, end, next, left, lineWidth, dots));
            printedWidth = Math.Max(printedWidth, lineWidth);
        }
        QuadBound = quads;
        SetProcessed();
        PrintedSize = new Vector2(printedWidth, Processed.Length == 0 ? 0 : LinesHeight(count));
    }

    // Wraps the plain text at a size into the width; returns the widest line.
    private float Wrap(int size, float width, in UiTextLayoutSettings s)
    {
        _wrapSize = size;
        _hasBold = false;
        foreach (var run in _runs) _hasBold |= (run.Style & UiTextStyle.Bold) != 0;
        BoldOffset = Math.Max(1f, size / 16f);
        ReadOnlySpan<float> extra = default;
        if (_hasBold)
        {
            if (_extra.Length < _plain.Length) _extra = new float[Math.Max(_plain.Length, 2 * _extra.Length)];
            foreach (var run in _runs)
                _extra.AsSpan(run.Start, run.Length).Fill((run.Style & UiTextStyle.Bold) != 0 ? BoldOffset : 0);
            extra = _extra.AsSpan(0, _plain.Length);
        }
        return TextWrapper.WrapInto(_face, _plain, size, width, Spacing(s.SpacingX, size, s), extra, _wrapped);
    }

    // Spacing is set at the label's font size and shrinks with the text.
    private static float Spacing(int spacing, int size, in UiTextLayoutSettings s) =>
        s.FontSize > 0 ? spacing * size / (float)s.FontSize : spacing;

    private float LinesHeight(int lines) => lines <= 0 ? 0 : lines * LineHeight + (lines - 1) * (LineStep - LineHeight);

    private static int LineLimit(int count, in UiTextLayoutSettings s) => s.MaxLineCount > 0 ? Math.Min(count, s.MaxLineCount) : count;

    // Lines that fit the height (at least one when there is text) and the line limit, at the last wrap's size.
    private int FittingLines(in UiTextLayoutSettings s)
    {
        if (_wrapped.Count == 0) return 0;
        var metrics = _face.GetMetrics(_wrapSize);
        float step = metrics.LineHeight + Spacing(s.SpacingY, _wrapSize, s);
        int byHeight = step <= 0 ? _wrapped.Count : (int)MathF.Floor((s.Height + step - metrics.LineHeight) / step + 1e-4f);
        return LineLimit(Math.Clamp(byHeight, 1, _wrapped.Count), s);
    }

    // The end of a line without the spaces and line breaks at its end.
    private int TrimEnd(int start, int end)
    {
        while (end > start && _plain[end - 1] is ' ' or '\n') end--;
        return end;
    }

    // Takes characters off a clamped last line until it and its "..." fit the width; returns the new end.
    private int Ellipsize(int start, int end, float spacing, float scale, int width)
    {
        while (true)
        {
            int kept = end;
            while (kept > start && char.IsWhiteSpace(_plain[kept - 1])) kept--;
            if (end == start || Place(start, kept, true, spacing, scale, -1, 0) <= width) return kept;
            end -= end - 1 > start && char.IsLowSurrogate(_plain[end - 1]) && char.IsHighSurrogate(_plain[end - 2]) ? 2 : 1;
        }
    }

    // Walks characters [start, end) and, when dots, "..." after them; returns the width to the last non-space character.
    // With a line index it also records the glyphs and the characters' boxes, offset by left.
    private float Place(int start, int end, bool dots, float spacing, float scale, int line, float left)
    {
        ReadOnlySpan<float> extra = _hasBold ? _extra.AsSpan(0, _plain.Length) : default;
        var pen = new TextWrapper.Pen(_face, scale, spacing, extra);
        double at = 0, ink = 0;
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(_plain.AsSpan(i, end - i), out Rune rune, out int used);
            var (lead, body, glyph) = pen.Step(rune.Value, i);
            float x0 = (float)((at + lead) * scale), x1 = (float)((at + lead + body) * scale);
            at += lead + body;
            if (!IsSpace(rune.Value) && glyph >= 0) ink = at;
            if (line >= 0)
            {
                for (int u = 0; u < used; u++) _chars[i + u] = new CharBox(left + x0, left + x1, line);
                if (glyph >= 0) _glyphs.Add(new Glyph(rune.Value, left + x0, x1 - x0, line, RunAt(i)));
            }
            i += used;
        }
        if (dots)
        {
            // The dots take the style of the last character kept (or of the first one cut).
            int styleFrom = end > start ? end - 1 : start;
            int run = line >= 0 && styleFrom < _plain.Length ? RunAt(styleFrom) : -1;
            for (int d = 0; d < 3; d++)
            {
                var (lead, body, glyph) = pen.Step('.', styleFrom < _plain.Length ? styleFrom : -1);
                float x0 = (float)((at + lead) * scale), x1 = (float)((at + lead + body) * scale);
                at += lead + body;
                if (glyph >= 0) ink = at;
                if (line >= 0 && glyph >= 0) _glyphs.Add(new Glyph('.', left + x0, x1 - x0, line, run));
            }
        }
        return (float)(ink * scale);
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    // The run holding a character; runs are in order and characters are asked for in order within a layout.
    private int RunAt(int index)
    {
        if (_runs.Count == 0) return -1;
        if (_runCursor >= _runs.Count || _runs[_runCursor].Start > index) _runCursor = 0;
        while (_runCursor + 1 < _runs.Count && _runs[_runCursor].Start + _runs[_runCursor].Length <= index) _runCursor++;
        var run = _runs[_runCursor];
        return index >= run.Start && index < run.Start + run.Length ? _runCursor : -1;
    }

    // Joins the shown lines; a new string only when the text differs from the last layout's.
    private void SetProcessed()
    {
        _processed.Clear();
        for (int i = 0; i < _lines.Count; i++)
        {
            if (i > 0) _processed.Append('\n');
            _processed.Append(_plain, _lines[i].Start, _lines[i].End - _lines[i].Start);
            if (_lines[i].Ellipsis) _processed.Append("...");
        }
        if (!_processed.Equals(Processed.AsSpan())) Processed = _processed.ToString();
    }
}
