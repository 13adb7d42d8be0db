using System.Globalization;
using System.Text;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Reveals the text of the label on its object a character at a time: <see cref="charsPerSecond"/>, longer pauses after
/// sentence ends and line breaks, each new character optionally fading in. Markup tags appear whole, so colours and
/// styles hold from the first character of their run. Setting the label's text while it types starts over with the new
/// text. A fading character is drawn with a white colour tag of its alpha, so inside a coloured run it shows in the
/// label's own colour until it is opaque.
/// </summary>
public sealed class UiTypewriter : Component
{
    /// <summary>The typewriter whose finished callbacks are running, or null.</summary>
    public static UiTypewriter? current;

    /// <summary>Characters revealed per second (at least 1).</summary>
    public int charsPerSecond = 20;
    /// <summary>Seconds each new character takes to fade in (0: it shows at once).</summary>
    public float fadeInTime;
    /// <summary>Extra seconds after a full stop, question or exclamation mark or ellipsis.</summary>
    public float delayOnPeriod;
    /// <summary>Extra seconds after a line break.</summary>
    public float delayOnNewLine;
    /// <summary>Whether it types on unscaled time, so it goes on while the game's time scale is 0.</summary>
    public bool ignoreTimeScale = true;
    /// <summary>Callbacks run when the whole text shows, with <see cref="current"/> set.</summary>
    public List<UiEventDelegate> onFinished = new();

    private UiLabel? _label;
    private string _full = "";      // the text being revealed, markup included
    private string? _written;       // the text last put into the label, to notice a text set from outside
    private int _offset;            // characters of _full shown so far (tags count as shown once passed)
    private int _revealed;          // visible characters shown so far
    private float _time;            // seconds since typing started
    private float _nextAt;          // when the next character shows (NaN until typing begins)
    private bool _active;
    private bool _restart = true;
    private readonly List<(int Start, int End, float At)> _fading = new();
    private readonly StringBuilder _text = new();

    /// <summary>Gets whether it is still typing (or fading the last characters in).</summary>
    public bool isActive => _active;

    /// <summary>Gets the number of visible characters shown so far.</summary>
    public int revealed => _revealed;

    /// <summary>Gets the full text being revealed.</summary>
    public string fullText => _full;

    /// <summary>Shows the whole text at once and runs the finished callbacks (nothing when it has finished already).</summary>
    public void Finish()
    {
        if (_restart) Restart();
        if (!_active) return;
        if (float.IsNaN(_nextAt)) _nextAt = 0f;
        while (_offset < _full.Length) RevealNext();
        _fading.Clear();
        Write();
        Finished();
    }

    /// <summary>Starts over: the label shows nothing and the text (the label's, when it changed) is typed again.</summary>
    public void ResetToBeginning()
    {
        _restart = true;
        if (IsActiveAndEnabled) Restart();
    }

    private void Restart()
    {
        _restart = false;
        _label ??= Owner.Get<UiLabel>();
        if (_label is null) return;
        if (!ReferenceEquals(_label.Text, _written) && _label.Text != _written) _full = _label.Text;
        _offset = 0;
        _revealed = 0;
        _time = 0;
        // The first character's time is fixed when typing begins, so settings made after a restart count.
        _nextAt = float.NaN;
        _fading.Clear();
        _active = true;
        Write();
    }

    protected override void OnEnabled()
    {
        if (_restart) Restart();
    }

    protected override void OnFrame()
    {
        if (_label is not { IsAlive: true } label) return;
        // A text set from outside starts over with that text.
        if (!ReferenceEquals(label.Text, _written) && label.Text != _written) Restart();
        if (!_active) return;
        _time += ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        bool changed = _fading.Count > 0;
        if (float.IsNaN(_nextAt)) _nextAt = 1f / Math.Max(1, charsPerSecond);
        // The small slack keeps a character due exactly now from waiting a frame for float rounding.
        while (_offset < _full.Length && _time + 1e-5f >= _nextAt)
        {
            char c = RevealNext();
            _nextAt += 1f / Math.Max(1, charsPerSecond) + (c is '.' or '!' or '?' or '…' or '。' or '！' or '？' ? delayOnPeriod : c == '\n' ? delayOnNewLine : 0f);
            changed = true;
        }
        // Characters that are opaque now leave the fading list (they are the oldest, at its front).
        int opaque = 0;
        while (opaque < _fading.Count && _time >= _fading[opaque].At + fadeInTime) opaque++;
        _fading.RemoveRange(0, opaque);
        if (changed) Write();
        if (_offset >= _full.Length && _fading.Count == 0) Finished();
    }

    // Shows the next visible character with the tags before it (and the tags after the last one); returns it.
    private char RevealNext()
    {
        SkipTags();
        if (_offset >= _full.Length) return '\0';
        int start = _offset;
        char c = _full[_offset];
        _offset += char.IsHighSurrogate(c) && _offset + 1 < _full.Length && char.IsLowSurrogate(_full[_offset + 1]) ? 2 : 1;
        _revealed++;
        if (fadeInTime > 0 && _label!.SupportEncoding) _fading.Add((start, _offset, _nextAt));
        SkipTagsAtEnd();
        return c;
    }

    private void SkipTags()
    {
        if (_label is not { SupportEncoding: true }) return;
        int tag;
        while ((tag = UiMarkup.TagLengthAt(_full, _offset)) > 0) _offset += tag;
    }

    // Closing tags after the last character come with it, so a finished text is the text exactly.
    private void SkipTagsAtEnd()
    {
        int at = _offset;
        if (_label is not { SupportEncoding: true }) return;
        int tag;
        while ((tag = UiMarkup.TagLengthAt(_full, at)) > 0) at += tag;
        if (at >= _full.Length) _offset = at;
    }

    private void Write()
    {
        if (_label is null) return;
        string text;
        if (_fading.Count == 0) text = _offset >= _full.Length ? _full : _full[.._offset];
        else
        {
            _text.Clear();
            int at = 0;
            foreach (var (start, end, shownAt) in _fading)
            {
                _text.Append(_full, at, start - at);
                int alpha = (int)Math.Clamp((_time - shownAt) / fadeInTime * 255f, 0f, 255f);
                _text.Append("[ffffff").Append(alpha.ToString("x2", CultureInfo.InvariantCulture)).Append(']');
                _text.Append(_full, start, end - start).Append("[-]");
                at = end;
            }
            _text.Append(_full, at, _offset - at);
            text = _text.ToString();
        }
        _written = text;
        _label.Text = text;
    }

    private void Finished()
    {
        _active = false;
        UiEventDelegates.Execute(onFinished, this, ref current);
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
