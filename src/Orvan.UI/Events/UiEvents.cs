using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>When a release counts as a click.</summary>
public enum UiClickMode
{
    /// <summary>Only a release on the pressed object that never turned into a drag.</summary>
    Default,
    /// <summary>Also after a short drag: a release on the pressed object within <see cref="UiEvents.ClickTolerance"/>.</summary>
    BasedOnDelta,
    /// <summary>Never.</summary>
    None,
}

/// <summary>One pointer (a finger, or the left mouse button) from its press to its release.</summary>
public sealed class UiTouch
{
    internal UiTouch(int id, Vector2 start, bool isMouse)
    {
        Id = id;
        Start = start;
        Position = start;
        IsMouse = isMouse;
    }

    /// <summary>Gets the finger id, or -1 for the mouse.</summary>
    public int Id { get; }
    /// <summary>Gets whether the pointer is the mouse.</summary>
    public bool IsMouse { get; }
    /// <summary>Gets the screen pixel (top-left origin) where it went down.</summary>
    public Vector2 Start { get; }
    /// <summary>Gets its current screen pixel.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Gets the object it went down on (the UI root's object over empty space), or null.</summary>
    public SceneObject? Pressed { get; internal set; }
    /// <summary>Gets whether it moved past the drag threshold.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Gets or sets when its release counts as a click.</summary>
    public UiClickMode ClickMode { get; set; }
    /// <summary>Gets the movement from the press in screen pixels.</summary>
    public Vector2 TotalDelta => Position - Start;
}

/// <summary>
/// The UI's event system: each frame (in the engine's UI input phase) it hit-tests the pointers against the 2D box
/// colliders under the UI roots — topmost by panel depth, then widget depth, and only where the panels show — and
/// sends press, release, click, drag, hover and wheel events to the handlers on the object hit, plus global
/// notifications of presses, clicks and drags.
/// </summary>
public static class UiEvents
{
    private static readonly Action ProcessHandler = Process;
    private static readonly Action LateUpdateHandler = UiPanel.LateUpdateAll;
    private static readonly Action<DrawList> DrawHandler = UiRenderer.Collect;
    private static readonly Dictionary<int, UiTouch> Touches = new();
    // Fingers that went down on an overlay control: the UI ignores them until they lift.
    private static readonly HashSet<int> OverlayFingers = new();
    private static UiTouch? _mouse;

    // ---- Settings ----
    /// <summary>Gets or sets whether the UI gets pointer events at all.</summary>
    public static bool Enabled { get; set; } = true;
    /// <summary>Gets or sets the mouse movement in screen pixels after which a press becomes a drag.</summary>
    public static float MouseDragThreshold { get; set; } = 4f;
    /// <summary>Gets or sets the finger movement in screen pixels after which a press becomes a drag.</summary>
    public static float TouchDragThreshold { get; set; } = 40f;
    /// <summary>Gets or sets the movement in screen pixels within which a <see cref="UiClickMode.BasedOnDelta"/> release still clicks.</summary>
    public static float ClickTolerance { get; set; } = 40f;

    // ---- State ----
    /// <summary>Gets the pointer whose event is being sent, or null outside event dispatch.</summary>
    public static UiTouch? CurrentTouch { get; private set; }
    /// <summary>Gets the current pointer's screen pixel (the mouse position outside dispatch).</summary>
    public static Vector2 CurrentTouchPosition => CurrentTouch?.Position ?? InputState.MousePosition;
    /// <summary>Gets whether a click is being sent right now.</summary>
    public static bool IsProcessingClick { get; private set; }
    /// <summary>Gets the object under the mouse, or null.</summary>
    public static SceneObject? Hovered { get; private set; }

    // ---- Global notifications ----
    /// <summary>Raised for every press (true) and release (false), with the object pressed.</summary>
    public static event Action<SceneObject?, bool>? GlobalPress;
    /// <summary>Raised for every click, with the object clicked.</summary>
    public static event Action<SceneObject>? GlobalClick;
    /// <summary>Raised when a pointer starts dragging, with the object it went down on.</summary>
    public static event Action<SceneObject?>? GlobalDragStart;
    /// <summary>Raised when a dragging pointer is released, with the object it went down on.</summary>
    public static event Action<SceneObject?>? GlobalDragEnd;

    // ---- Hit testing ----
    /// <summary>
    /// Gets the topmost object with an enabled 2D box collider under a UI root, on a layer of the UI cameras' event
    /// masks, at the screen pixel <paramref name="screen"/> (top-left origin), or null. Higher panel depth wins, then the widget depth of the object (or the
    /// highest below it), then the collider enabled last; a point its panels clip away hits nothing there.
    /// </summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        var world = UiScreen.ToWorld(screen);
        SceneObject? best = null;
        (int Panel, int Widget, int Order) bestKey = default;
        var colliders = BoxCollider2D.AllEnabled;
        int layers = UiCamera.HitLayers;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (layers & (1 << (c.Owner.Layer & 31))) == 0) continue;
            if (UiRoot.Of(c.Owner) is null || !c.ContainsWorldPoint(world)) continue;
            var panel = c.Owner.GetInParents<UiPanel>();
            if (panel is not null && !panel.IsVisible(world)) continue;
            var key = (panel?.Depth ?? int.MinValue, WidgetDepth(c.Owner), i);
            if (best is null || key.CompareTo(bestKey) > 0)
            {
                best = c.Owner;
                bestKey = key;
            }
        }
        return best;
    }

    private static int WidgetDepth(SceneObject obj)
    {
        if (obj.Get<UiWidget>() is { IsActiveAndEnabled: true } own) return own.Depth;
        int depth = int.MinValue;
        foreach (var w in obj.GetInChildren<UiWidget>(includeInactive: false))
            if (w.IsActiveAndEnabled) depth = Math.Max(depth, w.Depth);
        return depth;
    }

    // ---- Frame ----
    /// <summary>Hooks the event system, the panels' late update and the drawing into the frame loop (once; again after an engine reset).</summary>
    public static void EnsureInstalled()
    {
        UiToolkit.RegisterComponents();
        Text.UiOverlayText.InstallIfNone();
        if (!EngineLoop.ListensToUiInput(ProcessHandler))
        {
            EngineLoop.UiInput += ProcessHandler;
            EngineLoop.UiLateUpdate += LateUpdateHandler;
            DrawList.Collecting += DrawHandler;
        }
    }

    private static void Process()
    {
        if (!Enabled || !UiCamera.EventsAllowed)
        {
            // Pointers held while events are off never release into the UI.
            Touches.Clear();
            OverlayFingers.Clear();
            _mouse = null;
            SetHovered(null);
            return;
        }
        bool touchMode = InputState.TouchFromMouse || InputState.TouchCount > 0;
        if (!UiCamera.AllowsPointer(touchMode))
        {
            Touches.Clear();
            OverlayFingers.Clear();
            _mouse = null;
            SetHovered(null);
            return;
        }
        if (touchMode) ProcessTouches();
        else ProcessMouse();
    }

    private static void ProcessMouse()
    {
        var pos = InputState.MousePosition;
        // Over an overlay control the pointer is the overlay's: no hover, wheel or new press for the UI below.
        bool overlay = OverlayGui.CapturesPointer(pos);
        SetHovered(overlay ? null : Raycast(pos));
        if (InputState.Wheel != 0 && Hovered is { } over)
            Send<IUiScrollHandler>(over, h => h.OnScroll(InputState.Wheel));

        if (InputState.MousePressed(0) && !overlay)
        {
            _mouse = new UiTouch(-1, pos, isMouse: true);
            Press(_mouse);
        }
        if (_mouse is { } m)
        {
            var delta = pos - m.Position;
            m.Position = pos;
            Move(m, delta, MouseDragThreshold);
            if (!InputState.MouseHeld(0))
            {
                Release(m);
                _mouse = null;
            }
        }
    }

    private static void ProcessTouches()
    {
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            if (OverlayFingers.Contains(t.FingerId))
            {
                // A finger that went down on an overlay control stays the overlay's until it lifts.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) OverlayFingers.Remove(t.FingerId);
                continue;
            }
            if (t.Phase == TouchPhase.Began || !Touches.ContainsKey(t.FingerId))
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                if (OverlayGui.CapturesPointer(t.Position))
                {
                    OverlayFingers.Add(t.FingerId);
                    continue;
                }
                var touch = new UiTouch(t.FingerId, t.Position, isMouse: false);
                Touches[t.FingerId] = touch;
                Press(touch);
            }
            var current = Touches[t.FingerId];
            var delta = t.Position - current.Position;
            current.Position = t.Position;
            Move(current, delta, TouchDragThreshold);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(current, canceled: t.Phase == TouchPhase.Canceled);
                Touches.Remove(t.FingerId);
            }
        }
    }

    private static void Press(UiTouch touch)
    {
        touch.Pressed = Raycast(touch.Start) ?? EmptySpaceObject();
        Dispatch(touch, () =>
        {
            if (touch.Pressed is { } target) Send<IUiPressHandler>(target, h => h.OnPress(true));
            GlobalPress?.Invoke(touch.Pressed, true);
        });
    }

    private static void Move(UiTouch touch, Vector2 delta, float threshold)
    {
        if (!touch.Dragging && touch.TotalDelta.Length() > threshold)
        {
            touch.Dragging = true;
            Dispatch(touch, () =>
            {
                if (touch.Pressed is { } target) Send<IUiDragHandler>(target, h => h.OnDragStart());
                GlobalDragStart?.Invoke(touch.Pressed);
            });
        }
        if (touch.Dragging && delta != Vector2.Zero && touch.Pressed is { } dragged)
        {
            // Screen y grows downwards; drags are reported in UI direction (y up).
            var up = new Vector2(delta.X, 0f - delta.Y);
            Dispatch(touch, () => Send<IUiDragHandler>(dragged, h => h.OnDrag(up)));
        }
    }

    private static void Release(UiTouch touch, bool canceled = false)
    {
        Dispatch(touch, () =>
        {
            var target = touch.Pressed;
            if (touch.Dragging)
            {
                if (target is not null) Send<IUiDragHandler>(target, h => h.OnDragEnd());
                GlobalDragEnd?.Invoke(target);
            }
            if (target is not null) Send<IUiPressHandler>(target, h => h.OnPress(false));
            GlobalPress?.Invoke(target, false);

            bool clicks = !canceled && target is not null && touch.ClickMode switch
            {
                UiClickMode.Default => !touch.Dragging,
                UiClickMode.BasedOnDelta => touch.TotalDelta.Length() <= ClickTolerance,
                _ => false,
            };
            if (clicks && ReferenceEquals(Raycast(touch.Position) ?? EmptySpaceObject(), target))
            {
                IsProcessingClick = true;
                try
                {
                    Send<IUiClickHandler>(target!, h => h.OnClick());
                    GlobalClick?.Invoke(target!);
                }
                finally
                {
                    IsProcessingClick = false;
                }
            }
        });
    }

    private static void SetHovered(SceneObject? obj)
    {
        if (ReferenceEquals(obj, Hovered)) return;
        var old = Hovered;
        Hovered = obj;
        if (old is { IsAlive: true }) Send<IUiHoverHandler>(old, h => h.OnHover(false));
        if (obj is not null) Send<IUiHoverHandler>(obj, h => h.OnHover(true));
    }

    // A press over nothing reports the UI root's object, so listeners can tell empty space from a widget.
    private static SceneObject? EmptySpaceObject() => UiRoot.All.Count > 0 ? UiRoot.All[0].Owner : null;

    private static void Dispatch(UiTouch touch, Action send)
    {
        CurrentTouch = touch;
        try
        {
            send();
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
        finally
        {
            CurrentTouch = null;
        }
    }

    // Every enabled component of the object that handles the event gets it, in component order; one that throws is
    // logged and the rest still get it.
    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (!target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        Touches.Clear();
        OverlayFingers.Clear();
        _mouse = null;
        CurrentTouch = null;
        Hovered = null;
        IsProcessingClick = false;
        Enabled = true;
        MouseDragThreshold = 4f;
        TouchDragThreshold = 40f;
        ClickTolerance = 40f;
        GlobalPress = null;
        GlobalClick = null;
        GlobalDragStart = null;
        GlobalDragEnd = null;
    }
}
