using System.Numerics;

namespace Orvan.Engine;

public static partial class OverlayGui
{
    // A group of the automatic layout: controls follow each other down a column or along a row from Start, within
    // Room (the width, and the height, left to the group; infinite when unbounded).
    private sealed class Group
    {
        public bool Row;
        public Vector2 Start;        // local pixels of the group's top-left corner
        public Vector2 Room;
        public Vector2 Cursor;       // where the next control goes
        public Vector2 Extent;       // the size used so far
        public bool Empty = true;
        public bool Implicit;        // made by a control placed with no group open in its scope
    }

    private static readonly Stack<Group> Groups = new();
    private static readonly Stack<Group> FreeGroups = new();
    private static readonly Stack<(Vector2 Scroll, int Id)> RowScrolls = new();

    // Groups below this index belong to the scopes around the current window or scroll view.
    private static int _groupBase;

    // The groups a caller opened and has not closed (implicit ones close by themselves).
    private static int LayoutDepth => Groups.Count(g => !g.Implicit);

    private static void ResetLayout()
    {
        while (Groups.Count > 0) FreeGroups.Push(Groups.Pop());
        RowScrolls.Clear();
        _groupBase = 0;
    }

    // Leaving a window or scroll view: its implicit group (and any it left open) goes, and the outer scope's are current again.
    private static void LeaveGroups(int outerBase)
    {
        while (Groups.Count > _groupBase) FreeGroups.Push(Groups.Pop());
        _groupBase = outerBase;
    }

    // ---- Groups ----
    /// <summary>Starts a column of automatically placed controls in <paramref name="rect"/> (local pixels).</summary>
    public static void BeginArea(OverlayRect rect)
    {
        RequireFrame(nameof(BeginArea));
        Push(row: false, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height));
    }

    /// <summary>Ends the area started last.</summary>
    public static void EndArea() => Pop(nameof(EndArea), place: false);

    /// <summary>Starts a row inside the current group: the controls until <see cref="EndRow"/> go left to right.</summary>
    public static void BeginRow() => BeginNested(row: true);

    /// <summary>Ends the row started last and places it in its group.</summary>
    public static void EndRow() => Pop(nameof(EndRow), place: true);

    /// <summary>Starts a column inside the current group: the controls until <see cref="EndColumn"/> go top to bottom.</summary>
    public static void BeginColumn() => BeginNested(row: false);

    /// <summary>Ends the column started last and places it in its group.</summary>
    public static void EndColumn() => Pop(nameof(EndColumn), place: true);

    /// <summary>Leaves <paramref name="px"/> pixels of room along the current group (down a column, across a row).</summary>
    public static void Space(float px)
    {
        RequireFrame(nameof(Space));
        var g = Current();
        if (g.Row) g.Cursor.X += px;
        else g.Cursor.Y += px;
        g.Extent = Vector2.Max(g.Extent, g.Cursor - g.Start);
    }

    /// <summary>
    /// Reserves the next rectangle of the current group for a control of natural size <paramref name="natural"/>,
    /// adjusted by <paramref name="fits"/>, and returns it in local pixels (for drawing any control there).
    /// </summary>
    public static OverlayRect LayoutRect(Vector2 natural, params OverlayFit[] fits)
    {
        RequireFrame(nameof(LayoutRect));
        var g = Current();
        var size = natural;
        bool expandW = !g.Row, expandH = false;
        float minW = 0, maxW = float.PositiveInfinity, minH = 0;
        foreach (var f in fits)
        {
            switch (f.Rule)
            {
                case OverlayFit.Kind.Width: size.X = f.Value; expandW = false; break;
                case OverlayFit.Kind.MinWidth: minW = f.Value; break;
                case OverlayFit.Kind.MaxWidth: maxW = f.Value; break;
                case OverlayFit.Kind.Height: size.Y = f.Value; break;
                case OverlayFit.Kind.MinHeight: minH = f.Value; break;
                case OverlayFit.Kind.ExpandWidth: expandW = f.Value != 0; break;
                case OverlayFit.Kind.ExpandHeight: expandH = f.Value != 0; break;
            }
        }
        if (!g.Empty)
        {
            if (g.Row) g.Cursor.X += Spacing;
            else g.Cursor.Y += Spacing;
        }
        var room = g.Start + g.Room - g.Cursor;
        if (expandW && float.IsFinite(room.X)) size.X = room.X;
        if (expandH && float.IsFinite(room.Y)) size.Y = room.Y;
        size.X = MathF.Max(MathF.Min(size.X, maxW), minW);
        size.Y = MathF.Max(size.Y, minH);
        var rect = new OverlayRect(g.Cursor.X, g.Cursor.Y, size.X, size.Y);
        Place(g, size);
        return rect;
    }

    // ---- Controls placed by the layout ----
    /// <summary>Places and draws a label sized to its text.</summary>
    public static void RowLabel(string text, OverlayStyle? style = null, params OverlayFit[] fits)
    {
        style ??= Skin.Label;
        Label(LayoutRect(NaturalSize(text, style, fits), fits), text, style, fitted: !fits.Any(f => f.Rule == OverlayFit.Kind.MaxWidth || f.Rule == OverlayFit.Kind.Height));
    }

    /// <summary>Places and draws a button sized to its text; true when clicked.</summary>
    public static bool RowButton(string text, OverlayStyle? style = null, params OverlayFit[] fits)
    {
        style ??= Skin.Button;
        return Button(LayoutRect(NaturalSize(text, style, fits) + new Vector2(8, 4), fits), text, style);
    }

    /// <summary>Places and draws a toggle; returns its state after this frame's click.</summary>
    public static bool RowToggle(bool on, string text, OverlayStyle? style = null, params OverlayFit[] fits)
    {
        style ??= Skin.Toggle;
        var size = NaturalSize(text, style, fits);
        return Toggle(LayoutRect(size + new Vector2(style.FontSize + 10, 4), fits), on, text, style);
    }

    /// <summary>Places and draws a text field, as wide as its group unless a fit says otherwise; returns the edited text.</summary>
    public static string RowTextField(string text, OverlayStyle? style = null, params OverlayFit[] fits)
    {
        style ??= Skin.TextField;
        var size = CalcSize(text ?? "", style);
        size.Y = MathF.Max(size.Y, TextOrEstimate.LineHeight(style.FontSize) + 2 * style.Padding);
        return TextField(LayoutRect(size + new Vector2(8, 4), fits), text ?? "", style);
    }

    /// <summary>
    /// Places a scroll view (as wide as its group and as tall as <paramref name="fits"/> say, the rest of the group's
    /// height by default) whose content is a column laid out automatically until <see cref="EndRowScroll"/>; its
    /// content size is the column's size measured the frame before. Returns the new scroll offset.
    /// </summary>
    public static Vector2 BeginRowScroll(Vector2 scroll, params OverlayFit[] fits)
    {
        bool hasHeight = fits.Any(f => f.Rule is OverlayFit.Kind.Height or OverlayFit.Kind.ExpandHeight);
        var rect = LayoutRect(Vector2.Zero, hasHeight ? fits : [.. fits, OverlayFit.ExpandHeight()]);
        int nextId = HashCode.Combine(_window, _counter + 1);
        var content = ScrollContent.TryGetValue(nextId, out var measured) ? measured : Vector2.Zero;
        // Only vertical: the column takes the view's width, so measuring it never asks for a horizontal bar.
        scroll = BeginScroll(rect, scroll, new OverlayRect(0, 0, 0, content.Y), auto: true);
        var viewport = Scrolls.Peek().Viewport;
        RowScrolls.Push((scroll, Scrolls.Peek().Id));
        Push(row: false, Vector2.Zero, new Vector2(viewport.Width, float.PositiveInfinity));
        return scroll;
    }

    /// <summary>Ends the scroll view started by <see cref="BeginRowScroll"/>, keeping its content's size for the next frame.</summary>
    public static void EndRowScroll()
    {
        RequireFrame(nameof(EndRowScroll));
        if (RowScrolls.Count == 0 || Groups.Count <= _groupBase || Groups.Peek().Implicit)
            throw new InvalidOperationException("EndRowScroll without BeginRowScroll.");
        var (_, id) = RowScrolls.Pop();
        var column = Groups.Pop();
        ScrollContent[id] = column.Extent;
        FreeGroups.Push(column);
        EndScroll();
    }

    private static Vector2 NaturalSize(string text, OverlayStyle style, OverlayFit[] fits)
    {
        if (!style.WordWrap) return CalcSize(text ?? "", style);
        // Wrapped text takes a fixed width, else the room left (a column's width): its height fits the wrapped lines.
        float width = float.PositiveInfinity;
        foreach (var f in fits)
            if (f.Rule == OverlayFit.Kind.Width) width = f.Value;
        if (float.IsPositiveInfinity(width))
        {
            var g = Current();
            width = g.Start.X + g.Room.X - g.Cursor.X;
        }
        if (!float.IsFinite(width)) return CalcSize(text ?? "", style);
        var single = CalcSize(text ?? "", style);
        return single.X <= width ? single : new Vector2(width, CalcHeight(text ?? "", width, style));
    }

    // ---- Group stack ----
    private static Group Current()
    {
        if (Groups.Count == _groupBase)
        {
            // An implicit column over the scope: the screen, or the window's or scroll view's inside.
            Push(row: false, Vector2.Zero, new Vector2(_clip.Width, _clip.Height));
            Groups.Peek().Implicit = true;
        }
        return Groups.Peek();
    }

    private static void BeginNested(bool row)
    {
        RequireFrame(row ? nameof(BeginRow) : nameof(BeginColumn));
        var parent = Current();
        var start = parent.Cursor;
        if (!parent.Empty)
        {
            if (parent.Row) start.X += Spacing;
            else start.Y += Spacing;
        }
        Push(row, start, parent.Start + parent.Room - start);
    }

    private static void Push(bool row, Vector2 start, Vector2 room)
    {
        var g = FreeGroups.Count > 0 ? FreeGroups.Pop() : new Group();
        g.Row = row;
        g.Start = g.Cursor = start;
        g.Room = room;
        g.Extent = Vector2.Zero;
        g.Empty = true;
        g.Implicit = false;
        Groups.Push(g);
    }

    private static void Pop(string call, bool place)
    {
        RequireFrame(call);
        if (Groups.Count <= _groupBase || Groups.Peek().Implicit) throw new InvalidOperationException($"{call} without its Begin.");
        var g = Groups.Pop();
        FreeGroups.Push(g);
        if (!place || Groups.Count <= _groupBase) return;
        var parent = Groups.Peek();
        if (!parent.Empty)
        {
            if (parent.Row) parent.Cursor.X += Spacing;
            else parent.Cursor.Y += Spacing;
        }
        Place(parent, g.Extent);
    }

    // Moves the group's cursor past a control of the given size placed at the cursor.
    private static void Place(Group g, Vector2 size)
    {
        var end = g.Cursor + size - g.Start;
        g.Extent = Vector2.Max(g.Extent, end);
        if (g.Row) g.Cursor.X += size.X;
        else g.Cursor.Y += size.Y;
        g.Empty = false;
    }
}
