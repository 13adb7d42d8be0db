/*
 * Exercises text inputs through simulated keys, typed characters, the clipboard, the mouse and
 * direct calls. Helpers build an input with its label and, where needed, give it focus; tests then
 * compare the stored value, the label's text, the caret index and the selection. Caret and
 * selection indexes count UTF-16 units, while deleting and stepping work on whole visible
 * characters, so many cases use text where the two differ. Focus and the input whose callback is
 * running are static on UiInput, and the clipboard is static on DeviceInfo.
 */
using System.Numerics;
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;

namespace Orvan.UI.Tests;

/// <summary>Text inputs: typing (CJK included), caret and selection, deleting whole characters, the clipboard, limits, validation and focus.</summary>
public sealed class InputTests
{
    // A 600 × 60 input with a CJK-capable label, at a point of the root.
    private static UiInput Input(UiTestBed bed, Vector2 at, string name = "Input")
    {
        var input = bed.Control<UiInput>(name, at, 600, 60);
        var label = new SceneObject("Label", input.Owner).AddComponent<UiLabel>();
        label.Face = TestFonts.MicroHei.Faces[0];
        label.FontSize = 24;
        label.Width = 580;
        label.Height = 40;
        label.Overflow = UiOverflow.ClampContent;
        input.label = label;
        return input;
    }

    /// <summary>
    /// Sets the text before taking focus and then runs a frame, so the first key press reaches the
    /// input with the caret at the end of the text. The Backspace cases depend on that caret
    /// position.
    /// </summary>
    private static UiInput Focused(UiTestBed bed, string text = "")
    {
        var input = Input(bed, Vector2.Zero);
        input.value = text;
        input.isSelected = true;
        EngineLoop.RunFrame();
        return input;
    }

    [Fact]
    public void Typing_CJK_moves_the_caret_and_a_selection_is_replaced_by_what_is_typed_next()
    {
        using var bed = new UiTestBed();
        var input = Focused(bed);
        int changes = 0;
        UiEventDelegates.Add(input.onChange, () => changes++);

        bed.Type("你好");
        bed.Type("世界");
        bed.Press(Key.Left);
        bed.Press(Key.Left);
        bed.Type("，");
        // Two steps left from index 4 put the caret at 2; the inserted comma moves it to 3.
        Assert.Equal(("你好，世界", 3), (input.value, input.CaretIndex));
        Assert.Equal("你好，世界", input.label!.Text);

        // Shift+Left twice selects "好，"; typing replaces it.
        bed.Press(Key.LeftShift, Key.Left);
        bed.Press(Key.LeftShift, Key.Left);
        Assert.Equal("好，", input.SelectedText);
        bed.Type("们");
        Assert.Equal(("你们世界", 2), (input.value, input.CaretIndex));

        // Home, then Shift+End selects everything; Delete clears it.
        bed.Press(Key.Home);
        bed.Press(Key.LeftShift, Key.End);
        Assert.Equal("你们世界", input.SelectedText);
        bed.Press(Key.Delete);
        Assert.Equal("", input.value);
        // Three typed pieces, one replacement and one deletion make five changes. Replacing a
        // selection counts once, and moving the caret or selecting counts for nothing.
        Assert.Equal(5, changes);
    }

    // Text; the text after one Backspace at its end; the text after one Delete at its start.
    public static TheoryData<string, string, string, string> Clusters => new()
    {
        { "a surrogate pair", "a\U0002000B", "a", "\U0002000B" },
        { "a combining acute", "xe\u0301", "x", "e\u0301" },
        { "two combining marks", "o\u0308\u0304z", "o\u0308\u0304", "z" },
        { "an emoji family joined by ZWJ", "\U0001F468\u200D\U0001F469\u200D\U0001F467!", "\U0001F468\u200D\U0001F469\u200D\U0001F467", "!" },
        { "a flag", "\U0001F1EF\U0001F1F5\U0001F1E8\U0001F1F3", "\U0001F1EF\U0001F1F5", "\U0001F1E8\U0001F1F3" },
        { "a Hangul syllable from jamo", "\u1100\u1161\u11A8", "", "" },
    };

    /// <summary>
    /// Runs each case from both ends: Backspace from the caret's position at the end, then Delete
    /// and Right from the start after the text is restored. The case's label goes into the failure
    /// message because combining marks are hard to tell apart in output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clusters))]
    public void Backspace_and_Delete_remove_a_whole_character(string what, string text, string afterBackspace, string afterDelete)
    {
        using var bed = new UiTestBed();
        var input = Focused(bed, text);
        bed.Press(Key.Backspace);
        Assert.True(afterBackspace == input.value, $"{what}: Backspace left \"{input.value}\"");
        input.value = text;
        bed.Press(Key.Home);
        bed.Press(Key.Delete);
        Assert.True(afterDelete == input.value, $"{what}: Delete left \"{input.value}\"");
        // The caret steps over the character as one.
        input.value = text;
        bed.Press(Key.Home);
        bed.Press(Key.Right);
        // What Delete removed is the first character, so its UTF-16 length is where one step right
        // must land. The emoji family gives 9 - 1 = 8 and the flag gives 8 - 4 = 4.
        Assert.Equal(text.Length - afterDelete.Length, input.CaretIndex);
    }

    [Fact]
    public void A_long_paste_is_cut_at_the_limit_without_splitting_a_character()
    {
        using var bed = new UiTestBed();
        var input = Focused(bed);
        input.characterLimit = 12;
        DeviceInfo.Clipboard = new string('汉', 100_000);
        bed.Press(Key.LeftControl, Key.V);
        Assert.Equal(new string('汉', 12), input.value);
        Assert.Equal(new string('汉', 12), input.label!.Text);
        // Full: typing adds nothing; replacing a selection takes what fits.
        bed.Type("x");
        Assert.Equal(12, input.value.Length);
        // Selecting the last two characters frees two places, so of the pasted text just "ab"
        // fits.
        input.Select(10, 12);
        DeviceInfo.Clipboard = "ab\U0002000Bcd";
        bed.Press(Key.LeftControl, Key.V);
        Assert.Equal(new string('汉', 10) + "ab", input.value);

        // A pair or a letter with its mark that does not fit whole stays out.
        input.characterLimit = 3;
        // Each paste is four UTF-16 units against a limit of three. The pair counts as two units
        // and is left out whole; in the other two the bare letter would fit, but it is dropped
        // with its mark so that the text is not changed into a different character.
        foreach (var (paste, kept) in new[] { ("ab\U0002000B", "ab"), ("abe\u0301", "ab"), ("abc\u0301", "ab") })
        {
            input.value = "";
            input.Insert(paste);
            Assert.Equal(kept, input.value);
        }
    }

    [Fact]
    public void A_long_value_without_a_limit_shows_the_part_around_the_caret()
    {
        using var bed = new UiTestBed();
        var input = Focused(bed);
        string digits = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('0' + i % 10)));
        DeviceInfo.Clipboard = "头" + digits + "尾";
        bed.Press(Key.LeftControl, Key.V);
        // One leading character, 20,000 digits and one trailing character are all kept in the
        // value; just the label is shortened.
        Assert.Equal(20_002, input.value.Length);
        string shown = input.label!.Text;
        Assert.True(shown.Length <= UiInput.MaxShownLength && shown.EndsWith("尾"), $"shows {shown.Length} characters ending \"{shown[^3..]}\"");
        // Editing at the caret edits the value there; Home brings the start into view.
        bed.Press(Key.Backspace);
        // Backspace removes the trailing character, which exposes the last digit: 19,999 % 10 = 9.
        Assert.EndsWith("9", input.value);
        Assert.EndsWith("9", input.label.Text);
        bed.Press(Key.Home);
        Assert.StartsWith("头0123", input.label.Text);
        bed.Type("起");
        Assert.StartsWith("起头0123", input.value);
        Assert.StartsWith("起头0123", input.label.Text);
        Assert.Equal(1, input.CaretIndex);
    }

    // Validation, what is typed, what the value becomes.
    public static TheoryData<UiInputValidation, string, string> Validations => new()
    {
        { UiInputValidation.None, "a\tb\nc[d]", "abc[d]" },
        { UiInputValidation.Integer, "-12a3-", "-123" },
        { UiInputValidation.Integer, "4-5", "45" },
        { UiInputValidation.Float, "-1.2.3x", "-1.23" },
        { UiInputValidation.Alphanumeric, "ab_1 é2", "ab12" },
        { UiInputValidation.Username, "Ab_C 1!", "ab_c1" },
        { UiInputValidation.Name, "  jOHN  o''neil", "John O'neil" },
        { UiInputValidation.Name, "李 小龙3", "李 小龙" },
        { UiInputValidation.Filename, "a/b:c*d?\"<>|.txt", "abcd.txt" },
        { UiInputValidation.Integer, "1\U0002000B2", "12" },
    };

    /// <summary>
    /// Feeds each case in twice, since rules that look at earlier text must give the same result
    /// either way: a minus is kept just at the start, a second decimal point is dropped, and a name
    /// gets a capital at the start of a word and no doubled space. Typing goes by rune, so a
    /// surrogate pair arrives whole and is rejected as one character.
    /// </summary>
    [Theory]
    [MemberData(nameof(Validations))]
    public void Validation_keeps_and_changes_the_characters_its_kind_allows(UiInputValidation kind, string typed, string value)
    {
        using var bed = new UiTestBed();
        var input = Focused(bed);
        input.validation = kind;
        // One character a frame, as a keyboard gives them, and then the same as one paste.
        foreach (var rune in typed.EnumerateRunes()) bed.Type(rune.ToString());
        Assert.Equal(value, input.value);
        input.value = "";
        input.Insert(typed);
        Assert.Equal(value, input.value);
    }

    [Fact]
    public void Control_shortcuts_copy_cut_paste_and_select_all_through_the_clipboard_but_a_password_is_not_copied()
    {
        using var bed = new UiTestBed();
        var input = Focused(bed, "漢字かな");
        bed.Press(Key.LeftControl, Key.A);
        bed.Press(Key.LeftControl, Key.C);
        Assert.Equal("漢字かな", DeviceInfo.Clipboard);
        // Selects the first two of four characters, so the cut leaves the other two and puts the
        // removed ones on the clipboard.
        input.Select(0, 2);
        bed.Press(Key.RightControl, Key.X);
        Assert.Equal(("かな", "漢字"), (input.value, DeviceInfo.Clipboard));
        bed.Press(Key.End);
        bed.Press(Key.LeftControl, Key.V);
        Assert.Equal("かな漢字", input.value);

        input.inputType = UiInputType.Password;
        // The text is five UTF-16 units but four characters, and the mask shows one asterisk for
        // each character.
        input.value = "p\U0002000Bss";
        Assert.Equal("****", input.label!.Text);
        // A known marker makes a refused copy visible: the clipboard must still hold it after the
        // shortcut.
        DeviceInfo.Clipboard = "kept";
        bed.Press(Key.LeftControl, Key.A);
        bed.Press(Key.LeftControl, Key.C);
        Assert.Equal("kept", DeviceInfo.Clipboard);
    }

    [Fact]
    public void A_press_places_the_caret_by_the_pointer_and_a_drag_selects()
    {
        using var bed = new UiTestBed();
        var input = Input(bed, Vector2.Zero);
        input.value = "一二三四五六";
        EngineLoop.RunFrame();
        var label = input.label!;
        // Screen points left of the middle of character 1 and right of the middle of character 4.
        Vector2 At(int index, float part)
        {
            // Takes the character's rectangle in the label's own space, picks a point part of the
            // way across it, and converts that through world space to the screen point the mouse
            // needs.
            var r = label.GetCharacterRect(index);
            var world = label.Owner.TransformPoint(new Vector3(r.X0 + r.Width * part, r.Center.Y, 0));
            return UiScreen.ToScreen(world);
        }
        bed.Mouse(At(1, 0.3f), true);
        Assert.True(input.isSelected);
        // A press left of a character's middle puts the caret before it, here at index 1, and also
        // gives the input focus.
        Assert.Equal(1, input.CaretIndex);
        // The button stays down while the pointer moves, which makes this a drag. Landing right of
        // the middle puts the caret after character 4, so the selection runs from index 1 to 5.
        bed.Mouse(At(4, 0.7f), true);
        bed.Mouse(At(4, 0.7f), false);
        Assert.Equal("二三四五", input.SelectedText);
        // The caret stands right of character 4.
        Assert.Equal(label.GetCharacterRect(4).X1, input.CaretPosition.X, 0.01f);
    }

    [Fact]
    public void Enter_submits_and_the_default_text_shows_only_while_empty_and_unfocused()
    {
        using var bed = new UiTestBed();
        var input = Input(bed, Vector2.Zero);
        input.defaultText = "Your name";
        EngineLoop.RunFrame();
        Assert.Equal("Your name", input.label!.Text);
        bed.Click(Vector2.Zero);
        // The value is still empty, so focus alone is what hides the default text.
        Assert.Equal("", input.label.Text);
        var submitted = new List<string>();
        // The callback reads the input from the static current, which is set while callbacks run
        // and is null again afterwards.
        UiEventDelegates.Add(input.onSubmit, () => submitted.Add(UiInput.current!.value));
        bed.Type("Ann");
        bed.Press(Key.Enter);
        Assert.Equal(["Ann"], submitted);
        Assert.Null(UiInput.current);
        // Emptying the value lets the default text come back once focus is lost; the input is
        // still focused here, so its caret object exists.
        input.value = "";
        // A press elsewhere takes the focus away, and the caret with it.
        Assert.NotNull(input.label.Owner.FindChild("Caret"));
        bed.Click(new Vector2(0, 500));
        Assert.False(input.isSelected);
        Assert.Equal("Your name", input.label.Text);
        // The label's text is already right after the click, but the caret object is looked for
        // after one more frame.
        EngineLoop.RunFrame();
        Assert.Null(input.label.Owner.FindChild("Caret"));
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_input_on_screen_and_Shift_Tab_back()
    {
        using var bed = new UiTestBed();
        // Created out of screen order: top, then bottom right, then bottom left.
        var top = Input(bed, new Vector2(0, 300), "Top");
        // Left and right share a row below the top input, so creation order and screen order give
        // different sequences.
        var right = Input(bed, new Vector2(200, 0), "Right");
        var left = Input(bed, new Vector2(-200, 0), "Left");
        bed.Click(new Vector2(0, 300));
        var order = new List<string>();
        foreach (bool back in new[] { false, false, false, true, true })
        {
            if (back) bed.Press(Key.LeftShift, Key.Tab);
            else bed.Press(Key.Tab);
            order.Add(UiInput.selection!.Owner.Name);
        }
        // Starting from Top, the order runs by rows from the top and left to right within a row.
        // The third Tab wraps from Right to Top, and the first Shift+Tab wraps back from Top to
        // Right.
        Assert.Equal(["Left", "Right", "Top", "Right", "Left"], order);
        // Typing goes to the focused input only.
        bed.Type("q");
        Assert.Equal(("", "", "q"), (top.value, right.value, left.value));
    }
}
