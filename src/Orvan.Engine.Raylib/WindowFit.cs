using System.Numerics;

namespace Orvan.Engine.Raylib;

/// <summary>
/// Window-size and letterbox arithmetic of the window backend, kept free of GL so it can be tested without a display.
/// </summary>
public static class WindowFit
{
    // ---- Window size ----
    /// <summary>Gets the share of the monitor a new window may cover in each direction.</summary>
    public const float MonitorShare = 0.8f;
    /// <summary>Gets the portrait window size in pixels used when the monitor size is unknown.</summary>
    public static readonly (int Width, int Height) FallbackPortrait = (450, 800);

    /// <summary>
    /// Gets the window size in pixels for a device screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// on a monitor of the given size: the screen's aspect ratio inside <see cref="MonitorShare"/> of the monitor,
    /// never larger than the screen itself. A monitor size of 0 gives the fixed fallback (450 × 800, turned for landscape).
    /// </summary>
    public static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, int monitorWidth, int monitorHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(screenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(screenHeight, 1);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return screenWidth > screenHeight
                ? (FallbackPortrait.Height, FallbackPortrait.Width)
                : FallbackPortrait;
        }

        // Capped at 1 so a small device screen stays pixel-exact instead of being blown up.
        float scale = MathF.Min(1f, MathF.Min(monitorWidth * MonitorShare / screenWidth, monitorHeight * MonitorShare / screenHeight));
        return (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
    }

    // ---- Letterbox ----
    /// <summary>
    /// Gets the rectangle in window pixels (top-left origin) where a frame target of the given size is shown:
    /// scaled to fit the window, aspect ratio kept, centred with bars on the spare sides.
    /// </summary>
    public static (float X, float Y, float Width, float Height) Letterbox(int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || targetWidth <= 0 || targetHeight <= 0) return (0, 0, 0, 0);
        float scale = MathF.Min((float)windowWidth / targetWidth, (float)windowHeight / targetHeight);
        float w = targetWidth * scale, h = targetHeight * scale;
        return ((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>
    /// Maps a point in window pixels to frame-target pixels through the letterbox rectangle.
    /// Points on the bars map outside 0..target size; callers decide what that means.
    /// </summary>
    public static Vector2 WindowToTarget(Vector2 point, int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        var (x, y, w, h) = Letterbox(windowWidth, windowHeight, targetWidth, targetHeight);
        if (w <= 0 || h <= 0) return Vector2.Zero;
        return new Vector2((point.X - x) * targetWidth / w, (point.Y - y) * targetHeight / h);
    }
}
