/*
 * Runs the emulated device's dialog on made-up input. The constructor resets the static state,
 * applies an Android profile and opens a dialog whose answers go into _answers, so a test begins
 * with the dialog open. Frame plays one engine frame: it fills _frame, updates InputState, lets
 * DeviceDialog.Poll take what belongs to it, and reports what the app could still see. That order
 * is needed, because the dialog hides input after it has been read and before the app looks.
 */
using System.Numerics;

namespace Orvan.Engine.Tests;

/// <summary>The emulated device's dialog: answered by its buttons or keys, and the input that answered it kept from the app.</summary>
public sealed class DeviceDialogTests : IDisposable
{
    private readonly InputFrame _frame = new();
    /// <summary>
    /// A list rather than a single flag, so that a second call of the callback would be noticed.
    /// </summary>
    private readonly List<bool> _answers = new();

    public DeviceDialogTests()
    {
        // The reset comes first, because Show throws while another dialog is open and the state is
        // static.
        StaticState.ResetAll();
        DeviceInfo.Apply(DeviceProfile.CreateDefault(DeviceKind.Android, Path.GetTempPath()));
        DeviceDialog.Show("Confirm purchase", "60 gems for 0.99", "Pay", "Cancel", _answers.Add);
    }

    public void Dispose() => StaticState.ResetAll();

    private static Vector2 Centre(PixelArea a) => new(a.X + a.Width / 2f, a.Y + a.Height / 2f);

    // One frame as the engine runs it: input, then the dialog; returns whether the app saw any of it afterwards.
    private bool Frame(Vector2? mouse = null, Key? key = null)
    {
        // Clearing drops the keys and buttons of the previous frame. A call without arguments
        // therefore means that everything was let go.
        _frame.Clear();
        _frame.MousePosition = mouse ?? Vector2.Zero;
        _frame.MouseButtons[0] = mouse is not null;
        if (key is { } k) _frame.KeysDown.Add(k);
        InputState.Update(_frame);
        DeviceDialog.Poll();
        // Releases count as well as presses: an app that saw just the release of Escape or of the
        // mouse could still react to it.
        return InputState.MousePressed(0) || InputState.MouseHeld(0) || InputState.MouseReleased(0) || InputState.TouchCount > 0
            || InputState.AnyKeyPressed || InputState.KeyHeld(Key.Escape) || InputState.KeyReleased(Key.Escape)
            || InputState.KeyHeld(Key.Enter) || InputState.KeyReleased(Key.Enter);
    }

    public static TheoryData<string, bool> Answers() => new()
    {
        { "Pay", true },
        { "Cancel", false },
        { "Enter", true },
        { "Escape", false },
        { "Back", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_held_down_stays_with_the_dialog_until_it_is_let_go(string how, bool accepted)
    {
        // The layout is taken while the dialog is open, since the answer closes it within the
        // frames that follow.
        var layout = DeviceDialog.CurrentLayout;
        Vector2? at = how switch { "Pay" => Centre(layout.AcceptButton), "Cancel" => Centre(layout.DeclineButton), _ => null };
        Key? key = how switch { "Enter" => Key.Enter, "Escape" => Key.Escape, "Back" => Key.Back, _ => null };
        var seen = new List<bool>();

        // Three frames hold the button or key, the next lets go, and the last is idle. The three
        // held frames must give one answer, and the app must see nothing even after the dialog has
        // closed.
        for (int i = 0; i < 3; i++) seen.Add(Frame(at, key));
        seen.Add(Frame());
        seen.Add(Frame());

        Assert.Equal([accepted], _answers);
        Assert.False(DeviceDialog.IsOpen);
        Assert.All(seen, Assert.False);
        // Then the app has its input back.
        Assert.True(Frame(new Vector2(5, 5)));
    }

    [Fact]
    public void Presses_off_the_buttons_answer_nothing_and_reach_nobody()
    {
        var panel = DeviceDialog.CurrentLayout.Panel;
        // Two pixels in from the sheet's corner is on the sheet but off the buttons. The later
        // press at (1, 1), with an unrelated key, is kept from the app too.
        Assert.False(Frame(new Vector2(panel.X + 2, panel.Y + 2)));
        Assert.False(Frame());
        Assert.False(Frame(new Vector2(1, 1), Key.A));
        Assert.Empty(_answers);
        Assert.True(DeviceDialog.IsOpen);
    }

    [Fact]
    public void One_dialog_at_a_time_and_an_answer_only_once()
    {
        Assert.Throws<InvalidOperationException>(() => DeviceDialog.Show("Again", "", "Yes", "No", _ => { }));
        Assert.True(DeviceDialog.Answer(true));
        // The first answer closed the dialog, so there is nothing left to answer: the call returns
        // false and the callback does not run again.
        Assert.False(DeviceDialog.Answer(false));
        Assert.Equal([true], _answers);
    }

    [Fact]
    public void The_buttons_sit_inside_the_sheet_inside_the_screen_on_every_screen()
    {
        foreach (var (w, h) in new[] { (1080, 2340), (615, 1334), (750, 1334), (320, 480) })
        {
            ScreenInfo.SetResolution(w, h, false);
            // Read again for each size, because the layout depends on the current resolution.
            var l = DeviceDialog.CurrentLayout;
            Assert.True(l.Panel.X >= 0 && l.Panel.Y >= 0 && l.Panel.Right <= w && l.Panel.Bottom <= h, $"{w} x {h}: the sheet leaves the screen");
            // A rectangle equals its intersection with another just when it lies wholly inside it.
            foreach (var b in new[] { l.AcceptButton, l.DeclineButton })
                Assert.Equal(b, b.Intersect(l.Panel));
            Assert.True(l.DeclineButton.Intersect(l.AcceptButton).IsEmpty, $"{w} x {h}: the buttons overlap");
        }
    }
}
