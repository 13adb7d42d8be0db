/*
 * Sends a small screen through a template and back to check that component settings and references
 * survive. The test builds a screen with four children, fills in their tweens, trigger, text
 * effects, animation and viewport, turns it into a template, writes that as JSON, reads it again
 * and instantiates it under the same panel. The original stays alive beside the copy, so the
 * lookups start at the copy's root. References to objects inside the screen must come back
 * pointing at the copy's own objects.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests.Tweens;

public sealed class TweenTemplateTests
{
    /// <summary>
    /// No frame runs after the bed is built, so the tweens do not move anything between setting the
    /// values and reading them back.
    /// </summary>
    [Fact]
    public void Tweens_triggers_and_effects_keep_their_settings_through_a_template()
    {
        using var bed = new TweenBed();
        var screen = new SceneObject("Screen", bed.Panel);
        var box = new SceneObject("Box", screen);
        // The texture goes on first, so the alpha, colour and size tweens have a widget on their
        // object.
        box.AddComponent<UiTexture>();
        var alpha = box.AddComponent<UiTweenAlpha>();
        (alpha.from, alpha.to, alpha.duration, alpha.delay, alpha.style, alpha.method, alpha.ignoreTimeScale, alpha.tweenGroup) =
            (0.2f, 0.8f, 2.5f, 0.5f, UiTweenStyle.PingPong, UiTweenMethod.BounceOut, false, 3);
        alpha.animationCurve = [new Vector4(0, 0, 1, 1), new Vector4(1, 1, 1, 1)];
        var color = box.AddComponent<UiTweenColor>();
        (color.from, color.to) = (new ColorF(1, 0, 0), new ColorF(0, 0, 1, 0.5f));
        var position = box.AddComponent<UiTweenPosition>();
        (position.from, position.to, position.worldSpace) = (new Vector3(1, 2, 3), new Vector3(4, 5, 6), true);
        var rotation = box.AddComponent<UiTweenRotation>();
        (rotation.to, rotation.quaternionLerp) = (new Vector3(0, 0, 90), true);
        // Only one end is set on each of these tweens, and only that end is compared below.
        box.AddComponent<UiTweenScale>().to = new Vector3(2, 2, 1);
        box.AddComponent<UiTweenWidth>().to = 321;
        box.AddComponent<UiTweenHeight>().from = 12;
        box.AddComponent<UiTweenFill>().to = 0.25f;
        // The target is the root of the template, above the object that holds the trigger, so this
        // covers a reference that points upwards.
        var play = box.AddComponent<UiPlayTween>();
        (play.tweenTarget, play.tweenGroup, play.trigger, play.playDirection, play.resetOnPlay, play.includeChildren) =
            (screen, 3, UiPlayTrigger.OnHover, UiPlayDirection.Toggle, true, true);
        var label = new SceneObject("Text", screen).AddComponent<UiLabel>();
        var writer = label.Owner.AddComponent<UiTypewriter>();
        (writer.charsPerSecond, writer.fadeInTime, writer.delayOnPeriod, writer.delayOnNewLine, writer.ignoreTimeScale) = (7, 0.3f, 0.4f, 0.6f, false);
        // Here the reference is to a component and not to an object; it must come back as the
        // label on the copied text object.
        var list = label.Owner.AddComponent<UiTextList>();
        (list.paragraphHistory, list.style, list.linesPerWheelStep, list.textLabel) = (9, UiTextListStyle.Chat, 2, label);
        var animation = new SceneObject("Anim", screen).AddComponent<UiSpriteAnimation>();
        (animation.framesPerSecond, animation.namePrefix, animation.loop, animation.ignoreTimeScale) = (12, "walk_", false, false);
        // Both corners are siblings in other branches of the screen, so they can be resolved only
        // once those branches exist in the copy.
        var viewport = new SceneObject("View", screen).AddComponent<UiViewport>();
        (viewport.topLeft, viewport.bottomRight) = (box, label.Owner);

        // Going through the JSON text means that the copy can hold only what was written out, not
        // objects shared with the original in memory.
        var copy = Template.FromJson("screen", Template.FromObject(screen).ToJson()).Instantiate(bed.Panel);

        var b = copy.FindChild("Box")!;
        var a = b.Get<UiTweenAlpha>()!;
        Assert.Equal((0.2f, 0.8f, 2.5f, 0.5f, UiTweenStyle.PingPong, UiTweenMethod.BounceOut, false, 3),
            (a.from, a.to, a.duration, a.delay, a.style, a.method, a.ignoreTimeScale, a.tweenGroup));
        // The curves are compared key by key, so the copy may hold a collection of its own.
        Assert.Equal(alpha.animationCurve, a.animationCurve);
        Assert.Equal((color.from, color.to), (b.Get<UiTweenColor>()!.from, b.Get<UiTweenColor>()!.to));
        var p = b.Get<UiTweenPosition>()!;
        Assert.Equal((position.from, position.to, true), (p.from, p.to, p.worldSpace));
        Assert.Equal((rotation.to, true), (b.Get<UiTweenRotation>()!.to, b.Get<UiTweenRotation>()!.quaternionLerp));
        Assert.Equal((new Vector3(2, 2, 1), 321, 12, 0.25f),
            (b.Get<UiTweenScale>()!.to, b.Get<UiTweenWidth>()!.to, b.Get<UiTweenHeight>()!.from, b.Get<UiTweenFill>()!.to));
        var pt = b.Get<UiPlayTween>()!;
        // The expected target is the copy, not the original screen; a reference kept to the
        // original would fail here.
        Assert.Equal((copy, 3, UiPlayTrigger.OnHover, UiPlayDirection.Toggle, true, true),
            (pt.tweenTarget, pt.tweenGroup, pt.trigger, pt.playDirection, pt.resetOnPlay, pt.includeChildren));
        var t = copy.FindChild("Text")!;
        var w = t.Get<UiTypewriter>()!;
        Assert.Equal((7, 0.3f, 0.4f, 0.6f, false), (w.charsPerSecond, w.fadeInTime, w.delayOnPeriod, w.delayOnNewLine, w.ignoreTimeScale));
        var l = t.Get<UiTextList>()!;
        Assert.Equal((9, UiTextListStyle.Chat, 2, t.Get<UiLabel>()), (l.paragraphHistory, l.style, l.linesPerWheelStep, l.textLabel));
        var an = copy.FindChild("Anim")!.Get<UiSpriteAnimation>()!;
        Assert.Equal((12, "walk_", false, false), (an.framesPerSecond, an.namePrefix, an.loop, an.ignoreTimeScale));
        var v = copy.FindChild("View")!.Get<UiViewport>()!;
        // The corners must be the copy's Box and Text, found above by name.
        Assert.Equal((b, t), (v.topLeft, v.bottomRight));
    }
}
