using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Raw input of one frame as the backend saw it. <see cref="InputState"/> turns two of these into
/// pressed/held/released answers, so a backend only reports what is down now.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Mouse position in device-screen pixels, top-left origin.</summary>
    public Vector2 MousePosition;
    /// <summary>Mouse buttons held now: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel;
    /// <summary>Keys held now.</summary>
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Keys that auto-repeated this frame (held long enough to type again).</summary>
    public readonly HashSet<Key> KeysRepeated = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly System.Text.StringBuilder Typed = new();
    /// <summary>Real touches (finger id, position in device-screen pixels), when the platform has them.</summary>
    public readonly List<(int FingerId, Vector2 Position)> Touches = new();

    /// <summary>Empties the frame for the next poll.</summary>
    public void Clear()
    {
        Array.Clear(MouseButtons);
        Wheel = 0;
        KeysDown.Clear();
        KeysRepeated.Clear();
        Typed.Clear();
        Touches.Clear();
    }

    /// <summary>Copies every value from <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Wheel = other.Wheel;
        // Loops rather than UnionWith, which allocates an enumerator box per call.
        KeysDown.Clear(); foreach (var k in other.KeysDown) KeysDown.Add(k);
        KeysRepeated.Clear(); foreach (var k in other.KeysRepeated) KeysRepeated.Add(k);
        Typed.Clear(); Typed.Append(other.Typed);
        Touches.Clear(); Touches.AddRange(other.Touches);
    }
}

/// <summary>Keyboard keys. The values are the common desktop key codes, so window backends map them by a cast.</summary>
public enum Key
{
    None = 0,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One = 49, Two = 50, Three = 51, Four = 52, Five = 53, Six = 54, Seven = 55, Eight = 56, Nine = 57,
    Semicolon = 59, Equal = 61,
    A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77,
    N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2 = 291, F3 = 292, F4 = 293, F5 = 294, F6 = 295, F7 = 296, F8 = 297, F9 = 298, F10 = 299, F11 = 300, F12 = 301,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
    /// <summary>The Android back key; the desktop maps Escape to it as well.</summary>
    Back = 4,
}
