/*
 * Builds one subtree under "Screen" with the scroll and layout components on it, turns it into
 * template JSON, instantiates that JSON under the same root and compares the copy with what was
 * set. Plain settings are compared by value. References between components and objects are
 * compared by identity against the copy's own parts, so a link that still led to the source tree
 * would fail. All the setup has to come before the template is taken, because later changes to the
 * source would not be in the JSON.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The scroll and layout components keep their settings through a template.</summary>
public sealed class ScrollTemplateTests
{
    /// <summary>
    /// Setup and assertions mirror each other: each group of values assigned to a component is read
    /// back as a tuple from the same-named object in the copy. A setting added to a component is
    /// covered once it appears on both sides, with a value other than its default; a default would
    /// match even if it were never saved.
    /// </summary>
    [Fact]
    public void Scroll_and_layout_settings_survive_a_template_round_trip()
    {
        using var bed = new UiTestBed();
        // Root of the template. Everything referenced below hangs under it, so every link can be
        // resolved inside the copy.
        var screen = new SceneObject("Screen", bed.RootObject);
        var panel = bed.Panel("View", screen, 2, new Vector4(0, 0, 200, 300));
        var view = panel.Owner.AddComponent<UiScrollView>();
        (view.movement, view.dragEffect, view.momentumAmount, view.scrollWheelFactor) = (UiScrollMovement.Custom, UiDragEffect.Momentum, 50f, 0.5f);
        (view.customMovement, view.contentPivot, view.disableDragIfFits, view.showScrollBars) = (new Vector2(0.5f, 1), Pivot.Bottom, true, UiScrollBarVisibility.WhenDragging);
        var track = bed.Widget("Track", screen, new Vector2(120, 0), 20, 300);
        var bar = track.Owner.AddComponent<UiScrollBar>();
        var thumb = bed.Widget("Thumb", track.Owner, Vector2.Zero, 20, 40);
        (bar.foregroundWidget, bar.backgroundWidget, bar.fillDirection, bar.minThumbSize) = (thumb, track, UiScrollBarDirection.TopToBottom, 7f);
        bar.value = 0.25f;
        bar.barSize = 0.5f;
        // This link runs between siblings: the view sits on "View", the bar on "Track".
        view.verticalScrollBar = bar;
        var content = new SceneObject("Content", panel.Owner);
        var grid = content.AddComponent<UiGrid>();
        (grid.arrangement, grid.sorting, grid.pivot, grid.maxPerLine, grid.cellWidth, grid.cellHeight, grid.hideInactive) =
            (UiGridArrangement.Vertical, UiLayoutSorting.Alphabetic, Pivot.Center, 3, 64, 32, true);
        // Grid, centring and wrapping share the "Content" object, so several components on one
        // object must all come through.
        var centre = content.AddComponent<UiCenterOnChild>();
        centre.springStrength = 11f;
        var wrap = content.AddComponent<UiWrapContent>();
        (wrap.itemSize, wrap.cullContent, wrap.minIndex, wrap.maxIndex) = (80, false, -3, 40);
        var item = bed.Widget("Item", content, Vector2.Zero, 50, 50);
        // Here a child refers to a component on an ancestor, the opposite direction to a parent
        // naming its child.
        item.Owner.AddComponent<UiDragScrollView>().scrollView = view;
        var table = new SceneObject("Table", screen).AddComponent<UiTable>();
        (table.columns, table.direction, table.padding, table.cellAlignment, table.sorting) = (4, UiTableDirection.Up, new Vector2(3, 2), Pivot.Right, UiLayoutSorting.Vertical);
        var sp = new SceneObject("Spring", screen).AddComponent<UiSpringPosition>();
        (sp.target, sp.strength, sp.worldSpace, sp.ignoreTimeScale) = (new Vector3(1, 2, 3), 6f, true, true);
        var spp = panel.Owner.AddComponent<UiSpringPanel>();
        (spp.target, spp.strength) = (new Vector3(0, 40, 0), 9f);
        // The spring is saved in the disabled state; its target and strength must still come
        // through.
        spp.Enabled = false;
        // Its bounds root is a scene object, whereas the other links point to components.
        var cam = new SceneObject("Cam", screen).AddComponent<UiDraggableCamera>();
        (cam.rootForBounds, cam.scale, cam.dragEffect) = (content, new Vector2(1, 0), UiDragEffect.None);
        var dragCam = bed.Widget("Ground", screen, Vector2.Zero, 10, 10).Owner.AddComponent<UiDragCamera>();
        dragCam.draggableCamera = cam;

        // Going through the JSON text means the copy is built from what was written out, not from
        // the live objects.
        var copy = Template.FromJson("screen", Template.FromObject(screen).ToJson()).Instantiate(bed.RootObject);

        var v = copy.FindChild("View")!.Get<UiScrollView>()!;
        Assert.Equal((UiScrollMovement.Custom, UiDragEffect.Momentum, 50f, 0.5f, new Vector2(0.5f, 1), Pivot.Bottom, true, UiScrollBarVisibility.WhenDragging),
            (v.movement, v.dragEffect, v.momentumAmount, v.scrollWheelFactor, v.customMovement, v.contentPivot, v.disableDragIfFits, v.showScrollBars));
        var b = copy.FindChild("Track")!.Get<UiScrollBar>()!;
        // Same, not Equal: a second bar with equal settings would not do.
        Assert.Same(b, v.verticalScrollBar);
        Assert.Same(copy.FindChild("Track")!.FindChild("Thumb")!.Get<UiWidget>(), b.foregroundWidget);
        Assert.Equal((UiScrollBarDirection.TopToBottom, 7f, 0.25f, 0.5f), (b.fillDirection, b.minThumbSize, b.value, b.barSize));
        // Kept for the camera check at the end, which needs this very object.
        var c = copy.FindChild("View")!.FindChild("Content")!;
        var g = c.Get<UiGrid>()!;
        Assert.Equal((UiGridArrangement.Vertical, UiLayoutSorting.Alphabetic, Pivot.Center, 3, 64f, 32f, true),
            (g.arrangement, g.sorting, g.pivot, g.maxPerLine, g.cellWidth, g.cellHeight, g.hideInactive));
        Assert.Equal(11f, c.Get<UiCenterOnChild>()!.springStrength);
        var w = c.Get<UiWrapContent>()!;
        Assert.Equal((80, false, -3, 40), (w.itemSize, w.cullContent, w.minIndex, w.maxIndex));
        Assert.Same(v, c.FindChild("Item")!.Get<UiDragScrollView>()!.scrollView);
        var t = copy.FindChild("Table")!.Get<UiTable>()!;
        Assert.Equal((4, UiTableDirection.Up, new Vector2(3, 2), Pivot.Right, UiLayoutSorting.Vertical), (t.columns, t.direction, t.padding, t.cellAlignment, t.sorting));
        var s = copy.FindChild("Spring")!.Get<UiSpringPosition>()!;
        Assert.Equal((new Vector3(1, 2, 3), 6f, true, true), (s.target, s.strength, s.worldSpace, s.ignoreTimeScale));
        var s2 = copy.FindChild("View")!.Get<UiSpringPanel>()!;
        Assert.Equal((new Vector3(0, 40, 0), 9f), (s2.target, s2.strength));
        var dc = copy.FindChild("Cam")!.Get<UiDraggableCamera>()!;
        Assert.Equal((new Vector2(1, 0), UiDragEffect.None), (dc.scale, dc.dragEffect));
        // The camera's root must be the copied "Content", not the one it was set to in the source.
        Assert.Same(c, dc.rootForBounds);
        Assert.Same(dc, copy.FindChild("Ground")!.Get<UiDragCamera>()!.draggableCamera);
    }
}
