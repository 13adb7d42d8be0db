/*
 * Runs the typewriter and the sprite animation for exact amounts of simulated time and checks what
 * they show at that moment. Two helpers build the subject on a TweenBed: Typewriter a label that
 * reveals ten characters a second, Animation a sprite with eight frames a second. Tests then
 * advance the bed with Run and read the label text or sprite name, so the expected values follow
 * from rate times elapsed time.
 */
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;

namespace Orvan.UI.Tests.Tweens;

/// <summary>The typewriter and the sprite animation on the tween bed's clock.</summary>
public sealed class EffectTests
{
    /// <summary>
    /// The text is set before the typewriter is added, and configure runs last, so it can override
    /// the rate. No time has passed when this returns.
    /// </summary>
    private static (UiLabel Label, UiTypewriter Writer) Typewriter(TweenBed bed, string text, Action<UiTypewriter>? configure = null)
    {
        var label = bed.Widget<UiLabel>("Typed", 600, 100);
        label.Face = TestFonts.DejaVuSans;
        label.Text = text;
        var writer = label.Owner.AddComponent<UiTypewriter>();
        writer.charsPerSecond = 10;
        configure?.Invoke(writer);
        return (label, writer);
    }

    /// <summary>
    /// Each character takes 0.1 s, so the full stop appears at 0.6. The line break follows at 0.6 +
    /// 0.3 + 0.1 = 1.0, the "W" at 1.0 + 0.2 + 0.1 = 1.3, and the final "d" at 1.7, when the writer
    /// stops.
    /// </summary>
    public static TheoryData<double, string, bool> TypingCases => new()
    {
        // Ten characters a second, 0.3 s more after the full stop, 0.2 s more after the line break.
        { 0.05, "", true },
        { 0.5, "Hello", true },
        { 0.6, "Hello.", true },
        { 0.95, "Hello.", true },
        { 1.0, "Hello.\n", true },
        { 1.25, "Hello.\n", true },
        { 1.3, "Hello.\nW", true },
        { 1.6, "Hello.\nWorl", true },
        { 1.7, "Hello.\nWorld", false },
    };

    [Theory]
    [MemberData(nameof(TypingCases))]
    public void The_typewriter_reveals_at_its_rate_and_pauses_after_punctuation(double seconds, string shown, bool active)
    {
        using var bed = new TweenBed();
        var (label, writer) = Typewriter(bed, "Hello.\nWorld", w => { w.delayOnPeriod = 0.3f; w.delayOnNewLine = 0.2f; });
        int finished = 0;
        UiEventDelegates.Add(writer.onFinished, () => finished++);

        bed.Run(seconds, 0.05);

        Assert.Equal((shown, active, active ? 0 : 1), (label.Text, writer.isActive, finished));
    }

    [Fact]
    public void Markup_tags_appear_whole_with_the_character_after_them_and_the_finished_text_is_the_text()
    {
        using var bed = new TweenBed();
        var (label, writer) = Typewriter(bed, "[ff0000]Re[-]d[b][/b]");

        bed.Run(0.1, 0.05);
        // One visible character is revealed after 0.1 s. The tag before it comes along but is not
        // counted in revealed.
        Assert.Equal(("[ff0000]R", 1), (label.Text, writer.revealed));
        bed.Run(0.2, 0.05);
        // After 0.3 s all three letters are out, and the closing tags, which have no character
        // after them, must be there too.
        Assert.Equal("[ff0000]Re[-]d[b][/b]", label.Text);
    }

    [Fact]
    public void New_characters_fade_in_and_the_typewriter_finishes_once_they_are_opaque()
    {
        using var bed = new TweenBed();
        var (label, writer) = Typewriter(bed, "Hi", w => w.fadeInTime = 0.2f);

        bed.Run(0.2, 0.05);
        // "H" appeared at 0.1 s and is halfway through its 0.2 s fade, giving alpha 7f; "i" has
        // only just appeared at alpha 00. At 0.4 s both are opaque and the colour tags are gone.
        Assert.Equal("[ffffff7f]H[-][ffffff00]i[-]", label.Text);
        bed.Run(0.2, 0.05);
        Assert.Equal(("Hi", false), (label.Text, writer.isActive));
    }

    [Fact]
    public void Finish_shows_everything_and_runs_the_callbacks_once_and_a_new_text_starts_over()
    {
        using var bed = new TweenBed();
        var (label, writer) = Typewriter(bed, "Long text");
        var seen = new List<string>();
        UiEventDelegates.Add(writer.onFinished, () => seen.Add($"{ReferenceEquals(UiTypewriter.current, writer)}:{label.Text}"));
        bed.Run(0.2, 0.05);

        writer.Finish();
        writer.Finish();
        // One entry despite two Finish calls. Inside the callback, current is this writer and the
        // label already holds the whole text.
        Assert.Equal(["True:Long text"], seen);

        label.Text = "Next";
        bed.Run(0.2, 0.05);
        // Assigning the label's text is enough to start typing again, even after a finish.
        Assert.Equal(("Ne", true), (label.Text, writer.isActive));
        writer.ResetToBeginning();
        Assert.Equal(("", "Next"), (label.Text, writer.fullText));
    }

    private static UiSpriteAnimation Animation(TweenBed bed)
    {
        // The sprites are stored out of order and "idle" lacks the prefix, so the frame list must
        // be both filtered and sorted. Plain string order would put run10 before run2.
        var atlas = new AtlasAsset("anim", null, TestTextures.Png("anim_tex", 64, 16),
        [
            new AtlasSprite("run10", 0, 0, 16, 16), new AtlasSprite("idle", 16, 0, 16, 16),
            new AtlasSprite("run2", 32, 0, 16, 16), new AtlasSprite("run1", 48, 0, 16, 16),
        ]);
        var sprite = bed.Widget<UiSprite>("Animated", 16, 16);
        sprite.Atlas = atlas;
        var animation = sprite.Owner.AddComponent<UiSpriteAnimation>();
        animation.namePrefix = "run";
        animation.framesPerSecond = 8;
        animation.ResetToBeginning();
        return animation;
    }

    [Theory]
    [InlineData(true, "run1 run2 run10 run1 run2", true)]
    [InlineData(false, "run1 run2 run10 run10 run10", false)]
    public void A_sprite_animation_steps_through_its_frames_in_number_order_and_loops_or_stops(bool loop, string sequence, bool playingAfter)
    {
        using var bed = new TweenBed();
        var animation = Animation(bed);
        animation.loop = loop;
        var sprite = animation.Owner.Get<UiSprite>()!;

        var seen = new List<string> { sprite.SpriteName };
        // One step of 0.125 s is one frame at eight a second, and the number is exact in binary,
        // so no rounding builds up.
        for (int i = 0; i < 4; i++)
        {
            bed.Run(0.125);
            seen.Add(sprite.SpriteName);
        }

        Assert.Equal(["run1", "run2", "run10"], animation.frameNames);
        Assert.Equal((sequence, playingAfter), (string.Join(' ', seen), animation.isPlaying));
    }

    [Fact]
    public void A_paused_animation_holds_its_frame_and_play_goes_on_from_it()
    {
        using var bed = new TweenBed();
        var animation = Animation(bed);
        var sprite = animation.Owner.Get<UiSprite>()!;
        bed.Run(0.125);

        animation.Pause();
        // Time for four frames passes while paused; it must not be made up after Play, which goes
        // on to the very next frame.
        bed.Run(0.5);
        Assert.Equal(("run2", false), (sprite.SpriteName, animation.isPlaying));
        animation.Play();
        bed.Run(0.125);
        Assert.Equal(("run10", 2), (sprite.SpriteName, animation.frameIndex));
        animation.ResetToBeginning();
        Assert.Equal("run1", sprite.SpriteName);
    }

    /// <summary>
    /// "a9b" sorts before "a10a" because 9 &lt; 10 decides before the last letters are reached.
    /// "run02" and "run2" have equal numbers, yet must not compare as equal: the padded name comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData("run10", "run2", 1)]
    [InlineData("run02", "run2", -1)]
    [InlineData("a9b", "a10a", -1)]
    [InlineData("walk", "run", 1)]
    [InlineData("f1", "f1", 0)]
    public void Frame_names_compare_their_numbers_by_value(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(UiSpriteAnimation.CompareNames(a, b)));
    }
}
