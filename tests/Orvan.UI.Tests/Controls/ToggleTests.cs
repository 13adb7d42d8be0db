using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Toggles: check boxes, groups with one on, and the change list.</summary>
public sealed class ToggleTests
{
    // Three toggles in a row at x -250, 0, 250: the first two in group 1, the third a free check box.
    private static UiToggle[] Row(UiTestBed bed, bool optionCanBeNone, List<string> log)
    {
        var toggles = new UiToggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = bed.Control<UiToggle>("Toggle" + i, new Vector2(-250 + 250 * i, 0));
            t.group = i < 2 ? 1 : 0;
            t.optionCanBeNone = optionCanBeNone;
            var mark = new SceneObject("Mark", t.Owner).AddComponent<UiWidget>();
            t.activeSprite = mark;
            string name = t.Owner.Name;
            UiEventDelegates.Add(t.onChange, () => log.Add($"{name}={UiToggle.current!.value}"));
            toggles[i] = t;
        }
        return toggles;
    }

    // Clicks by toggle index, then the values of the three and the change log.
    public static TheoryData<bool, int[], bool[], string[]> Clicks => new()
    {
        { false, [0], [true, false, false], ["Toggle0=True"] },
        // The other one of the group goes off first, then this one comes on.
        { false, [0, 1], [false, true, false], ["Toggle0=True", "Toggle0=False", "Toggle1=True"] },
        // A click on the group's lit toggle keeps it lit, unless the group may have none.
        { false, [0, 0], [true, false, false], ["Toggle0=True"] },
        { true, [0, 0], [false, false, false], ["Toggle0=True", "Toggle0=False"] },
        // The free check box flips on every click and leaves the group alone.
        { false, [0, 2, 2, 2], [true, false, true], ["Toggle0=True", "Toggle2=True", "Toggle2=False", "Toggle2=True"] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Clicks_set_toggles_one_on_per_group_and_report_each_change(bool optionCanBeNone, int[] clicks, bool[] values, string[] log)
    {
        using var bed = new UiTestBed();
        var got = new List<string>();
        var toggles = Row(bed, optionCanBeNone, got);
        foreach (int i in clicks) bed.Click(new Vector2(-250 + 250 * i, 0));

        Assert.Equal(values, toggles.Select(t => t.value));
        Assert.Equal(values.Select(v => v ? 1f : 0f), toggles.Select(t => t.activeSprite!.Alpha));
        Assert.Equal(log, got);
        Assert.Null(UiToggle.current);
    }

    [Fact]
    public void Setting_a_value_by_hand_keeps_the_group_rule_and_finds_the_lit_toggle()
    {
        using var bed = new UiTestBed();
        var toggles = Row(bed, optionCanBeNone: false, new List<string>());
        toggles[1].value = true;
        Assert.Same(toggles[1], UiToggle.GetActiveToggle(1));
        toggles[0].value = true;
        Assert.Equal([true, false], toggles.Take(2).Select(t => t.value));
        Assert.Same(toggles[0], UiToggle.GetActiveToggle(1));
        Assert.Null(UiToggle.GetActiveToggle(7));
    }
}
