using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The base of the toolkit's tweens: a factor that runs from 0 to 1 over <see cref="duration"/> seconds after
/// <see cref="delay"/>, once, looping or back and forth, eased by <see cref="method"/> (and an optional keyed curve) on
/// its way to <see cref="OnUpdate"/>, with a list of callbacks run when a single pass ends. Enabled tweens advance in
/// one pass per frame (see <see cref="UiTweenRunner"/>), starting the frame after they were enabled.
/// </summary>
public abstract class UiTweener : Component
{
    /// <summary>The tween whose finished callbacks are running, or null.</summary>
    public static UiTweener? current;

    // ---- Settings ----
    /// <summary>The easing of the factor.</summary>
    public UiTweenMethod method;
    /// <summary>Whether the tween plays once, loops or ping-pongs.</summary>
    public UiTweenStyle style;
    /// <summary>
    /// An optional curve the eased factor goes through: keys of (time, value, in tangent, out tangent) in time order
    /// (see <see cref="UiTweenEasing.Evaluate"/>); null or empty leaves the eased factor as it is.
    /// </summary>
    public Vector4[]? animationCurve;
    /// <summary>Whether the tween runs on unscaled time, so it keeps moving while the game's time scale is 0.</summary>
    public bool ignoreTimeScale = true;
    /// <summary>Seconds between enabling and the start of the movement (again after each enable).</summary>
    public float delay;
    /// <summary>Seconds of one pass from the start value to the end value (0 or less: one frame).</summary>
    public float duration = 1f;
    /// <summary>A number that lets a play trigger pick some of the tweens on an object.</summary>
    public int tweenGroup;
    /// <summary>Callbacks run each time a <see cref="UiTweenStyle.Once"/> pass ends, with <see cref="current"/> set.</summary>
    public List<UiEventDelegate> onFinished = new();

    // ---- State ----
    private float _factor;          // the position in the pass, 0..1, before easing
    private bool _reverse;          // playing from the end towards the start
    private bool _started;          // the start time is fixed (cleared on disable, so a delay applies again)
    private float _startTime;       // clock time at which the movement starts
    private int _enabledFrame = -1; // the frame it was last enabled in; it first advances the frame after
    private int _plays;             // counts plays and resets, so a finished callback that plays again keeps it on
    internal int RunnerSlot = -1;   // index in the runner's list, -1 while not listed

    /// <summary>Gets the change of the factor per second: 1 / duration, negative while playing in reverse.</summary>
    public float amountPerDelta => (duration > 0 ? 1f / duration : 1000f) * (_reverse ? -1f : 1f);

    /// <summary>Gets or sets the position in the pass (0..1, before easing); a set takes effect at the next sample.</summary>
    public float tweenFactor { get => _factor; set => _factor = Math.Clamp(value, 0f, 1f); }

    /// <summary>Gets 1 while the tween plays forward, -1 in reverse.</summary>
    public int direction => _reverse ? -1 : 1;

    // ---- Playing ----
    /// <summary>Plays forward (true) or in reverse from where the tween is, and enables it.</summary>
    public void Play(bool forward)
    {
        _reverse = !forward;
        _plays++;
        Enabled = true;
    }

    /// <summary>Plays towards the end value.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays towards the start value.</summary>
    public void PlayReverse() => Play(false);

    /// <summary>Plays the other way; a tween still at the start of its way plays on in its direction.</summary>
    public void Toggle()
    {
        bool atStart = _reverse ? _factor >= 1f : _factor <= 0f;
        Play(atStart ? !_reverse : _reverse);
    }

    /// <summary>Puts the tween back at the start of its direction (the end when reversed), waits for its delay again, and applies that value.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _plays++;
        _factor = _reverse ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Applies the value for <paramref name="factor"/> (clamped to 0..1) through the easing and the curve.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = UiTweenEasing.Ease(method, Math.Clamp(factor, 0f, 1f));
        if (animationCurve is { Length: > 0 } keys) f = UiTweenEasing.Evaluate(keys, f);
        OnUpdate(f, isFinished);
    }

    /// <summary>Applies the tweened value for the eased factor (0 at the start value, 1 at the end; a curve may leave that range).</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>Makes the start value the property's current value.</summary>
    public virtual void SetStartToCurrentValue()
    {
    }

    /// <summary>Makes the end value the property's current value.</summary>
    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>
    /// Finds the <typeparamref name="T"/> on <paramref name="obj"/> or adds one, puts it at the start playing forward,
    /// sets its duration and delay and enables it. Callers then set the end values.
    /// </summary>
    public static T Begin<T>(SceneObject obj, float duration, float delay = 0f) where T : UiTweener, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = obj.Get<T>() ?? obj.AddComponent<T>();
        tween._started = false;
        tween._factor = 0f;
        tween._reverse = false;
        tween._plays++;
        // A restart, like an enable, first moves on the next frame, wherever in this frame it was asked for.
        tween._enabledFrame = Clock.FrameCount;
        tween.duration = duration;
        tween.delay = delay;
        tween.Enabled = true;
        return tween;
    }

    // Typed starts with no time to run apply the end at once and stop.
    private protected void FinishIfInstant()
    {
        if (duration > 0) return;
        Sample(1f, true);
        Enabled = false;
    }

    // ---- Frame ----
    // One step of the clock the tween follows; the runner calls it once a frame while the tween is enabled.
    internal void Advance()
    {
        if (_enabledFrame == Clock.FrameCount || !IsActiveAndEnabled) return;
        float delta = ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        float time = ignoreTimeScale ? Clock.UnscaledTime : Clock.Time;
        if (!_started)
        {
            // The movement counts from the start of this frame's step, after the delay.
            _started = true;
            _startTime = time - delta + delay;
        }
        if (time < _startTime) return;
        float step = Math.Min(delta, time - _startTime);
        // Without a duration the tween jumps to the end of its direction.
        float f = duration > 0 ? _factor + step / duration * (_reverse ? -1f : 1f) : _reverse ? 0f : 1f;
        if (f > 1f || f < 0f)
        {
            float turns = MathF.Floor(f);
            float part = f - turns;
            if (style == UiTweenStyle.Loop) f = part;
            else if (style == UiTweenStyle.PingPong)
            {
                // Each end passed turns it round; a step longer than a pass may pass both.
                bool odd = MathF.Abs(turns) % 2f == 1f;
                f = odd ? 1f - part : part;
                if (odd) _reverse = !_reverse;
            }
        }
        if (style == UiTweenStyle.Once && (_reverse ? f <= 0f : f >= 1f))
        {
            Finish(_reverse ? 0f : 1f);
            return;
        }
        _factor = f;
        Sample(f, false);
    }

    private void Finish(float end)
    {
        _factor = end;
        Sample(end, true);
        int plays = _plays;
        UiEventDelegates.Execute(onFinished, this, ref current);
        // A callback that played or reset the tween keeps it running.
        if (plays == _plays) Enabled = false;
    }

    protected override void OnEnabled()
    {
        _enabledFrame = Clock.FrameCount;
        UiTweenRunner.Add(this);
    }

    protected override void OnDisabled()
    {
        _started = false;
        UiTweenRunner.Remove(this);
    }

    /// <summary>
    /// Gets the component a tween drives, found once on its object (and, with <paramref name="orBelow"/>, the first one
    /// below it) and again after the one found was destroyed.
    /// </summary>
    private protected T? Target<T>(ref T? cache, ref bool looked, bool orBelow = false) where T : Component
    {
        if (!looked || cache is { IsAlive: false })
        {
            cache = Owner.Get<T>() ?? (orBelow ? Owner.GetInChildren<T>().FirstOrDefault() : null);
            looked = true;
        }
        return cache;
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
