using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Conversions between device-screen pixels (top-left origin, y down) and UI world space (centre origin, y up).</summary>
public static class UiScreen
{
    /// <summary>Gets the world point under the screen pixel <paramref name="screen"/>.</summary>
    public static Vector3 ToWorld(Vector2 screen) =>
        new(screen.X - ScreenInfo.Width / 2f, ScreenInfo.Height / 2f - screen.Y, 0f);

    /// <summary>Gets the screen pixel of the world point <paramref name="world"/>.</summary>
    public static Vector2 ToScreen(Vector3 world) =>
        new(world.X + ScreenInfo.Width / 2f, ScreenInfo.Height / 2f - world.Y);
}
