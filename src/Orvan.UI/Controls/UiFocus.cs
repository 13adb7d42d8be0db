using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Which object has the keyboard: the one a pointer last went down on (the UI root's object over empty space), or
/// the one focus was moved to (Tab between inputs). Controls read it to decide whether keys are theirs.
/// </summary>
public static class UiFocus
{
    private static readonly Action<SceneObject?, bool> PressHandler = OnPress;
    // Whether PressHandler is on UiEvents.GlobalPress (an engine reset clears that event).
    private static bool _hooked;
    // The frame whose keys a control already took, so a focus change in the middle of a frame does not hand the
    // same key press to a second control.
    private static int _keysFrame = -1;

    // ---- State ----
    /// <summary>Gets or sets the object with the keyboard, or null.</summary>
    public static SceneObject? Selected { get; set; }

    /// <summary>Gets the object the last press went down on, and the frame it did.</summary>
    public static (SceneObject? Target, int Frame) LastPress { get; private set; } = (null, -1);

    /// <summary>Gets whether the selected object is <paramref name="obj"/> or under it.</summary>
    public static bool IsSelectedUnder(SceneObject obj) => Selected is { IsAlive: true } s && (ReferenceEquals(s, obj) || s.IsUnder(obj));

    // ---- Keys ----
    /// <summary>Claims this frame's keys for one control: true the first time in a frame, false after.</summary>
    public static bool TakeKeys()
    {
        if (_keysFrame == Clock.FrameCount) return false;
        _keysFrame = Clock.FrameCount;
        return true;
    }

    /// <summary>Gets whether either Shift key is held.</summary>
    public static bool Shift => InputState.KeyHeld(Key.LeftShift) || InputState.KeyHeld(Key.RightShift);

    /// <summary>Gets whether either Control key (or Super, for the desktop shortcuts some keyboards use) is held.</summary>
    public static bool Control =>
        InputState.KeyHeld(Key.LeftControl) || InputState.KeyHeld(Key.RightControl)
        || InputState.KeyHeld(Key.LeftSuper) || InputState.KeyHeld(Key.RightSuper);

    // ---- Hook ----
    /// <summary>Follows the UI's presses from now on (once; again after an engine reset).</summary>
    internal static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        UiEvents.GlobalPress += PressHandler;
    }

    private static void OnPress(SceneObject? target, bool down)
    {
        if (!down) return;
        LastPress = (target, Clock.FrameCount);
        Selected = target;
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        _hooked = false;
        _keysFrame = -1;
        Selected = null;
        LastPress = (null, -1);
    }
}
