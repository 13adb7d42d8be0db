/*
 * Checks when UiPlayTween starts tweens, in which direction, and when it reports them finished.
 * The Button helper supplies a trigger and a disabled tween in the same group, so a tween that is
 * enabled afterwards shows that the trigger played it. Some tests call the handlers or Play
 * directly, while one sends mouse input through the bed's backend to cover the whole path from
 * click to callback.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests.Tweens;

/// <summary>The play trigger: which events play which tweens which way, and its finished list.</summary>
public sealed class PlayTweenTests
{
    // A button object with a play trigger and a one-second move on it in group 1, parked at its start.
    private static (UiPlayTween Play, UiTweenPosition Tween) Button(TweenBed bed, UiPlayTrigger trigger, UiPlayDirection direction = UiPlayDirection.Forward)
    {
        var obj = new SceneObject("Button", bed.Panel);
        var tween = UiTweenPosition.Begin(obj, 1f, new Vector3(100, 0, 0));
        tween.tweenGroup = 1;
        tween.Enabled = false;
        var play = obj.AddComponent<UiPlayTween>();
        play.trigger = trigger;
        play.playDirection = direction;
        play.tweenGroup = 1;
        return (play, tween);
    }

    /// <summary>
    /// OnHover and OnPress play forward on the true event and back on the false one, so the last
    /// event sent decides the sign. OnHoverFalse and OnPressFalse play forward on the false event,
    /// not back.
    /// </summary>
    public static TheoryData<UiPlayTrigger, string, int> TriggerCases => new()
    {
        // The trigger, the events sent (click, hover on / off, press / release), and the direction the tween then has (0: not played).
        { UiPlayTrigger.OnClick, "click", 1 },
        { UiPlayTrigger.OnClick, "hover+ press+", 0 },
        { UiPlayTrigger.OnHover, "hover+", 1 },
        { UiPlayTrigger.OnHover, "hover+ hover-", -1 },
        { UiPlayTrigger.OnHoverTrue, "hover-", 0 },
        { UiPlayTrigger.OnHoverFalse, "hover-", 1 },
        { UiPlayTrigger.OnPress, "press+ press-", -1 },
        { UiPlayTrigger.OnPressTrue, "press+", 1 },
        { UiPlayTrigger.OnPressFalse, "press+", 0 },
        { UiPlayTrigger.OnPressFalse, "press-", 1 },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Each_trigger_plays_on_its_own_events(UiPlayTrigger trigger, string events, int direction)
    {
        using var bed = new TweenBed();
        var (play, tween) = Button(bed, trigger);

        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                // Calling the handler interfaces directly needs neither a collider nor mouse
                // input. A word that matches no case is ignored, so a misspelt event would look
                // like "not played".
                case "click": ((IUiClickHandler)play).OnClick(); break;
                case "hover+": ((IUiHoverHandler)play).OnHover(true); break;
                case "hover-": ((IUiHoverHandler)play).OnHover(false); break;
                case "press+": ((IUiPressHandler)play).OnPress(true); break;
                case "press-": ((IUiPressHandler)play).OnPress(false); break;
            }
        }

        // The direction counts only while the tween is enabled. No time has been run, so a started
        // tween cannot have ended already.
        Assert.Equal(direction, tween.Enabled ? tween.direction : 0);
    }

    [Fact]
    public void A_click_in_the_window_plays_the_group_on_the_target_and_the_finished_list_waits_for_the_slowest()
    {
        using var bed = new TweenBed();
        var (play, near) = Button(bed, UiPlayTrigger.OnClick);
        var box = play.Owner.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100, 100);
        // The target's tweens of group 1 play, including one below it; group 0 stays.
        var target = new SceneObject("Target", bed.Panel);
        var slow = UiTweenScale.Begin(target, 1f, new Vector3(2, 2, 1));
        var child = UiTweenAlpha.Begin(new SceneObject("Child", target), 0.5f, 0f);
        var other = UiTweenRotation.Begin(target, 1f, new Vector3(0, 0, 90));
        // Disabled by hand so that only the click can start them. The order of the later Playing
        // check is the target's own tween, then the child's.
        foreach (var t in new UiTweener[] { slow, child, other }) t.Enabled = false;
        slow.tweenGroup = child.tweenGroup = 1;
        play.tweenTarget = target;
        play.includeChildren = true;
        var finished = new List<string>();
        // Records the slow tween's value at the moment of the call, which proves that the list
        // runs after that tween has reached its end value of 2.
        UiEventDelegates.Add(play.onFinished, () => finished.Add($"{ReferenceEquals(UiPlayTween.current, play)} at {slow.value.X}"));

        var at = UiScreen.ToScreen(play.Owner.Position);
        bed.Backend.NextInput.MousePosition = at;
        // A click takes a press and a release, so each state of the button gets its own stretch of
        // time.
        bed.Backend.NextInput.MouseButtons[0] = true;
        bed.Run(0.125);
        bed.Backend.NextInput.MouseButtons[0] = false;
        bed.Run(0.125);
        Assert.Equal([slow, child], play.Playing);
        // This tween is in group 1 too, but it sits on the button, and with a target set only the
        // target's tweens are played.
        Assert.False(near.Enabled);
        Assert.False(other.Enabled);

        bed.Run(0.5);
        // At most 0.625 s have passed since the release, too little for the one-second scale
        // tween. The half-second fade alone must not set off the list.
        Assert.Empty(finished);
        bed.Run(0.5);
        Assert.Equal(["True at 2"], finished);
    }

    [Fact]
    public void Toggle_plays_forward_then_back_and_reset_on_play_starts_from_the_beginning()
    {
        using var bed = new TweenBed();
        var (play, tween) = Button(bed, UiPlayTrigger.OnClick, UiPlayDirection.Toggle);
        play.Play(true);
        bed.Run(0.5);
        play.Play(true);
        bed.Run(0.25);
        // Half a second forward reaches 50 of 100, then a quarter second back leaves 25. The
        // second play turns the tween round where it is, without a jump.
        Assert.Equal((25f, -1), (tween.value.X, tween.direction));

        play.playDirection = UiPlayDirection.Forward;
        play.resetOnPlay = true;
        play.Play(true);
        // No time is run after Play, so the reset to 0 must happen in the call itself.
        Assert.Equal((0f, 1), (tween.value.X, tween.direction));
    }

    [Fact]
    public void An_activate_trigger_plays_when_its_object_is_shown()
    {
        using var bed = new TweenBed();
        var (play, tween) = Button(bed, UiPlayTrigger.OnActivate);
        play.Owner.SetActive(false);
        // Disabled again after hiding, so that the final check can only be met by the activation.
        tween.Enabled = false;

        play.Owner.SetActive(true);

        Assert.True(tween.Enabled);
    }
}
