using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// On the object whose children are a scroll view's items: when a drag of the view ends, springs the view so the
/// child nearest the view's centre is centred (<see cref="Recenter"/>), or centres a given child
/// (<see cref="CenterOn"/>). <see cref="onCenter"/> hears which child it picked; <see cref="onFinished"/> runs when
/// the spring arrives.
/// </summary>
public sealed class UiCenterOnChild : Component
{
    /// <summary>The strength of the spring that centres the child.</summary>
    public float springStrength = 8f;
    /// <summary>Called with the child being centred.</summary>
    public Action<SceneObject>? onCenter;
    /// <summary>Run when the centring spring arrives.</summary>
    public List<UiEventDelegate> onFinished = new();

    private UiScrollView? _scrollView;
    private Action? _dragFinished;

    /// <summary>Gets the child last centred, or null.</summary>
    public SceneObject? centeredObject { get; private set; }

    protected override void OnEnabled()
    {
        _scrollView = Owner.GetInParents<UiScrollView>();
        if (_scrollView is null) return;
        _dragFinished ??= Recenter;
        _scrollView.onDragFinished -= _dragFinished;
        _scrollView.onDragFinished += _dragFinished;
    }

    protected override void OnDisabled()
    {
        if (_scrollView is not null && _dragFinished is not null) _scrollView.onDragFinished -= _dragFinished;
    }

    protected override void OnFirstFrame() => Recenter();

    /// <summary>Centres the active child nearest the view's centre.</summary>
    public void Recenter()
    {
        if (_scrollView is not { IsAlive: true } sv || sv.panel is not { } panel) return;
        var centre = ViewCentre(panel);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(child.Position, centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        if (best is not null) CenterOn(best);
    }

    /// <summary>Springs the scroll view so <paramref name="target"/> sits at the centre of its view.</summary>
    public void CenterOn(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_scrollView is not { IsAlive: true } sv || sv.panel is not { } panel) return;
        var panelObj = sv.Owner;
        var offset = UiMath.WorldToLocalVector(panelObj.Parent, target.Position - ViewCentre(panel));
        if (!sv.canMoveHorizontally) offset.X = 0;
        if (!sv.canMoveVertically) offset.Y = 0;
        offset.Z = 0;
        sv.currentMomentum = Vector3.Zero;
        centeredObject = target;
        var spring = UiSpringPanel.Begin(panelObj, panelObj.LocalPosition - offset, springStrength);
        foreach (var entry in onFinished) UiEventDelegates.Add(spring.onFinished, entry);
        onCenter?.Invoke(target);
    }

    // The view's centre in world space (the clip region's centre, which the clip offset moves with the content).
    private static Vector3 ViewCentre(UiPanel panel) => panel.Owner.TransformPoint(new Vector3(panel.ClipCenter, 0));
}
