using System.Numerics;

namespace Orvan.Engine;

public static partial class OverlayGui
{
    // What an open scroll view needs at its end: its id, its viewport on the screen, and its scroll offset.
    private readonly record struct ScrollFrame(int Id, OverlayRect Viewport, bool Auto);

    private static readonly Stack<ScrollFrame> Scrolls = new();
    // Content sizes measured by the automatic layout at a scroll view's end, read by the next frame's start (by id).
    private static readonly Dictionary<int, Vector2> ScrollContent = new();

    // ---- Scroll views ----
    /// <summary>
    /// Starts a scroll view: <paramref name="view"/> is where it shows, <paramref name="content"/>'s size how large its
    /// content is; controls until <see cref="EndScroll"/> are placed in content pixels and clipped to the view. A
    /// vertical (horizontal) bar appears when the content is taller (wider) than the view. The wheel over the view, the
    /// bars' thumbs and a drag on the content that no control inside took all scroll it. Returns the new scroll offset.
    /// </summary>
    public static Vector2 BeginScroll(OverlayRect view, Vector2 scroll, OverlayRect content) => BeginScroll(view, scroll, content, auto: false);

    private static Vector2 BeginScroll(OverlayRect view, Vector2 scroll, OverlayRect content, bool auto)
    {
        RequireFrame(nameof(BeginScroll));
        var screen = ToScreen(view);
        LastRect = screen;
        int id = NextId();
        bool over = Hit(screen, id);
        float bar = ScrollbarWidth;
        bool vertical = content.Height > screen.Height;
        bool horizontal = content.Width > screen.Width - (vertical ? bar : 0);
        vertical |= horizontal && content.Height > screen.Height - bar;
        var viewport = new OverlayRect(screen.X, screen.Y, screen.Width - (vertical ? bar : 0), screen.Height - (horizontal ? bar : 0));
        var max = new Vector2(MathF.Max(0, content.Width - viewport.Width), MathF.Max(0, content.Height - viewport.Height));

        if (_active == id && _held) scroll -= _pointerDelta;      // dragging the content
        if (over && InputState.Wheel != 0) scroll.Y -= InputState.Wheel * WheelStep;

        DrawFrame(screen, Skin.ScrollView, Skin.ScrollView.Fill);
        // Clamped before the bars place their thumbs ("to the end" is any offset past it), and again after they move it.
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        if (vertical)
            scroll.Y = ScrollBar(new OverlayRect(viewport.XMax, screen.Y, bar, viewport.Height), scroll.Y, viewport.Height, content.Height, id, vertical: true);
        if (horizontal)
            scroll.X = ScrollBar(new OverlayRect(screen.X, viewport.YMax, viewport.Width, bar), scroll.X, viewport.Width, content.Width, id, vertical: false);
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);

        Scopes.Push(new Scope(_origin, _clip, _window, _counter, _groupBase));
        _groupBase = Groups.Count;
        Scrolls.Push(new ScrollFrame(id, viewport, auto));
        _clip = viewport.Intersect(_clip);
        _origin = new Vector2(viewport.X, viewport.Y) - scroll;
        // The content's ids start from the view's own, so the controls after the view keep theirs however many it holds.
        _counter = id;
        return scroll;
    }

    /// <summary>Ends the scroll view started last; a press inside it that no control took starts a drag of its content.</summary>
    public static void EndScroll()
    {
        RequireFrame(nameof(EndScroll));
        if (Scrolls.Count == 0) throw new InvalidOperationException("EndScroll without BeginScroll.");
        var frame = Scrolls.Pop();
        var scope = Scopes.Pop();
        LeaveGroups(scope.GroupBase);
        bool over = frame.Viewport.Intersect(scope.Clip).Contains(_pointer) && _topWindow == scope.Window;
        _origin = scope.Origin;
        _clip = scope.Clip;
        _window = scope.Window;
        _counter = scope.Counter;
        TakePress(over, frame.Id);
    }

    // A scroll bar's track with its thumb; returns the offset after a drag of the thumb or a press on the track.
    private static float ScrollBar(OverlayRect track, float offset, float visible, float total, int viewId, bool vertical)
    {
        int id = HashCode.Combine(viewId, vertical);
        bool over = Hit(track, id);
        float length = vertical ? track.Height : track.Width;
        float thumbLength = MathF.Max(MathF.Min(ScrollbarWidth * 2, length), length * visible / total);
        float room = length - thumbLength;
        float range = total - visible;
        float at = range > 0 ? offset / range * room : 0;
        var thumb = vertical
            ? track with { Y = track.Y + at, Height = thumbLength }
            : track with { X = track.X + at, Width = thumbLength };
        if (TakePress(over, id) && !thumb.Contains(_pointer))
        {
            // A press on the track beside the thumb pages towards the pointer.
            float toward = vertical ? _pointer.Y - thumb.Y : _pointer.X - thumb.X;
            offset += MathF.Sign(toward) * visible;
        }
        else if (_active == id && _held && room > 0)
        {
            offset += (vertical ? _pointerDelta.Y : _pointerDelta.X) * range / room;
        }
        FillRect(track, Skin.ScrollBar.Fill ?? ColorF.Clear, _clip);
        FillRect(thumb, Skin.ScrollBar.ActiveFill ?? ColorF.White, _clip);
        return offset;
    }

    // ---- Windows ----
    /// <summary>
    /// Draws window <paramref name="id"/> at <paramref name="rect"/> with <paramref name="title"/> at its top, then its
    /// content through <paramref name="body"/> (called with the id), placed in pixels from the window's top-left corner
    /// and clipped to it. A window is above everything declared before it. Returns the rectangle after this frame's
    /// drag (see <see cref="DragWindow"/>); keep it and pass it back next frame.
    /// </summary>
    public static OverlayRect Window(int id, OverlayRect rect, Action<int> body, string title, OverlayStyle? style = null)
    {
        RequireFrame(nameof(Window));
        ArgumentNullException.ThrowIfNull(body);
        if (id == NoWindow) throw new ArgumentOutOfRangeException(nameof(id), id, "Window id -1 is reserved for controls outside windows.");
        if (_window != NoWindow) throw new InvalidOperationException("Windows do not nest; end the window's body first.");
        style ??= Skin.Window;
        if (_dragWindow == id && _held) rect = rect.Offset(_pointerDelta);
        var screen = ToScreen(rect);
        LastRect = screen;
        Scopes.Push(new Scope(_origin, _clip, _window, _counter, _groupBase));
        _groupBase = Groups.Count;
        _window = id;
        _counter = 0;
        Hit(screen, HashCode.Combine(id, "window"));
        DrawFrame(screen, style, style.Fill);
        DrawText(screen, title, style, screen);
        _clip = screen.Intersect(_clip);
        _origin = new Vector2(screen.X, screen.Y);
        try
        {
            body(id);
        }
        finally
        {
            var scope = Scopes.Pop();
            LeaveGroups(scope.GroupBase);
            _origin = scope.Origin;
            _clip = scope.Clip;
            _window = scope.Window;
            _counter = scope.Counter;
        }
        return rect;
    }

    /// <summary>
    /// Inside a window's body: a press on <paramref name="area"/> (window pixels; the whole window when null) that no
    /// control took starts dragging the window until the pointer is released. Call it after the window's controls.
    /// </summary>
    public static void DragWindow(OverlayRect? area = null)
    {
        RequireFrame(nameof(DragWindow));
        if (_window == NoWindow) throw new InvalidOperationException("DragWindow works only inside a window's body.");
        var screen = area is { } a ? ToScreen(a).Intersect(_clip) : _clip;
        bool over = screen.Contains(_pointer) && _topWindow == _window;
        if (TakePress(over, HashCode.Combine(_window, "drag"))) _dragWindow = _window;
    }
}
