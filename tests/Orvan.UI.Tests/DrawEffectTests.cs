/*
 * Runs frames against a backend that records its draws and checks what each draw carries: its
 * material values, clip region, target texture and place in the order. Bed turns the recording on,
 * and Quad makes the 20 by 10 widgets that the tests put into panels. The recorded list holds the
 * draws of the latest frame only, so a test that compares frames must copy what it needs before
 * running the next one. Counters such as RenderTargetPasses are read beside the list.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>
/// What reaches the backend for the drawing effects: per-draw material handlers, soft clipping and panels drawn into
/// render textures. The headless backend records each draw.
/// </summary>
public sealed class DrawEffectTests
{
    private static readonly ShaderAsset Shader = new("s", "Test/Area", "", "void main() {}", Orvan.Engine.BlendMode.Alpha, 3000);

    private static UiTexture Quad(string name, SceneObject parent, Vector2 at, ITexture? texture = null, Material? material = null, int depth = 0)
    {
        var w = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiTexture>();
        w.Width = 20;
        w.Height = 10;
        w.Depth = depth;
        w.MainTexture = texture;
        w.Material = material;
        return w;
    }

    private static UiTestBed Bed()
    {
        var bed = new UiTestBed();
        // Must be on before the first frame, since the tests read their results from Draws.
        bed.Backend.RecordDraws = true;
        return bed;
    }

    // ---- Per-draw material handlers ----

    [Fact]
    public void A_widget_with_a_rendering_handler_draws_alone_and_merges_again_without_one()
    {
        using var bed = Bed();
        var tex = TestTextures.Png("t", 8, 8);
        var shared = new Material(Shader);
        var panel = bed.Panel("p", bed.RootObject, 0);
        var a = Quad("a", panel.Owner, Vector2.Zero, tex, shared, 0);
        var b = Quad("b", panel.Owner, Vector2.Zero, tex, shared, 1);
        var c = Quad("c", panel.Owner, Vector2.Zero, tex, shared, 2);
        var d = Quad("d", panel.Owner, Vector2.Zero, tex, shared, 3);
        // Without a material there is nothing to set values on: no split.
        var e = Quad("e", panel.Owner, Vector2.Zero, tex, null, 4);
        var f = Quad("f", panel.Owner, Vector2.Zero, tex, null, 5);
        // The handler does nothing, so the split comes from its presence alone. It is kept in a
        // variable because removing it needs the same delegate.
        Action<Material> handler = _ => { };
        b.Rendering += handler;
        e.Rendering += handler;

        EngineLoop.RunFrame();
        // Copied to arrays now, because the next frame builds the panel's calls anew.
        var split = panel.DrawCalls.Select(x => x.Widgets.ToArray()).ToArray();
        b.Rendering -= handler;
        EngineLoop.RunFrame();

        // The handler cuts the run at b: a cannot join c and d, as b has to be drawn between them.
        // The pair e and f stays whole, apart from the others because it has no material.
        Assert.Equal(new[] { new[] { a }, new[] { b }, new[] { c, d }, new UiWidget[] { e, f } }, split);
        Assert.Equal(new[] { new[] { a, b, c, d }, new UiWidget[] { e, f } }, panel.DrawCalls.Select(x => x.Widgets.ToArray()));
    }

    [Fact]
    public void Handlers_run_right_before_their_own_draw_every_frame_and_their_values_stay_with_that_draw()
    {
        using var bed = Bed();
        var shared = new Material(Shader);
        // A marker value that no handler writes, so the last checks can tell whether the shared
        // material was touched.
        shared.SetVector("_Area", new Vector4(-1));
        var panel = bed.Panel("p", bed.RootObject, 0);
        panel.WidgetsAreStatic = true;
        var left = Quad("left", panel.Owner, new Vector2(-100, 0), null, shared, 0);
        var right = Quad("right", panel.Owner, new Vector2(100, 0), null, shared, 1);
        var seen = new List<(string Name, int DrawsBefore)>();
        foreach (var w in new[] { left, right })
        {
            w.Rendering += m =>
            {
                // The number of draws recorded so far shows the timing: 0 for left and 1 for right
                // means that each handler runs after the draw before it and ahead of its own.
                seen.Add((w.Owner.Name, bed.Backend.Draws.Count));
                // As the game's scripts do: the widget's world rectangle as x min, y min, x max, y max.
                var c = w.WorldCorners;
                // Corners 0 and 2 are the lower left and the upper right, which together give the
                // whole rectangle.
                m.SetVector("_Area", new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y));
            };
        }

        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();

        // Static panels rebuild once, yet the handlers run on each of the three frames, each just before its draw.
        Assert.Equal(Enumerable.Repeat(new[] { ("left", 0), ("right", 1) }, 3).SelectMany(x => x), seen);
        var draws = bed.Backend.Draws;
        Assert.Equal(2, draws.Count);
        // The left quad is 20 by 10 around (-100, 0), so it covers x -110 to -90 and y -5 to 5. If
        // both draws used one set of values, the right quad's rectangle would show up here too.
        Assert.Equal(new Vector4(-110, -5, -90, 5), draws[0].Vectors["_Area"]);
        Assert.Equal(new Vector4(90, -5, 110, 5), draws[1].Vectors["_Area"]);
        Assert.Equal(new Vector4(-1), shared.GetVector("_Area"));
        // Each draw uses a material of its own with the same shader, which keeps the handlers'
        // values out of the shared one.
        Assert.NotSame(shared, draws[0].Material);
        Assert.Same(Shader, draws[0].Material!.Shader);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_widget_s_other_handlers_and_draw_still_happen()
    {
        using var bed = Bed();
        var panel = bed.Panel("p", bed.RootObject, 0);
        var w = Quad("w", panel.Owner, Vector2.Zero, null, new Material(Shader));
        // The throwing handler is added first, so the second one runs only if the failure is
        // caught for each handler by itself.
        w.Rendering += _ => throw new InvalidOperationException("script error in onRender");
        w.Rendering += m => m.SetFloat("_Ran", 1);

        EngineLoop.RunFrame();
        EngineLoop.RunFrame();

        var draw = Assert.Single(bed.Backend.Draws);
        // The draw comes from the second frame, so an exception in the first does not stop later
        // calls. The backend records a float as the X of a vector.
        Assert.Equal(1f, draw.Vectors["_Ran"].X);
        Assert.Contains(bed.Logs, l => l.Contains("script error in onRender"));
    }

    // ---- Soft clipping ----

    public static TheoryData<UiClipping, float, UiClipping, float, float, float> Softness => new()
    {
        // outer clipping and softness, inner clipping and softness, inner scale → expected softness in pixels (x; y is half)
        { UiClipping.None, 0, UiClipping.SoftClip, 10, 1, 10 },
        { UiClipping.None, 0, UiClipping.SoftClip, 10, 2, 20 },
        { UiClipping.None, 0, UiClipping.Clip, 10, 1, 0 },
        { UiClipping.SoftClip, 10, UiClipping.None, 0, 1, 10 },
        { UiClipping.SoftClip, 10, UiClipping.SoftClip, 4, 1, 4 },
        { UiClipping.SoftClip, 10, UiClipping.Clip, 0, 1, 0 },
        { UiClipping.Clip, 0, UiClipping.None, 0, 1, 0 },
    };

    /// <summary>
    /// Softness counts only under SoftClip, and the nearest panel that clips decides: a hard inner
    /// clip gives 0 even inside a soft outer one, while an inner panel without clipping takes over
    /// the outer softness.
    /// </summary>
    [Theory]
    [MemberData(nameof(Softness))]
    public void The_innermost_clipping_panel_s_softness_reaches_the_backend_in_pixels(UiClipping outerClipping, float outerSoftness, UiClipping innerClipping, float innerSoftness, float innerScale, float expected)
    {
        using var bed = Bed();
        var outer = bed.Panel("outer", bed.RootObject, 0, new Vector4(0, 0, 400, 400));
        outer.Clipping = outerClipping;
        // Y gets half of X so that swapped axes would fail the check.
        outer.ClipSoftness = new Vector2(outerSoftness, outerSoftness / 2);
        var inner = bed.Panel("inner", outer.Owner, 1, new Vector4(0, 0, 100, 50));
        inner.Clipping = innerClipping;
        inner.ClipSoftness = new Vector2(innerSoftness, innerSoftness / 2);
        // Softness is set in the panel's units and scales with it: 10 units at scale 2 become 20
        // pixels.
        inner.Owner.LocalScale = new Vector3(innerScale, innerScale, 1);
        Quad("w", inner.Owner, Vector2.Zero);

        EngineLoop.RunFrame();

        var clip = Assert.Single(bed.Backend.Draws).Clip!.Value;
        Assert.Equal((expected, expected / 2), (clip.SoftnessX, clip.SoftnessY));
    }

    [Fact]
    public void A_soft_clip_region_is_in_screen_pixels_and_softness_changes_reach_a_static_panel()
    {
        using var bed = Bed();
        var panel = bed.Panel("p", bed.RootObject, 0, new Vector4(10, 20, 100, 50));
        panel.Clipping = UiClipping.SoftClip;
        panel.WidgetsAreStatic = true;
        Quad("w", panel.Owner, Vector2.Zero);

        EngineLoop.RunFrame();
        // No softness has been set yet, so this is the plain rectangle for later comparison.
        var hard = bed.Backend.Draws[0].Clip;
        // Negative and NaN parts both become 0 when stored, so the next frame must give the same
        // hard region.
        panel.ClipSoftness = new Vector2(-5, float.NaN);
        var cleaned = panel.ClipSoftness;
        EngineLoop.RunFrame();
        var stillHard = bed.Backend.Draws[0].Clip;
        // The panel's widgets are static, so the new softness has to reach the draw without any
        // change to a widget.
        panel.ClipSoftness = new Vector2(6, 3);
        EngineLoop.RunFrame();

        // Centre (10, 20) on a 750 × 1334 screen: x 335..435, y 622..672 from the top.
        Assert.Equal(new ClipRegion(335, 622, 435, 672), hard);
        Assert.Equal(Vector2.Zero, cleaned);
        Assert.Equal(hard, stillHard);
        Assert.Equal(new ClipRegion(335, 622, 435, 672, 6, 3), bed.Backend.Draws[0].Clip);
    }

    // ---- Render textures ----

    private static (UiCamera Camera, UiPanel Panel, UiTexture Content) OffscreenCamera(UiTestBed bed, RenderTexture target)
    {
        // The panel is a child of the camera, so the content's (10, 20) is measured from the
        // camera and the 1000 units to the side drop out of the result.
        var camera = new SceneObject("offscreen camera", bed.RootObject) { LocalPosition = new Vector3(1000, 0, 0) }.AddComponent<UiCamera>();
        camera.TargetTexture = target;
        camera.TargetClearColor = new ColorF(0, 0, 1);
        var panel = bed.Panel("offscreen", camera.Owner, 5);
        var content = Quad("content", panel.Owner, new Vector2(10, 20));
        return (camera, panel, content);
    }

    [Fact]
    public void Panels_below_a_target_camera_draw_into_its_texture_first_centred_on_the_camera()
    {
        using var bed = Bed();
        var target = new RenderTexture(64, 32);
        var screen = bed.Panel("screen", bed.RootObject, 0);
        // This quad shows the target on screen. Its panel has depth 0 against 5 for the offscreen
        // one, so depth alone would draw it first; the texture has to be filled before it is
        // shown.
        var shown = Quad("shown", screen.Owner, Vector2.Zero, target);
        OffscreenCamera(bed, target);

        EngineLoop.RunFrame();

        var draws = bed.Backend.Draws;
        Assert.Equal(2, draws.Count);
        Assert.Same(target, draws[0].Target);
        // The 20 × 10 quad at (10, 20) from the camera: top-left at (32 + 0, 16 − 25) in the texture's pixels.
        Assert.Equal(new Vector2(32, -9), draws[0].Vertices[0].Position);
        // The opposite corner lies 20 right and 10 down: 32 + 20 = 52 and -9 + 10 = 1. Positions
        // above the texture's top edge stay negative and are not cut off.
        Assert.Equal(new Vector2(52, 1), draws[0].Vertices[2].Position);
        Assert.Null(draws[1].Target);
        Assert.Same(target, draws[1].Texture);
        Assert.Equal(1, bed.Backend.RenderTargetPasses);
        Assert.Same(target, shown.MainTexture);
    }

    [Fact]
    public void Panels_of_a_disabled_target_camera_or_a_released_texture_reach_neither_the_texture_nor_the_screen()
    {
        using var bed = Bed();
        var target = new RenderTexture(64, 32);
        var (camera, _, _) = OffscreenCamera(bed, target);

        camera.Enabled = false;
        EngineLoop.RunFrame();
        // The count is taken now because the next frame replaces the recorded draws.
        int drawsWhileOff = bed.Backend.Draws.Count;
        // Turning the camera on again leaves the released texture as the only reason for the
        // second frame to draw nothing.
        camera.Enabled = true;
        target.Release();
        EngineLoop.RunFrame();

        Assert.Equal(0, drawsWhileOff);
        Assert.Empty(bed.Backend.Draws);
        Assert.Equal(0, bed.Backend.RenderTargetPasses);
        Assert.Same(target, Assert.Single(bed.Backend.ReleasedTextures));
    }

    // ---- One sorted list with effect renderers ----

    [Fact]
    public void Ui_calls_and_effect_renderers_draw_in_one_order_by_render_queue_through_the_camera_that_sees_them()
    {
        using var bed = Bed();
        const int uiLayer = 5;
        var camera = new SceneObject("UI Camera", bed.RootObject) { LocalPosition = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        // Adding the UiCamera beside the camera switches PixelUnits on, which the next line
        // confirms.
        camera.Owner.AddComponent<UiCamera>();
        Assert.True(camera.PixelUnits);
        camera.ClearKind = CameraClear.DepthOnly;
        // The range reaches 10 units to both sides, so widgets at z 0, five units from the camera,
        // lie inside it.
        camera.Near = -10;
        camera.Far = 10;
        // The mask is a bit per layer, so only layer 5 passes.
        camera.CullingMask = 1 << uiLayer;
        // This reaches the objects that exist by now; the quads and the effect made below set
        // their layer themselves.
        bed.RootObject.SetLayerRecursively(uiLayer);
        var panel = bed.Panel("p", bed.RootObject, 0);
        // Three different textures keep the quads in three draw calls and let each be recognised
        // in the recorded order.
        var textures = Enumerable.Range(0, 3).Select(i => (ITexture)TestTextures.Png("t" + i, 4, 4)).ToArray();
        for (int i = 0; i < 3; i++) Quad("w" + i, panel.Owner, new Vector2(i * 30, 0), textures[i], depth: i).Owner.Layer = uiLayer;
        var hidden = bed.Panel("hidden", bed.RootObject, 1);
        // Layer 0 is outside the camera's mask, so this panel's quad would show up as a fifth draw
        // if the mask were ignored.
        hidden.Owner.Layer = 0;
        Quad("unseen", hidden.Owner, Vector2.Zero, textures[0]);
        // An effect placed right after the second widget's batch: the base's final render queue + 1.
        var effect = new SceneObject("spark", panel.Owner) { Layer = uiLayer }.AddComponent<SpriteRenderer>();
        effect.Texture = TestTextures.Png("spark", 2, 2);
        effect.Size = new Vector2(8, 8);
        var sparkMaterial = new Material(ShaderLibrary.Find(ShaderLibrary.Particle));
        effect.SharedMaterial = sparkMaterial;

        EngineLoop.RunFrame();
        // The queue number exists only once a frame has built the calls, hence the frame before
        // this line. The effect takes the same number as the second call and is expected after it
        // and before the third.
        sparkMaterial.RenderQueue = panel.DrawCalls[1].FinalRenderQueue;
        EngineLoop.RunFrame();

        var order = bed.Backend.Draws.Select(d => d.Texture).ToList();
        Assert.Equal(new[] { textures[0], textures[1], effect.Texture, textures[2] }, order);
        Assert.Equal(4, bed.Backend.Draws.Count);
    }
}
