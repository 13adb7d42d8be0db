using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// This frame's input: what is held, and what was pressed or released since the last frame. Built once per
/// frame from the backend's raw <see cref="InputFrame"/> by comparing it with the previous one. Main thread only.
/// </summary>
/// <remarks>
/// Escape and the Android back key are one key for scripts: every <see cref="Key.Escape"/> query (held,
/// pressed, released, repeated) also answers for <see cref="Key.Back"/>, so a script that handles Escape handles
/// the phone's back key. Querying <see cref="Key.Back"/> itself sees only Back.
/// Touches: real touches from the frame are used whenever there are any, phases derived by finger id across
/// frames. Otherwise, with <see cref="TouchFromMouse"/>, the left mouse button is finger 0.
/// </remarks>
public static class InputState
{
    private const int EmulatedFinger = 0;
    private const int TrackedButtons = 3;

    // This frame and the one before; swapped each update so nothing is allocated.
    private static InputFrame _current = new();
    private static InputFrame _previous = new();
    // Whether _previous holds a real frame (the first frame has no movement).
    private static bool _hasPrevious;
    private static Vector2 _mouseDelta;
    // This frame's touches, rebuilt in place each update.
    private static readonly List<TouchPoint> _touches = new();
    // Real fingers down last frame by id, and the buffer the current frame fills (swapped after each update).
    private static Dictionary<int, Vector2> _fingers = new();
    private static Dictionary<int, Vector2> _fingersNext = new();
    // Whether the mouse-driven finger 0 is down.
    private static bool _emulatedDown;
    // TypedText of this frame, made on first read.
    private static string? _typed;
    private static bool _touchFromMouse;
    // Set for one frame when something over the app took the input.
    private static bool _pointerBlocked;
    private static bool _keysBlocked;

    // ---- Frame ----
    /// <summary>Takes the raw input of a new frame; called once per frame by the engine before any script runs.</summary>
    internal static void Update(InputFrame current)
    {
        ArgumentNullException.ThrowIfNull(current);
        (_previous, _current) = (_current, _previous);
        CopyFrame(current, _current);
        _mouseDelta = _hasPrevious ? _current.MousePosition - _previous.MousePosition : Vector2.Zero;
        _hasPrevious = true;
        _typed = null;
        _pointerBlocked = false;
        _keysBlocked = false;
        BuildTouches();
    }

    // ---- Mouse ----
    /// <summary>Gets the mouse position in device-screen pixels, top-left origin.</summary>
    public static Vector2 MousePosition => _current.MousePosition;
    /// <summary>Gets how far the mouse moved since the last frame, in device-screen pixels.</summary>
    public static Vector2 MouseDelta => _mouseDelta;
    /// <summary>Gets the wheel movement this frame (positive away from the user).</summary>
    public static float Wheel => _current.Wheel;

    /// <summary>Gets whether mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held; false for buttons not tracked.</summary>
    public static bool MouseHeld(int button) => !_pointerBlocked && ButtonDown(_current, button);
    /// <summary>Gets whether mouse button <paramref name="button"/> went down this frame.</summary>
    public static bool MousePressed(int button) => !_pointerBlocked && ButtonDown(_current, button) && !ButtonDown(_previous, button);
    /// <summary>Gets whether mouse button <paramref name="button"/> went up this frame.</summary>
    public static bool MouseReleased(int button) => !_pointerBlocked && !ButtonDown(_current, button) && ButtonDown(_previous, button);

    // ---- Touch ----
    /// <summary>Gets or sets whether the left mouse button acts as finger 0 when there are no real touches (emulated phones).</summary>
    public static bool TouchFromMouse
    {
        get => _touchFromMouse;
        set => _touchFromMouse = value;
    }

    /// <summary>Gets how many fingers this frame reports, ended ones included.</summary>
    public static int TouchCount => _pointerBlocked ? 0 : _touches.Count;

    /// <summary>Gets touch <paramref name="index"/> (0 ≤ index &lt; <see cref="TouchCount"/>) of this frame.</summary>
    public static TouchPoint GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Touch index must be in 0..{TouchCount - 1}; this frame has {TouchCount} touches.");
        return _touches[index];
    }

    // ---- Keyboard ----
    /// <summary>Gets whether <paramref name="key"/> is held (Escape also when Back is).</summary>
    public static bool KeyHeld(Key key) => !_keysBlocked && KeyDown(_current, key);
    /// <summary>Gets whether <paramref name="key"/> went down this frame (Escape also when Back did).</summary>
    public static bool KeyPressed(Key key) => !_keysBlocked && KeyDown(_current, key) && !KeyDown(_previous, key);
    /// <summary>Gets whether <paramref name="key"/> went up this frame.</summary>
    public static bool KeyReleased(Key key) => !_keysBlocked && !KeyDown(_current, key) && KeyDown(_previous, key);

    /// <summary>Gets whether <paramref name="key"/> should act again this frame: on the press and on each auto-repeat (caret movement, deleting).</summary>
    public static bool KeyRepeated(Key key) =>
        KeyPressed(key) || (!_keysBlocked && (_current.KeysRepeated.Contains(key) || (key == Key.Escape && _current.KeysRepeated.Contains(Key.Back))));

    /// <summary>Gets whether any key or mouse button went down this frame.</summary>
    public static bool AnyKeyPressed
    {
        get
        {
            foreach (var key in _current.KeysDown)
            {
                if (!_keysBlocked && !_previous.KeysDown.Contains(key))
                    return true;
            }
            for (int b = 0; b < TrackedButtons; b++)
            {
                if (MousePressed(b))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Gets the characters typed this frame, in order ("" when none).</summary>
    public static string TypedText => _keysBlocked || _current.Typed.Length == 0 ? "" : _typed ??= _current.Typed.ToString();

    // ---- Blocking ----
    /// <summary>
    /// Hides this frame's pointer (buttons, touches) and, with <paramref name="keys"/>, its keys and typing from every
    /// later reader: something over the app (a device dialog) has taken them. Lasts until the next frame's input.
    /// </summary>
    internal static void Block(bool keys)
    {
        _pointerBlocked = true;
        _keysBlocked |= keys;
    }

    /// <summary>Gets whether a pointer or key is down this frame or was in the last, whatever is blocked.</summary>
    internal static bool AnythingDown
    {
        get
        {
            for (int b = 0; b < TrackedButtons; b++)
            {
                if (_current.MouseButtons[b] || _previous.MouseButtons[b]) return true;
            }
            return _current.Touches.Count > 0 || _previous.Touches.Count > 0 || _current.KeysDown.Count > 0 || _previous.KeysDown.Count > 0;
        }
    }

    // ---- Tests ----
    /// <summary>Forgets every frame, touch and setting.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        _current.Clear();
        _current.MousePosition = Vector2.Zero;
        _previous.Clear();
        _previous.MousePosition = Vector2.Zero;
        _hasPrevious = false;
        _mouseDelta = Vector2.Zero;
        _touches.Clear();
        _fingers.Clear();
        _fingersNext.Clear();
        _emulatedDown = false;
        _typed = null;
        _touchFromMouse = false;
        _pointerBlocked = false;
        _keysBlocked = false;
    }

    // ---- Helpers ----
    // InputFrame.CopyFrom, minus the garbage: HashSet.UnionWith boxes the other set's enumerator.
    private static void CopyFrame(InputFrame from, InputFrame to)
    {
        to.MousePosition = from.MousePosition;
        Array.Copy(from.MouseButtons, to.MouseButtons, to.MouseButtons.Length);
        to.Wheel = from.Wheel;
        to.KeysDown.Clear();
        foreach (var key in from.KeysDown)
            to.KeysDown.Add(key);
        to.KeysRepeated.Clear();
        foreach (var key in from.KeysRepeated)
            to.KeysRepeated.Add(key);
        to.Typed.Clear();
        to.Typed.Append(from.Typed);
        to.Touches.Clear();
        to.Touches.AddRange(from.Touches);
    }

    private static bool ButtonDown(InputFrame frame, int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        return button < TrackedButtons && frame.MouseButtons[button];
    }

    private static bool KeyDown(InputFrame frame, Key key) =>
        frame.KeysDown.Contains(key) || (key == Key.Escape && frame.KeysDown.Contains(Key.Back));

    private static void BuildTouches()
    {
        _touches.Clear();

        // Real fingers: a new id begins, a known id moves or rests, a missing id ends where it was last seen.
        _fingersNext.Clear();
        foreach (var (id, position) in _current.Touches)
        {
            if (!_fingersNext.TryAdd(id, position))
                continue; // the same finger twice in one frame: the first report wins
            if (_fingers.TryGetValue(id, out var last))
            {
                var delta = position - last;
                _touches.Add(new TouchPoint(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new TouchPoint(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, last) in _fingers)
        {
            if (!_fingersNext.ContainsKey(id))
                _touches.Add(new TouchPoint(id, last, Vector2.Zero, TouchPhase.Ended));
        }
        (_fingers, _fingersNext) = (_fingersNext, _fingers);

        if (_touches.Count > 0 || !_touchFromMouse)
        {
            // Real touches win; a mouse finger still down is cancelled (unless a real finger 0 took its place).
            if (_emulatedDown)
            {
                _emulatedDown = false;
                if (!_fingers.ContainsKey(EmulatedFinger))
                    _touches.Add(new TouchPoint(EmulatedFinger, _current.MousePosition, Vector2.Zero, TouchPhase.Canceled));
            }
            return;
        }

        bool held = _current.MouseButtons[0];
        if (held && !_emulatedDown)
        {
            // Only a fresh press starts the finger, not a button that was already down when emulation began.
            if (!_previous.MouseButtons[0])
            {
                _emulatedDown = true;
                _touches.Add(new TouchPoint(EmulatedFinger, _current.MousePosition, Vector2.Zero, TouchPhase.Began));
            }
        }
        else if (held)
        {
            var phase = _mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new TouchPoint(EmulatedFinger, _current.MousePosition, _mouseDelta, phase));
        }
        else if (_emulatedDown)
        {
            _emulatedDown = false;
            _touches.Add(new TouchPoint(EmulatedFinger, _current.MousePosition, _mouseDelta, TouchPhase.Ended));
        }
    }
}
