using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// A question the emulated device asks over the app's screen with two buttons, where a phone would show a sheet of its
/// own (a payment confirmation, for example). While it is open it takes every pointer press and the back key, so the
/// app underneath sees none of them; Enter accepts, Escape (back) declines. The window backend draws it into the
/// frame, so screenshots show it. Main thread.
/// </summary>
public static class DeviceDialog
{
    private static Open? _open;
    // A press that answered the dialog is kept from the app until it is let go.
    private static bool _swallowUntilReleased;

    private sealed record Open(string Title, string Message, string Accept, string Decline, Action<bool> Answered);

    /// <summary>The dialog's parts in device-screen pixels, top-left origin.</summary>
    public readonly record struct Layout(PixelArea Panel, PixelArea AcceptButton, PixelArea DeclineButton);

    // ---- State ----
    /// <summary>Gets whether a dialog is open.</summary>
    public static bool IsOpen => _open is not null;
    /// <summary>Gets the open dialog's title, or null.</summary>
    public static string? Title => _open?.Title;
    /// <summary>Gets the open dialog's message, or null.</summary>
    public static string? Message => _open?.Message;
    /// <summary>Gets the open dialog's accepting button text, or null.</summary>
    public static string? AcceptText => _open?.Accept;
    /// <summary>Gets the open dialog's declining button text, or null.</summary>
    public static string? DeclineText => _open?.Decline;

    /// <summary>Gets where the dialog sits on the current screen: a sheet across the lower part, two buttons side by side.</summary>
    public static Layout CurrentLayout
    {
        get
        {
            int w = ScreenInfo.Width, h = ScreenInfo.Height;
            int margin = Math.Max(8, w / 24);
            int panelH = Math.Max(120, h / 4);
            var panel = new PixelArea(margin, h - panelH - margin, w - 2 * margin, panelH);
            int buttonH = Math.Max(32, panelH / 4);
            int gap = margin;
            int buttonW = (panel.Width - 3 * gap) / 2;
            int y = panel.Y + panel.Height - buttonH - gap;
            var decline = new PixelArea(panel.X + gap, y, buttonW, buttonH);
            var accept = new PixelArea(panel.X + 2 * gap + buttonW, y, buttonW, buttonH);
            return new Layout(panel, accept, decline);
        }
    }

    // ---- Asking ----
    /// <summary>
    /// Opens a dialog; <paramref name="answered"/> gets true for <paramref name="accept"/>, false for
    /// <paramref name="decline"/>, once. Throws <see cref="InvalidOperationException"/> while another is open.
    /// </summary>
    public static void Show(string title, string message, string accept, string decline, Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentException.ThrowIfNullOrEmpty(accept);
        ArgumentException.ThrowIfNullOrEmpty(decline);
        ArgumentNullException.ThrowIfNull(answered);
        if (_open is not null) throw new InvalidOperationException("A device dialog is already open.");
        _open = new Open(title, message, accept, decline, answered);
        LogHub.Info($"Device: dialog \"{title}\": {message}");
    }

    /// <summary>Answers the open dialog as its buttons do (automated runs, tests); false when none is open.</summary>
    public static bool Answer(bool accepted)
    {
        var open = _open;
        if (open is null) return false;
        _open = null;
        LogHub.Info($"Device: dialog \"{open.Title}\" answered: {(accepted ? open.Accept : open.Decline)}");
        open.Answered(accepted);
        return true;
    }

    // ---- Frame ----
    // Runs before anything else of the frame reads input: answers from this frame's presses, then hides them.
    internal static void Poll()
    {
        if (_open is null)
        {
            if (!_swallowUntilReleased) return;
            if (InputState.AnythingDown) InputState.Block(keys: true);
            else _swallowUntilReleased = false;
            return;
        }
        bool? answer = null;
        if (InputState.KeyPressed(Key.Enter)) answer = true;
        else if (InputState.KeyPressed(Key.Escape)) answer = false;
        else if (PressedAt() is { } at)
        {
            var layout = CurrentLayout;
            if (Inside(layout.AcceptButton, at)) answer = true;
            else if (Inside(layout.DeclineButton, at)) answer = false;
        }
        InputState.Block(keys: true);
        if (answer is { } accepted)
        {
            _swallowUntilReleased = true;
            Answer(accepted);
        }
    }

    private static Vector2? PressedAt()
    {
        if (InputState.MousePressed(0)) return InputState.MousePosition;
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            if (t.Phase == TouchPhase.Began) return t.Position;
        }
        return null;
    }

    private static bool Inside(PixelArea a, Vector2 p) => p.X >= a.X && p.X < a.Right && p.Y >= a.Y && p.Y < a.Bottom;

    [StaticReset]
    internal static void ResetForTests()
    {
        _open = null;
        _swallowUntilReleased = false;
    }
}
