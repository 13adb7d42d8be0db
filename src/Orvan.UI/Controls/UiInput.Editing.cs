using System.Text;
using Orvan.Engine;

namespace Orvan.UI;

public sealed partial class UiInput
{
    // The characters an insertion keeps, reused.
    private readonly StringBuilder _insert = new();

    // ---- Editing ----
    /// <summary>
    /// Puts <paramref name="text"/> at the caret in place of the selection, as typing or a paste does: filtered by the
    /// validation and cut at the character limit before anything is built, so a long paste costs one pass over what
    /// fits.
    /// </summary>
    public void Insert(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (start, end) = Selection;
        int room = characterLimit > 0 ? Math.Max(0, characterLimit - (_value.Length - (end - start))) : int.MaxValue;
        _insert.Clear();
        int read = InputValidator.Filter(validation, _value, start, end, text, room, _insert);
        // A cut at the limit must not split a character: what was taken of one that did not fit goes again.
        if (read < text.Length)
        {
            int partial = read - TextElements.Floor(text, read);
            _insert.Length = Math.Max(0, _insert.Length - partial);
        }
        if (_insert.Length == 0 && start == end) return;
        string inserted = _insert.ToString();
        _insert.Clear();
        string next = string.Concat(_value.AsSpan(0, start), inserted, _value.AsSpan(end));
        _caret = _anchor = start + inserted.Length;
        Replace(next);
    }

    /// <summary>Selects the whole value.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _value.Length;
        CaretMoved();
    }

    /// <summary>Selects [<paramref name="start"/>, <paramref name="end"/>) (moved to character boundaries), the caret at the end.</summary>
    public void Select(int start, int end)
    {
        _anchor = TextElements.Floor(_value, Math.Clamp(start, 0, _value.Length));
        _caret = TextElements.Floor(_value, Math.Clamp(end, 0, _value.Length));
        CaretMoved();
    }

    /// <summary>Deletes the selection, or the character before the caret (Backspace).</summary>
    public void DeleteBackward()
    {
        if (_caret == _anchor) _anchor = TextElements.Previous(_value, _caret);
        DeleteSelection();
    }

    /// <summary>Deletes the selection, or the character after the caret (Delete).</summary>
    public void DeleteForward()
    {
        if (_caret == _anchor) _anchor = TextElements.Next(_value, _caret);
        DeleteSelection();
    }

    private void DeleteSelection()
    {
        var (start, end) = Selection;
        _caret = _anchor = start;
        if (start == end) { RefreshSelection(); return; }
        Replace(string.Concat(_value.AsSpan(0, start), _value.AsSpan(end)));
    }

    // Takes a new value: shows it and runs the change list when it differs.
    private void Replace(string next)
    {
        bool changed = next != _value;
        _value = next;
        _caret = Math.Min(_caret, next.Length);
        _anchor = Math.Min(_anchor, next.Length);
        _blinkStart = Clock.UnscaledTime;
        Refresh();
        if (changed) Notify(onChange);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Clock.UnscaledTime;
        CaretMoved();
    }

    private void CaretMoved()
    {
        // Leaving the shown part of a long value moves it.
        if (_caret < _windowStart || _caret > _windowEnd) Refresh();
        else RefreshSelection();
    }

    // ---- Keys ----
    private void HandleKeys()
    {
        // An overlay text field holding the keyboard takes the typing instead.
        if (OverlayGui.HasKeyboardFocus) return;
        bool shift = UiFocus.Shift, control = UiFocus.Control;
        if (InputState.KeyPressed(Key.Tab))
        {
            MoveFocus(backwards: shift);
            return;
        }
        if (InputState.KeyPressed(Key.Enter))
        {
            Submit();
            return;
        }
        if (control)
        {
            if (InputState.KeyPressed(Key.A)) SelectAll();
            else if (InputState.KeyPressed(Key.C)) Copy();
            else if (InputState.KeyPressed(Key.X)) Cut();
            else if (InputState.KeyPressed(Key.V)) Insert(DeviceInfo.Clipboard);
        }
        if (InputState.KeyRepeated(Key.Backspace)) DeleteBackward();
        if (InputState.KeyRepeated(Key.Delete)) DeleteForward();
        if (InputState.KeyRepeated(Key.Left))
        {
            var (start, _) = Selection;
            MoveCaret(!shift && _caret != _anchor ? start : TextElements.Previous(_value, _caret), shift);
        }
        if (InputState.KeyRepeated(Key.Right))
        {
            var (_, end) = Selection;
            MoveCaret(!shift && _caret != _anchor ? end : TextElements.Next(_value, _caret), shift);
        }
        if (InputState.KeyPressed(Key.Home)) MoveCaret(0, shift);
        if (InputState.KeyPressed(Key.End)) MoveCaret(_value.Length, shift);
        // Control shortcuts type nothing; AltGr (Control with Alt) does on some layouts.
        bool alt = InputState.KeyHeld(Key.LeftAlt) || InputState.KeyHeld(Key.RightAlt);
        if (InputState.TypedText is { Length: > 0 } typed && (!control || alt)) Insert(typed);
    }

    private void Copy()
    {
        if (_caret == _anchor || inputType == UiInputType.Password) return;
        DeviceInfo.Clipboard = SelectedText;
    }

    private void Cut()
    {
        if (_caret == _anchor || inputType == UiInputType.Password) return;
        DeviceInfo.Clipboard = SelectedText;
        DeleteSelection();
    }
}
