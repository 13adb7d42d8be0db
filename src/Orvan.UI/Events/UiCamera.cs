using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>How a UI camera finds what is under the pointer.</summary>
public enum UiEventMode
{
    /// <summary>UI widgets and 2D box colliders under UI roots.</summary>
    Ui2D,
    /// <summary>World objects (kept for templates; the toolkit hit-tests 2D only).</summary>
    World3D,
}

/// <summary>
/// The UI's camera and its input switch: while every UI camera is disabled the UI gets no pointer events (a scene
/// without one gets them all the same). Its event mask picks the layers whose colliders can be hit; its input
/// switches turn mouse and touch events off separately. Screen points here are pixels with the origin at the
/// bottom-left, y up, as the game's scripts measure them. A camera with a <see cref="TargetTexture"/> draws the
/// panels below its own object into that texture instead of the screen (see <see cref="UiRenderer"/>).
/// </summary>
public sealed class UiCamera : Component
{
    private static readonly List<UiCamera> Cameras = new();
    private static int _enabledCount;

    [Setting] private int _eventMask = -1;
    [Setting] private UiEventMode _eventMode;
    [Setting] private bool _useMouse = true;
    [Setting] private bool _useTouch = true;
    [Setting] private bool _useKeyboard = true;
    [Setting] private bool _useController = true;
    [Setting] private bool _autoHideCursor;
    [Setting] private bool _debug;

    /// <summary>Gets or sets the layers whose objects receive events (a bit per layer).</summary>
    public int EventMask { get => _eventMask; set => _eventMask = value; }
    /// <summary>Gets or sets how the camera hit-tests.</summary>
    public UiEventMode EventMode { get => _eventMode; set => _eventMode = value; }
    /// <summary>Gets or sets whether mouse events reach the UI through this camera.</summary>
    public bool UseMouse { get => _useMouse; set => _useMouse = value; }
    /// <summary>Gets or sets whether touch events reach the UI through this camera.</summary>
    public bool UseTouch { get => _useTouch; set => _useTouch = value; }
    /// <summary>Gets or sets whether keyboard input reaches the UI (text fields read it).</summary>
    public bool UseKeyboard { get => _useKeyboard; set => _useKeyboard = value; }
    /// <summary>Gets or sets whether controller input reaches the UI.</summary>
    public bool UseController { get => _useController; set => _useController = value; }
    /// <summary>Gets or sets whether the cursor hides on touch (the desktop window keeps it; stored for templates).</summary>
    public bool AutoHideCursor { get => _autoHideCursor; set => _autoHideCursor = value; }
    /// <summary>Gets or sets whether the object under the pointer is shown for debugging (stored for templates).</summary>
    public bool Debug { get => _debug; set => _debug = value; }

    /// <summary>Switches mouse, touch, keyboard and controller input together.</summary>
    public void SetAllInput(bool on) => _useMouse = _useTouch = _useKeyboard = _useController = on;

    /// <summary>
    /// Gets or sets the render texture the panels below this camera's object draw into, centred on the camera's world
    /// position at one texture pixel per world unit; null (the default) leaves them on the screen. Pointer events still
    /// hit-test those widgets at their world positions, so keep such content away from the screen's area.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Gets or sets the colour <see cref="TargetTexture"/> is cleared with each frame (transparent by default).</summary>
    public ColorF TargetClearColor { get; set; } = ColorF.Clear;

    /// <summary>Gets the UI cameras that exist, enabled or not.</summary>
    public static IReadOnlyList<UiCamera> All => Cameras;

    /// <summary>Gets the first enabled UI camera, or null.</summary>
    public static UiCamera? Main
    {
        get
        {
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Gets the camera events are sent through (one event system serves every UI camera: the main one).</summary>
    public static UiCamera? Current => Main;

    /// <summary>Gets whether pointer events reach the UI: no UI camera exists, or one is enabled.</summary>
    public static bool EventsAllowed => Cameras.Count == 0 || _enabledCount > 0;

    /// <summary>Gets whether mouse (or touch, <paramref name="touch"/>) events reach the UI: no camera, or an enabled one taking them.</summary>
    public static bool AllowsPointer(bool touch)
    {
        if (Cameras.Count == 0) return true;
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled && (touch ? c._useTouch : c._useMouse)) return true;
        return false;
    }

    /// <summary>Gets the layers that can be hit: the union of the enabled cameras' masks, every layer without a camera.</summary>
    public static int HitLayers
    {
        get
        {
            if (Cameras.Count == 0) return -1;
            int mask = 0;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled) mask |= c._eventMask;
            return mask;
        }
    }

    /// <summary>Gets the current pointer (the touch being processed, else the mouse) in bottom-left screen pixels.</summary>
    public static Vector2 TouchPosition => FromTopLeft(UiEvents.CurrentTouchPosition);

    /// <summary>Gets the screen pixel (bottom-left origin) of a UI world point; z is kept.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = UiScreen.ToScreen(world);
        return new Vector3(FromTopLeft(s), world.Z);
    }

    /// <summary>Gets the UI world point of a screen pixel (bottom-left origin); z is kept.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var w = UiScreen.ToWorld(FromTopLeft(new Vector2(screen.X, screen.Y)));
        return w with { Z = screen.Z };
    }

    // The flip is its own inverse.
    private static Vector2 FromTopLeft(Vector2 p) => new(p.X, ScreenInfo.Height - p.Y);

    protected override void OnCreate()
    {
        Cameras.Add(this);
        // An engine camera on the same object draws the UI's world space, which is in pixels: effects placed among
        // the widgets must land where the widgets are.
        if (Owner.Get<Camera>() is { } camera) camera.PixelUnits = true;
    }
    protected override void OnEnabled() => _enabledCount++;
    protected override void OnDisabled() => _enabledCount--;
    protected override void OnDestroyed() => Cameras.Remove(this);

    [StaticReset]
    internal static void ResetForTests()
    {
        Cameras.Clear();
        _enabledCount = 0;
    }
}
