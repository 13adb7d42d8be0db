namespace Orvan.Engine;

/// <summary>The overlay's default styles, one per kind of control; each is a plain <see cref="OverlayStyle"/> to change or copy.</summary>
public sealed class OverlaySkin
{
    private static readonly ColorF Panel = new(0.16f, 0.16f, 0.18f, 0.9f);
    private static readonly ColorF Edge = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>Gets the style of labels: white, top-left, wrapped, no fill.</summary>
    public OverlayStyle Label { get; } = new() { WordWrap = true };

    /// <summary>Gets the style of boxes: a dark panel with its text at the top centre.</summary>
    public OverlayStyle Box { get; } = new() { Fill = Panel, Border = Edge, Alignment = OverlayAnchor.UpperCenter, Padding = 4 };

    /// <summary>Gets the style of buttons: grey, lighter under the pointer, text centred.</summary>
    public OverlayStyle Button { get; } = new()
    {
        Fill = new ColorF(0.3f, 0.3f, 0.33f, 0.95f),
        HoverFill = new ColorF(0.4f, 0.4f, 0.45f, 0.95f),
        ActiveFill = new ColorF(0.22f, 0.22f, 0.25f, 1f),
        Border = Edge,
        Alignment = OverlayAnchor.MiddleCenter,
        Padding = 4,
    };

    /// <summary>Gets the style of toggles: text left, after the check box.</summary>
    public OverlayStyle Toggle { get; } = new()
    {
        Fill = new ColorF(0.3f, 0.3f, 0.33f, 0.95f),
        ActiveFill = new ColorF(0.35f, 0.75f, 0.35f, 1f),
        Border = Edge,
        Alignment = OverlayAnchor.MiddleLeft,
        Padding = 2,
    };

    /// <summary>Gets the style of text fields: dark, text left and middle, one line.</summary>
    public OverlayStyle TextField { get; } = new()
    {
        Fill = new ColorF(0.08f, 0.08f, 0.1f, 0.95f),
        HoverFill = new ColorF(0.12f, 0.12f, 0.14f, 0.95f),
        Border = Edge,
        Alignment = OverlayAnchor.MiddleLeft,
        Padding = 4,
    };

    /// <summary>Gets the style of windows: a panel with the title at the top centre.</summary>
    public OverlayStyle Window { get; } = new() { Fill = Panel, Border = Edge, Alignment = OverlayAnchor.UpperCenter, Padding = 4 };

    /// <summary>Gets the style of scroll views' backgrounds (none by default).</summary>
    public OverlayStyle ScrollView { get; } = new();

    /// <summary>Gets the style of scroll bars: the track's fill, and the thumb's as the active fill.</summary>
    public OverlayStyle ScrollBar { get; } = new()
    {
        Fill = new ColorF(0.1f, 0.1f, 0.12f, 0.8f),
        ActiveFill = new ColorF(0.55f, 0.55f, 0.6f, 1f),
    };
}
