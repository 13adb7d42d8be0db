using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens the fill amount (0..1) of the filled sprite on its object.</summary>
public sealed class UiTweenFill : UiTweener
{
    /// <summary>The fill at the start.</summary>
    public float from = 1f;
    /// <summary>The fill at the end.</summary>
    public float to = 1f;
    private UiSprite? _sprite;
    private bool _looked;

    /// <summary>Gets or sets the sprite's fill amount (1 without a sprite).</summary>
    public float value
    {
        get => Sprite?.FillAmount ?? 1f;
        set
        {
            if (Sprite is { } sprite) sprite.FillAmount = value;
        }
    }

    private UiSprite? Sprite => Target(ref _sprite, ref _looked);

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Tweens <paramref name="obj"/>'s sprite fill from its current amount to <paramref name="fill"/>.</summary>
    public static UiTweenFill Begin(SceneObject obj, float duration, float fill, float delay = 0f)
    {
        var tween = Begin<UiTweenFill>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = fill;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
