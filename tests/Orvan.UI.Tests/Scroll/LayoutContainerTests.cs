/*
 * Checks where UiGrid and UiTable put their children, and in what order. Children builds a parent
 * with named child objects, the test adds and configures the layout component on that parent, and
 * Places turns the resulting local positions into one string to compare. Layout is triggered
 * either by calling Reposition directly or by running frames, which also covers the repositionNow
 * flag and smooth movement. Local y points up, so rows that run downwards have negative y.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Grid and table repositioning.</summary>
public sealed class LayoutContainerTests
{
    /// <summary>
    /// Creates the children in argument order and returns them in that order, which later indexing
    /// relies on. A width of 0 gives a child no widget of its own, so a test can hang its own
    /// widgets below it.
    /// </summary>
    private static (SceneObject Parent, List<SceneObject> Children) Children(UiTestBed bed, params (string Name, int W, int H)[] items)
    {
        var parent = new SceneObject("layout", bed.RootObject);
        var list = new List<SceneObject>();
        foreach (var (name, w, h) in items)
        {
            var child = new SceneObject(name, parent);
            if (w > 0)
            {
                var widget = child.AddComponent<UiWidget>();
                widget.Width = w;
                widget.Height = h;
            }
            list.Add(child);
        }
        return (parent, list);
    }

    /// <summary>
    /// Rounds to at most one decimal, so an expected string tolerates tiny float errors: 99.98
    /// prints as 100.
    /// </summary>
    private static string Places(IEnumerable<SceneObject> children) =>
        string.Join(" ", children.Select(c => $"{c.Name}({c.LocalPosition.X:0.#},{c.LocalPosition.Y:0.#})"));

    // ---- Grid ----
    public static TheoryData<string, UiGridArrangement, int, Pivot, string> Grids => new()
    {
        { "a row", UiGridArrangement.Horizontal, 0, Pivot.TopLeft, "a(0,0) b(10,0) c(20,0) d(30,0) e(40,0)" },
        { "rows of two", UiGridArrangement.Horizontal, 2, Pivot.TopLeft, "a(0,0) b(10,0) c(0,-20) d(10,-20) e(0,-40)" },
        { "columns of two", UiGridArrangement.Vertical, 2, Pivot.TopLeft, "a(0,0) b(0,-20) c(10,0) d(10,-20) e(20,0)" },
        // The pivot picks a point of the span of cell centres: rows of two span x 0..10, y −40..0.
        { "rows of two, centred", UiGridArrangement.Horizontal, 2, Pivot.Center, "a(-5,20) b(5,20) c(-5,0) d(5,0) e(-5,-20)" },
        { "rows of two, bottom right", UiGridArrangement.Horizontal, 2, Pivot.BottomRight, "a(-10,40) b(0,40) c(-10,20) d(0,20) e(-10,0)" },
        { "columns of two, top", UiGridArrangement.Vertical, 2, Pivot.Top, "a(-10,0) b(-10,-20) c(0,0) d(0,-20) e(10,0)" },
    };

    /// <summary>
    /// Cells are 10 × 20 whatever the size of the 5 × 5 widgets. maxPerLine counts children per
    /// row, or per column when Vertical, and 0 keeps them on one line. With Center the point (5,
    /// −20) of the span moves to the origin, so a goes from (0, 0) to (−5, 20).
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_places_children_on_its_cells(string what, UiGridArrangement arrangement, int perLine, Pivot pivot, string expected)
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("a", 5, 5), ("b", 5, 5), ("c", 5, 5), ("d", 5, 5), ("e", 5, 5));
        var grid = parent.AddComponent<UiGrid>();
        (grid.arrangement, grid.maxPerLine, grid.pivot, grid.cellWidth, grid.cellHeight) = (arrangement, perLine, pivot, 10, 20);
        grid.Reposition();
        // Assert.True is used for its message, which names the failing case and prints the actual
        // places.
        Assert.True(expected == Places(children), $"{what}: {Places(children)}");
    }

    /// <summary>
    /// Horizontal sorts by rising x, but Vertical sorts by falling y, from top to bottom: 9, 0, −2
    /// gives a, c, b.
    /// </summary>
    public static TheoryData<UiLayoutSorting, string> Sortings => new()
    {
        // The children's own order is c, a, b; local x 5, −3, 1 and y 0, 9, −2.
        { UiLayoutSorting.None, "c a b" },
        { UiLayoutSorting.Alphabetic, "a b c" },
        { UiLayoutSorting.Horizontal, "a b c" },
        { UiLayoutSorting.Vertical, "a c b" },
        { UiLayoutSorting.Custom, "b c a" },
    };

    [Theory]
    [MemberData(nameof(Sortings))]
    public void A_grid_orders_its_children_by_its_sorting(UiLayoutSorting sorting, string expected)
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("c", 5, 5), ("a", 5, 5), ("b", 5, 5));
        // The positions must be set before the grid is asked for its order, since two of the
        // sortings read them.
        children[0].LocalPosition = new Vector3(5, 0, 0);
        children[1].LocalPosition = new Vector3(-3, 9, 0);
        children[2].LocalPosition = new Vector3(1, -2, 0);
        var grid = parent.AddComponent<UiGrid>();
        grid.sorting = sorting;
        // Ranks names by their place in "bca". It is set in every case, but only the Custom row
        // expects that order.
        grid.onCustomSort = (x, y) => "bca".IndexOf(x.Name[0]).CompareTo("bca".IndexOf(y.Name[0]));
        grid.cellWidth = 10;
        Assert.Equal(expected, string.Join(" ", grid.GetChildList().Select(c => c.Name)));
        grid.Reposition();
        // Reposition overwrites the positions the sorting read. On a single row with cells 10
        // wide, ordering by the new x recovers the order the grid used.
        Assert.Equal(expected, string.Join(" ", children.OrderBy(c => c.LocalPosition.X).Select(c => c.Name)));
    }

    [Fact]
    public void A_grid_leaves_out_hidden_children_when_asked_snaps_cells_and_reports_each_reposition()
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("a", 5, 5), ("b", 5, 5), ("c", 5, 5));
        children[1].SetActive(false);
        var grid = parent.AddComponent<UiGrid>();
        (grid.cellWidth, grid.hideInactive) = (10, true);
        int reported = 0;
        grid.onReposition = () => reported++;
        EngineLoop.RunFrame();
        // The hidden b takes up no cell, so c moves into the second one at x 10. No Reposition
        // call was needed, as the first frame lays out the grid.
        Assert.Equal("a(0,0) c(10,0)", Places([children[0], children[2]]));
        Assert.Equal(1, reported);

        children[0].LocalPosition = new Vector3(14, -6, 0);
        grid.arrangement = UiGridArrangement.CellSnap;
        grid.cellHeight = 4;
        grid.repositionNow = true;
        EngineLoop.RunFrame();
        // CellSnap rounds a child's own position to the nearest cell instead of assigning cells in
        // order: 14 / 10 = 1.4 becomes 1, so x is 10, and −6 / 4 = −1.5 becomes −2, so y is −8.
        Assert.Equal("a(10,-8)", Places([children[0]]));
        Assert.Equal(2, reported);
        // The flag is a one-time request that the frame clears once it has been served.
        Assert.False(grid.repositionNow);
    }

    [Fact]
    public void A_smooth_grid_glides_its_children_to_their_cells()
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("a", 5, 5), ("b", 5, 5));
        var grid = parent.AddComponent<UiGrid>();
        (grid.cellWidth, grid.animateSmoothly) = (100, true);
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        // After two frames b must be under way but not there yet; the 120 frames that follow are
        // two seconds at the bed's step of 1/60.
        Assert.InRange(children[1].LocalPosition.X, 1f, 99f);
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame();
        Assert.Equal("a(0,0) b(100,0)", Places(children));
    }

    // ---- Table ----
    public static TheoryData<string, int, UiTableDirection, Vector2, Pivot, Pivot, string> Tables => new()
    {
        // Children: a 20 × 10, b 40 × 30, c 10 × 10, d 20 × 20 (centre pivots); two columns are 40 wide (a, c → 20;
        // b, d → 40), rows 30 and 20 tall.
        { "two columns", 2, UiTableDirection.Down, Vector2.Zero, Pivot.TopLeft, Pivot.TopLeft, "a(10,-5) b(40,-15) c(5,-35) d(30,-40)" },
        { "two columns, padded", 2, UiTableDirection.Down, new Vector2(2, 1), Pivot.TopLeft, Pivot.TopLeft, "a(12,-6) b(46,-16) c(7,-38) d(36,-43)" },
        { "two columns, cells centred", 2, UiTableDirection.Down, Vector2.Zero, Pivot.TopLeft, Pivot.Center, "a(10,-15) b(40,-15) c(10,-40) d(40,-40)" },
        { "two columns, upwards from the bottom left", 2, UiTableDirection.Up, Vector2.Zero, Pivot.BottomLeft, Pivot.BottomLeft, "a(10,5) b(40,15) c(5,35) d(30,40)" },
        { "two columns, centred on the object", 2, UiTableDirection.Down, Vector2.Zero, Pivot.Center, Pivot.TopLeft, "a(-20,20) b(10,10) c(-25,-10) d(0,-15)" },
        { "one row", 0, UiTableDirection.Down, Vector2.Zero, Pivot.TopLeft, Pivot.TopLeft, "a(10,-5) b(40,-15) c(65,-5) d(80,-10)" },
    };

    /// <summary>
    /// Padding is added on both sides of each cell. With (2, 1) the first column is 20 + 4 = 24
    /// wide, so b's centre is at x 24 + 2 + 20 = 46 and y −(1 + 15) = −16. Centring the table
    /// shifts everything by half its 60 × 50 size, taking a from (10, −5) to (−20, 20).
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_sizes_cells_by_their_largest_child_and_places_them(string what, int columns, UiTableDirection direction,
        Vector2 padding, Pivot pivot, Pivot alignment, string expected)
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("a", 20, 10), ("b", 40, 30), ("c", 10, 10), ("d", 20, 20));
        var table = parent.AddComponent<UiTable>();
        (table.columns, table.direction, table.padding, table.pivot, table.cellAlignment) = (columns, direction, padding, pivot, alignment);
        table.Reposition();
        Assert.True(expected == Places(children), $"{what}: {Places(children)}");
    }

    /// <summary>
    /// The hidden child is 50 wide and would push b to the right if it were counted; the table
    /// skips it without any setting.
    /// </summary>
    [Fact]
    public void A_table_measures_a_child_by_all_its_widgets_and_skips_inactive_children()
    {
        using var bed = new UiTestBed();
        var (parent, children) = Children(bed, ("a", 0, 0), ("hidden", 50, 50), ("b", 10, 10));
        // a's widgets: a 10 × 10 at its origin and another 10 × 10 30 to the right: 40 wide, from x −5.
        bed.Widget("a1", children[0], Vector2.Zero, 10, 10);
        bed.Widget("a2", children[0], new Vector2(30, 0), 10, 10);
        children[1].SetActive(false);
        var table = parent.AddComponent<UiTable>();
        table.Reposition();
        // a's left edge is 5 left of its origin, so a stands at x 5 to start the table at 0. Its
        // 40 width then puts b's centre at 40 + 5 = 45.
        Assert.Equal("a(5,-5) b(45,-5)", Places([children[0], children[2]]));
    }
}
