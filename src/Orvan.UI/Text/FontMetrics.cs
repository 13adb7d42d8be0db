namespace Orvan.UI.Text;

/// <summary>Vertical metrics of a face at one pixel size, in pixels.</summary>
/// <param name="Ascent">Distance in pixels from the baseline up to the top of the tallest glyphs (positive).</param>
/// <param name="Descent">Distance in pixels from the baseline down to the bottom of the lowest glyphs (positive).</param>
/// <param name="LineGap">Extra space in pixels the font asks for between lines (zero or more).</param>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Gets the distance in pixels from one baseline to the next: ascent + descent + line gap.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
