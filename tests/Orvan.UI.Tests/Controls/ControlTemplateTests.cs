/*
 * Builds a screen with a button, toggle, slider, text input and popup list, writes it to template
 * JSON, and instantiates that JSON as a second screen. Settings are given distinctive values so
 * that a lost one shows up in the comparison. References to other objects are compared with
 * objects found inside the copy, which proves they were remapped and do not still point at the
 * first screen.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The controls' settings survive a template round trip.</summary>
public sealed class ControlTemplateTests
{
    [Fact]
    public void Controls_written_as_a_template_come_back_with_their_settings_and_references()
    {
        using var bed = new UiTestBed();
        var screen = new SceneObject("Screen", bed.RootObject);
        screen.AddComponent<UiPanel>();

        var button = bed.Widget("Button", screen, Vector2.Zero, 100, 40).Owner.AddComponent<UiButton>();
        button.hover = new ColorF(1, 0, 0);
        button.pressed = new ColorF(0, 1, 0);
        button.disabledColor = new ColorF(0, 0, 1);
        button.duration = 0.35f;
        var scale = button.Owner.AddComponent<UiButtonScale>();
        scale.hover = new Vector3(1.3f, 1.2f, 1f);
        // This reference points up to the template's root, not to a child, so the copy must
        // resolve it to its own root object.
        scale.tweenTarget = screen;

        var toggle = bed.Widget("Toggle", screen, Vector2.Zero, 40, 40).Owner.AddComponent<UiToggle>();
        var mark = new SceneObject("Mark", toggle.Owner).AddComponent<UiWidget>();
        toggle.group = 3;
        toggle.optionCanBeNone = true;
        toggle.activeSprite = mark;
        toggle.value = true;

        var slider = bed.Widget("Slider", screen, Vector2.Zero, 300, 20).Owner.AddComponent<UiSlider>();
        var fill = new SceneObject("Fill", slider.Owner).AddComponent<UiWidget>();
        slider.foregroundWidget = fill;
        slider.numberOfSteps = 5;
        slider.fillDirection = UiBarDirection.RightToLeft;
        slider.keyStep = 0.2f;
        // With five steps the slider can stand at 0, 0.25, 0.5, 0.75 or 1, so this value is not
        // moved by rounding.
        slider.value = 0.75f;

        var input = bed.Widget("Input", screen, Vector2.Zero, 300, 50).Owner.AddComponent<UiInput>();
        input.label = new SceneObject("Label", input.Owner).AddComponent<UiLabel>();
        input.value = "こんにちは";
        input.defaultText = "Name";
        input.characterLimit = 16;
        input.inputType = UiInputType.Password;
        input.keyboardType = UiKeyboardType.EmailAddress;
        input.validation = UiInputValidation.Username;

        var popup = bed.Widget("Popup", screen, Vector2.Zero, 300, 50).Owner.AddComponent<UiPopupList>();
        popup.items.AddRange(["One", "Two"]);
        popup.value = "Two";
        popup.fontSize = 30;

        string json = Template.FromObject(screen).ToJson();
        // The copy goes under the same root while the first screen still exists; lookups therefore
        // start at the copy, as both screens hold children of the same names.
        var copy = Template.FromJson("controls", json).Instantiate(bed.RootObject);

        var b = copy.FindChild("Button")!.Get<UiButton>()!;
        Assert.Equal((new ColorF(1, 0, 0), new ColorF(0, 1, 0), new ColorF(0, 0, 1), 0.35f), (b.hover, b.pressed, b.disabledColor, b.duration));
        var s = copy.FindChild("Button")!.Get<UiButtonScale>()!;
        Assert.Equal((new Vector3(1.3f, 1.2f, 1f), copy), (s.hover, s.tweenTarget));
        var t = copy.FindChild("Toggle")!.Get<UiToggle>()!;
        Assert.Equal((3, true, true, copy.FindChild("Toggle/Mark")!.Get<UiWidget>()), (t.group, t.optionCanBeNone, t.value, t.activeSprite));
        // A sized foreground is stored shrunk; the copy still fills from the full width.
        EngineLoop.RunFrame();
        // The full width is 100 and 0.75 of it is 75. Taking the stored 75 as the full width would
        // shrink the fill a second time, to about 56.
        Assert.Equal(75, copy.FindChild("Slider/Fill")!.Get<UiWidget>()!.Width);
        var sl = copy.FindChild("Slider")!.Get<UiSlider>()!;
        Assert.Equal((5, UiBarDirection.RightToLeft, 0.2f, 0.75f, copy.FindChild("Slider/Fill")!.Get<UiWidget>()),
            (sl.numberOfSteps, sl.fillDirection, sl.keyStep, sl.value, sl.foregroundWidget));
        var i = copy.FindChild("Input")!.Get<UiInput>()!;
        Assert.Equal(("こんにちは", "Name", 16, UiInputType.Password, UiKeyboardType.EmailAddress, UiInputValidation.Username, copy.FindChild("Input/Label")!.Get<UiLabel>()),
            (i.value, i.defaultText, i.characterLimit, i.inputType, i.keyboardType, i.validation, i.label));
        // The value has five characters, so the password label shows five asterisks while the
        // value itself comes back readable.
        Assert.Equal("*****", i.label!.Text);
        var p = copy.FindChild("Popup")!.Get<UiPopupList>()!;
        Assert.Equal(["One", "Two"], p.items);
        Assert.Equal(("Two", 30), (p.value, p.fontSize));
    }
}
