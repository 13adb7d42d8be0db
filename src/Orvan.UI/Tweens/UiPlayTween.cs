using Orvan.Engine;

namespace Orvan.UI;

/// <summary>What makes a play trigger play its tweens.</summary>
public enum UiPlayTrigger
{
    /// <summary>A click plays forward.</summary>
    OnClick,
    /// <summary>The mouse coming over plays forward, leaving plays back.</summary>
    OnHover,
    /// <summary>A press plays forward, the release plays back.</summary>
    OnPress,
    /// <summary>Only the mouse coming over plays (forward).</summary>
    OnHoverTrue,
    /// <summary>Only the mouse leaving plays (forward).</summary>
    OnHoverFalse,
    /// <summary>Only a press plays (forward).</summary>
    OnPressTrue,
    /// <summary>Only a release plays (forward).</summary>
    OnPressFalse,
    /// <summary>The trigger being enabled (its object shown) plays forward.</summary>
    OnActivate,
}

/// <summary>Which way a play trigger plays its tweens when triggered forward.</summary>
public enum UiPlayDirection
{
    /// <summary>Towards the start (a backward trigger plays forward).</summary>
    Reverse = -1,
    /// <summary>The other way each time.</summary>
    Toggle = 0,
    /// <summary>Towards the end (a backward trigger plays back).</summary>
    Forward = 1,
}

/// <summary>
/// Plays the tweens of one group on a target object (and below it, with <see cref="includeChildren"/>) when its own
/// object is clicked, hovered, pressed or enabled, and runs <see cref="onFinished"/> once all of them have finished.
/// </summary>
public sealed class UiPlayTween : Component, IUiClickHandler, IUiHoverHandler, IUiPressHandler
{
    /// <summary>The trigger whose finished callbacks are running, or null.</summary>
    public static UiPlayTween? current;

    /// <summary>The object whose tweens play (null: this object).</summary>
    public SceneObject? tweenTarget;
    /// <summary>Only tweens of this group play.</summary>
    public int tweenGroup;
    /// <summary>What plays the tweens.</summary>
    public UiPlayTrigger trigger = UiPlayTrigger.OnClick;
    /// <summary>Which way they play.</summary>
    public UiPlayDirection playDirection = UiPlayDirection.Forward;
    /// <summary>Whether each tween starts from the beginning of its direction when played.</summary>
    public bool resetOnPlay;
    /// <summary>Whether the tweens below the target play too.</summary>
    public bool includeChildren;
    /// <summary>Callbacks run when every tween played last has finished, with <see cref="current"/> set.</summary>
    public List<UiEventDelegate> onFinished = new();

    private readonly List<UiTweener> _playing = new();
    private Action? _tweenFinished;

    /// <summary>Gets the tweens the last play started.</summary>
    public IReadOnlyList<UiTweener> Playing => _playing;

    /// <summary>Plays the group's tweens in the direction set (reversed when <paramref name="forward"/> is false).</summary>
    public void Play(bool forward)
    {
        var target = tweenTarget is { IsAlive: true } t ? t : Owner;
        var tweens = includeChildren ? target.GetInChildren<UiTweener>(includeInactive: false) : target.GetAll<UiTweener>();
        _playing.Clear();
        _tweenFinished ??= TweenFinished;
        foreach (var tween in tweens)
        {
            if (tween.tweenGroup != tweenGroup || !tween.IsAlive) continue;
            if (playDirection == UiPlayDirection.Toggle) tween.Toggle();
            else tween.Play(playDirection == UiPlayDirection.Forward ? forward : !forward);
            if (resetOnPlay) tween.ResetToBeginning();
            UiEventDelegates.Add(tween.onFinished, _tweenFinished, oneShot: true);
            _playing.Add(tween);
        }
    }

    // Runs as each played tween finishes; the last one still going runs the trigger's own callbacks.
    private void TweenFinished()
    {
        foreach (var tween in _playing)
            if (!ReferenceEquals(tween, UiTweener.current) && tween.IsActiveAndEnabled) return;
        _playing.Clear();
        UiEventDelegates.Execute(onFinished, this, ref current);
    }

    void IUiClickHandler.OnClick()
    {
        if (trigger == UiPlayTrigger.OnClick) Play(true);
    }

    void IUiHoverHandler.OnHover(bool over)
    {
        if (trigger == UiPlayTrigger.OnHover) Play(over);
        else if ((trigger == UiPlayTrigger.OnHoverTrue && over) || (trigger == UiPlayTrigger.OnHoverFalse && !over)) Play(true);
    }

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (trigger == UiPlayTrigger.OnPress) Play(pressed);
        else if ((trigger == UiPlayTrigger.OnPressTrue && pressed) || (trigger == UiPlayTrigger.OnPressFalse && !pressed)) Play(true);
    }

    protected override void OnEnabled()
    {
        if (trigger == UiPlayTrigger.OnActivate) Play(true);
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
