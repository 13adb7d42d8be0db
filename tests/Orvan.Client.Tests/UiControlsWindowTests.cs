/*
 * Compares one saved frame of the gallery's controls page with the state each control should show.
 * The class fixture holds the run, so the theory cases read the same image instead of starting a
 * window each. One theory checks single pixels, the other counts light pixels where a text should
 * be. Positions come from UiGallery in UI units, and Px turns them into pixels, so moving a
 * control there moves its samples too.
 */
using Orvan.Client;
using Orvan.Engine;
using Raylib_cs;
using static Orvan.Client.Tests.WindowShots;

namespace Orvan.Client.Tests;

/// <summary>One run of the UI gallery's controls page that saves its fifth frame, shared by the checks of it.</summary>
public sealed class UiControlsRun() : GalleryPageRun("controls", 5);

/// <summary>Runs the controls page in a real window (under Xvfb when there is no display) and samples its saved frame.</summary>
public sealed class UiControlsWindowTests(UiControlsRun run) : IClassFixture<UiControlsRun>
{
    // The 750 × 1334 frame's pixel of a point in UI units (centre origin, y up).
    private static (int X, int Y) Px(System.Numerics.Vector2 ui, float dx = 0, float dy = 0) => ((int)(375 + ui.X + dx), (int)(667 - ui.Y - dy));

    /// <summary>
    /// Brings the colour's channels to the 0 to 255 scale of the saved image's pixels.
    /// </summary>
    private static (int, int, int) Bytes(ColorF c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B));

    public static TheoryData<string, int, int, int, int, int> Samples
    {
        get
        {
            var data = new TheoryData<string, int, int, int, int, int>();
            // Flattens the two tuples into the six columns that the theory takes as its
            // parameters, in the same order.
            void Add(string what, (int X, int Y) at, (int R, int G, int B) c) => data.Add(what, at.X, at.Y, c.R, c.G, c.B);
            int half = UiGallery.ButtonWidth / 2;
            // Starting from the centre, -half reaches the button's left edge and + 8 steps back
            // inside it, clear of the caption.
            Add("counter button, left of its label", Px(UiGallery.CounterButtonAt, -half + 8), Bytes(UiGallery.ButtonColor));
            Add("disabled button, in its disabled grey", Px(UiGallery.DisabledButtonAt, -half + 8), (128, 128, 128));
            Add("first toggle of the group, its mark on", Px(UiGallery.FirstToggleAt), Bytes(UiGallery.MarkColor));
            Add("second toggle of the group, off", Px(UiGallery.SecondToggleAt), Bytes(UiGallery.FieldColor));
            Add("check box, off", Px(UiGallery.CheckBoxAt), Bytes(UiGallery.FieldColor));
            int track = UiGallery.TrackWidth / 2;
            // At half, the fill ends in the middle of the track, so a point 20 in from the left
            // end is filled and one 20 in from the right end is not.
            Add("slider at half, filled part", Px(UiGallery.SliderAt, -track + 20), Bytes(UiGallery.FillColor));
            Add("slider at half, empty part", Px(UiGallery.SliderAt, track - 20), Bytes(UiGallery.FieldColor));
            // Px counts dy upwards, so this point is 20 above the slider's centre line.
            Add("slider thumb at the middle", Px(UiGallery.SliderAt, 0, 20), (255, 255, 255));
            // The bar repeats the slider's value, so the same two offsets fall on its filled and
            // empty parts.
            Add("progress bar following the slider, filled part", Px(UiGallery.BarAt, -track + 20), Bytes(UiGallery.BarColor));
            Add("progress bar following the slider, empty part", Px(UiGallery.BarAt, track - 20), Bytes(UiGallery.FieldColor));
            int edge = UiGallery.InputWidth / 2;
            Add("input field, right end", Px(UiGallery.InputAt, edge - 8), Bytes(UiGallery.FieldColor));
            Add("password field, right end", Px(UiGallery.PasswordAt, edge - 8), Bytes(UiGallery.FieldColor));
            // 150 is half the popup's width; Texts subtracts the same number to reach its left
            // edge.
            Add("popup list, right end", Px(UiGallery.PopupAt, 150 - 8), Bytes(UiGallery.FieldColor));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Controls_page_draws_each_control_in_its_state(string what, int x, int y, int r, int g, int b)
    {
        AssertPixel(run.Image(), x, y, r, g, b, what);
    }

    // Field, the left part of it the text takes, and the fewest light pixels its text must ink there.
    public static TheoryData<string, float, float, float, int> Texts => new()
    {
        { "the input's CJK text, 你好", UiGallery.InputAt.X - UiGallery.InputWidth / 2f, UiGallery.InputAt.Y, 60, 120 },
        { "the password's stars", UiGallery.PasswordAt.X - UiGallery.InputWidth / 2f, UiGallery.PasswordAt.Y, 90, 40 },
        { "the popup list's picked option, Mage", UiGallery.PopupAt.X - 150, UiGallery.PopupAt.Y, 90, 120 },
        { "the counter's label", UiGallery.CounterButtonAt.X - 80, UiGallery.CounterButtonAt.Y, 160, 150 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Controls_page_labels_show_their_text(string what, float left, float centreY, float width, int least)
    {
        var image = run.Image();
        // This row is 4 below the field's top edge; the loop covers FieldHeight - 8 rows from it,
        // which leaves 4 out at the bottom as well.
        var (x0, y0) = Px(new System.Numerics.Vector2(left, centreY + UiGallery.FieldHeight / 2f - 4));
        int ink = 0;
        // Columns start 8 in from the left edge: the password's width of 90 covers columns 8 to 97
        // of its field.
        for (int y = y0; y < y0 + UiGallery.FieldHeight - 8; y++)
        for (int x = x0 + 8; x < x0 + 8 + width; x++)
        {
            Color c = image.ColorAt(x, y);
            // All three channels must be high, so a pixel of a strong colour does not count as
            // text.
            if (c.R > 200 && c.G > 200 && c.B > 200) ink++;
        }
        Assert.True(ink >= least, $"{what}: only {ink} light pixels");
    }
}
