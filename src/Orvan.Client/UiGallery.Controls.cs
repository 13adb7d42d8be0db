/*
 * Builds the gallery's controls page under the UI root that Build passes to BuildControls through
 * its entry in Pages. BuildControls runs once per load of the page; after that, only the two
 * delegates it registers, for button clicks and slider changes, carry on its work. Toggle and
 * Field compose their controls from Box and Text, and Box rests on the gallery's shared Quad.
 * Positions come from the public fields, so the places the tests sample move with the drawing.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI;
using Orvan.UI.Text;

namespace Orvan.Client;

public static partial class UiGallery
{
    /// <summary>The controls page: every control at a fixed place, working with the mouse and the keyboard.</summary>
    public const string ControlsPage = "controls";

    // Where the controls page puts its controls, in UI units from the centre (y up); the window tests sample these.
    public static readonly Vector2 CounterButtonAt = new(-150, 520), DisabledButtonAt = new(150, 520);
    /// <summary>
    /// A caption spans 38 to 158 units right of its toggle's centre, so the first one ends at x
    /// −122, clear of the second box, whose left edge is at −90.
    /// </summary>
    public static readonly Vector2 FirstToggleAt = new(-280, 380), SecondToggleAt = new(-60, 380), CheckBoxAt = new(160, 380);
    public static readonly Vector2 SliderAt = new(0, 240), BarAt = new(0, 140);
    public static readonly Vector2 InputAt = new(0, 0), PasswordAt = new(0, -130), PopupAt = new(0, -280);
    /// <summary>
    /// ToggleSize is halved with integer division to place the captions, so an odd size would put
    /// them half a unit off.
    /// </summary>
    public const int ButtonWidth = 240, ButtonHeight = 80, ToggleSize = 60, TrackWidth = 400, InputWidth = 500, FieldHeight = 64;

    // The controls' colours, for the window tests.
    public static readonly ColorF ButtonColor = new(0.2f, 0.45f, 0.9f), FieldColor = new(0.32f, 0.32f, 0.4f),
        MarkColor = new(0.2f, 0.85f, 0.3f), FillColor = new(1f, 0.55f, 0f), BarColor = new(0.3f, 0.8f, 1f);

    private static void BuildControls(SceneObject root)
    {
        var panel = new SceneObject("Controls", root).AddComponent<UiPanel>();
        var p = panel.Owner;
        var latin = LoadFace("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        // The input shows CJK: WenQuanYi Micro Hei when installed, DejaVu otherwise (its fallbacks fill gaps as labels do).
        var cjk = LoadFace("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc") ?? latin;

        // A button counting its clicks, and a disabled one.
        var counter = Box("Counter", p, CounterButtonAt, ButtonWidth, ButtonHeight, ButtonColor).Owner.AddComponent<UiButton>();
        var count = Text("Label", counter.Owner, Vector2.Zero, ButtonWidth - 20, 40, latin, "Clicks: 0", UiTextAlignment.Center);
        // The click handler captures this local, so the count lasts as long as the handler and a
        // reload of the page starts again at 0. The increment comes before the formatting: the
        // first click shows "Clicks: 1".
        int clicks = 0;
        UiEventDelegates.Add(counter.onClick, () => count.Text = $"Clicks: {++clicks}");
        var disabled = Box("Disabled", p, DisabledButtonAt, ButtonWidth, ButtonHeight, ButtonColor).Owner.AddComponent<UiButton>();
        Text("Label", disabled.Owner, Vector2.Zero, ButtonWidth - 20, 40, latin, "Disabled", UiTextAlignment.Center);
        disabled.isEnabled = false;

        // Two toggles of one group (the first on) and a free check box.
        Toggle(p, "Option A", FirstToggleAt, 1, on: true, latin, "A");
        Toggle(p, "Option B", SecondToggleAt, 1, on: false, latin, "B");
        Toggle(p, "Check box", CheckBoxAt, 0, on: false, latin, "Check");

        // A slider at 0.5 driving a progress bar below it.
        var track = Box("Slider", p, SliderAt, TrackWidth, 30, FieldColor);
        var slider = track.Owner.AddComponent<UiSlider>();
        // Depths stack the track (0), the fill (1) and the thumb (2). The fill has no collider, so
        // it puts none over the track's own.
        slider.foregroundWidget = Box("Fill", track.Owner, Vector2.Zero, TrackWidth, 30, FillColor, collider: false, depth: 1);
        slider.backgroundWidget = track;
        var thumb = Box("Thumb", track.Owner, Vector2.Zero, 24, 50, ColorF.White, collider: true, depth: 2);
        slider.thumb = thumb.Owner;
        var barBack = Box("Bar", p, BarAt, TrackWidth, 20, FieldColor, collider: false);
        var bar = barBack.Owner.AddComponent<UiProgressBar>();
        bar.foregroundWidget = Box("Fill", barBack.Owner, Vector2.Zero, TrackWidth, 20, BarColor, collider: false, depth: 1);
        UiEventDelegates.Add(slider.onChange, () => bar.value = slider.value);
        slider.value = 0.5f;
        // Set directly too, so the bar starts at half whether or not the assignment above raises
        // onChange.
        bar.value = 0.5f;

        // A text field with CJK text, a password field and a popup list.
        var input = Field(p, "Input", InputAt, cjk, "Type here");
        input.value = "你好, Orvan";
        var password = Field(p, "Password", PasswordAt, latin, "Password");
        password.inputType = UiInputType.Password;
        password.value = "secret";

        var popupBox = Box("Popup", p, PopupAt, 300, FieldHeight, FieldColor);
        var popup = popupBox.Owner.AddComponent<UiPopupList>();
        popup.textLabel = Text("Label", popupBox.Owner, Vector2.Zero, 280, 40, latin, "", UiTextAlignment.Left);
        foreach (string item in new[] { "Warrior", "Mage", "Archer", "Healer" }) popup.AddItem(item);
        // Must be one of the items added above, and is chosen once the list holds them.
        popup.value = "Mage";
    }

    /// <summary>
    /// A missing file gives null, which Text hands on to the label's Face, so callers do not test
    /// for the font. A .ttc can hold several faces; the first is used.
    /// </summary>
    private static UiFontFace? LoadFace(string path) => File.Exists(path) ? UiFont.LoadFile(path).Faces[0] : null;

    // A plain-colour rectangle, with a collider over it unless told otherwise.
    private static UiTexture Box(string name, SceneObject parent, Vector2 at, int width, int height, ColorF color, bool collider = true, int depth = 0)
    {
        var box = Quad(name, parent, at, width, height, color);
        box.Depth = depth;
        // Quad adds a collider to every rectangle, so one without has to lose it again here.
        if (!collider) SceneObject.Destroy(box.Owner.Get<BoxCollider2D>());
        return box;
    }

    private static UiLabel Text(string name, SceneObject parent, Vector2 at, int width, int height, UiFontFace? face, string text, UiTextAlignment alignment)
    {
        var label = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiLabel>();
        label.Face = face;
        label.FontSize = 32;
        label.Width = width;
        label.Height = height;
        label.Alignment = alignment;
        label.Overflow = UiOverflow.ClampContent;
        // Higher than the 0 to 2 the page's boxes use, so text draws over its background.
        label.Depth = 5;
        label.Text = text;
        return label;
    }

    private static void Toggle(SceneObject parent, string name, Vector2 at, int group, bool on, UiFontFace? face, string caption)
    {
        // Half the box (30), a gap of 8 and half the caption's width (60) put its centre 98 units
        // to the right; the 60 has to follow the 120 if that changes.
        Text("Caption", parent, at + new Vector2(ToggleSize / 2 + 8 + 60, 0), 120, 40, face, caption, UiTextAlignment.Left);
        var box = Box(name, parent, at, ToggleSize, ToggleSize, FieldColor);
        var toggle = box.Owner.AddComponent<UiToggle>();
        toggle.group = group;
        // The mark is 36 units square in a box of 60, which leaves a rim of 12 on each side.
        toggle.activeSprite = Box("Mark", box.Owner, Vector2.Zero, ToggleSize - 24, ToggleSize - 24, MarkColor, collider: false, depth: 1);
        toggle.value = on;
        // Matches the mark to the starting state at once, without relying on the value setter to
        // do it.
        toggle.activeSprite.Alpha = on ? 1f : 0f;
    }

    private static UiInput Field(SceneObject parent, string name, Vector2 at, UiFontFace? face, string hint)
    {
        var box = Box(name, parent, at, InputWidth, FieldHeight, FieldColor);
        var input = box.Owner.AddComponent<UiInput>();
        // The label is 476 wide in a field of 500, a margin of 12 at each end. It starts empty:
        // callers assign the value after Field returns, when label and hint are in place.
        input.label = Text("Label", box.Owner, Vector2.Zero, InputWidth - 24, 44, face, "", UiTextAlignment.Left);
        input.defaultText = hint;
        return input;
    }
}
