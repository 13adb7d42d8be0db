namespace Orvan.UI.Text;

/// <summary>One line of wrapped text: a range of the source string (UTF-16 indices) and its printed width.</summary>
/// <param name="Start">Index of the line's first character in the source string.</param>
/// <param name="Length">Number of UTF-16 characters in the line; the spaces a soft break hangs and the line break are not included.</param>
/// <param name="Width">Printed width in pixels (pen advances and kerning).</param>
public readonly record struct TextLine(int Start, int Length, float Width);
