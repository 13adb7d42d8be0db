/*
 * Draws one sprite in a panel and checks the vertices the panel's draw call received, positions
 * and texture coordinates alike. Make sets up the sprite and its panel, Draw runs a frame and
 * returns the vertices, and AssertQuad compares one quad by two opposite corners. Property changes
 * reach the vertices when a frame runs, so each change is followed by another Draw. The expected
 * numbers all derive from the single sprite that Atlas defines.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>The quads of a sprite: simple, nine-sliced, tiled, filled and flipped, from an atlas rectangle.</summary>
public sealed class SpriteTests
{
    // A 100 × 100 atlas texture with one sprite at (10, 20), 40 × 30 pixels, borders left 5, top 4, right 5, bottom 6.
    private static AtlasAsset Atlas()
    {
        // One pixel is 0.01 in texture coordinates. Sprite y counts down from the top while v runs
        // up, so pixels 20 to 50 become v 0.8 down to 0.5, and pixels 10 to 50 across become u 0.1
        // to 0.5.
        return new AtlasAsset("atlas", null, TestTextures.Png("atlas_tex", 100, 100),
            [new AtlasSprite("btn", 10, 20, 40, 30, BorderLeft: 5, BorderTop: 4, BorderRight: 5, BorderBottom: 6)]);
    }

    private static (UiSprite Sprite, UiPanel Panel) Make(UiTestBed bed, UiSpriteType type, int width, int height)
    {
        var panel = bed.Panel("p", bed.RootObject, 0);
        var s = new SceneObject("s", panel.Owner).AddComponent<UiSprite>();
        s.Atlas = Atlas();
        s.SpriteName = "btn";
        s.Type = type;
        s.Width = width;
        s.Height = height;
        return (s, panel);
    }

    /// <summary>
    /// A panel without a draw call gives an empty list, so tests can assert that nothing was drawn.
    /// </summary>
    private static IReadOnlyList<UiVertex> Draw(UiPanel panel)
    {
        EngineLoop.RunFrame();
        return panel.LastDrawCall?.Vertices ?? [];
    }

    /// <summary>
    /// Every quad takes four vertices, with the bottom-left corner first and the top-right third.
    /// Swapped coordinates, as from a flip, show up in these two corners. Values are compared to
    /// three decimals.
    /// </summary>
    private static void AssertQuad(IReadOnlyList<UiVertex> v, int quad, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var bl = v[quad * 4];
        var tr = v[quad * 4 + 2];
        Assert.Equal(x0, bl.Position.X, 3);
        Assert.Equal(y0, bl.Position.Y, 3);
        Assert.Equal(x1, tr.Position.X, 3);
        Assert.Equal(y1, tr.Position.Y, 3);
        Assert.Equal(u0, bl.Uv.X, 3);
        Assert.Equal(v0, bl.Uv.Y, 3);
        Assert.Equal(u1, tr.Uv.X, 3);
        Assert.Equal(v1, tr.Uv.Y, 3);
    }

    [Fact]
    public void A_simple_sprite_maps_its_atlas_rectangle_with_v_up()
    {
        using var bed = new UiTestBed();
        var (s, panel) = Make(bed, UiSpriteType.Simple, 80, 60);

        var v = Draw(panel);

        Assert.Equal(4, v.Count);
        AssertQuad(v, 0, -40, -30, 40, 30, 0.1f, 0.5f, 0.5f, 0.8f);
        Assert.Same(s.Texture, panel.LastDrawCall!.Texture);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_the_middle()
    {
        using var bed = new UiTestBed();
        var (_, panel) = Make(bed, UiSpriteType.Sliced, 100, 60);

        var v = Draw(panel);

        // Three columns by three rows, counted from the bottom left, so quad 4 is the middle and
        // quad 8 the top right.
        Assert.Equal(9 * 4, v.Count);
        AssertQuad(v, 0, -50, -30, -45, -24, 0.10f, 0.50f, 0.15f, 0.56f);  // bottom-left corner
        AssertQuad(v, 4, -45, -24, 45, 26, 0.15f, 0.56f, 0.45f, 0.76f);     // middle
        AssertQuad(v, 8, 45, 26, 50, 30, 0.45f, 0.76f, 0.50f, 0.80f);       // top-right corner
    }

    [Fact]
    public void A_sliced_sprite_smaller_than_its_borders_shrinks_them_and_drops_the_empty_slices()
    {
        using var bed = new UiTestBed();
        var (_, panel) = Make(bed, UiSpriteType.Sliced, 6, 6);

        var v = Draw(panel);

        // Borders of 5 + 5 and 6 + 4 do not fit into 6, so they shrink to 0.6 of their size: 3
        // wide, 3.6 high at the bottom. That leaves no middle, only four corners, which still map
        // the full border in the texture.
        Assert.Equal(4 * 4, v.Count);
        AssertQuad(v, 0, -3, -3, 0, 0.6f, 0.10f, 0.50f, 0.15f, 0.56f);
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_size_and_cuts_the_last_tile()
    {
        using var bed = new UiTestBed();
        var (_, panel) = Make(bed, UiSpriteType.Tiled, 100, 30);

        var v = Draw(panel);

        // A width of 100 holds two and a half tiles of 40; the last is cut to 20, and its u ends
        // halfway, at 0.3.
        Assert.Equal(3 * 4, v.Count);
        AssertQuad(v, 0, -50, -15, -10, 15, 0.1f, 0.5f, 0.5f, 0.8f);
        AssertQuad(v, 2, 30, -15, 50, 15, 0.1f, 0.5f, 0.3f, 0.8f);
    }

    /// <summary>
    /// The texture is cut with the shape, not squeezed into it: a quarter of 80 is 20 units and a
    /// quarter of the u range of 0.4 is 0.1. Inverting measures from the right or top edge instead.
    /// </summary>
    [Theory]
    [InlineData(UiFillDirection.Horizontal, false, 0.25f, -40, -30, -20, 30, 0.1f, 0.5f, 0.2f, 0.8f)]
    [InlineData(UiFillDirection.Horizontal, true, 0.25f, 20, -30, 40, 30, 0.4f, 0.5f, 0.5f, 0.8f)]
    [InlineData(UiFillDirection.Vertical, false, 0.5f, -40, -30, 40, 0, 0.1f, 0.5f, 0.5f, 0.65f)]
    [InlineData(UiFillDirection.Vertical, true, 0.5f, -40, 0, 40, 30, 0.1f, 0.65f, 0.5f, 0.8f)]
    public void A_filled_sprite_shows_its_fill_amount_from_the_chosen_edge(UiFillDirection direction, bool invert, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        using var bed = new UiTestBed();
        var (s, panel) = Make(bed, UiSpriteType.Filled, 80, 60);
        s.FillDirection = direction;
        s.InvertFill = invert;
        s.FillAmount = amount;

        var v = Draw(panel);

        Assert.Equal(4, v.Count);
        AssertQuad(v, 0, x0, y0, x1, y1, u0, v0, u1, v1);
        // An empty fill must give no quad at all, rather than one without area.
        s.FillAmount = 0;
        Assert.Empty(Draw(panel));
    }

    [Fact]
    public void Flipping_swaps_the_texture_coordinates_and_a_missing_sprite_draws_nothing()
    {
        using var bed = new UiTestBed();
        var (s, panel) = Make(bed, UiSpriteType.Simple, 80, 60);
        s.Flip = UiFlip.Both;

        // The positions stay put; the u and v ends trade places.
        AssertQuad(Draw(panel), 0, -40, -30, 40, 30, 0.5f, 0.8f, 0.1f, 0.5f);

        s.SpriteName = "no such sprite";
        Assert.Empty(Draw(panel));
        // The name must be valid again here, since the pixel size comes from the sprite's 40 × 30
        // rectangle.
        s.SpriteName = "btn";
        s.MakePixelPerfect();
        Assert.Equal((40, 30), (s.Width, s.Height));
    }

    [Fact]
    public void A_sprite_draws_with_its_own_material_and_clearing_the_shader_returns_it_to_plain_drawing()
    {
        using var bed = new UiTestBed();
        var (s, panel) = Make(bed, UiSpriteType.Simple, 40, 30);
        var gray = new ShaderAsset("gray", "Custom/UI/vx_ui_gray", "", "void main() {}", BlendMode.Alpha, 3000);
        var other = new SceneObject("other", panel.Owner).AddComponent<UiSprite>();
        // Shares the same atlas instance, as Atlas() would create another, so the shader is what
        // separates the two sprites' draw calls.
        other.Atlas = s.Atlas;
        other.SpriteName = "btn";

        s.Shader = gray;
        Draw(panel);

        // The grey sprite no longer shares its neighbour's call: a material of its own with that shader.
        Assert.Equal(2, panel.DrawCalls.Count);
        // Single also fails if the sprite turns up in more than one call.
        Assert.Same(gray, panel.DrawCalls.Single(c => c.Widgets.Contains(s)).Material?.Shader);
        Assert.Same(s.Texture, s.MainTexture);

        s.Shader = null;
        s.MainTexture = null;
        Draw(panel);
        Assert.Null(s.Material);
        Assert.Null(s.AtlasTexture);
        // Without a material of its own the sprite joins its neighbour's call again.
        Assert.Single(panel.DrawCalls);
    }
}
