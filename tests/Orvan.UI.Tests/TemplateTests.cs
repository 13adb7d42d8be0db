/*
 * Sends a hand-built screen through FromObject, ToJson, FromJson and Instantiate, then compares
 * the copy with the values set at the start. No resolver is passed, because none of the components
 * here is given an asset. The copy is built under the same root while the first screen still
 * exists, so the last checks also show that its widgets belong to its own panel.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>UI screens as templates: every toolkit component stores its settings and comes back from the JSON form.</summary>
public sealed class TemplateTests
{
    [Fact]
    public void A_screen_written_as_a_template_comes_back_with_its_panels_widgets_and_colliders()
    {
        using var bed = new UiTestBed();
        var screen = new SceneObject("Screen", bed.RootObject);
        var panel = screen.AddComponent<UiPanel>();
        panel.Depth = 4;
        panel.Clipping = UiClipping.Clip;
        panel.BaseClipRegion = new Vector4(1, 2, 300, 400);
        panel.ClipOffset = new Vector2(0, -20);
        panel.Alpha = 0.75f;
        var button = bed.Widget("Button", screen, new Vector2(10, 20), 120, 48, depth: 7);
        button.Pivot = Pivot.TopLeft;
        button.Color = new ColorF(0.5f, 0.25f, 1f, 0.5f);
        // With the pivot at the top left and y pointing up, the centre of a 120 × 48 widget lies
        // at (120 / 2, -48 / 2) = (60, -24). The later comparison with LocalCenter relies on this.
        button.Owner.Get<BoxCollider2D>()!.Offset = new Vector2(60, -24);
        var sprite = new SceneObject("Icon", screen).AddComponent<UiSprite>();
        sprite.SpriteName = "icon_gold";
        sprite.Type = UiSpriteType.Filled;
        sprite.FillDirection = UiFillDirection.Vertical;
        sprite.FillAmount = 0.3f;
        sprite.Flip = UiFlip.Horizontally;
        var texture = new SceneObject("Photo", screen).AddComponent<UiTexture>();
        texture.UvRect = new Vector4(0.5f, 0, 0.5f, 1);

        string json = Template.FromObject(screen).ToJson();
        var copy = Template.FromJson("screen", json).Instantiate(bed.RootObject);

        var p = copy.Get<UiPanel>()!;
        Assert.Equal((4, UiClipping.Clip, new Vector4(1, 2, 300, 400), new Vector2(0, -20), 0.75f),
            (p.Depth, p.Clipping, p.BaseClipRegion, p.ClipOffset, p.Alpha));
        var b = copy.FindChild("Button")!.Get<UiWidget>()!;
        Assert.Equal((120, 48, 7, Pivot.TopLeft, new ColorF(0.5f, 0.25f, 1f, 0.5f)), (b.Width, b.Height, b.Depth, b.Pivot, b.Color));
        var box = copy.FindChild("Button")!.Get<BoxCollider2D>()!;
        Assert.Equal((new Vector2(120, 48), button.LocalCenter), (box.Size, box.Offset));
        var s = copy.FindChild("Icon")!.Get<UiSprite>()!;
        // 0.3f has no exact binary form, so this equality also needs the JSON to carry enough
        // digits to read back the same float.
        Assert.Equal(("icon_gold", UiSpriteType.Filled, UiFillDirection.Vertical, 0.3f, UiFlip.Horizontally),
            (s.SpriteName, s.Type, s.FillDirection, s.FillAmount, s.Flip));
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 1), copy.FindChild("Photo")!.Get<UiTexture>()!.UvRect);
        // The copy joins the panel system like any new widget.
        Assert.Same(p, b.Panel);
        Assert.Contains(b, p.Widgets);
        Assert.Contains("UiPanel", json);
    }
}
