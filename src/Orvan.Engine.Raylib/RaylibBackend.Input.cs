// Input: mouse, keys, typed text and touches read from raylib once per frame.

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

public sealed partial class RaylibBackend
{
    [NoStaticReset("a constant table, never written")]
    private static readonly Key[] PolledKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    // ---- Input ----
    /// <summary>Reads mouse, keys, typed text and touches into <paramref name="input"/>, positions in frame-target pixels.</summary>
    public void PollEvents(InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        EnsureOpen();
        input.Clear();
        int windowWidth = RL.GetScreenWidth(), windowHeight = RL.GetScreenHeight();

        Vector2 mouse = RL.GetMousePosition();
        input.MousePosition = WindowFit.WindowToTarget(mouse, windowWidth, windowHeight, _frame.Width, _frame.Height);
        input.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        input.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        input.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        input.Wheel = RL.GetMouseWheelMove();

        foreach (Key key in PolledKeys)
        {
            // Key values equal raylib's key codes by design of the Key enum.
            var code = (KeyboardKey)(int)key;
            if (RL.IsKeyDown(code)) input.KeysDown.Add(key);
            if (RL.IsKeyPressedRepeat(code)) input.KeysRepeated.Add(key);
        }
        // Desktops have no back key: Escape plays its part.
        if (input.KeysDown.Contains(Key.Escape)) input.KeysDown.Add(Key.Back);
        if (input.KeysRepeated.Contains(Key.Escape)) input.KeysRepeated.Add(Key.Back);

        for (int codepoint = RL.GetCharPressed(); codepoint > 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
                input.Typed.Append(char.ConvertFromUtf32(codepoint));
        }

        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            Vector2 position = RL.GetTouchPosition(i);
            // GLFW has no touch input; raylib reports the mouse as touch point 0, which is not a real finger.
            if (touches == 1 && position == mouse) continue;
            input.Touches.Add((RL.GetTouchPointId(i), WindowFit.WindowToTarget(position, windowWidth, windowHeight, _frame.Width, _frame.Height)));
        }
    }
}
