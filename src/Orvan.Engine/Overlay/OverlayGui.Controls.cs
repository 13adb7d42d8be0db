using System.Numerics;
using System.Text;

namespace Orvan.Engine;

public static partial class OverlayGui
{
    // ---- Text and boxes ----
    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> (local pixels); labels take no input.</summary>
    public static void Label(OverlayRect rect, string text, OverlayStyle? style = null) => Label(rect, text, style, fitted: false);

    // A fitted label's rectangle holds all its text (the layout sized it), so one outside the clip draws nothing:
    // a long scrolled list lays out only the lines in view.
    private static void Label(OverlayRect rect, string text, OverlayStyle? style, bool fitted)
    {
        RequireFrame(nameof(Label));
        style ??= Skin.Label;
        var screen = ToScreen(rect);
        LastRect = screen;
        if (fitted && screen.Intersect(_clip).IsEmpty) return;
        DrawFrame(screen, style, style.Fill);
        // Labels may overflow their rectangle, as long as they stay inside the window or scroll view.
        DrawText(screen, text, style, _clip);
    }

    /// <summary>Draws a filled box with <paramref name="text"/>; boxes take no input.</summary>
    public static void Box(OverlayRect rect, string text = "", OverlayStyle? style = null)
    {
        RequireFrame(nameof(Box));
        style ??= Skin.Box;
        var screen = ToScreen(rect);
        LastRect = screen;
        DrawFrame(screen, style, style.Fill);
        DrawText(screen, text, style, screen);
    }

    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="rect"/>, tinted by <paramref name="tint"/> (white when null).</summary>
    public static void Image(OverlayRect rect, ITexture texture, ColorF? tint = null)
    {
        RequireFrame(nameof(Image));
        ArgumentNullException.ThrowIfNull(texture);
        var screen = ToScreen(rect);
        LastRect = screen;
        if (EngineLoop.Backend is not { } backend || screen.Intersect(_clip).IsEmpty) return;
        var c = tint ?? ColorF.White;
        Quad[0] = new QuadVertex(new Vector2(screen.X, screen.Y), Vector2.Zero, c);
        Quad[1] = new QuadVertex(new Vector2(screen.X, screen.YMax), new Vector2(0, 1), c);
        Quad[2] = new QuadVertex(new Vector2(screen.XMax, screen.YMax), Vector2.One, c);
        Quad[3] = new QuadVertex(new Vector2(screen.XMax, screen.Y), new Vector2(1, 0), c);
        backend.DrawQuads(texture, null, Quad, ClipOf(_clip));
    }

    // ---- Buttons and toggles ----
    /// <summary>Draws a button; true in the frame the pointer is released over it after pressing it.</summary>
    public static bool Button(OverlayRect rect, string text, OverlayStyle? style = null)
    {
        RequireFrame(nameof(Button));
        style ??= Skin.Button;
        var screen = ToScreen(rect);
        LastRect = screen;
        int id = NextId();
        bool over = Hit(screen, id);
        TakePress(over, id);
        bool held = _active == id && _held;
        bool clicked = _active == id && _released && over;
        DrawFrame(screen, style, held && over ? style.ActiveFill ?? style.Fill : over ? style.HoverFill ?? style.Fill : style.Fill);
        DrawText(screen, text, style, screen);
        return clicked;
    }

    /// <summary>Draws a check box with <paramref name="text"/> after it; returns the state after this frame's click.</summary>
    public static bool Toggle(OverlayRect rect, bool on, string text, OverlayStyle? style = null)
    {
        RequireFrame(nameof(Toggle));
        style ??= Skin.Toggle;
        var screen = ToScreen(rect);
        LastRect = screen;
        int id = NextId();
        bool over = Hit(screen, id);
        TakePress(over, id);
        if (_active == id && _released && over) on = !on;
        float side = MathF.Min(screen.Height, style.FontSize + 6);
        var check = new OverlayRect(screen.X, screen.Y + (screen.Height - side) / 2, side, side);
        DrawFrame(check, style, style.Fill);
        if (on && style.ActiveFill is { } mark) FillRect(check.Inset(MathF.Max(2, side / 5)), mark, _clip);
        var label = screen with { X = check.XMax + 4, Width = MathF.Max(0, screen.Width - side - 4) };
        DrawText(label, text, style, label);
        return on;
    }

    // ---- Text field ----
    /// <summary>
    /// Draws a one-line text field; a press on it gives it the keyboard (typing, Backspace, Delete, arrows, Home, End),
    /// a press elsewhere takes it away. Returns the text after this frame's edits, at most <paramref name="maxLength"/>
    /// characters when that is 0 or more.
    /// </summary>
    public static string TextField(OverlayRect rect, string text, OverlayStyle? style = null, int maxLength = -1)
    {
        RequireFrame(nameof(TextField));
        style ??= Skin.TextField;
        text ??= "";
        var screen = ToScreen(rect);
        LastRect = screen;
        int id = NextId();
        bool over = Hit(screen, id);
        if (TakePress(over, id))
        {
            _focus = id;
            _caret = text.Length;
        }
        else if (_pressed && _focus == id && !over)
        {
            _focus = 0;
        }
        bool focused = _focus == id;
        if (focused) text = Edit(text, maxLength);

        DrawFrame(screen, style, over || focused ? style.HoverFill ?? style.Fill : style.Fill);
        var inner = screen.Inset(style.Padding);
        var measure = TextOrEstimate;
        int size = Math.Clamp(style.FontSize, 1, OverlayTextLayout.MaxSize);
        float caretX = measure.Measure(text.AsSpan(0, Math.Min(_caret, text.Length)), size);
        // Long text scrolls so the caret stays in view.
        float shift = focused ? MathF.Max(0, caretX - inner.Width + 2) : 0;
        var plain = style.RichText ? style.Clone() : style;
        plain.RichText = false;
        plain.WordWrap = false;
        DrawText(screen, text, plain, screen, shift);
        if (focused && Clock.RealTime % 1.0 < 0.5)
        {
            float h = measure.LineHeight(size);
            FillRect(new OverlayRect(inner.X + caretX - shift, inner.Y + (inner.Height - h) / 2, 1, h), style.TextColor, screen.Intersect(_clip));
        }
        return text;
    }

    private static string Edit(string text, int maxLength)
    {
        _caret = Math.Clamp(_caret, 0, text.Length);
        string typed = InputState.TypedText;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(text.Length + typed.Length);
            sb.Append(text, 0, _caret);
            int added = 0;
            foreach (char c in typed)
            {
                if (char.IsControl(c) || (maxLength >= 0 && text.Length + added >= maxLength)) continue;
                sb.Append(c);
                added++;
            }
            sb.Append(text, _caret, text.Length - _caret);
            text = sb.ToString();
            _caret += added;
        }
        if (InputState.KeyRepeated(Key.Backspace) && _caret > 0)
        {
            int n = _caret >= 2 && char.IsSurrogatePair(text[_caret - 2], text[_caret - 1]) ? 2 : 1;
            text = text.Remove(_caret - n, n);
            _caret -= n;
        }
        if (InputState.KeyRepeated(Key.Delete) && _caret < text.Length)
            text = text.Remove(_caret, _caret + 1 < text.Length && char.IsSurrogatePair(text[_caret], text[_caret + 1]) ? 2 : 1);
        if (InputState.KeyRepeated(Key.Left) && _caret > 0) _caret--;
        if (InputState.KeyRepeated(Key.Right) && _caret < text.Length) _caret++;
        if (InputState.KeyPressed(Key.Home)) _caret = 0;
        if (InputState.KeyPressed(Key.End)) _caret = text.Length;
        return text;
    }
}
