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

/// <summary>How a label changes its text before laying it out.</summary>
public enum UiTextModifier
{
    /// <summary>The text is laid out as it is.</summary>
    None,
    /// <summary>The plain text (markup already taken out) in capitals.</summary>
    ToUpper,
    /// <summary>The plain text (markup already taken out) in small letters.</summary>
    ToLower,
    /// <summary><see cref="UiLabel.Modifier"/> rewrites the raw text, markup included.</summary>
    Custom,
}

/// <summary>
/// A widget that lays out text in its rectangle: a font face and size, markup for colour and style, spacing, wrapping
/// and an overflow mode, with the printed size, the processed text (line breaks inserted) and where each character
/// ended up for callers. It draws one quad per glyph from the shared glyph cache; the layout runs headless.
/// </summary>
/// <remarks>
/// A layout runs when a result is read or the label is drawn after a setting, the text or the rectangle's size
/// changed: <see cref="ProcessStarted"/>, the modifier, markup, wrapping and placing, then <see cref="ProcessFinished"/>.
/// Text or settings changed from inside the hooks are laid out the next time.
/// </remarks>
public sealed partial class UiLabel : UiWidget
{
    [Setting] private string _text = "";
    [Setting] private int _fontSize = 20;
    [Setting] private UiOverflow _overflow = UiOverflow.ShrinkContent;
    [Setting] private UiTextAlignment _alignment = UiTextAlignment.Left;
    [Setting] private bool _supportEncoding = true;
    [Setting] private int _maxLineCount;
    [Setting] private UiTextModifier _modifierKind;
    [Setting] private int _spacingX;
    [Setting] private int _spacingY;
    [Setting] private UiFontFace? _face;
    private Func<string, string>? _modifier;
    private bool _dirty = true;
    // The rectangle's size the last layout fitted; a new size lays the text out again.
    private int _laidWidth = -1, _laidHeight = -1;
    // Set while a layout runs, so a hook that reads a result does not start another.
    private bool _processing;
    private readonly UiTextLayout _layout = new();
    // A second layout for CalculatePrintedSize, so measuring other text leaves the label's own results alone.
    private UiTextLayout? _measure;
    // The hooked text without markup (the index of character queries), its runs, and what they were made from, so a
    // layout of unchanged text makes no new strings.
    private string _plain = "";
    private readonly List<UiTextRun> _runs = [];
    private string? _strippedFrom;
    private bool _strippedWithMarkup;
    private UiTextModifier _strippedCase;
    private readonly StringBuilder _stripBuffer = new();
    private readonly List<ColorF> _colorStack = [];
    // The stripped text, then the same case-changed, side by side.
    private char[] _caseBuffer = [];

    // ---- Settings ----
    /// <summary>Gets or sets the text, with markup when <see cref="SupportEncoding"/> is on.</summary>
    public string Text { get => _text; set => Change(ref _text, value ?? ""); }
    /// <summary>Gets or sets the font face.</summary>
    public UiFontFace? Face { get => _face; set { if (!ReferenceEquals(_face, value)) { _face = value; Invalidate(); } } }
    /// <summary>Gets or sets the font size in pixels (UI units) the label starts from.</summary>
    public int FontSize { get => _fontSize; set => Change(ref _fontSize, Math.Max(1, value)); }
    /// <summary>Gets or sets the overflow mode.</summary>
    public UiOverflow Overflow { get => _overflow; set => Change(ref _overflow, value); }
    /// <summary>Gets or sets the line alignment.</summary>
    public UiTextAlignment Alignment { get => _alignment; set => Change(ref _alignment, value); }
    /// <summary>Gets or sets whether markup is read (off: brackets are text).</summary>
    public bool SupportEncoding { get => _supportEncoding; set => Change(ref _supportEncoding, value); }
    /// <summary>Gets or sets the most lines shown (0: no limit).</summary>
    public int MaxLineCount { get => _maxLineCount; set => Change(ref _maxLineCount, Math.Max(0, value)); }
    /// <summary>Gets or sets the UI units added between characters of a line, at <see cref="FontSize"/> (they shrink with the text).</summary>
    public int SpacingX { get => _spacingX; set => Change(ref _spacingX, value); }
    /// <summary>Gets or sets the UI units added between lines, at <see cref="FontSize"/> (they shrink with the text).</summary>
    public int SpacingY { get => _spacingY; set => Change(ref _spacingY, value); }

    /// <summary>Gets or sets how the text is changed before layout; <see cref="UiTextModifier.Custom"/> runs <see cref="Modifier"/>.</summary>
    public UiTextModifier ModifierKind { get => _modifierKind; set => Change(ref _modifierKind, value); }

    /// <summary>
    /// Gets or sets a hook that rewrites the text before layout (raw text in, text to lay out out). Setting one makes
    /// <see cref="ModifierKind"/> Custom; setting null while it is Custom makes it None.
    /// </summary>
    public Func<string, string>? Modifier
    {
        get => _modifier;
        set
        {
            _modifier = value;
            if (value is not null) _modifierKind = UiTextModifier.Custom;
            else if (_modifierKind == UiTextModifier.Custom) _modifierKind = UiTextModifier.None;
            Invalidate();
        }
    }

    // ---- Hooks ----
    /// <summary>Raised before the label processes its text (before the modifier runs).</summary>
    public event Action? ProcessStarted;

    /// <summary>Raised after the label processed its text, with <see cref="ProcessedText"/> and <see cref="PrintScale"/>.</summary>
    public event Action<string, float>? ProcessFinished;

    // ---- Results ----
    /// <summary>Gets the text character queries index: modifier applied, markup removed, before line breaking.</summary>
    public string PlainText { get { Update(); return _plain; } }
    /// <summary>Gets the laid-out plain text: hook applied, markup removed, a line feed at every line end.</summary>
    public string ProcessedText { get { Update(); return _layout.Processed; } }
    /// <summary>Gets the colour and style runs over <see cref="PlainText"/>.</summary>
    public IReadOnlyList<UiTextRun> Runs { get { Update(); return _runs; } }
    /// <summary>Gets the size the processed text takes, in UI units.</summary>
    public Vector2 PrintedSize { get { Update(); return _face is null ? Vector2.Zero : _layout.PrintedSize; } }
    /// <summary>Gets the font size used after shrinking.</summary>
    public int FinalFontSize { get { Update(); return _face is null ? _fontSize : _layout.FinalSize; } }
    /// <summary>Gets the final font size over the font size: below 1 when the text shrank.</summary>
    public float PrintScale => FinalFontSize / (float)_fontSize;
    /// <summary>Gets the number of shown lines.</summary>
    public int LineCount { get { Update(); return _face is null ? 0 : _layout.Lines.Count; } }

    /// <summary>Lays the text out again now (settings or the rectangle changed).</summary>
    public void ProcessText()
    {
        _dirty = true;
        Update();
    }

    /// <summary>
    /// Gets the size <paramref name="text"/> (markup read as the label reads it) would print at the label's face, font
    /// size, spacing and width, every line kept, in UI units; the same layout the label draws from.
    /// </summary>
    public Vector2 CalculatePrintedSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_face is null) return Vector2.Zero;
        var runs = new List<UiTextRun>();
        string plain = _supportEncoding ? UiMarkup.Strip(text, out runs) : text;
        if (!_supportEncoding && plain.Length > 0) runs.Add(new UiTextRun(0, plain.Length, null, UiTextStyle.None));
        _measure ??= new UiTextLayout();
        _measure.Build(_face, ChangeCase(plain), runs, Settings(measure: true));
        return _measure.PrintedSize;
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
        var lines = new List<TextLine>();
        int size = Math.Clamp(_fontSize, 1, UiGlyphPages.Cache.MaxPixelSize);
        TextWrapper.WrapInto(_face, text, size, Math.Max(1, Width), _spacingX, default, lines);
        float step = _face.GetMetrics(size).LineHeight + _spacingY;
        int fit = lines.Count == 0 ? 0 : Math.Clamp((int)MathF.Floor((Height + _spacingY) / step + 1e-4f), 1, lines.Count);
        if (_maxLineCount > 0) fit = Math.Min(fit, _maxLineCount);
        var sb = new StringBuilder();
        for (int i = 0; i < fit; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(text.AsSpan(lines[i].Start, lines[i].Length).TrimEnd(" \n"));
        }
        fitting = sb.ToString();
        return fit == lines.Count;
    }

    // ---- Layout ----
    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private protected override void TemplateLoaded(TemplateLoadContext context) => Invalidate();

    private void Invalidate()
    {
        _dirty = true;
        if (IsAlive) MarkChanged();
    }

    private UiTextLayoutSettings Settings(bool measure) =>
        new(_fontSize, _overflow, _alignment, Width, Height, _maxLineCount, _spacingX, _spacingY, measure);

    private void Update()
    {
        if (_processing || (!_dirty && Width == _laidWidth && Height == _laidHeight)) return;
        _processing = true;
        try
        {
            Hook(ProcessStarted);
            _dirty = false;
            Strip(Modify(_text));
            if (_face is not null)
            {
                _layout.Build(_face, _plain, _runs, Settings(measure: false));
                var (width, height) = _layout.Resized;
                if (width is { } w) Width = w;
                if (height is { } h) Height = h;
            }
            _laidWidth = Width;
            _laidHeight = Height;
            // Without a face nothing is laid out; the processed text is the plain text as it is.
            string processed = _face is null ? _plain : _layout.Processed;
            if (ProcessFinished is { } finished)
            {
                try { finished(processed, PrintScale); }
                catch (Exception e) { LogHub.Exception(e); }
            }
        }
        finally
        {
            _processing = false;
        }
    }

    private static void Hook(Action? hook)
    {
        if (hook is null) return;
        // A script's hook that fails is logged; the label carries on with its text.
        try { hook(); }
        catch (Exception e) { LogHub.Exception(e); }
    }

    private string Modify(string text)
    {
        if (_modifierKind != UiTextModifier.Custom || _modifier is null) return text;
        try
        {
            return _modifier(text) ?? "";
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
            return text;
        }
    }

    // Takes the markup out and changes the case; unchanged input keeps the last plain text and runs.
    private void Strip(string raw)
    {
        if (_strippedFrom is not null && _strippedWithMarkup == _supportEncoding && _strippedCase == CaseKind && raw == _strippedFrom) return;
        if (_supportEncoding) UiMarkup.StripInto(raw, _stripBuffer, _runs, _colorStack);
        else
        {
            _stripBuffer.Clear().Append(raw);
            _runs.Clear();
            if (raw.Length > 0) _runs.Add(new UiTextRun(0, raw.Length, null, UiTextStyle.None));
        }
        int length = _stripBuffer.Length;
        if (_caseBuffer.Length < 2 * length) _caseBuffer = new char[Math.Max(2 * length, 2 * _caseBuffer.Length)];
        Span<char> chars = _caseBuffer.AsSpan(0, length), cased = _caseBuffer.AsSpan(length, length);
        _stripBuffer.CopyTo(0, chars, length);
        // Case mapping keeps the length (invariant simple mapping), so the runs still index the text.
        if (CaseKind == UiTextModifier.ToUpper) ((ReadOnlySpan<char>)chars).ToUpperInvariant(cased);
        else if (CaseKind == UiTextModifier.ToLower) ((ReadOnlySpan<char>)chars).ToLowerInvariant(cased);
        else cased = chars;
        if (!((ReadOnlySpan<char>)cased).SequenceEqual(_plain)) _plain = new string(cased);
        _strippedFrom = raw;
        _strippedWithMarkup = _supportEncoding;
        _strippedCase = CaseKind;
    }

    private UiTextModifier CaseKind => _modifierKind is UiTextModifier.ToUpper or UiTextModifier.ToLower ? _modifierKind : UiTextModifier.None;

    private string ChangeCase(string plain) => CaseKind switch
    {
        UiTextModifier.ToUpper => plain.ToUpperInvariant(),
        UiTextModifier.ToLower => plain.ToLowerInvariant(),
        _ => plain,
    };
}
