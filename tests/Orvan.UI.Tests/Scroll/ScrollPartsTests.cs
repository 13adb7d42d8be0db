using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Centre-on-child, the endless list, scroll bars and drag amounts.</summary>
public sealed class ScrollPartsTests
{
    // ---- Centre on child ----
    [Fact]
    public void On_release_the_child_nearest_the_centre_is_centred_and_reported()
    {
        using var bed = new UiTestBed();
        // Items 100 wide, 100 apart from x −50: item 0 centred at −50 in a 200-wide view.
        var s = new ScrollScene(bed, items: 8, movement: UiScrollMovement.Horizontal);
        var centre = s.Grid.Owner.AddComponent<UiCenterOnChild>();
        var centred = new List<string>();
        centre.onCenter = o => centred.Add(o.Name);
        int finished = 0;
        UiEventDelegates.Add(centre.onFinished, () => finished++);
        s.RunUntilRest();
        // The first frame centres the nearest item (item 0 or 1, equally far: the first wins).
        Assert.Equal(["Item00"], centred);
        Assert.Equal(50f, s.Scrolled.X, 0.01f);

        // Dragged 240 to the left (the first step of 10 swallowed): item 2 is 20 from the view's centre, the nearest.
        s.MouseDrag(new Vector2(0, 0), new Vector2(-240, 0), steps: 24);
        s.RunUntilRest();

        Assert.Equal("Item02", centred[^1]);
        Assert.Same(s.Items[2].Owner, centre.centeredObject);
        Assert.Equal(s.Panel.Owner.TransformPoint(new Vector3(s.Panel.ClipCenter, 0)).X, s.Items[2].Owner.Position.X, 0.05f);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Centre_on_a_given_child_springs_it_to_the_view_centre_on_the_view_axis_only()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, items: 8, movement: UiScrollMovement.Horizontal);
        var centre = s.Grid.Owner.AddComponent<UiCenterOnChild>();
        s.RunUntilRest();
        var y = s.Items[5].Owner.Position.Y;
        centre.CenterOn(s.Items[5].Owner);
        Assert.Same(s.Items[5].Owner, centre.centeredObject);
        s.RunUntilRest();
        var world = s.Items[5].Owner.Position;
        Assert.Equal(0f, world.X, 0.05f);
        Assert.Equal(y, world.Y);
    }

    // ---- Wrap content ----
    [Fact]
    public void An_endless_list_maps_each_item_to_the_list_index_of_its_place_while_scrolling()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, items: 6, grid: false);
        var wrap = s.Grid.Owner.AddComponent<UiWrapContent>();
        wrap.itemSize = 100;
        var shown = new Dictionary<SceneObject, int>();
        wrap.onInitializeItem = (go, wrapIndex, realIndex) =>
        {
            Assert.Same(wrap.Items[wrapIndex], go);
            shown[go] = realIndex;
        };
        EngineLoop.RunFrame();
        // The items stay centred on the view: the sixth waits above the first.
        Assert.Equal([0, 1, 2, 3, 4, -1], wrap.Items.Select(i => shown[i]));

        // Down the list and back up past its start.
        foreach (var by in new[] { 250f, 380f, -900f, 140f })
        {
            s.MouseDrag(new Vector2(0, 0), new Vector2(0, by), steps: 10);
            s.RunUntilRest();
            var (lo, hi) = (s.Scrolled.Y, s.Scrolled.Y + 300);
            foreach (var item in wrap.Items)
            {
                // Each item shows the index its place stands for; the visible ones cover the view.
                Assert.Equal(wrap.RealIndex(item.LocalPosition), shown[item]);
            }
            var visible = wrap.Items.Where(i => i.ActiveSelf).Select(i => shown[i]).OrderBy(i => i).ToList();
            Assert.Equal(Enumerable.Range(visible[0], visible.Count), visible);
            // The content's top (view top at y 150, content at y 100: item 0 centred 50 below the top) scrolled by lo.
            int firstNeeded = (int)MathF.Floor(lo / 100f), lastNeeded = (int)MathF.Ceiling(hi / 100f) - 1;
            Assert.True(visible[0] <= firstNeeded && visible[^1] >= lastNeeded, $"view {lo}..{hi}: items {string.Join(",", visible)}");
        }
    }

    [Fact]
    public void A_bounded_list_stops_at_its_ends()
    {
        using var bed = new UiTestBed();
        var s = new ScrollScene(bed, items: 6, grid: false);
        var wrap = s.Grid.Owner.AddComponent<UiWrapContent>();
        (wrap.itemSize, wrap.minIndex, wrap.maxIndex) = (100, 0, 19);
        var shown = new Dictionary<SceneObject, int>();
        wrap.onInitializeItem = (go, _, realIndex) => shown[go] = realIndex;
        EngineLoop.RunFrame();

        s.MouseDrag(new Vector2(0, 0), new Vector2(0, -200), steps: 10);
        s.RunUntilRest();
        Assert.Equal(0f, s.Scrolled.Y, 0.01f);

        for (int i = 0; i < 12; i++)
        {
            s.MouseDrag(new Vector2(0, -100), new Vector2(0, 250), steps: 5);
        }
        s.RunUntilRest();
        // 20 items of 100 in a 300 view: the list ends 1,700 down.
        Assert.Equal(1700f, s.Scrolled.Y, 0.01f);
        Assert.Equal(19, wrap.Items.Where(i => i.ActiveSelf).Max(i => shown[i]));
        Assert.All(shown.Values, v => Assert.InRange(v, 0, 19));
    }

    // ---- Scroll bars and drag amounts ----
    private static (ScrollScene Scene, UiScrollBar Bar) WithBar(UiTestBed bed)
    {
        var s = new ScrollScene(bed);
        // A 20 × 300 track right of the view, its thumb a child.
        var track = bed.Widget("Track", bed.RootObject, new Vector2(120, 0), 20, 300);
        var bar = track.Owner.AddComponent<UiScrollBar>();
        bar.backgroundWidget = track;
        bar.fillDirection = UiScrollBarDirection.TopToBottom;
        bar.minThumbSize = 0;
        var thumb = new SceneObject("Thumb", track.Owner).AddComponent<UiWidget>();
        thumb.Width = 20;
        bar.foregroundWidget = thumb;
        s.View.verticalScrollBar = bar;
        EngineLoop.RunFrame();
        return (s, bar);
    }

    public static TheoryData<float, float> Amounts => new()
    {
        // Drag amount, how far the list scrolled (0 .. 700).
        { 0f, 0f },
        { 0.5f, 350f },
        { 1f, 700f },
        { 0.25f, 175f },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_bar_follows_the_content_and_the_content_follows_the_bar(float amount, float scrolled)
    {
        using var bed = new UiTestBed();
        var (s, bar) = WithBar(bed);
        Assert.Equal(0.3f, bar.barSize, 0.001f);

        s.View.SetDragAmount(0, amount, updateScrollbars: true);
        Assert.Equal(scrolled, s.Scrolled.Y, 0.01f);
        Assert.Equal(amount, bar.value, 0.001f);
        // The thumb, 90 of the 300 track, runs from the top (value 0) to the bottom.
        Assert.Equal(150 - 45 - 210 * amount, bar.foregroundWidget!.Owner.LocalPosition.Y, 0.01f);
        Assert.Equal(90, bar.foregroundWidget.Height);

        s.View.SetDragAmount(0, 0, updateScrollbars: true);
        bar.value = amount;
        Assert.Equal(scrolled, s.Scrolled.Y, 0.01f);
    }

    [Fact]
    public void Dragging_the_thumb_and_pressing_the_track_scroll_the_view()
    {
        using var bed = new UiTestBed();
        var (s, bar) = WithBar(bed);
        int changes = 0;
        UiEventDelegates.Add(bar.onChange, () => changes++);
        // The thumb covers y 60..150 of the track; drag it down by 105 (half the room).
        s.MouseDrag(new Vector2(120, 100), new Vector2(0, -105), steps: 5);
        Assert.Equal(0.5f, bar.value, 0.01f);
        Assert.Equal(350f, s.Scrolled.Y, 1f);

        // A press on the track below the thumb steps one thumb length (0.3) down.
        bed.Mouse(bed.Screen(new Vector2(120, -140)), down: true);
        bed.Mouse(bed.Screen(new Vector2(120, -140)), down: false);
        Assert.Equal(0.8f, bar.value, 0.01f);
        Assert.Equal(560f, s.Scrolled.Y, 1f);
        Assert.True(changes >= 2);
    }

    [Fact]
    public void Past_an_edge_the_bar_shrinks_by_the_empty_part_in_view()
    {
        using var bed = new UiTestBed();
        var (s, bar) = WithBar(bed);
        s.MouseDrag(new Vector2(0, 0), new Vector2(0, -62), steps: 2, release: false);
        // The first step is swallowed, the second opens 31 of empty view above the list.
        Assert.Equal(0f, bar.value);
        Assert.Equal((300 - 31f) / 1000f, bar.barSize, 0.001f);
    }

    [Fact]
    public void Setting_the_drag_amount_twice_places_the_content_once_and_then_updates_the_bars()
    {
        using var bed = new UiTestBed();
        var (s, bar) = WithBar(bed);
        int stopped = 0;
        s.View.onStoppedMoving = () => stopped++;
        s.View.SetDragAmount(0, 0.6f, updateScrollbars: false);
        var placed = s.Panel.Owner.LocalPosition;
        Assert.Equal(420f, s.Scrolled.Y, 0.01f);
        Assert.Equal(0f, bar.value);

        s.View.SetDragAmount(0, 0.6f, updateScrollbars: true);
        Assert.Equal(placed, s.Panel.Owner.LocalPosition);
        Assert.Equal(0.6f, bar.value, 0.001f);
        // A jump is no movement that comes to rest.
        s.RunUntilRest();
        Assert.Equal(0, stopped);
        Assert.Equal(placed, s.Panel.Owner.LocalPosition);

        // Reset goes back to the content pivot (top left) the same way.
        s.View.ResetPosition();
        Assert.Equal(0f, s.Scrolled.Y, 0.01f);
        Assert.Equal(0f, bar.value);
        s.View.contentPivot = Pivot.Bottom;
        s.View.ResetPosition();
        Assert.Equal(700f, s.Scrolled.Y, 0.01f);
        Assert.Equal(1f, bar.value);
    }

    [Fact]
    public void Bars_hide_while_the_content_fits_when_shown_only_if_needed()
    {
        using var bed = new UiTestBed();
        var (s, bar) = WithBar(bed);
        EngineLoop.RunFrame();
        Assert.Equal(1f, bar.alpha);
        for (int i = 3; i < s.Items.Count; i++) s.Items[i].Owner.SetActive(false);
        s.View.InvalidateBounds();
        EngineLoop.RunFrame();
        Assert.Equal(0f, bar.alpha);
        Assert.Equal(0f, bar.backgroundWidget!.Alpha);
    }

    // ---- Springs ----
    [Fact]
    public void A_spring_position_arrives_in_world_space_on_unscaled_time_and_reports_once()
    {
        using var bed = new UiTestBed();
        var holder = new SceneObject("holder", bed.RootObject) { LocalPosition = new Vector3(100, 0, 0) };
        var obj = new SceneObject("moving", holder);
        Clock.TimeScale = 0f;
        var sp = UiSpringPosition.Begin(obj, new Vector3(40, 30, 0), 13f);
        (sp.worldSpace, sp.ignoreTimeScale) = (true, true);
        int finished = 0;
        UiEventDelegates.Add(sp.onFinished, () =>
        {
            Assert.Same(sp, UiSpringPosition.current);
            finished++;
        });
        for (int i = 0; i < 300; i++) EngineLoop.RunFrame();
        Assert.Equal(new Vector3(40, 30, 0), obj.Position);
        Assert.Equal(1, finished);
        Assert.False(sp.Enabled);
        Assert.Null(UiSpringPosition.current);
    }

    [Fact]
    public void A_spring_panel_glides_the_clip_offset_with_the_object_and_stops_on_target()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0, new Vector4(0, 0, 100, 100));
        EngineLoop.RunFrame();
        var sp = UiSpringPanel.Begin(panel.Owner, new Vector3(0, 80, 0), 13f);
        int finished = 0;
        UiEventDelegates.Add(sp.onFinished, () => finished++);
        EngineLoop.RunFrame();
        Assert.InRange(panel.Owner.LocalPosition.Y, 1f, 79f);
        Assert.Equal(-panel.Owner.LocalPosition.Y, panel.ClipOffset.Y);
        for (int i = 0; i < 300; i++) EngineLoop.RunFrame();
        Assert.Equal(new Vector3(0, 80, 0), panel.Owner.LocalPosition);
        Assert.Equal(new Vector2(0, -80), panel.ClipOffset);
        Assert.Equal(1, finished);
    }
}
