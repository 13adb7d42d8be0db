using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Glides a panel's object to <see cref="target"/> (its local position) by a spring, moving the clip offset the other
/// way so the clip window stays put and the content slides through it; a scroll view on the object keeps its scroll
/// bars in step. Runs on unscaled time and switches itself off on arrival.
/// </summary>
public sealed class UiSpringPanel : Component
{
    // Closer than this (squared local units) counts as arrived.
    private const float ArrivedSquared = 0.0025f;

    /// <summary>The spring whose finished callbacks are running, or null.</summary>
    public static UiSpringPanel? current;

    /// <summary>The local position the panel's object glides to.</summary>
    public Vector3 target;

    /// <summary>The spring strength: higher arrives sooner.</summary>
    public float strength = 10f;

    /// <summary>Run once on arrival.</summary>
    public List<UiEventDelegate> onFinished = new();

    /// <summary>
    /// Starts (or retargets) the spring of the panel on <paramref name="panelObject"/> towards the local position
    /// <paramref name="position"/>; the finished list starts empty.
    /// </summary>
    public static UiSpringPanel Begin(SceneObject panelObject, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(panelObject);
        var sp = panelObject.GetOrAdd<UiSpringPanel>();
        sp.target = position;
        sp.strength = strength;
        sp.onFinished.Clear();
        sp.Enabled = true;
        return sp;
    }

    protected override void OnFrame() => Advance(Clock.UnscaledDeltaTime);

    // Moves one step of dt seconds.
    internal void Advance(float deltaTime)
    {
        var panel = Owner.Get<UiPanel>();
        var before = Owner.LocalPosition;
        var after = UiMath.SpringLerp(before, target, strength, deltaTime);
        bool arrived = (after - target).LengthSquared() <= ArrivedSquared;
        if (arrived) after = target;
        UiScrollView.MovePanel(Owner, panel, after - before);
        Owner.Get<UiScrollView>()?.UpdateScrollbars(recalculateBounds: false);
        if (!arrived) return;
        Enabled = false;
        UiEventDelegates.Execute(onFinished, this, ref current);
    }

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
