using System.Numerics;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Client;

public static partial class UiGallery
{
    /// <summary>The page of scroll views and layouts.</summary>
    public const string ScrollPage = "scroll";

    // ---- Places the window tests sample (UI units from the screen centre, y up) ----
    /// <summary>The vertical list's view: centre and size.</summary>
    public static readonly Vector2 ListAt = new(-170, 200);
    public const int ListWidth = 360, ListHeight = 700;
    /// <summary>The vertical list's cells: count, per row, cell pitch and the square's size.</summary>
    public const int ListCells = 1000, ListPerRow = 4, ListPitch = 90, ListCellSize = 80;
    /// <summary>The vertical scroll bar's track centre (as tall as the view) and width.</summary>
    public static readonly Vector2 ListBarAt = new(30, 200);
    public const int ListBarWidth = 20, ListBarMinThumb = 30;
    /// <summary>The horizontal centring view: centre, size, item size and pitch.</summary>
    public static readonly Vector2 CarouselAt = new(200, 450);
    public const int CarouselWidth = 300, CarouselHeight = 160, CarouselItems = 12, CarouselItemSize = 120, CarouselPitch = 140;
    /// <summary>The endless list's view: centre, size, item pitch and the item's size.</summary>
    public static readonly Vector2 EndlessAt = new(200, -250);
    public const int EndlessWidth = 300, EndlessHeight = 500, EndlessItems = 8, EndlessPitch = 100, EndlessItemHeight = 90;

    /// <summary>The scroll bar's track and thumb colours.</summary>
    public static readonly ColorF TrackColor = new(0.25f, 0.25f, 0.3f), ThumbColor = new(1f, 1f, 1f);

    /// <summary>Gets the colour of cell or item <paramref name="index"/>: six hues in turn.</summary>
    public static ColorF CellColor(int index) => (((index % 6) + 6) % 6) switch
    {
        0 => new ColorF(1f, 0.5f, 0f),
        1 => new ColorF(0f, 0.75f, 1f),
        2 => new ColorF(0.5f, 1f, 0f),
        3 => new ColorF(1f, 0f, 0.5f),
        4 => new ColorF(1f, 1f, 0f),
        _ => new ColorF(0.6f, 0.3f, 1f),
    };

    // A vertical list of 1,000 cells with a scroll bar (drag with momentum and spring-back, wheel), a horizontal row
    // that centres the item nearest the middle on release, and an endless list that renumbers its items as they wrap.
    private static void BuildScroll(SceneObject root)
    {
        VerticalList(root);
        Carousel(root);
        EndlessList(root);
    }

    private static UiScrollView ScrollView(SceneObject root, string name, Vector2 at, int width, int height, UiScrollMovement movement, int depth)
    {
        // Presses in the gaps between items still drag the view: a catcher behind it, its size, forwards them.
        var catcher = new SceneObject(name + " catcher", root) { LocalPosition = new Vector3(at, 0) };
        catcher.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        var forward = catcher.AddComponent<UiDragScrollView>();
        var panel = new SceneObject(name, root) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiPanel>();
        panel.Depth = depth;
        panel.Clipping = UiClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, width, height);
        var view = panel.Owner.AddComponent<UiScrollView>();
        view.movement = movement;
        forward.scrollView = view;
        return view;
    }

    // A square that forwards the pointer to the scroll view above.
    private static UiTexture Cell(string name, SceneObject parent, int size, int height, ColorF color)
    {
        var cell = Quad(name, parent, Vector2.Zero, size, height, color);
        cell.Owner.AddComponent<UiDragScrollView>();
        return cell;
    }

    private static void VerticalList(SceneObject root)
    {
        var view = ScrollView(root, "List", ListAt, ListWidth, ListHeight, UiScrollMovement.Vertical, depth: 10);
        // The grid's first cell centre sits half a pitch in from the view's top-left corner.
        var content = new SceneObject("Cells", view.Owner)
        {
            LocalPosition = new Vector3(-ListWidth / 2 + ListPitch / 2, ListHeight / 2 - ListPitch / 2, 0),
        };
        for (int i = 0; i < ListCells; i++) Cell("Cell " + i.ToString("0000"), content, ListCellSize, ListCellSize, CellColor(i));
        var grid = content.AddComponent<UiGrid>();
        (grid.cellWidth, grid.cellHeight, grid.maxPerLine) = (ListPitch, ListPitch, ListPerRow);

        var track = Quad("List bar", root, ListBarAt, ListBarWidth, ListHeight, TrackColor);
        track.Depth = 0;
        var bar = track.Owner.AddComponent<UiScrollBar>();
        bar.backgroundWidget = track;
        bar.fillDirection = UiScrollBarDirection.TopToBottom;
        bar.minThumbSize = ListBarMinThumb;
        var thumb = new SceneObject("Thumb", track.Owner).AddComponent<UiTexture>();
        (thumb.Width, thumb.Height, thumb.Color, thumb.Depth) = (ListBarWidth, ListBarMinThumb, ThumbColor, 1);
        bar.foregroundWidget = thumb;
        view.verticalScrollBar = bar;
        view.showScrollBars = UiScrollBarVisibility.Always;
        // The bar draws with the other top-level quads.
        var barPanel = track.Owner.AddComponent<UiPanel>();
        barPanel.Depth = 11;
    }

    private static void Carousel(SceneObject root)
    {
        var view = ScrollView(root, "Carousel", CarouselAt, CarouselWidth, CarouselHeight, UiScrollMovement.Horizontal, depth: 12);
        var content = new SceneObject("Items", view.Owner);
        for (int i = 0; i < CarouselItems; i++) Cell("Item " + i.ToString("00"), content, CarouselItemSize, CarouselItemSize, CellColor(i));
        var grid = content.AddComponent<UiGrid>();
        grid.cellWidth = CarouselPitch;
        content.AddComponent<UiCenterOnChild>().onCenter = o => LogHub.Info($"UI gallery: centred on \"{o.Name}\".");
    }

    private static void EndlessList(SceneObject root)
    {
        var view = ScrollView(root, "Endless", EndlessAt, EndlessWidth, EndlessHeight, UiScrollMovement.Vertical, depth: 13);
        var content = new SceneObject("Rows", view.Owner) { LocalPosition = new Vector3(0, EndlessHeight / 2 - EndlessPitch / 2, 0) };
        var face = File.Exists(GalleryFont) ? Orvan.UI.Text.UiFont.LoadFile(GalleryFont).Faces[0] : null;
        for (int i = 0; i < EndlessItems; i++)
        {
            var row = Cell("Row " + i, content, EndlessWidth - 20, EndlessItemHeight, CellColor(i));
            if (face is null) continue;
            var label = new SceneObject("Label", row.Owner).AddComponent<UiLabel>();
            (label.Face, label.FontSize, label.Width, label.Height, label.Depth, label.Color) = (face, 36, 240, 50, 1, ColorF.Black);
            label.Alignment = UiTextAlignment.Center;
        }
        var wrap = content.AddComponent<UiWrapContent>();
        wrap.itemSize = EndlessPitch;
        // Each row shows the list index it stands for, in its colour.
        wrap.onInitializeItem = (go, _, index) =>
        {
            go.Get<UiTexture>()!.Color = CellColor(index);
            if (go.FindChild("Label")?.Get<UiLabel>() is { } label) label.Text = "Row " + index;
        };
    }

    private const string GalleryFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
}
