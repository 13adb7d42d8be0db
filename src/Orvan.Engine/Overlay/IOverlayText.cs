namespace Orvan.Engine;

/// <summary>
/// How the overlay measures and draws runs of text of one size and colour. The UI toolkit installs one over its font
/// and glyph cache (<see cref="OverlayGui.Text"/>); until then the engine's estimate lays text out and draws nothing,
/// so layout and hit-testing work the same with or without a font.
/// </summary>
public interface IOverlayText
{
    /// <summary>Gets the height in pixels of one line at <paramref name="size"/>.</summary>
    float LineHeight(int size);

    /// <summary>Gets the width in pixels of <paramref name="text"/> (one line, no markup) at <paramref name="size"/>.</summary>
    float Measure(ReadOnlySpan<char> text, int size);

    /// <summary>
    /// Draws <paramref name="text"/> (one line, no markup) with its line box's top-left corner at (x, top), through
    /// <paramref name="backend"/>'s quads, clipped to <paramref name="clip"/> when given.
    /// </summary>
    void Draw(IEngineBackend backend, ReadOnlySpan<char> text, float x, float top, int size, ColorF color, ClipRegion? clip);
}

/// <summary>
/// The overlay's text without a font: every character is half the size wide (East Asian wide characters the whole
/// size), lines are 1.2 sizes tall, and nothing is drawn. Deterministic, so headless layout tests need no font.
/// </summary>
public sealed class EstimatedOverlayText : IOverlayText
{
    /// <summary>Gets the one instance.</summary>
    public static EstimatedOverlayText Instance { get; } = new();

    private EstimatedOverlayText()
    {
    }

    public float LineHeight(int size) => MathF.Ceiling(size * 1.2f);

    public float Measure(ReadOnlySpan<char> text, int size)
    {
        float width = 0;
        foreach (char c in text) width += IsWide(c) ? size : size * 0.5f;
        return width;
    }

    public void Draw(IEngineBackend backend, ReadOnlySpan<char> text, float x, float top, int size, ColorF color, ClipRegion? clip)
    {
    }

    // CJK, kana, hangul and full-width forms take a whole em.
    internal static bool IsWide(char c) => c is >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60';
}
