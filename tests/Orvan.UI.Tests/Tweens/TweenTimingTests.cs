/*
 * Drives tweens frame by frame through a TweenBed and checks how time becomes a factor, when a
 * tween stops and what its callbacks see. Most tests use Move, whose x runs from 0 to 100 in one
 * second, so a position reads as a percentage. Frames last 1/8 s by default, which floats hold
 * exactly, and so most results are compared without tolerance. A tween moves only while the bed
 * runs frames, except for calls that apply a value at once, such as ResetToBeginning or a typed
 * Begin with no duration.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests.Tweens;

/// <summary>The base tween's clock: styles, delay, time scale, direction, the finished list and the start operation.</summary>
public sealed class TweenTimingTests
{
    // A one-second move of x from 0 to 100, so the x position is the factor in per cent.
    private static UiTweenPosition Move(TweenBed bed, UiTweenStyle style = UiTweenStyle.Once, float delay = 0f)
    {
        var tween = UiTweenPosition.Begin(new SceneObject("Mover", bed.Panel), 1f, new Vector3(100, 0, 0), delay: delay);
        tween.style = style;
        return tween;
    }

    /// <summary>
    /// The rows at whole seconds pin down the ends: a loop shows 100 at 1.0 and wraps only on going
    /// past it, so 1.25 gives 25. Ping-pong runs back from there, giving 75 at 1.25.
    /// </summary>
    public static TheoryData<UiTweenStyle, double, float, bool> StyleCases => new()
    {
        { UiTweenStyle.Once, 0.5, 50, true },
        { UiTweenStyle.Once, 1.0, 100, false },
        { UiTweenStyle.Once, 1.5, 100, false },
        { UiTweenStyle.Loop, 0.75, 75, true },
        { UiTweenStyle.Loop, 1.0, 100, true },
        { UiTweenStyle.Loop, 1.25, 25, true },
        { UiTweenStyle.Loop, 2.5, 50, true },
        { UiTweenStyle.PingPong, 0.5, 50, true },
        // The turn shows the end value, then comes back.
        { UiTweenStyle.PingPong, 1.0, 100, true },
        { UiTweenStyle.PingPong, 1.25, 75, true },
        { UiTweenStyle.PingPong, 2.0, 0, true },
        { UiTweenStyle.PingPong, 2.25, 25, true },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    public void Each_style_gives_its_value_at_a_chosen_time_and_only_once_stops(UiTweenStyle style, double seconds, float x, bool stillEnabled)
    {
        using var bed = new TweenBed();
        var tween = Move(bed, style);

        bed.Run(seconds);

        Assert.Equal((x, stillEnabled), (tween.value.X, tween.Enabled));
    }

    /// <summary>
    /// The rows trace what is left over after each end. With passes of 0.1 s one frame goes up to 1
    /// and back to 0.75, direction -1; the second goes down to 0 and up to 0.5, direction 1. With
    /// 0.05 s the 2.5 passes are up, down and half up. The loop goes 2.5 passes in two frames and
    /// keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(UiTweenStyle.PingPong, 0.1f, 1, 75f, -1)]
    [InlineData(UiTweenStyle.PingPong, 0.1f, 2, 50f, 1)]
    [InlineData(UiTweenStyle.PingPong, 0.05f, 1, 50f, 1)]
    [InlineData(UiTweenStyle.Loop, 0.1f, 2, 50f, 1)]
    public void A_step_longer_than_a_pass_turns_at_every_end_it_passes(UiTweenStyle style, float duration, int frames, float x, int direction)
    {
        using var bed = new TweenBed();
        var tween = Move(bed, style);
        tween.duration = duration;

        // A 1/8 s frame is 1.25 passes of 0.1 s, 2.5 passes of 0.05 s.
        bed.Run(frames * 0.125);

        // Unlike 1/8, the duration 0.1 is not exact in a float, so the position is rounded before
        // the comparison.
        Assert.Equal((x, direction), (MathF.Round(tween.value.X), tween.direction));
    }

    [Fact]
    public void A_delay_holds_the_start_value_then_moves_and_applies_again_after_a_disable()
    {
        using var bed = new TweenBed();
        var tween = Move(bed, delay: 0.5f);

        // These four frames use up the delay exactly, and none of their time may leak into the
        // move.
        bed.Run(0.5);
        Assert.Equal(0, tween.value.X);
        bed.Run(0.25);
        Assert.Equal(25, tween.value.X);

        // Re-enabled, the tween waits for its delay again and goes on from where it stopped.
        tween.Enabled = false;
        // A disabled tween ignores this second entirely: it neither moves nor counts it towards
        // the next delay.
        bed.Run(1);
        tween.Enabled = true;
        bed.Run(0.5);
        Assert.Equal(25, tween.value.X);
        bed.Run(0.25);
        Assert.Equal(50, tween.value.X);
    }

    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 0f)]
    public void Under_a_time_scale_of_zero_only_a_tween_on_unscaled_time_moves(bool ignoreTimeScale, float x)
    {
        using var bed = new TweenBed();
        var tween = Move(bed);
        tween.ignoreTimeScale = ignoreTimeScale;
        // This is the engine's static clock, not the bed's manual one. The bed still advances real
        // time, so unscaled time passes while scaled time stands still.
        Clock.TimeScale = 0f;

        bed.Run(0.5);

        Assert.Equal(x, tween.value.X);
    }

    [Fact]
    public void Reverse_play_runs_back_from_the_end_and_toggle_turns_round_midway()
    {
        using var bed = new TweenBed();
        var tween = Move(bed);
        int finished = 0;
        // Counts the ends reached, in either direction: one for the first forward run and one for
        // the last run back.
        UiEventDelegates.Add(tween.onFinished, () => finished++);
        bed.Run(1);

        tween.PlayReverse();
        bed.Run(0.25);
        // The amount per second carries the direction as its sign: one whole pass a second,
        // backwards, is -1.
        Assert.Equal((75f, -1, -1f), (tween.value.X, tween.direction, tween.amountPerDelta));
        tween.Toggle();
        bed.Run(0.125);
        Assert.Equal(87.5f, tween.value.X);
        tween.Toggle();
        // From 87.5 the way back takes 0.875 s, so one second overshoots the start; the value must
        // be held at 0 and the tween switched off.
        bed.Run(1);

        Assert.Equal((0f, false, 2), (tween.value.X, tween.Enabled, finished));
    }

    /// <summary>
    /// The beginning depends on the direction: factor 0 when playing forward, 1 in reverse. The
    /// value is applied within the call, since no frame runs before the asserts.
    /// </summary>
    [Fact]
    public void Reset_to_beginning_applies_the_start_of_the_current_direction()
    {
        using var bed = new TweenBed();
        var tween = Move(bed);
        bed.Run(0.5);
        tween.ResetToBeginning();
        Assert.Equal((0f, 0f), (tween.value.X, tween.tweenFactor));

        tween.PlayReverse();
        tween.ResetToBeginning();
        Assert.Equal((100f, 1f), (tween.value.X, tween.tweenFactor));
    }

    [Fact]
    public void Finished_callbacks_run_in_order_with_current_set_and_a_one_shot_entry_only_once()
    {
        using var bed = new TweenBed();
        var tween = Move(bed);
        var seen = new List<string>();
        UiEventDelegates.Add(tween.onFinished, () => seen.Add($"every:{ReferenceEquals(UiTweener.current, tween)}:{tween.value.X}"));
        UiEventDelegates.Add(tween.onFinished, () => seen.Add("once"), oneShot: true);

        bed.Run(1);
        // The static current is set only while callbacks run; left set, it would point later code
        // at a tween that is no longer calling.
        Assert.Null(UiTweener.current);
        // The tween rests at its end, so it has to go back to 0 for the second run to make a full
        // pass.
        tween.ResetToBeginning();
        tween.PlayForward();
        bed.Run(1);

        Assert.Equal(["every:True:100", "once", "every:True:100"], seen);
    }

    /// <summary>
    /// The callback restarts the tween while it is finishing. Switching the tween off after its
    /// callbacks would undo that restart, so the half second left over must bring it back to 50,
    /// still enabled.
    /// </summary>
    [Fact]
    public void A_finished_callback_that_plays_the_tween_again_keeps_it_enabled()
    {
        using var bed = new TweenBed();
        var tween = Move(bed);
        UiEventDelegates.Set(tween.onFinished, () => UiTweener.current!.PlayReverse(), oneShot: true);

        bed.Run(1.5);

        Assert.Equal((50f, true), (tween.value.X, tween.Enabled));
    }

    [Fact]
    public void Begin_adds_a_tween_to_an_object_without_one_and_restarts_the_one_an_object_has()
    {
        using var bed = new TweenBed();
        var obj = new SceneObject("Box", bed.Panel);
        var first = UiTweener.Begin<UiTweenScale>(obj, 2f);
        Assert.Equal((1, 2f, 0f, true), (obj.GetAll<UiTweenScale>().Count, first.duration, first.delay, first.Enabled));

        first.to = new Vector3(3, 3, 1);
        first.tweenGroup = 4;
        // An empty callback, there only to be counted after the restart.
        UiEventDelegates.Add(first.onFinished, () => { });
        bed.Run(2);
        Assert.False(first.Enabled);

        // The restart replaces duration and delay, puts the factor back to 0 and the direction to
        // forward, and switches the finished tween on again, all on the same component.
        var again = UiTweener.Begin<UiTweenScale>(obj, 0.5f, 0.25f);
        Assert.Same(first, again);
        Assert.Equal((1, 0.5f, 0.25f, true, 0f, 1), (obj.GetAll<UiTweenScale>().Count, again.duration, again.delay, again.Enabled, again.tweenFactor, again.direction));
        // What the tween was set to stays.
        Assert.Equal((4, 1), (again.tweenGroup, again.onFinished.Count));
    }

    [Fact]
    public void A_tween_restarted_by_a_click_starts_moving_on_the_next_frame()
    {
        using var bed = new TweenBed();
        var button = new SceneObject("Button", bed.Panel);
        button.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        var mover = new SceneObject("Mover", bed.Panel);
        // The click begins a tween on an object that already has one, so it restarts the tween
        // held in the variable below.
        UiEventListener.Get(button).onClick = _ => UiTweenPosition.Begin(mover, 1f, new Vector3(100, 0, 0));
        var tween = UiTweenPosition.Begin(mover, 1f, new Vector3(100, 0, 0));
        bed.Run(0.5);

        // Pointer dispatch runs before the tweens' pass in the same frame.
        bed.Backend.NextInput.MousePosition = UiScreen.ToScreen(button.Position);
        bed.Backend.NextInput.MouseButtons[0] = true;
        bed.Run(0.125);
        bed.Backend.NextInput.MouseButtons[0] = false;
        // The press frame still moved it to 62.5; the click on release starts it again from there.
        bed.Run(0.125);
        // The release frame's own time must not count towards the restarted tween, although the
        // click is handled before the tweens move; otherwise x would already be past 62.5.
        Assert.Equal((62.5f, 62.5f), (tween.value.X, tween.from.X));
        bed.Run(0.125);
        // One frame is 1/8 of the 37.5 left between 62.5 and 100, so x becomes 67.1875.
        Assert.Equal(62.5f + 37.5f / 8, tween.value.X);
    }

    /// <summary>
    /// No frame runs here: the end value is on the sprite when Begin returns. The start is still
    /// taken from the sprite first, which is why from reads 0.2.
    /// </summary>
    [Fact]
    public void A_typed_begin_without_duration_applies_the_end_at_once_and_stops()
    {
        using var bed = new TweenBed();
        var sprite = bed.Widget<UiSprite>("Bar");
        sprite.FillAmount = 0.2f;

        var tween = UiTweenFill.Begin(sprite.Owner, 0f, 0.9f);

        Assert.Equal((0.9f, false, 0.2f), (sprite.FillAmount, tween.Enabled, tween.from));
    }

    /// <summary>
    /// An exception in one tween must stay with that tween. It remains enabled after throwing, its
    /// message reaches the log, and the healthy tween keeps its exact position.
    /// </summary>
    [Fact]
    public void A_tween_that_throws_is_logged_and_the_others_still_move()
    {
        using var bed = new TweenBed();
        var broken = new SceneObject("Broken", bed.Panel).AddComponent<ThrowingTween>();
        var tween = Move(bed);

        bed.Run(0.5);

        Assert.True(broken.Enabled);
        Assert.Equal(50, tween.value.X);
        Assert.Contains(bed.Logs, l => l.Contains("tween broke"));
    }

    /// <summary>
    /// Fails in OnUpdate, the step where a tween applies its factor, so the exception rises in the
    /// middle of the tweens' pass.
    /// </summary>
    private sealed class ThrowingTween : UiTweener
    {
        protected override void OnUpdate(float factor, bool isFinished) => throw new InvalidOperationException("tween broke");
    }
}
