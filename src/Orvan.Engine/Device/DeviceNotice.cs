namespace Orvan.Engine;

/// <summary>
/// One line the emulated device shows over the app's screen, where a phone would show its own (the package installer
/// taking over, for example). The window backend draws it at the top of every frame until it is cleared; it is also
/// logged. Safe from any thread.
/// </summary>
public static class DeviceNotice
{
    private static volatile string? _text;

    /// <summary>Gets the line shown now, or null.</summary>
    public static string? Text => _text;

    /// <summary>Shows <paramref name="text"/> instead of the line shown so far.</summary>
    public static void Show(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        _text = text;
        LogHub.Info("Device: notice: " + text);
    }

    /// <summary>Removes the line.</summary>
    public static void Clear() => _text = null;

    [StaticReset]
    internal static void ResetForTests() => _text = null;
}
