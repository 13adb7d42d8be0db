using System.Numerics;

namespace Orvan.UI;

public sealed partial class UiLabel
{
    // ---- Where characters are ----
    /// <summary>
    /// Gets where character <paramref name="index"/> of <see cref="PlainText"/> ended up, in local units, and its line;
    /// both halves of a surrogate pair get the glyph's rectangle. Costs no layout while nothing changed.
    /// </summary>
    public UiCharRect GetCharacterRect(int index)
    {
        Update();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _plain.Length);
        if (_face is null) return new UiCharRect(0, 0, 0, 0, -1);
        return ToLocal(_layout.Chars[index]);
    }

    /// <summary>
    /// Writes the rectangle of characters <paramref name="first"/> to <paramref name="last"/> (inclusive) of
    /// <see cref="PlainText"/> on each shown line they cover, top line first, into <paramref name="into"/>; returns how many
    /// lines they cover (rectangles past the span's length are left out). Costs one step per line, not per character.
    /// </summary>
    public int GetRunRects(int first, int last, Span<UiCharRect> into)
    {
        Update();
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(last, _plain.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(first, last);
        if (_face is null) return 0;
        var chars = _layout.Chars;
        int count = 0;
        var lines = _layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int owned = Owned(line);
            int lo = Math.Max(first, line.Start), hi = Math.Min(last, owned - 1);
            if (lo > hi) continue;
            if (count < into.Length)
            {
                var a = ToLocal(chars[lo]);
                var b = ToLocal(chars[hi]);
                into[count] = a with { X1 = b.X1 };
            }
            count++;
        }
        return count;
    }

    /// <summary>
    /// Gets the index in <see cref="PlainText"/> of the shown character nearest a local point: the line at its height
    /// (the top or bottom one beyond them), then the character on it whose rectangle spans its x (the first or last one
    /// beyond them); -1 when nothing is shown. A caret goes before it when the point is left of its centre.
    /// </summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        Update();
        if (_face is null || _layout.Lines.Count == 0) return -1;
        var (x0, _, _, y1) = LocalRect;
        var lines = _layout.Lines;
        int index = (int)MathF.Floor((y1 - local.Y) / _layout.LineStep);
        // An empty last line (after a final line break) has no character; the line above gives its last one.
        index = Math.Clamp(index, 0, lines.Count - 1);
        while (index > 0 && Owned(lines[index]) <= lines[index].Start) index--;
        var line = lines[index];
        int owned = Owned(line);
        if (owned <= line.Start) return -1;
        var chars = _layout.Chars;
        float x = local.X - x0;
        for (int c = line.Start; c < owned; c++)
            if (x < chars[c].X1) return c;
        return owned - 1;
    }

    // A line owns [Start, Next) but a clamped one, whose characters past End are not shown.
    private static int Owned(UiTextLayout.Line line) => line.Ellipsis ? line.End : line.Next;

    private UiCharRect ToLocal(UiTextLayout.CharBox box)
    {
        if (box.Line < 0) return new UiCharRect(0, 0, 0, 0, -1);
        var (x0, _, _, y1) = LocalRect;
        float top = y1 - box.Line * _layout.LineStep;
        return new UiCharRect(x0 + box.X0, top - _layout.LineHeight, x0 + box.X1, top, box.Line);
    }
}
