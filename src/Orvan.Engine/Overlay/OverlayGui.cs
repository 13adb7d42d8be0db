using System.Numerics;

namespace Orvan.Engine;

/// <summary>One text piece the overlay drew (kept while <see cref="OverlayGui.RecordTexts"/> is set): screen pixels, top-left of its line box.</summary>
public readonly record struct OverlayTextDraw(string Text, float X, float Y, int Size, ColorF Color);

/// <summary>
/// The immediate-mode overlay: controls are declared and drawn in one call each, every frame, from components'
/// OnOverlay, on top of the cameras and the UI, in device-screen pixels with the origin at the top-left (y down).
/// Interactive controls (buttons, toggles, text fields, scroll views, windows) hit-test the pointer against what the
/// overlay drew the frame before, so a press goes to the topmost control, and the UI below skips a pointer over
/// one (<see cref="CapturesPointer"/>). Main thread only.
/// </summary>
/// <remarks>
/// The pointer is the mouse, or the first touch on a device with real touches. A control reacts to a press only when
/// it was drawn in the frame before under the pointer (with nothing of another window above it), so a control that
/// appears in a frame takes presses from the next one: the same frame the UI below stops getting them.
/// </remarks>
public static partial class OverlayGui
{
    // A region of last frame's overlay that takes the pointer: its visible screen rectangle, its window (NoWindow for
    // top-level controls) and its control id.
    private readonly record struct Region(OverlayRect Rect, int Window, int Id);

    // What a window or scroll view changes while its body is drawn, restored when it ends.
    private readonly record struct Scope(Vector2 Origin, OverlayRect Clip, int Window, int Counter, int GroupBase);

    private const int NoWindow = -1;
    private const int NothingAtPointer = int.MinValue;

    private static List<Region> _regions = new();       // this frame's, in drawing order
    private static List<Region> _lastRegions = new();   // the frame before's: what hit-testing reads
    private static readonly Stack<Scope> Scopes = new();
    private static readonly OverlayTextLayout Layout = new();
    private static readonly List<OverlayTextDraw> Texts = new();
    private static readonly QuadVertex[] Quad = new QuadVertex[4];

    private static Vector2 _origin;                     // screen position of local (0, 0)
    private static OverlayRect _clip;                    // screen rectangle draws and hits are limited to
    private static int _window = NoWindow;               // window whose body is being drawn
    private static int _counter;                         // controls declared so far in this scope (their ids)
    private static int _topWindow = NothingAtPointer;    // window of last frame's topmost region at the pointer
    private static bool _inFrame;

    // The pointer this frame.
    private static Vector2 _pointer;
    private static Vector2 _pointerDelta;
    private static bool _pressed, _held, _released;
    private static bool _pressTaken;                     // a control took this frame's press
    private static bool _hadPointer;

    private static int _active;                          // control holding the press until release (0: none)
    private static int _dragWindow = NoWindow;           // window being dragged
    private static int _focus;                           // text field with the keyboard (0: none)
    private static int _caret;                           // caret index in the focused field

    // ---- Settings ----
    /// <summary>Gets or sets how text is measured and drawn (null: the engine's estimate, which draws no text).</summary>
    public static IOverlayText? Text { get; set; }

    /// <summary>Gets or sets the width in pixels of scroll bars and their thumbs.</summary>
    public static float ScrollbarWidth { get; set; } = 16;

    /// <summary>Gets or sets the gap in pixels the automatic layout leaves between controls.</summary>
    public static float Spacing { get; set; } = 4;

    /// <summary>Gets or sets how far one wheel notch scrolls, in pixels.</summary>
    public static float WheelStep { get; set; } = 40;

    /// <summary>Gets the styles controls use when none is given (change them, or pass your own).</summary>
    public static OverlaySkin Skin { get; private set; } = new();

    // ---- Queries ----
    /// <summary>
    /// Gets whether the overlay takes the pointer at <paramref name="screen"/> (device-screen pixels, top-left
    /// origin): an interactive control drawn last frame is there, or the overlay holds a press that began on one.
    /// The UI's event system asks this before it hit-tests its own colliders.
    /// </summary>
    public static bool CapturesPointer(Vector2 screen)
    {
        if (_active != 0 || _dragWindow != NoWindow) return true;
        foreach (var r in _lastRegions)
            if (r.Rect.Contains(screen)) return true;
        return false;
    }

    /// <summary>Gets whether an overlay text field has the keyboard; the UI's own text inputs leave typing alone meanwhile.</summary>
    public static bool HasKeyboardFocus => _focus != 0;

    /// <summary>Gets the screen rectangle of the control declared last (what the automatic layout gave it, for instance).</summary>
    public static OverlayRect LastRect { get; private set; }

    /// <summary>Gets or sets whether the text pieces drawn are kept in <see cref="LastTexts"/> (tests and tools).</summary>
    public static bool RecordTexts { get; set; }

    /// <summary>Gets the text pieces drawn in the current or last overlay pass while <see cref="RecordTexts"/> is set.</summary>
    public static IReadOnlyList<OverlayTextDraw> LastTexts => Texts;

    /// <summary>Gets the width and height <paramref name="text"/> takes in <paramref name="style"/>, on one line per '\n'.</summary>
    public static Vector2 CalcSize(string text, OverlayStyle? style = null)
    {
        style ??= Skin.Label;
        Layout.Build(TextOrEstimate, text ?? "", style, 0);
        return new Vector2(Layout.Width + 2 * style.Padding, Layout.Height + 2 * style.Padding);
    }

    /// <summary>Gets the height <paramref name="text"/> takes wrapped at <paramref name="width"/> (padding included).</summary>
    public static float CalcHeight(string text, float width, OverlayStyle? style = null)
    {
        style ??= Skin.Label;
        Layout.Build(TextOrEstimate, text ?? "", style, MathF.Max(1, width - 2 * style.Padding));
        return Layout.Height + 2 * style.Padding;
    }

    private static IOverlayText TextOrEstimate => Text ?? EstimatedOverlayText.Instance;

    // ---- Frame ----
    /// <summary>Starts the overlay pass: reads the pointer and finds what of last frame's overlay lies under it.</summary>
    internal static void BeginFrame()
    {
        _inFrame = true;
        Texts.Clear();
        _regions.Clear();
        Scopes.Clear();
        Scrolls.Clear();
        ResetLayout();
        _origin = Vector2.Zero;
        _clip = new OverlayRect(0, 0, ScreenInfo.Width, ScreenInfo.Height);
        _window = NoWindow;
        _counter = 0;
        _pressTaken = false;

        var pointer = ReadPointer(out _held);
        _pointerDelta = _hadPointer ? pointer - _pointer : Vector2.Zero;
        _pointer = pointer;
        _hadPointer = true;
        _pressed = PointerPressed();
        _released = PointerReleased();

        _topWindow = NothingAtPointer;
        for (int i = _lastRegions.Count - 1; i >= 0; i--)
        {
            if (!_lastRegions[i].Rect.Contains(_pointer)) continue;
            _topWindow = _lastRegions[i].Window;
            break;
        }
    }

    /// <summary>
    /// Puts the pass back at the top level before the next component draws, so one that left a scroll view, window
    /// or layout group open (or threw inside one) does not draw the next one's controls into it.
    /// </summary>
    internal static void BeginComponent() => CloseOpenScopes();

    /// <summary>Ends the pass: a release lets go of the pressed control, and this frame's regions become the ones hit-tested next.</summary>
    internal static void EndFrame()
    {
        if (!_inFrame) return;
        CloseOpenScopes();
        _inFrame = false;
        if (_released || !_held)
        {
            _active = 0;
            _dragWindow = NoWindow;
        }
        (_lastRegions, _regions) = (_regions, _lastRegions);
    }

    private static void CloseOpenScopes()
    {
        if (Scrolls.Count > 0 || _window != NoWindow || LayoutDepth > 0)
            LogHub.Warning($"Overlay: {Scrolls.Count} scroll view(s), {(_window == NoWindow ? 0 : 1)} window and {LayoutDepth} layout group(s) were left open; every Begin needs its End.");
        // Each component lays out from the screen's corner; an implicit column does not carry over to the next one.
        Scopes.Clear();
        Scrolls.Clear();
        ResetLayout();
        _origin = Vector2.Zero;
        _clip = new OverlayRect(0, 0, ScreenInfo.Width, ScreenInfo.Height);
        _window = NoWindow;
    }

    private static Vector2 ReadPointer(out bool held)
    {
        if (!InputState.TouchFromMouse && InputState.TouchCount > 0)
        {
            var t = InputState.GetTouch(0);
            held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            return t.Position;
        }
        held = InputState.MouseHeld(0);
        return InputState.MousePosition;
    }

    private static bool PointerPressed() =>
        !InputState.TouchFromMouse && InputState.TouchCount > 0 ? InputState.GetTouch(0).Phase == TouchPhase.Began : InputState.MousePressed(0);

    private static bool PointerReleased() =>
        !InputState.TouchFromMouse && InputState.TouchCount > 0
            ? InputState.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled
            : InputState.MouseReleased(0);

    private static void RequireFrame(string call)
    {
        if (!_inFrame)
            throw new InvalidOperationException($"OverlayGui.{call} draws only during the overlay pass; call it from a component's OnOverlay.");
    }

    // ---- Ids, regions and hits ----
    private static int NextId() => HashCode.Combine(_window, ++_counter);

    private static OverlayRect ToScreen(OverlayRect local) => local.Offset(_origin);

    // Registers a control that takes the pointer, and says whether the pointer is over it with nothing above.
    private static bool Hit(OverlayRect screen, int id)
    {
        var visible = screen.Intersect(_clip);
        if (!visible.IsEmpty) _regions.Add(new Region(visible, _window, id));
        return !visible.IsEmpty && visible.Contains(_pointer) && _topWindow == _window;
    }

    // Gives this frame's press to the control when the pointer is over it and no other control took it.
    private static bool TakePress(bool over, int id)
    {
        if (!over || !_pressed || _pressTaken) return false;
        _pressTaken = true;
        _active = id;
        return true;
    }

    // ---- Drawing ----
    private static ClipRegion ClipOf(OverlayRect r) => new(r.X, r.Y, r.XMax, r.YMax);

    private static void FillRect(OverlayRect screen, ColorF color, OverlayRect clip)
    {
        if (color.A <= 0 || screen.IsEmpty || EngineLoop.Backend is not { } backend) return;
        var visible = screen.Intersect(clip);
        if (visible.IsEmpty) return;
        Quad[0] = new QuadVertex(new Vector2(visible.X, visible.Y), Vector2.Zero, color);
        Quad[1] = new QuadVertex(new Vector2(visible.X, visible.YMax), new Vector2(0, 1), color);
        Quad[2] = new QuadVertex(new Vector2(visible.XMax, visible.YMax), Vector2.One, color);
        Quad[3] = new QuadVertex(new Vector2(visible.XMax, visible.Y), new Vector2(1, 0), color);
        backend.DrawQuads(null, null, Quad, null);
    }

    private static void DrawFrame(OverlayRect screen, OverlayStyle style, ColorF? fill)
    {
        if (fill is { } f) FillRect(screen, f, _clip);
        if (style.Border is { } b)
        {
            FillRect(screen with { Height = 1 }, b, _clip);
            FillRect(screen with { Y = screen.YMax - 1, Height = 1 }, b, _clip);
            FillRect(screen with { Width = 1 }, b, _clip);
            FillRect(screen with { X = screen.XMax - 1, Width = 1 }, b, _clip);
        }
    }

    // Lays the text out in the rectangle by the style and draws it, limited to clip.
    private static void DrawText(OverlayRect screen, string text, OverlayStyle style, OverlayRect clip, float shiftX = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        var measure = TextOrEstimate;
        var inner = screen.Inset(style.Padding);
        Layout.Build(measure, text, style, style.WordWrap ? MathF.Max(1, inner.Width) : 0);
        int column = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float top = row switch
        {
            0 => inner.Y,
            1 => inner.Y + (inner.Height - Layout.Height) / 2,
            _ => inner.YMax - Layout.Height,
        };
        var region = clip.Intersect(_clip);
        if (region.IsEmpty) return;
        var backend = EngineLoop.Backend;
        foreach (var line in Layout.Lines)
        {
            float left = column switch
            {
                0 => inner.X,
                1 => inner.X + (inner.Width - line.Width) / 2,
                _ => inner.XMax - line.Width,
            } - shiftX;
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                var piece = Layout.Pieces[i];
                // Pieces of a smaller size sit on the line's bottom, close to a shared baseline.
                float y = MathF.Round(top + line.Height - measure.LineHeight(piece.Size));
                float x = MathF.Round(left + piece.X);
                if (y > region.YMax || y + line.Height < region.Y) continue;
                if (RecordTexts) Texts.Add(new OverlayTextDraw(piece.Text, x, y, piece.Size, piece.Color));
                if (backend is not null) measure.Draw(backend, piece.Text, x, y, piece.Size, piece.Color, ClipOf(region));
            }
            top += line.Height;
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        _regions = new();
        _lastRegions = new();
        Scopes.Clear();
        Texts.Clear();
        ResetLayout();
        _origin = Vector2.Zero;
        _clip = default;
        _window = NoWindow;
        _counter = 0;
        _topWindow = NothingAtPointer;
        _inFrame = false;
        _pointer = _pointerDelta = Vector2.Zero;
        _pressed = _held = _released = _pressTaken = _hadPointer = false;
        _active = 0;
        _dragWindow = NoWindow;
        _focus = 0;
        _caret = 0;
        Text = null;
        ScrollbarWidth = 16;
        Spacing = 4;
        WheelStep = 40;
        Skin = new OverlaySkin();
        LastRect = default;
        RecordTexts = false;
        ScrollContent.Clear();
        Scrolls.Clear();
    }
}
