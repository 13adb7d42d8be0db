using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Glides its object's position (local, or world with <see cref="worldSpace"/>) to <see cref="target"/> by a spring
/// of <see cref="strength"/>, on game time or, with <see cref="ignoreTimeScale"/>, unscaled time; switches itself off
/// on arrival and runs <see cref="onFinished"/>. With <see cref="updateScrollView"/> a scroll view above keeps its
/// scroll bars in step.
/// </summary>
public sealed class UiSpringPosition : Component
{
    /// <summary>The spring whose finished callbacks are running, or null.</summary>
    public static UiSpringPosition? current;

    /// <summary>The position the object glides to.</summary>
    public Vector3 target;
    /// <summary>The spring strength: higher arrives sooner.</summary>
    public float strength = 10f;
    /// <summary>Whether <see cref="target"/> is a world position rather than a local one.</summary>
    public bool worldSpace;
    /// <summary>Whether the spring runs on unscaled time (it keeps moving while the game is paused).</summary>
    public bool ignoreTimeScale;
    /// <summary>Whether a scroll view above updates its scroll bars as the object moves.</summary>
    public bool updateScrollView;
    /// <summary>Run once on arrival.</summary>
    public List<UiEventDelegate> onFinished = new();

    private float _threshold;
    private UiScrollView? _scrollView;

    /// <summary>Starts (or retargets) the spring on <paramref name="obj"/> towards the local position <paramref name="position"/>.</summary>
    public static UiSpringPosition Begin(SceneObject obj, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var sp = obj.GetOrAdd<UiSpringPosition>();
        sp.target = position;
        sp.strength = strength;
        sp.onFinished.Clear();
        sp._threshold = 0f;
        sp.Enabled = true;
        return sp;
    }

    protected override void OnEnabled() => _threshold = 0f;

    protected override void OnFrame()
    {
        float dt = ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        var before = worldSpace ? Owner.Position : Owner.LocalPosition;
        // A stop tolerance relative to the journey: long glides stop as smoothly as short ones.
        if (_threshold == 0f) _threshold = Math.Max((target - before).LengthSquared() * 1e-5f, 1e-6f);
        var after = UiMath.SpringLerp(before, target, strength, dt);
        bool arrived = (after - target).LengthSquared() <= _threshold;
        if (arrived) after = target;
        if (worldSpace) Owner.Position = after;
        else Owner.LocalPosition = after;
        if (updateScrollView && _scrollView is not { IsAlive: true }) _scrollView = Owner.GetInParents<UiScrollView>();
        if (updateScrollView && _scrollView is { } sv) sv.UpdateScrollbars(recalculateBounds: false);
        if (!arrived) return;
        Enabled = false;
        UiEventDelegates.Execute(onFinished, this, ref current);
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
