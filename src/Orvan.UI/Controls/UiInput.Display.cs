using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

public sealed partial class UiInput
{
    /// <summary>
    /// The most UTF-16 units of the value the label is given: a longer value shows the part around the caret, so a
    /// long text without a limit costs each edit a layout of this much, whatever the label's overflow.
    /// </summary>
    public const int MaxShownLength = 4096;

    // The part of the value the label shows, [start, end).
    private int _windowStart, _windowEnd;

    // Caret blink: on for the first half of each period after the last edit or move.
    private const float BlinkPeriod = 1f;
    private float _blinkStart;
    private UiTexture? _caretWidget;
    // Highlights over the selected text, one per line it covers (only the first few lines get one).
    private readonly UiTexture?[] _highlights = new UiTexture?[4];
    // The text the label was last given, so an unchanged display sets nothing.
    private string? _shown;
    // The label and input type of the last display.
    private UiLabel? _shownIn;
    private UiInputType _shownAs;

    // ---- Label ----
    // Shows the value (or the default text) in the label and places the caret and selection.
    private void Refresh()
    {
        _shownIn = label;
        _shownAs = inputType;
        if (label is not { IsAlive: true } l) return;
        // Typed brackets are text, not markup.
        l.SupportEncoding = false;
        PlaceWindow();
        string shown = _value.Length == 0 && !isSelected ? defaultText
            : inputType == UiInputType.Password ? new string('*', TextElements.Count(_value, _windowStart, _windowEnd))
            : _windowStart == 0 && _windowEnd == _value.Length ? _value
            : _value[_windowStart.._windowEnd];
        if (shown != _shown || l.Text != shown)
        {
            _shown = shown;
            l.Text = shown;
        }
        RefreshSelection();
    }

    // Keeps the shown part around the caret: all of a value up to the most shown, else a window that moves only when
    // the caret leaves it, recentred on the caret.
    private void PlaceWindow()
    {
        if (_value.Length <= MaxShownLength)
        {
            (_windowStart, _windowEnd) = (0, _value.Length);
            return;
        }
        if (_windowEnd <= _value.Length && _windowEnd - _windowStart > MaxShownLength / 2 && _caret >= _windowStart && _caret <= _windowEnd) return;
        int start = TextElements.Floor(_value, Math.Clamp(_caret - MaxShownLength / 2, 0, _value.Length - MaxShownLength));
        _windowStart = start;
        _windowEnd = TextElements.Floor(_value, start + MaxShownLength);
    }

    // Where value index `index` is in the label's text.
    private int ShownIndex(int index)
    {
        index = Math.Clamp(index, _windowStart, _windowEnd);
        return inputType == UiInputType.Password ? TextElements.Count(_value, _windowStart, index) : index - _windowStart;
    }

    // The value index of label character `shown` (a caret position in the label's text).
    private int ValueIndex(int shown) => inputType == UiInputType.Password
        ? TextElements.IndexOfCluster(_value, _windowStart, shown)
        : TextElements.Floor(_value, Math.Clamp(_windowStart + shown, 0, _value.Length));

    private void RefreshSelection()
    {
        if (label is not { IsAlive: true } l) return;
        var (start, end) = Selection;
        int used = 0;
        if (start != end && isSelected && _shown is { Length: > 0 })
        {
            int first = ShownIndex(start), last = Math.Min(ShownIndex(end), _shown.Length) - 1;
            if (first <= last)
            {
                Span<UiCharRect> rects = stackalloc UiCharRect[4];
                int lines = Math.Min(l.GetRunRects(first, last, rects), rects.Length);
                for (; used < lines; used++)
                {
                    var r = rects[used];
                    var box = Highlight(l, used);
                    box.Owner.LocalPosition = new Vector3(r.Center, 0);
                    box.Width = (int)MathF.Ceiling(r.Width);
                    box.Height = (int)MathF.Ceiling(r.Height);
                    box.Color = selectionColor;
                    box.Alpha = 1f;
                }
            }
        }
        for (int i = used; i < _highlights.Length; i++)
            if (_highlights[i] is { IsAlive: true } idle) idle.Alpha = 0f;
    }

    private UiTexture Highlight(UiLabel l, int line)
    {
        if (_highlights[line] is { IsAlive: true } box) return box;
        box = Child(l, "Selection " + line);
        _highlights[line] = box;
        return box;
    }

    private static UiTexture Child(UiLabel l, string name)
    {
        var w = new SceneObject(name, l.Owner).AddComponent<UiTexture>();
        w.Depth = l.Depth + 1;
        w.Pivot = Pivot.Center;
        return w;
    }

    // ---- Caret ----
    private void UpdateCaret(bool focused)
    {
        if (label is not { IsAlive: true } l) return;
        bool on = focused && ((Clock.UnscaledTime - _blinkStart) % BlinkPeriod) < BlinkPeriod / 2;
        if (!on)
        {
            HideCaret();
            return;
        }
        _caretWidget ??= Child(l, "Caret");
        if (!_caretWidget.IsAlive) _caretWidget = Child(l, "Caret");
        var (x, y, height) = CaretPlace(l);
        _caretWidget.Owner.LocalPosition = new Vector3(x, y, 0);
        _caretWidget.Width = 2;
        _caretWidget.Height = Math.Max(1, (int)MathF.Round(height));
        _caretWidget.Color = caretColor;
        _caretWidget.Alpha = 1f;
    }

    private void HideCaret()
    {
        if (_caretWidget is { IsAlive: true } c) c.Alpha = 0f;
    }

    // The caret and highlights exist only while the input has the focus, so a screen captured as a template without
    // it holds none of them.
    private void DropDecorations()
    {
        if (_caretWidget is { } c) SceneObject.Destroy(c.Owner);
        _caretWidget = null;
        for (int i = 0; i < _highlights.Length; i++)
        {
            if (_highlights[i] is { } h) SceneObject.Destroy(h.Owner);
            _highlights[i] = null;
        }
    }

    /// <summary>Gets where the caret stands in the label's local units: its x, the centre of its line, and its height.</summary>
    public (float X, float Y, float Height) CaretPosition => label is { IsAlive: true } l ? CaretPlace(l) : default;

    private (float X, float Y, float Height) CaretPlace(UiLabel l)
    {
        int at = ShownIndex(_caret);
        var plain = l.PlainText;
        if (at > 0 && at <= plain.Length)
        {
            var r = l.GetCharacterRect(at - 1);
            if (r.IsShown) return (r.X1, r.Center.Y, r.Height);
        }
        if (at < plain.Length)
        {
            var r = l.GetCharacterRect(at);
            if (r.IsShown) return (r.X0, r.Center.Y, r.Height);
        }
        // No text: the start of the first line by the alignment.
        var (x0, y0, x1, y1) = l.LocalRect;
        float x = l.Alignment switch { UiTextAlignment.Center => (x0 + x1) / 2, UiTextAlignment.Right => x1, _ => x0 };
        float h = l.FontSize;
        return (x, y1 - h / 2, h);
    }

    // ---- Pointer ----
    void IUiPressHandler.OnPress(bool down)
    {
        if (!down) return;
        int at = IndexAtPointer();
        MoveCaret(at, extend: UiFocus.Shift && isSelected);
        _placedFrame = Clock.FrameCount;
    }

    void IUiDragHandler.OnDragStart()
    {
    }

    void IUiDragHandler.OnDrag(Vector2 delta) => MoveCaret(IndexAtPointer(), extend: true);

    void IUiDragHandler.OnDragEnd()
    {
    }

    // The caret position nearest the pointer: before the character under it when left of its middle, else after.
    private int IndexAtPointer()
    {
        if (label is not { IsAlive: true } l || _value.Length == 0) return _value.Length;
        var world = UiScreen.ToWorld(UiEvents.CurrentTouchPosition);
        var local = l.Owner.InverseTransformPoint(world);
        int i = l.GetCharacterIndexAt(new Vector2(local.X, local.Y));
        if (i < 0) return _value.Length;
        var r = l.GetCharacterRect(i);
        bool after = local.X >= r.Center.X;
        if (inputType == UiInputType.Password) return ValueIndex(after ? i + 1 : i);
        int start = ValueIndex(i);
        return after ? TextElements.Next(_value, start) : start;
    }
}
