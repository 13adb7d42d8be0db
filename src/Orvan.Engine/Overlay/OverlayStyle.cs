namespace Orvan.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum OverlayAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// How an overlay control draws: text size and colour, alignment, whether markup is read and lines wrap, and the
/// fill behind it. Styles are plain objects the caller owns and may change between draws.
/// </summary>
public sealed class OverlayStyle
{
    /// <summary>Gets or sets the text size in pixels (ascender to descender); below 1 draws at 1.</summary>
    public int FontSize { get; set; } = 14;
    /// <summary>Gets or sets the text colour (markup colours replace it per run).</summary>
    public ColorF TextColor { get; set; } = ColorF.White;
    /// <summary>Gets or sets where the text block sits in the rectangle.</summary>
    public OverlayAnchor Alignment { get; set; } = OverlayAnchor.UpperLeft;
    /// <summary>Gets or sets whether &lt;color=#RRGGBB[AA]&gt; and &lt;size=N&gt; tags are read (else shown as text).</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Gets or sets whether lines wrap at the rectangle's width.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Gets or sets the colour the rectangle is filled with first, or null for none.</summary>
    public ColorF? Fill { get; set; }
    /// <summary>Gets or sets the fill while the pointer is over an interactive control (null: <see cref="Fill"/>).</summary>
    public ColorF? HoverFill { get; set; }
    /// <summary>Gets or sets the fill while the control is pressed or on (null: <see cref="Fill"/>).</summary>
    public ColorF? ActiveFill { get; set; }
    /// <summary>Gets or sets the border colour, or null for none.</summary>
    public ColorF? Border { get; set; }
    /// <summary>Gets or sets the room in pixels between the rectangle's edge and the text.</summary>
    public float Padding { get; set; }

    /// <summary>Gets a copy that can be changed without touching this style.</summary>
    public OverlayStyle Clone() => (OverlayStyle)MemberwiseClone();
}

/// <summary>A size rule for a control placed by the automatic layout.</summary>
public readonly record struct OverlayFit(OverlayFit.Kind Rule, float Value)
{
    /// <summary>What a fit rule sets.</summary>
    public enum Kind { Width, MinWidth, MaxWidth, Height, MinHeight, ExpandWidth, ExpandHeight }

    /// <summary>Gets a fixed width.</summary>
    public static OverlayFit Width(float px) => new(Kind.Width, px);
    /// <summary>Gets a lower bound on the width.</summary>
    public static OverlayFit MinWidth(float px) => new(Kind.MinWidth, px);
    /// <summary>Gets an upper bound on the width.</summary>
    public static OverlayFit MaxWidth(float px) => new(Kind.MaxWidth, px);
    /// <summary>Gets a fixed height.</summary>
    public static OverlayFit Height(float px) => new(Kind.Height, px);
    /// <summary>Gets a lower bound on the height.</summary>
    public static OverlayFit MinHeight(float px) => new(Kind.MinHeight, px);
    /// <summary>Gets whether the control takes the rest of its row's width.</summary>
    public static OverlayFit ExpandWidth(bool on = true) => new(Kind.ExpandWidth, on ? 1 : 0);
    /// <summary>Gets whether the control takes the rest of its column's height.</summary>
    public static OverlayFit ExpandHeight(bool on = true) => new(Kind.ExpandHeight, on ? 1 : 0);
}
