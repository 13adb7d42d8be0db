using Orvan.Engine;

namespace Orvan.UI;

/// <summary>The width and height tweens: one side of the widget on its object, rounded to whole units.</summary>
public abstract class UiTweenSide : UiTweener
{
    /// <summary>The size at the start.</summary>
    public int from = 100;
    /// <summary>The size at the end.</summary>
    public int to = 100;

    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the widget's side (0 without a widget).</summary>
    public int value
    {
        get => Widget is { } widget ? Read(widget) : 0;
        set
        {
            if (Widget is { } widget) Write(widget, value);
        }
    }

    private protected abstract int Read(UiWidget widget);
    private protected abstract void Write(UiWidget widget, int size);

    private UiWidget? Widget => Target(ref _widget, ref _looked);

    protected override void OnUpdate(float factor, bool isFinished) => value = (int)MathF.Round(from + (to - from) * factor);

    private protected static T Begin<T>(SceneObject obj, float duration, int size, float delay) where T : UiTweenSide, new()
    {
        var tween = Begin<T>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = size;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}

/// <summary>Tweens the width of the widget on its object, rounded to whole units.</summary>
public sealed class UiTweenWidth : UiTweenSide
{
    private protected override int Read(UiWidget widget) => widget.Width;
    private protected override void Write(UiWidget widget, int size) => widget.Width = size;

    /// <summary>Tweens <paramref name="obj"/>'s widget from its width to <paramref name="width"/>.</summary>
    public static UiTweenWidth Begin(SceneObject obj, float duration, int width, float delay = 0f) => Begin<UiTweenWidth>(obj, duration, width, delay);
}

/// <summary>Tweens the height of the widget on its object, rounded to whole units.</summary>
public sealed class UiTweenHeight : UiTweenSide
{
    private protected override int Read(UiWidget widget) => widget.Height;
    private protected override void Write(UiWidget widget, int size) => widget.Height = size;

    /// <summary>Tweens <paramref name="obj"/>'s widget from its height to <paramref name="height"/>.</summary>
    public static UiTweenHeight Begin(SceneObject obj, float duration, int height, float delay = 0f) => Begin<UiTweenHeight>(obj, duration, height, delay);
}
