namespace Orvan.UI.Text;

/// <summary>A printed size of text in pixels.</summary>
/// <param name="Width">Width in pixels: the sum of pen advances and kerning.</param>
/// <param name="Height">Height in pixels: the number of lines times the line height.</param>
public readonly record struct TextSize(float Width, float Height);
