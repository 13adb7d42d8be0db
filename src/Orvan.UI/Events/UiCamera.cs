using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The UI's camera and its input switch: while every UI camera is disabled the UI gets no pointer events (a scene
/// without one gets them all the same). A camera with a <see cref="TargetTexture"/> draws the panels below its own
/// object into that texture instead of the screen (see <see cref="UiRenderer"/>).
/// </summary>
public sealed class UiCamera : Component
{
    private static readonly List<UiCamera> Cameras = new();
    private static int _enabledCount;

    /// <summary>Gets or sets the layers whose objects receive events (a bit per layer).</summary>
    public int EventMask { get => _eventMask; set => _eventMask = value; }

    [Setting] private int _eventMask = -1;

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

    /// <summary>Gets whether pointer events reach the UI: no UI camera exists, or one is enabled.</summary>
    public static bool EventsAllowed => Cameras.Count == 0 || _enabledCount > 0;

    protected override void OnCreate() => Cameras.Add(this);
    protected override void OnEnabled() => _enabledCount++;
    protected override void OnDisabled() => _enabledCount--;
    protected override void OnDestroyed() => Cameras.Remove(this);

    internal static void ResetForTests()
    {
        Cameras.Clear();
        _enabledCount = 0;
    }
}
