namespace Orvan.UI;

/// <summary>
/// Ties one edge of a widget to a point on an edge of a target rectangle: <see cref="Relative"/> of the way across the
/// target (0 its left or bottom edge, 1 its right or top edge), plus <see cref="Absolute"/> UI units.
/// </summary>
public sealed class UiAnchor
{
    /// <summary>Gets or sets the rectangle the edge follows, or null when the edge is free.</summary>
    public UiRect? Target { get; set; }
    /// <summary>Gets or sets the point across the target, 0..1.</summary>
    public float Relative { get; set; }
    /// <summary>Gets or sets the offset from that point, in the widget's parent's units.</summary>
    public float Absolute { get; set; }

    /// <summary>Gets whether the edge follows a target.</summary>
    public bool IsSet => Target is not null;

    /// <summary>Points the edge at <paramref name="target"/>'s <paramref name="relative"/> point plus <paramref name="absolute"/> units.</summary>
    public void Set(UiRect? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }
}

/// <summary>When anchored widgets follow their targets.</summary>
public enum UiAnchorUpdate
{
    /// <summary>Every frame.</summary>
    OnUpdate,
    /// <summary>When the widget is enabled and when asked (<see cref="UiWidget.UpdateAnchors"/>, <see cref="UiPanel.RefreshAnchors"/>).</summary>
    OnEnable,
}
