/*
 * Builds panels with small textured quads, runs a frame and reads back the draw calls the panels
 * made. Quad gives each widget a 20 by 10 size, a depth and a texture, which decide its place and
 * its batch. Draw calls are filled in by EngineLoop.RunFrame, so widgets must be set up before it
 * and calls read after it.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>How panels turn their widgets into draw calls: batching, clipping, render queues and the quads.</summary>
public sealed class DrawCallTests
{
    private static TextureAsset Texture(string name, int width = 64, int height = 32) => TestTextures.Png(name, width, height);

    private static UiTexture Quad(UiTestBed bed, string name, SceneObject parent, TextureAsset? texture, int depth, Vector2? at = null)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(at ?? Vector2.Zero, 0) };
        var w = obj.AddComponent<UiTexture>();
        w.Width = 20;
        w.Height = 10;
        w.Depth = depth;
        w.MainTexture = texture;
        return w;
    }

    [Fact]
    public void Consecutive_widgets_with_one_texture_share_a_draw_call_and_queues_run_on_across_panels()
    {
        using var bed = new UiTestBed();
        var one = Texture("one");
        var two = Texture("two");
        var panel = bed.Panel("p", bed.RootObject, 0);
        var later = bed.Panel("later", bed.RootObject, 1);
        // The widgets are made out of depth order on purpose. By depth they run a, b, c, d with
        // textures one, one, two, one, so d cannot join a and b without being drawn before c.
        var d = Quad(bed, "d", panel.Owner, one, 3);
        var a = Quad(bed, "a", panel.Owner, one, 0);
        var c = Quad(bed, "c", panel.Owner, two, 2);
        var b = Quad(bed, "b", panel.Owner, one, 1);
        var e = Quad(bed, "e", later.Owner, one, 0);

        EngineLoop.RunFrame();

        var calls = panel.DrawCalls;
        Assert.Equal(3, calls.Count);
        Assert.Equal(new[] { a, b }, calls[0].Widgets);
        Assert.Equal(new[] { c }, calls[1].Widgets);
        Assert.Equal(new[] { d }, calls[2].Widgets);
        // Each call takes the next queue number from 3000, and the panel of the next depth carries
        // on at 3003.
        Assert.Equal(new[] { 3000, 3001, 3002 }, calls.Select(x => x.FinalRenderQueue));
        Assert.Equal(3003, later.LastDrawCall!.FinalRenderQueue);
        Assert.Same(calls[0], b.DrawCall);
        Assert.Equal(3001, c.FinalRenderQueue);
        // Two quads of four vertices each.
        Assert.Equal(8, calls[0].Vertices.Count);
        Assert.Same(e, Assert.Single(later.LastDrawCall.Widgets));
    }

    [Fact]
    public void A_widget_outside_the_clip_rectangle_is_not_drawn_and_calls_carry_the_clip()
    {
        using var bed = new UiTestBed();
        var tex = Texture("t");
        // The clip is given as centre and size, so this one covers -50 to 50 on both axes.
        var panel = bed.Panel("p", bed.RootObject, 0, new Vector4(0, 0, 100, 100));
        var inside = Quad(bed, "inside", panel.Owner, tex, 0);
        // At x 55 the quad covers 45 to 65 and overlaps the clip edge at 50, which is enough to
        // keep it; the one at 300 starts at 290.
        var edge = Quad(bed, "edge", panel.Owner, tex, 1, new Vector2(55, 0));
        var outside = Quad(bed, "outside", panel.Owner, tex, 2, new Vector2(300, 0));

        EngineLoop.RunFrame();

        var call = Assert.Single(panel.DrawCalls);
        Assert.Equal(new[] { inside, edge }, call.Widgets);
        Assert.Null(outside.DrawCall);
        Assert.Equal(new WorldRect(-50, -50, 50, 50), call.ClipRect);
    }

    [Fact]
    public void A_quad_has_the_widget_corners_the_uv_window_and_the_final_alpha()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        // Panel and colour alpha multiply: 0.5 × 0.5 = 0.25 in each vertex.
        panel.Alpha = 0.5f;
        var w = Quad(bed, "w", panel.Owner, Texture("t"), 0, new Vector2(10, 20));
        // With this pivot the position is the lower left corner, so the quad covers x 10 to 30 and
        // y 20 to 30.
        w.Pivot = Pivot.BottomLeft;
        // The window is x, y, width and height, so u runs from 0.25 to 0.75 and v from 0.5 to
        // 0.75.
        w.UvRect = new Vector4(0.25f, 0.5f, 0.5f, 0.25f);
        w.Color = new ColorF(1, 0, 0, 0.5f);
        UiDrawCall? seen = null;
        w.OnDrawn = (_, call) => seen = call;

        EngineLoop.RunFrame();

        var v = panel.LastDrawCall!.Vertices;
        // Corners go from bottom left through top left and top right to bottom right.
        Assert.Equal(new UiVertex(new Vector3(10, 20, 0), new Vector2(0.25f, 0.5f), new ColorF(1, 0, 0, 0.25f)), v[0]);
        Assert.Equal(new UiVertex(new Vector3(10, 30, 0), new Vector2(0.25f, 0.75f), new ColorF(1, 0, 0, 0.25f)), v[1]);
        Assert.Equal(new UiVertex(new Vector3(30, 30, 0), new Vector2(0.75f, 0.75f), new ColorF(1, 0, 0, 0.25f)), v[2]);
        Assert.Equal(new UiVertex(new Vector3(30, 20, 0), new Vector2(0.75f, 0.5f), new ColorF(1, 0, 0, 0.25f)), v[3]);
        Assert.Same(panel.LastDrawCall, seen);
    }

    [Fact]
    public void The_base_widget_draws_nothing_and_pixel_perfect_takes_the_texture_size()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        bed.Widget("plain", panel.Owner, Vector2.Zero, 50, 50);
        // The quad starts at 20 by 10, so the 64 by 32 below can come only from the texture.
        var w = Quad(bed, "w", panel.Owner, Texture("t", 64, 32), 0);

        w.MakePixelPerfect();
        EngineLoop.RunFrame();

        Assert.Equal((64, 32), (w.Width, w.Height));
        Assert.Equal(new[] { w }, Assert.Single(panel.DrawCalls).Widgets);
    }

    [Fact]
    public void Each_frame_every_draw_call_reaches_the_backend()
    {
        using var bed = new UiTestBed();
        var panel = bed.Panel("p", bed.RootObject, 0, new Vector4(0, 0, 100, 100));
        Quad(bed, "a", panel.Owner, Texture("one"), 0);
        Quad(bed, "b", panel.Owner, Texture("two"), 1);
        // A widget without a texture still makes a draw call of its own.
        Quad(bed, "c", bed.Panel("q", bed.RootObject, 1).Owner, null, 0);

        EngineLoop.RunFrame();
        EngineLoop.RunFrame();

        Assert.Equal(3, UiRenderer.LastFrameDrawCalls);
        // The renderer counts the last frame alone, while the backend adds up both: 2 frames × 3
        // calls of one quad.
        Assert.Equal(6, bed.Backend.QuadBatches);
        Assert.Equal(6, bed.Backend.QuadsDrawn);
    }
}
