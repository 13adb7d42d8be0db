using System.Globalization;
using System.Numerics;
using System.Text;
using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>Where a text list's new paragraphs go and where it keeps the view.</summary>
public enum UiTextListStyle
{
    /// <summary>A document: the view stays where it is (at the top) as paragraphs are added.</summary>
    Text,
    /// <summary>A chat: the view follows the newest line at the bottom unless scrolled back.</summary>
    Chat,
}

/// <summary>
/// A label of paragraphs: each added paragraph is wrapped to the label's width (markup kept per line), at most
/// <see cref="paragraphHistory"/> of them are kept, and the label shows as many lines as fit its height (and its
/// line limit), scrolled by the wheel, by dragging, or by <see cref="scrollValue"/>. Wheel and drag need a collider on
/// the list's object.
/// </summary>
public sealed class UiTextList : Component, IUiScrollHandler, IUiDragHandler
{
    /// <summary>The label that shows the lines (null: the label on this object).</summary>
    public UiLabel? textLabel;
    /// <summary>The most paragraphs kept; the oldest go first.</summary>
    public int paragraphHistory = 100;
    /// <summary>Whether the view stays at the top or follows the newest line.</summary>
    public UiTextListStyle style = UiTextListStyle.Text;
    /// <summary>Lines moved per wheel step.</summary>
    public int linesPerWheelStep = 3;

    private readonly List<(string Text, List<string> Lines)> _paragraphs = new();
    private int _lineCount;         // lines of every paragraph
    private int _top;               // the first line shown
    private float _dragLines;       // part of a line dragged but not yet scrolled
    private int _wrapWidth = -1, _wrapSize = -1;
    private UiFontFace? _wrapFace;  // what the lines were wrapped with
    private readonly StringBuilder _text = new();

    private UiLabel? Label => textLabel ??= Owner.Get<UiLabel>();

    /// <summary>Gets the paragraphs kept, oldest first.</summary>
    public IEnumerable<string> paragraphs => _paragraphs.Select(p => p.Text);

    /// <summary>Gets the number of wrapped lines of all paragraphs.</summary>
    public int lineCount
    {
        get
        {
            Rewrap();
            return _lineCount;
        }
    }

    /// <summary>Gets the number of lines the label shows at once.</summary>
    public int visibleLines
    {
        get
        {
            if (Label is not { } label) return 0;
            if (label.Face is not { } face) return label.MaxLineCount > 0 ? label.MaxLineCount : int.MaxValue;
            float step = face.GetMetrics(FontSize(label)).LineHeight + label.SpacingY;
            int fit = Math.Max(1, (int)MathF.Floor((label.Height + label.SpacingY) / step + 1e-4f));
            return label.MaxLineCount > 0 ? Math.Min(fit, label.MaxLineCount) : fit;
        }
    }

    /// <summary>Gets or sets the scroll position: 0 shows the first lines, 1 the last.</summary>
    public float scrollValue
    {
        get
        {
            int range = ScrollRange;
            return range == 0 ? 0f : _top / (float)range;
        }
        set
        {
            _top = (int)MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * ScrollRange);
            Show();
        }
    }

    /// <summary>Gets whether the view shows the last line.</summary>
    public bool isAtBottom => _top >= ScrollRange;

    private int ScrollRange
    {
        get
        {
            Rewrap();
            int visible = visibleLines;
            return visible == int.MaxValue ? 0 : Math.Max(0, _lineCount - visible);
        }
    }

    /// <summary>Adds a paragraph (markup allowed) at the end; a chat list at the bottom stays at the bottom.</summary>
    public void Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool follow = style == UiTextListStyle.Chat && isAtBottom;
        Rewrap();
        var lines = Wrap(text);
        _paragraphs.Add((text, lines));
        _lineCount += lines.Count;
        while (_paragraphs.Count > Math.Max(1, paragraphHistory))
        {
            int dropped = _paragraphs[0].Lines.Count;
            _paragraphs.RemoveAt(0);
            _lineCount -= dropped;
            _top = Math.Max(0, _top - dropped);
        }
        if (follow) _top = ScrollRange;
        Show();
    }

    /// <summary>Removes every paragraph and empties the label.</summary>
    public void Clear()
    {
        _paragraphs.Clear();
        _lineCount = 0;
        _top = 0;
        Show();
    }

    /// <summary>Moves the view by <paramref name="lines"/> (positive: towards the end).</summary>
    public void Scroll(int lines)
    {
        _top = Math.Clamp(_top + lines, 0, ScrollRange);
        Show();
    }

    void IUiScrollHandler.OnScroll(float delta) => Scroll(-(int)MathF.Round(delta * linesPerWheelStep));

    void IUiDragHandler.OnDragStart() => _dragLines = 0;

    // Dragging up (y grows) moves the text up, showing later lines.
    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (Label is not { Face: { } face } label) return;
        float step = (face.GetMetrics(FontSize(label)).LineHeight + label.SpacingY) * label.Owner.LossyScale.Y;
        if (step <= 0) return;
        _dragLines += delta.Y / step;
        int whole = (int)MathF.Truncate(_dragLines);
        if (whole == 0) return;
        _dragLines -= whole;
        Scroll(whole);
    }

    void IUiDragHandler.OnDragEnd() => _dragLines = 0;

    // The label's width, face or size changed: every paragraph is wrapped again.
    private void Rewrap()
    {
        if (Label is not { } label) return;
        if (label.Width == _wrapWidth && FontSize(label) == _wrapSize && ReferenceEquals(label.Face, _wrapFace)) return;
        _wrapWidth = label.Width;
        _wrapSize = FontSize(label);
        _wrapFace = label.Face;
        _lineCount = 0;
        for (int i = 0; i < _paragraphs.Count; i++)
        {
            var lines = Wrap(_paragraphs[i].Text);
            _paragraphs[i] = (_paragraphs[i].Text, lines);
            _lineCount += lines.Count;
        }
        _top = Math.Clamp(_top, 0, Math.Max(0, _lineCount - Math.Min(visibleLines, _lineCount)));
    }

    private static int FontSize(UiLabel label) => Math.Clamp(label.FontSize, 1, UiFontFace.MaxPixelSize);

    // The paragraph's lines, each with the markup that colours and styles its part of the text.
    private List<string> Wrap(string text)
    {
        var label = Label;
        bool markup = label?.SupportEncoding ?? true;
        var runs = new List<UiTextRun>();
        string plain = markup ? UiMarkup.Strip(text, out runs) : text;
        var lines = new List<string>();
        if (label?.Face is not { } face)
        {
            int start = 0;
            foreach (var part in plain.Split('\n'))
            {
                lines.Add(markup ? Encode(plain, runs, start, part.Length) : part);
                start += part.Length + 1;
            }
            return lines;
        }
        var wrapped = new List<TextLine>();
        TextWrapper.WrapInto(face, plain, FontSize(label), Math.Max(1, label.Width), label.SpacingX, default, wrapped);
        foreach (var line in wrapped) lines.Add(markup ? Encode(plain, runs, line.Start, line.Length) : plain.Substring(line.Start, line.Length));
        if (lines.Count == 0) lines.Add("");
        return lines;
    }

    // Writes plain[start, start + length) as markup from the runs over it.
    private static string Encode(string plain, List<UiTextRun> runs, int start, int length)
    {
        var sb = new StringBuilder();
        int end = start + length;
        foreach (var run in runs)
        {
            int from = Math.Max(start, run.Start), to = Math.Min(end, run.Start + run.Length);
            if (from >= to) continue;
            if (run.Color is { } c)
                sb.Append('[').Append(Hex(c.R)).Append(Hex(c.G)).Append(Hex(c.B)).Append(Hex(c.A)).Append(']');
            Styles(sb, run.Style, on: true);
            sb.Append(plain, from, to - from);
            Styles(sb, run.Style, on: false);
            if (run.Color is not null) sb.Append("[-]");
        }
        return sb.ToString();
    }

    private static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("x2", CultureInfo.InvariantCulture);

    private static void Styles(StringBuilder sb, UiTextStyle style, bool on)
    {
        string slash = on ? "" : "/";
        if (style.HasFlag(UiTextStyle.Bold)) sb.Append('[').Append(slash).Append("b]");
        if (style.HasFlag(UiTextStyle.Italic)) sb.Append('[').Append(slash).Append("i]");
        if (style.HasFlag(UiTextStyle.Underline)) sb.Append('[').Append(slash).Append("u]");
        if (style.HasFlag(UiTextStyle.Strike)) sb.Append('[').Append(slash).Append("s]");
        if (style.HasFlag(UiTextStyle.NoTint)) sb.Append('[').Append(slash).Append("c]");
    }

    // Puts the visible lines into the label.
    private void Show()
    {
        if (Label is not { } label) return;
        Rewrap();
        int visible = visibleLines;
        _text.Clear();
        int line = 0, shown = 0;
        foreach (var (_, lines) in _paragraphs)
        {
            foreach (var text in lines)
            {
                if (line++ < _top) continue;
                if (shown == visible) break;
                if (shown++ > 0) _text.Append('\n');
                _text.Append(text);
            }
            if (shown == visible) break;
        }
        label.Text = _text.ToString();
    }

    // The label may be resized or restyled after lines were added.
    protected override void OnFrame()
    {
        if (Label is not { } label) return;
        if (label.Width != _wrapWidth || FontSize(label) != _wrapSize || !ReferenceEquals(label.Face, _wrapFace)) Show();
    }
}
