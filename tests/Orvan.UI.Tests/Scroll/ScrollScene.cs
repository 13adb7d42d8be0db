using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>
/// A 200 × 300 clipping view at the screen centre (local y −150..150) over a column of items 200 × 100 laid out by a
/// grid from the view's top edge down, each with a collider and a drag forwarder.
/// </summary>
internal sealed class ScrollScene
{
    public UiTestBed Bed { get; }
    public UiPanel Panel { get; }
    public UiScrollView View { get; }
    public UiGrid Grid { get; }
    public List<UiWidget> Items { get; } = new();

    public ScrollScene(UiTestBed bed, int items = 10, UiScrollMovement movement = UiScrollMovement.Vertical,
        UiDragEffect effect = UiDragEffect.MomentumAndSpring, bool grid = true)
    {
        Bed = bed;
        Panel = bed.Panel("View", bed.RootObject, 1, new Vector4(0, 0, 200, 300));
        View = Panel.Owner.AddComponent<UiScrollView>();
        View.movement = movement;
        View.dragEffect = effect;
        bool vertical = movement == UiScrollMovement.Vertical;
        var content = new SceneObject("Content", Panel.Owner) { LocalPosition = vertical ? new Vector3(0, 100, 0) : new Vector3(-50, 0, 0) };
        for (int i = 0; i < items; i++)
        {
            var w = bed.Widget("Item" + i.ToString("00"), content, Vector2.Zero, vertical ? 200 : 100, vertical ? 100 : 300);
            w.Owner.AddComponent<UiDragScrollView>();
            Items.Add(w);
        }
        Grid = content.AddComponent<UiGrid>();
        Grid.cellWidth = vertical ? 200 : 100;
        Grid.cellHeight = vertical ? 100 : 300;
        Grid.maxPerLine = vertical ? 1 : 0;
        if (!grid) Grid.Enabled = false;
        EngineLoop.RunFrame();
    }

    /// <summary>Gets the content's offset from the view in local units (0 at the start position; grows as the list scrolls on).</summary>
    public Vector2 Scrolled => -Panel.ClipOffset;

    /// <summary>Gets the offset that would bring the content back inside the view (zero when it is inside).</summary>
    public Vector2 OutOfBounds
    {
        get
        {
            var b = View.bounds;
            return UiMath.ConstrainOffset(Panel, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        }
    }

    /// <summary>Presses the mouse at a UI point, moves it by <paramref name="by"/> UI units in <paramref name="steps"/> frames, and releases there.</summary>
    public void MouseDrag(Vector2 from, Vector2 by, int steps, bool release = true)
    {
        Bed.Mouse(Bed.Screen(from), down: true);
        for (int i = 1; i <= steps; i++) Bed.Mouse(Bed.Screen(from + by * (i / (float)steps)), down: true);
        if (release) Bed.Mouse(Bed.Screen(from + by), down: false);
    }

    /// <summary>Runs frames with the mouse up until nothing moves (at most <paramref name="max"/>); returns how many ran.</summary>
    public int RunUntilRest(int max = 600)
    {
        for (int i = 0; i < max; i++)
        {
            var before = Panel.ClipOffset;
            Bed.Mouse(new Vector2(5, 5), down: false);
            if (Panel.ClipOffset == before && View.currentMomentum == Vector3.Zero && Panel.Owner.Get<UiSpringPanel>() is not { Enabled: true })
                return i + 1;
        }
        return max;
    }
}
