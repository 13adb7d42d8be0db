using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>The way a bar fills as its value grows.</summary>
public enum UiBarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar showing a value in 0..1: a filled sprite foreground gets its fill amount, any other foreground widget is
/// sized along the direction from its fixed edge; a thumb object sits at the value's point. With
/// <see cref="numberOfSteps"/> of 2 or more the value snaps to that many evenly spaced stops. <see cref="onChange"/>
/// runs after each change with <see cref="current"/> set to the bar.
/// </summary>
public class UiProgressBar : Component, ITemplateLoaded
{
    // ---- Settings ----
    /// <summary>The widget that shows the filled part.</summary>
    public UiWidget? foregroundWidget;
    /// <summary>The widget behind it (the slider's track).</summary>
    public UiWidget? backgroundWidget;
    /// <summary>The object put at the value's point, or null.</summary>
    public SceneObject? thumb;
    /// <summary>The stops the value snaps to (0 or 1: none).</summary>
    public int numberOfSteps;
    /// <summary>The way the bar fills.</summary>
    public UiBarDirection fillDirection;
    [Setting] private float _value = 1f;

    // ---- Events ----
    /// <summary>The callbacks run after the value changed.</summary>
    public List<UiEventDelegate> onChange = new();

    /// <summary>The bar whose change list is running, or null.</summary>
    public static UiProgressBar? current;

    // The foreground's full rectangle in its parent's units (x0, y0, x1, y1), taken before a sized foreground first
    // shrinks, and stored with it: a template holds the foreground at its shrunk size.
    [Setting] private Vector4 _full;
    [Setting] private bool _fullKnown;
    // The foreground _full belongs to (null: take it again on first use).
    private UiWidget? _fullOf;

    // ---- Value ----
    /// <summary>Gets or sets the value in 0..1 (snapped to the steps); a change moves the visuals and runs <see cref="onChange"/>.</summary>
    public float value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) return;
            _value = v;
            ForceUpdate();
            UiEventDelegates.Execute(onChange, this, ref current);
        }
    }

    /// <summary>Gets or sets whether the bar's object is active (shown).</summary>
    public bool isVisible { get => Owner.ActiveSelf; set => Owner.SetActive(value); }

    /// <summary>Gets whether the bar runs along the y axis.</summary>
    public bool IsVertical => fillDirection is UiBarDirection.BottomToTop or UiBarDirection.TopToBottom;

    /// <summary>Gets whether the value grows towards smaller x or y.</summary>
    public bool IsInverted => fillDirection is UiBarDirection.RightToLeft or UiBarDirection.TopToBottom;

    /// <summary>Clamps <paramref name="v"/> to 0..1 and snaps it to the nearest stop.</summary>
    public float Snap(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    /// <summary>Puts the foreground and thumb where the value says (after settings changed by hand).</summary>
    public void ForceUpdate()
    {
        if (foregroundWidget is { IsAlive: true } fg)
        {
            if (fg is UiSprite { Type: UiSpriteType.Filled } filled)
            {
                filled.FillDirection = IsVertical ? UiFillDirection.Vertical : UiFillDirection.Horizontal;
                filled.InvertFill = IsInverted;
                filled.FillAmount = _value;
            }
            else
            {
                SizeForeground(fg);
            }
        }
        if (thumb is { IsAlive: true } t && FullRect() is { } rect)
        {
            var parent = foregroundWidget!.Owner.Parent;
            var local = PointAt(rect, _value);
            var world = parent?.TransformPoint(local) ?? local;
            t.LocalPosition = t.Parent?.InverseTransformPoint(world) ?? world;
        }
    }

    /// <summary>Gets the value at a world point: where it falls along the foreground's full rectangle, clamped and snapped.</summary>
    public float ValueAt(Vector3 world)
    {
        if (FullRect() is not { } rect) return _value;
        var parent = foregroundWidget!.Owner.Parent;
        var p = parent?.InverseTransformPoint(world) ?? world;
        float from = IsVertical ? rect.Y : rect.X, to = IsVertical ? rect.W : rect.Z, at = IsVertical ? p.Y : p.X;
        float f = to > from ? (at - from) / (to - from) : 0f;
        return Snap(IsInverted ? 1f - f : f);
    }

    // ---- Foreground ----
    private Vector4? FullRect()
    {
        if (foregroundWidget is not { IsAlive: true } fg) return null;
        if (!ReferenceEquals(_fullOf, fg))
        {
            var (x0, y0, x1, y1) = fg.LocalRect;
            var pos = fg.Owner.LocalPosition;
            var s = fg.Owner.LocalScale;
            _full = new Vector4(pos.X + x0 * s.X, pos.Y + y0 * s.Y, pos.X + x1 * s.X, pos.Y + y1 * s.Y);
            _fullKnown = true;
            _fullOf = fg;
        }
        return _full;
    }

    private Vector3 PointAt(Vector4 rect, float v)
    {
        float f = IsInverted ? 1f - v : v;
        return IsVertical
            ? new Vector3((rect.X + rect.Z) / 2, rect.Y + (rect.W - rect.Y) * f, 0)
            : new Vector3(rect.X + (rect.Z - rect.X) * f, (rect.Y + rect.W) / 2, 0);
    }

    // Sizes the foreground along the bar, its fixed edge (left, right, bottom or top) kept in place.
    private void SizeForeground(UiWidget fg)
    {
        if (FullRect() is not { } rect) return;
        var s = fg.Owner.LocalScale;
        var p = fg.PivotOffset;
        var pos = fg.Owner.LocalPosition;
        if (IsVertical)
        {
            float full = rect.W - rect.Y, size = full * _value;
            fg.Height = (int)MathF.Round(size / (s.Y == 0 ? 1 : s.Y));
            float bottom = IsInverted ? rect.W - size : rect.Y;
            pos.Y = bottom + p.Y * size;
        }
        else
        {
            float full = rect.Z - rect.X, size = full * _value;
            fg.Width = (int)MathF.Round(size / (s.X == 0 ? 1 : s.X));
            float left = IsInverted ? rect.Z - size : rect.X;
            pos.X = left + p.X * size;
        }
        fg.Owner.LocalPosition = pos;
    }

    void ITemplateLoaded.OnTemplateLoaded(TemplateLoadContext context) => _fullOf = _fullKnown ? foregroundWidget : null;

    protected override void OnFirstFrame() => ForceUpdate();

    [StaticReset]
    internal static void ResetForTests() => current = null;
}
