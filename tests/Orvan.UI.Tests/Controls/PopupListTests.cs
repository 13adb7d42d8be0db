/*
 * Works a three-option popup with clicks, taps and key presses and checks its open state, lit row,
 * value and change log. Popup builds the control and ties its change list to the caller's log; Row
 * then turns an option index into a point to aim at, so it can be called only while the list is
 * open. The log holds changes in the order they happen, which lets a test show that closing the
 * list reports nothing.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;

namespace Orvan.UI.Tests;

/// <summary>Popup lists: opening, lighting and picking an option by mouse, finger and keys, and closing.</summary>
public sealed class PopupListTests
{
    private static UiPopupList Popup(UiTestBed bed, Vector2 at, List<string> log)
    {
        var popup = bed.Control<UiPopupList>("Popup", at, 300, 50);
        var label = new SceneObject("Label", popup.Owner).AddComponent<UiLabel>();
        label.Face = TestFonts.DejaVuSans;
        popup.textLabel = label;
        foreach (var item in new[] { "Red", "Green", "Blue" }) popup.AddItem(item);
        // The handler reads current without a null check, so it relies on current being set while
        // onChange runs.
        UiEventDelegates.Add(popup.onChange, () => log.Add(UiPopupList.current!.value));
        return popup;
    }

    // The centre of option `index` of the open list, in the root's UI units.
    private static Vector2 Row(UiTestBed bed, UiPopupList popup, int index)
    {
        // The collider sits on the parent of the option's label, so the parent is what a click has
        // to hit.
        var row = popup.Rows[index].Owner.Parent!;
        var box = row.Get<BoxCollider2D>()!;
        var world = row.TransformPoint(new Vector3(box.Offset, 0));
        var local = bed.RootObject.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    [Fact]
    public void A_click_opens_the_list_below_the_pointer_lights_an_option_and_a_click_picks_it()
    {
        using var bed = new UiTestBed();
        var log = new List<string>();
        var popup = Popup(bed, new Vector2(0, 300), log);
        bed.Click(new Vector2(0, 300));
        Assert.True(popup.IsOpen);
        Assert.False(popup.OpenedAbove);
        Assert.Equal(["Red", "Green", "Blue"], popup.Rows.Select(r => r.Text));
        // The control is 50 high around y 300, so its lower edge is at 275.
        Assert.True(Row(bed, popup, 0).Y < 300 - 25, "the list opens under the control");

        bed.Mouse(bed.Screen(Row(bed, popup, 1)), false);
        Assert.Equal(1, popup.Highlighted);
        bed.Click(Row(bed, popup, 2));
        Assert.False(popup.IsOpen);
        Assert.Equal(("Blue", "Blue"), (popup.value, popup.textLabel!.Text));
        Assert.Equal(["Blue"], log);
        Assert.Null(UiPopupList.current);
    }

    [Fact]
    public void Keys_move_the_light_and_Enter_picks_while_Escape_and_a_press_elsewhere_close_without_a_change()
    {
        using var bed = new UiTestBed();
        var log = new List<string>();
        var popup = Popup(bed, new Vector2(0, 300), log);
        popup.value = "Green";
        // Clearing after the setup leaves only changes made by input in the log.
        log.Clear();

        bed.Click(new Vector2(0, 300));
        Assert.Equal(1, popup.Highlighted);
        bed.Press(Key.Down);
        // The light stops at the ends and does not wrap: from 1 two Downs give 2, 2, and three Ups
        // then give 1, 0, 0.
        bed.Press(Key.Down);
        Assert.Equal(2, popup.Highlighted);
        bed.Press(Key.Up);
        bed.Press(Key.Up);
        bed.Press(Key.Up);
        Assert.Equal(0, popup.Highlighted);
        bed.Press(Key.Enter);
        Assert.Equal(("Red", false), (popup.value, popup.IsOpen));

        bed.Click(new Vector2(0, 300));
        bed.Press(Key.Escape);
        Assert.False(popup.IsOpen);
        bed.Click(new Vector2(0, 300));
        bed.Click(new Vector2(-300, -500));
        Assert.False(popup.IsOpen);
        Assert.Equal(["Red"], log);
    }

    [Fact]
    public void Near_the_bottom_of_the_screen_the_list_opens_above_and_a_finger_picks_from_it()
    {
        using var bed = new UiTestBed();
        var log = new List<string>();
        var popup = Popup(bed, new Vector2(0, -600), log);
        bed.Tap(new Vector2(0, -600));
        Assert.True(popup.OpenedAbove);
        Assert.True(Row(bed, popup, 2).Y > -600 + 25, "the list's last option is above the control");
        bed.Tap(Row(bed, popup, 0));
        Assert.Equal("Red", popup.value);

        popup.Clear();
        // With no options left a tap shows no rows, and the picked value outlives Clear.
        bed.Tap(new Vector2(0, -600));
        Assert.Empty(popup.Rows);
        Assert.Equal("Red", popup.value);
    }
}
