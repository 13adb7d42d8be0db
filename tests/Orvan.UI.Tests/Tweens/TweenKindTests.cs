/*
 * Checks the easing maths and what each tween kind does to a live object. The easing and curve
 * tests call Sample by hand on a position tween along x, so the x they read is the shaped factor
 * times the end value and no clock is involved. The kind test takes a name from Kinds, lets Start
 * build the target and begin a one-second tween on it, runs the bed for half a second and compares
 * what the returned reader gives with the expected midpoint. A name in Kinds needs a case of the
 * same spelling in Start. The tests each build their own TweenBed, and its disposal resets the
 * engine's static state.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests.Tweens;

/// <summary>The easing methods and what each tween kind moves.</summary>
public sealed class TweenKindTests
{
    /// <summary>
    /// The midpoints tell the methods apart: 0.29289 for easing in and 0.70711 for easing out add
    /// up to 1, as do the two bounces, because each pair is the same curve turned round. Linear and
    /// EaseInOut share 0.5, so these rows cannot tell those two from each other.
    /// </summary>
    public static TheoryData<UiTweenMethod, float, float, float> EasingCases => new()
    {
        // Method, then the eased value at 0, ½ and 1.
        { UiTweenMethod.Linear, 0f, 0.5f, 1f },
        { UiTweenMethod.EaseIn, 0f, 1f - MathF.Sqrt(0.5f), 1f },
        { UiTweenMethod.EaseOut, 0f, MathF.Sqrt(0.5f), 1f },
        { UiTweenMethod.EaseInOut, 0f, 0.5f, 1f },
        { UiTweenMethod.BounceIn, 0f, 0.234375f, 1f },
        { UiTweenMethod.BounceOut, 0f, 0.765625f, 1f },
    };

    [Theory]
    [MemberData(nameof(EasingCases))]
    public void Each_easing_method_starts_at_0_ends_at_1_and_has_its_own_midpoint(UiTweenMethod method, float at0, float atHalf, float at1)
    {
        using var bed = new TweenBed();
        // The mover starts at x 0 and ends at 1, so value.X is the eased factor without further
        // arithmetic.
        var tween = UiTweenPosition.Begin(new SceneObject("Mover", bed.Panel), 1f, new Vector3(1, 0, 0));
        tween.method = method;

        float[] got = new float[3];
        float[] factors = [0f, 0.5f, 1f];
        for (int i = 0; i < 3; i++)
        {
            tween.Sample(factors[i], false);
            got[i] = tween.value.X;
        }

        // Five decimals are compared because the curved methods end in rounded float arithmetic.
        Assert.Equal(at0, got[0], 5);
        Assert.Equal(atHalf, got[1], 5);
        Assert.Equal(at1, got[2], 5);
    }

    /// <summary>
    /// A curve over the factor replaces the straight run from start to end: its height, not the
    /// time, picks the point between from and to.
    /// </summary>
    [Fact]
    public void An_animation_curve_reshapes_the_eased_factor()
    {
        using var bed = new TweenBed();
        var tween = UiTweenPosition.Begin(new SceneObject("Mover", bed.Panel), 1f, new Vector3(100, 0, 0));
        // Up to the end value at the middle and back to the start, flat at each key.
        tween.animationCurve = [new Vector4(0, 0, 0, 0), new Vector4(0.5f, 1, 0, 0), new Vector4(1, 0, 0, 0)];

        // Halfway between two flat keys the curve is at half height, so factor 0.25 gives 50. At
        // factor 1 it is back at height 0, and the finished tween rests on its start value.
        tween.Sample(0.5f, false);
        float middle = tween.value.X;
        tween.Sample(0.25f, false);
        float quarter = tween.value.X;
        tween.Sample(1f, true);

        Assert.Equal((100f, 50f, 0f), (middle, quarter, tween.value.X));
    }

    // Builds the target, starts a tween of one second on it and returns what to read from it.
    public static TheoryData<string> Kinds => new()
    {
        "alpha of a widget", "alpha of a panel", "colour", "local position", "world position", "anchored position",
        "rotation by angles", "rotation along the shortest arc", "scale", "width", "height", "fill",
    };

    /// <summary>
    /// Values are compared as boxed objects, so the expected value must have the reader's type as
    /// well as its number: an int for a width, a float for an alpha.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_moves_its_property_halfway_at_half_time(string kind)
    {
        using var bed = new TweenBed();
        var (read, expected) = Start(bed, kind);

        // Four frames of 1/8 s bring the factor of a one-second tween to exactly 0.5.
        bed.Run(0.5);

        Assert.Equal(expected, read());
    }

    /// <summary>
    /// The reader is a closure called after the frames have run, so it sees the moved property and
    /// not the value at the start.
    /// </summary>
    private static (Func<object> Read, object Expected) Start(TweenBed bed, string kind)
    {
        var widget = bed.Widget<UiTexture>("Target", 100, 40);
        var obj = widget.Owner;
        switch (kind)
        {
            case "alpha of a widget":
                UiTweenAlpha.Begin(obj, 1f, 0f);
                return (() => widget.Alpha, 0.5f);
            case "alpha of a panel":
            {
                var panel = new SceneObject("Inner", bed.Panel).AddComponent<UiPanel>();
                panel.Alpha = 0.2f;
                UiTweenAlpha.Begin(panel.Owner, 1f, 0.6f);
                // Halfway from 0.2 to 0.6 is 0.4, but these fractions have no exact float form;
                // rounding to three decimals makes the equality hold.
                return (() => MathF.Round(panel.Alpha * 1000) / 1000, 0.4f);
            }
            case "colour":
                // The channels move separately, alpha included: red 1 to 0, blue 0 to 1 and alpha
                // 1 to 0 all stand at 0.5.
                widget.Color = new ColorF(1, 0, 0, 1);
                UiTweenColor.Begin(obj, 1f, new ColorF(0, 0, 1, 0));
                return (() => widget.Color, new ColorF(0.5f, 0, 0.5f, 0.5f));
            case "local position":
                obj.LocalPosition = new Vector3(10, 10, 0);
                UiTweenPosition.Begin(obj, 1f, new Vector3(30, -10, 0));
                return (() => obj.LocalPosition, new Vector3(20, 0, 0));
            case "world position":
                // The shifted panel makes world and local space differ. The target starts at world
                // x 100 and is halfway to 0 at 50; a tween of the local position would leave it at
                // 100.
                bed.Panel.LocalPosition = new Vector3(100, 0, 0);
                UiTweenPosition.Begin(obj, 1f, new Vector3(0, 50, 0), worldSpace: true);
                return (() => obj.Position, new Vector3(50, 25, 0));
            case "anchored position":
            {
                // Anchored to the panel's frame widget; the move carries the anchor offset along.
                var frame = bed.Widget<UiWidget>("Frame", 400, 400);
                widget.LeftAnchor.Target = frame;
                widget.LeftAnchor.Relative = 0.5f;
                // The anchor has to settle before Begin, because the end value and the start read
                // below are both taken from the anchored position.
                widget.UpdateAnchors();
                UiTweenPosition.Begin(obj, 1f, obj.LocalPosition + new Vector3(40, 0, 0));
                float start = obj.LocalPosition.X;
                return (() => (obj.LocalPosition.X - start, widget.LeftAnchor.Absolute), (20f, 20f));
            }
            case "rotation by angles":
                UiTweenRotation.Begin(obj, 1f, new Vector3(0, 0, 360));
                return (() => MathF.Round(obj.LocalEulerAngles.Z), 180f);
            case "rotation along the shortest arc":
            {
                // A full turn is no turn at all along the shortest arc.
                var tween = UiTweenRotation.Begin(obj, 1f, new Vector3(0, 0, 360));
                tween.quaternionLerp = true;
                // The dot product with the identity is 1 when nothing has turned. A turn of 180
                // degrees, which the tween by angles shows at this time, would give 0.
                return (() => MathF.Round(Quaternion.Dot(obj.LocalRotation, Quaternion.Identity) * 1000) / 1000, 1f);
            }
            case "scale":
                UiTweenScale.Begin(obj, 1f, new Vector3(2, 3, 1));
                return (() => obj.LocalScale, new Vector3(1.5f, 2, 1));
            case "width":
                // From 100 to 302 the middle is 201, a whole number, so the result does not depend
                // on how widths are rounded.
                UiTweenWidth.Begin(obj, 1f, 302);
                return (() => widget.Width, 201);
            case "height":
                UiTweenHeight.Begin(obj, 1f, 0);
                return (() => widget.Height, 20);
            case "fill":
            {
                var sprite = bed.Widget<UiSprite>("Bar");
                sprite.Type = UiSpriteType.Filled;
                sprite.FillAmount = 0f;
                UiTweenFill.Begin(sprite.Owner, 1f, 0.8f);
                return (() => sprite.FillAmount, 0.4f);
            }
        }
        // Reached when Kinds lists a name that has no case above, so a misspelt row fails instead
        // of passing untested.
        throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
    }

    /// <summary>
    /// Each call copies the width of that moment into one end only, so 40 and 80 replace the 100
    /// and 300 that Begin left.
    /// </summary>
    [Fact]
    public void Start_and_end_can_be_taken_from_the_current_value()
    {
        using var bed = new TweenBed();
        var widget = bed.Widget<UiTexture>("Target");
        var tween = UiTweenWidth.Begin(widget.Owner, 1f, 300);
        widget.Width = 40;
        tween.SetStartToCurrentValue();
        widget.Width = 80;
        tween.SetEndToCurrentValue();

        Assert.Equal((40, 80), (tween.from, tween.to));
    }
}
