using System.Numerics;
using System.Text;
using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum UiOverflow
{
    /// <summary>The font size shrinks until the text fits.</summary>
    ShrinkContent,
    /// <summary>Lines that do not fit are dropped; the last one shown ends with "...".</summary>
    ClampContent,
    /// <summary>The rectangle takes the text's size (no wrapping but at line breaks).</summary>
    ResizeFreely,
    /// <summary>The text wraps in the width and the height takes the text's height.</summary>
    ResizeHeight,
}

/// <summary>Horizontal placement of each line.</summary>
public enum UiTextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A widget that lays out text in its rectangle: a font face and size, markup for colour and style, wrapping and an
/// overflow mode, with the printed size and processed text (line breaks inserted) for callers. Drawing the glyphs
/// comes with the text renderer; the layout here runs headless.
/// </summary>
public sealed class UiLabel : UiWidget
{
    [Setting] private string _text = "";
    [Setting] private int _fontSize = 20;
    [Setting] private UiOverflow _overflow = UiOverflow.ShrinkContent;
    [Setting] private UiTextAlignment _alignment = UiTextAlignment.Left;
    [Setting] private bool _supportEncoding = true;
    [Setting] private int _maxLineCount;
    [Setting] private UiFontFace? _face;
    private bool _dirty = true;
    private string _processed = "";
    // The hooked text without markup, and the processed text's lines, as the last layout made them.
    private string _plain = "";
    private string[] _lines = [];
    private List<UiTextRun> _runs = new();
    private Vector2 _printedSize;
    private int _finalFontSize;
    // The page texture of each quad of the last FillQuads.
    private readonly List<ITexture> _quadTextures = new();

    // ---- Settings ----
    /// <summary>Gets or sets the text, with markup when <see cref="SupportEncoding"/> is on.</summary>
    public string Text { get => _text; set { if (_text == (value ?? "")) return; _text = value ?? ""; Invalidate(); } }
    /// <summary>Gets or sets the font face.</summary>
    public UiFontFace? Face { get => _face; set { _face = value; Invalidate(); } }
    /// <summary>Gets or sets the font size in pixels (UI units) the label starts from.</summary>
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }
    /// <summary>Gets or sets the overflow mode.</summary>
    public UiOverflow Overflow { get => _overflow; set { _overflow = value; Invalidate(); } }
    /// <summary>Gets or sets the line alignment.</summary>
    public UiTextAlignment Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }
    /// <summary>Gets or sets whether markup is read (off: brackets are text).</summary>
    public bool SupportEncoding { get => _supportEncoding; set { _supportEncoding = value; Invalidate(); } }
    /// <summary>Gets or sets the most lines shown (0: no limit).</summary>
    public int MaxLineCount { get => _maxLineCount; set { _maxLineCount = Math.Max(0, value); Invalidate(); } }

    /// <summary>Gets or sets a hook that rewrites the text before layout (raw text in, text to lay out out).</summary>
    public Func<string, string>? Modifier { get; set; }

    // ---- Results ----
    /// <summary>Gets the laid-out plain text: hook applied, markup removed, a line feed at every line end.</summary>
    public string ProcessedText { get { Update(); return _processed; } }
    /// <summary>Gets the colour and style runs over <see cref="ProcessedText"/>.</summary>
    public IReadOnlyList<UiTextRun> Runs { get { Update(); return _runs; } }
    /// <summary>Gets the size the processed text takes, in UI units.</summary>
    public Vector2 PrintedSize { get { Update(); return _printedSize; } }
    /// <summary>Gets the font size used after shrinking.</summary>
    public int FinalFontSize { get { Update(); return _finalFontSize; } }

    /// <summary>Lays the text out again now (settings or the rectangle changed).</summary>
    public void ProcessText()
    {
        _dirty = true;
        Update();
    }

    /// <summary>Gets the size <paramref name="text"/> would print at the label's settings and width, in UI units.</summary>
    public Vector2 CalculatePrintedSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_face is null) return Vector2.Zero;
        string plain = _supportEncoding ? UiMarkup.Strip(text) : text;
        float width = _overflow == UiOverflow.ResizeFreely ? float.PositiveInfinity : Width;
        var wrapped = TextWrapper.Wrap(_face, plain, _fontSize, width);
        return new Vector2(wrapped.Size.Width, wrapped.Size.Height);
    }

    /// <summary>
    /// Wraps <paramref name="text"/> into the label's width and height at its font size: true when all of it fits;
    /// <paramref name="fitting"/> is the part that does, with line feeds at the line ends.
    /// </summary>
    public bool Wrap(string text, out string fitting)
    {
        ArgumentNullException.ThrowIfNull(text);
        fitting = "";
        if (_face is null) return text.Length == 0;
        var wrapped = TextWrapper.Wrap(_face, text, _fontSize, Width);
        int fit = FittingLines(wrapped);
        fitting = Join(wrapped, fit);
        return fit == wrapped.Lines.Count;
    }

    // ---- Drawing ----
    internal override int MaxVertices => 4 * Math.Max(1, ProcessedText.Length);

    internal override ITexture? QuadTexture(int quad) => quad < _quadTextures.Count ? _quadTextures[quad] : null;

    // One quad per visible glyph: lines from the top edge down, each placed by the alignment; colours from the markup
    // runs (the label's colour tints a run unless it is marked [c]).
    internal override int FillQuads(Span<UiVertex> into)
    {
        _quadTextures.Clear();
        Update();
        if (_face is null || _processed.Length == 0) return 0;
        string plain = _plain;
        var cache = UiGlyphPages.Cache;
        int size = _finalFontSize;
        var metrics = _face.GetMetrics(size);
        var (x0, _, x1, y1) = LocalRect;
        var m = Owner.LocalToWorld;
        float alpha = DrawAlpha;
        int n = 0, plainAt = 0, line = 0, runAt = 0;
        float baseline = y1 - metrics.Ascent;
        float pen = LineStart(0, x0, x1, size);
        int previous = -1;
        for (int i = 0; i < _processed.Length; i++)
        {
            char c = _processed[i];
            if (c == '\n')
            {
                // A break the wrapper made stands where the plain text had spaces, or between two characters.
                while (plainAt < plain.Length && plain[plainAt] is ' ' or '\n') plainAt++;
                line++;
                baseline -= metrics.LineHeight;
                pen = LineStart(line, x0, x1, size);
                previous = -1;
                continue;
            }
            while (plainAt < plain.Length && plain[plainAt] != c && plain[plainAt] == ' ') plainAt++;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < _processed.Length && char.IsLowSurrogate(_processed[i + 1]))
            {
                cp = char.ConvertToUtf32(c, _processed[i + 1]);
                i++;
                plainAt++;
            }
            while (runAt + 1 < _runs.Count && _runs[runAt].Start + _runs[runAt].Length <= plainAt) runAt++;
            var run = runAt < _runs.Count ? _runs[runAt] : default;
            plainAt++;
            if (previous >= 0) pen += _face.GetKerning(previous, cp, size);
            var g = cache.GetGlyph(_face, size, cp);
            if (g.HasBitmap && n + 4 <= into.Length)
            {
                var page = UiGlyphPages.Page(g.Page);
                var color = run.Color is { } rc ? (run.Style.HasFlag(UiTextStyle.NoTint) ? rc : Multiply(rc, Color)) : Color;
                color = color with { A = color.A * alpha };
                float gx0 = pen + g.BearingX, gy1 = baseline + g.BearingY, gx1 = gx0 + g.Rect.Width, gy0 = gy1 - g.Rect.Height;
                float u0 = g.Rect.X / (float)page.Width, u1 = (g.Rect.X + g.Rect.Width) / (float)page.Width;
                float v1 = 1f - g.Rect.Y / (float)page.Height, v0 = 1f - (g.Rect.Y + g.Rect.Height) / (float)page.Height;
                into[n] = new UiVertex(Vector3.Transform(new Vector3(gx0, gy0, 0), m), new Vector2(u0, v0), color);
                into[n + 1] = new UiVertex(Vector3.Transform(new Vector3(gx0, gy1, 0), m), new Vector2(u0, v1), color);
                into[n + 2] = new UiVertex(Vector3.Transform(new Vector3(gx1, gy1, 0), m), new Vector2(u1, v1), color);
                into[n + 3] = new UiVertex(Vector3.Transform(new Vector3(gx1, gy0, 0), m), new Vector2(u1, v0), color);
                _quadTextures.Add(page);
                n += 4;
            }
            pen += g.Advance;
            previous = cp;
        }
        return n;
    }

    private float LineStart(int line, float x0, float x1, int size)
    {
        if (_alignment == UiTextAlignment.Left) return x0;
        float width = line < _lines.Length ? _face!.MeasureLine(_lines[line], size).Width : 0;
        return _alignment == UiTextAlignment.Center ? (x0 + x1 - width) / 2 : x1 - width;
    }

    private static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private protected override void TemplateLoaded(TemplateLoadContext context) => Invalidate();

    private void Invalidate()
    {
        _dirty = true;
        if (IsAlive) MarkChanged();
    }

    private void Update()
    {
        if (!_dirty) return;
        _dirty = false;
        string raw = Modifier is { } hook ? hook(_text) ?? "" : _text;
        string plain;
        if (_supportEncoding) plain = UiMarkup.Strip(raw, out _runs);
        else
        {
            plain = raw;
            _runs = plain.Length > 0 ? [new UiTextRun(0, plain.Length, null, UiTextStyle.None)] : [];
        }
        _plain = plain;
        if (_face is null)
        {
            _processed = plain;
            _lines = plain.Split('\n');
            _printedSize = Vector2.Zero;
            _finalFontSize = _fontSize;
            return;
        }

        int size = _fontSize;
        WrappedText wrapped;
        switch (_overflow)
        {
            case UiOverflow.ResizeFreely:
                wrapped = TextWrapper.Wrap(_face, plain, size, float.PositiveInfinity);
                Width = (int)MathF.Ceiling(wrapped.Size.Width);
                Height = (int)MathF.Ceiling(wrapped.Size.Height);
                break;
            case UiOverflow.ResizeHeight:
                wrapped = TextWrapper.Wrap(_face, plain, size, Width);
                Height = (int)MathF.Ceiling(LimitedHeight(wrapped));
                break;
            case UiOverflow.ShrinkContent:
                wrapped = TextWrapper.Wrap(_face, plain, size, Width);
                // One pixel at a time: sizes are small and each try is a cheap measurement.
                while (size > 1 && (FittingLines(wrapped) < wrapped.Lines.Count || wrapped.Size.Width > Width))
                {
                    size--;
                    wrapped = TextWrapper.Wrap(_face, plain, size, Width);
                }
                break;
            default:
                wrapped = TextWrapper.Wrap(_face, plain, size, Width);
                break;
        }
        _finalFontSize = size;
        int lines = _overflow == UiOverflow.ClampContent ? FittingLines(wrapped) : LineLimit(wrapped.Lines.Count);
        _processed = Join(wrapped, lines);
        if (_overflow == UiOverflow.ClampContent && lines < wrapped.Lines.Count) _processed = Ellipsize(_processed, size);
        _lines = _processed.Split('\n');
        var printed = TextWrapper.Wrap(_face, _processed, size, float.PositiveInfinity);
        _printedSize = new Vector2(printed.Size.Width, _processed.Length == 0 ? 0 : printed.Size.Height);
    }

    private int LineLimit(int count) => _maxLineCount > 0 ? Math.Min(count, _maxLineCount) : count;

    private float LimitedHeight(WrappedText wrapped) => LineLimit(wrapped.Lines.Count) * wrapped.LineHeight;

    // Lines that fit the height (at least one when there is text) and the line limit.
    private int FittingLines(WrappedText wrapped)
    {
        if (wrapped.Lines.Count == 0) return 0;
        int byHeight = wrapped.LineHeight <= 0 ? wrapped.Lines.Count : (int)MathF.Floor(Height / wrapped.LineHeight + 1e-4f);
        return LineLimit(Math.Clamp(byHeight, 1, wrapped.Lines.Count));
    }

    private static string Join(WrappedText wrapped, int lines)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < lines; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(wrapped.LineText(i).TrimEnd(' ', '\n'));
        }
        return sb.ToString();
    }

    // Ends the last line with "..." and takes characters off it until it fits the width.
    private string Ellipsize(string text, int size)
    {
        int lastBreak = text.LastIndexOf('\n');
        string head = lastBreak < 0 ? "" : text[..(lastBreak + 1)];
        string last = lastBreak < 0 ? text : text[(lastBreak + 1)..];
        while (true)
        {
            string candidate = last.TrimEnd() + "...";
            if (last.Length == 0 || _face!.MeasureLine(candidate, size).Width <= Width) return head + candidate;
            last = last[..^1];
        }
    }
}
