namespace Orvan.Engine;

/// <summary>
/// One line the emulated device shows over the app's screen, where a phone would show its own (the package installer
/// taking over, for example). The window backend draws it at the top of every frame until it is cleared or runs out;
/// it is also logged. Safe from any thread.
/// </summary>
public static class DeviceNotice
{
    // The line and the Environment.TickCount64 at which it goes (long.MaxValue: never), replaced together.
    private static volatile Shown? _shown;

    private sealed record Shown(string Text, long Until);

    /// <summary>Gets the line shown now, or null.</summary>
    public static string? Text => _shown is { } s && Environment.TickCount64 < s.Until ? s.Text : null;

    /// <summary>Shows <paramref name="text"/> instead of the line shown so far, for <paramref name="duration"/> (null: until cleared).</summary>
    public static void Show(string text, TimeSpan? duration = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (duration is { } d) ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(d, TimeSpan.Zero, nameof(duration));
        _shown = new Shown(text, duration is { } time ? Environment.TickCount64 + (long)time.TotalMilliseconds : long.MaxValue);
        LogHub.Info("Device: notice: " + text);
    }

    /// <summary>Removes the line.</summary>
    public static void Clear() => _shown = null;

    [StaticReset]
    internal static void ResetForTests() => _shown = null;
}
