/*
 * Runs one finger through three controls in turn, a tap on a toggle, a drag on a slider and a tap
 * on an input that then takes typed text.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;

namespace Orvan.UI.Tests;

/// <summary>The emulated phone's fingers drive the controls as the mouse does.</summary>
public sealed class TouchTests
{
    [Fact]
    public void A_finger_flips_a_toggle_drags_a_slider_and_focuses_an_input()
    {
        using var bed = new UiTestBed();
        var toggle = bed.Control<UiToggle>("Toggle", new Vector2(0, 400), 80, 80);
        var slider = bed.Control<UiSlider>("Slider", new Vector2(0, 200), 400, 40);
        slider.foregroundWidget = slider.Owner.Get<UiWidget>();
        slider.value = 0f;
        var input = bed.Control<UiInput>("Input", new Vector2(0, -200), 400, 60);
        var label = new SceneObject("Label", input.Owner).AddComponent<UiLabel>();
        label.Face = TestFonts.DejaVuSans;
        label.Width = 380;
        label.Height = 40;
        input.label = label;

        bed.Tap(new Vector2(0, 400));
        Assert.True(toggle.value);

        // Past the finger's drag threshold the slider follows it.
        bed.Fingers((2, bed.Screen(new Vector2(-100, 200))));
        // The slider is 400 wide around x 0, so x -100 gives 100 / 400 = 0.25.
        Assert.Equal(0.25f, slider.value, 0.01f);
        // The same finger id continues the drag; x 150 gives 350 / 400 = 0.875.
        bed.Fingers((2, bed.Screen(new Vector2(150, 210))));
        Assert.Equal(0.875f, slider.value, 0.01f);
        // An empty set of fingers lifts the finger and ends the drag before the next tap.
        bed.Fingers();

        bed.Tap(new Vector2(0, -200));
        Assert.True(input.isSelected);
        bed.Type("ok");
        Assert.Equal("ok", input.value);
    }
}
