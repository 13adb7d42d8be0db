using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens the colour of the widget on its object (the first one below it when the object has none).</summary>
public sealed class UiTweenColor : UiTweener
{
    /// <summary>The colour at the start.</summary>
    public ColorF from = ColorF.White;
    /// <summary>The colour at the end.</summary>
    public ColorF to = ColorF.White;
    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the widget's colour (white without a widget).</summary>
    public ColorF value
    {
        get => Target?.Color ?? ColorF.White;
        set
        {
            if (Target is { } widget) widget.Color = value;
        }
    }

    private UiWidget? Target => Target(ref _widget, ref _looked, orBelow: true);

    protected override void OnUpdate(float factor, bool isFinished) => value = Lerp(from, to, factor);

    private static ColorF Lerp(ColorF a, ColorF b, float f) =>
        new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);

    /// <summary>Tweens <paramref name="obj"/>'s widget colour from its current value to <paramref name="color"/>.</summary>
    public static UiTweenColor Begin(SceneObject obj, float duration, ColorF color, float delay = 0f)
    {
        var tween = Begin<UiTweenColor>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = color;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
