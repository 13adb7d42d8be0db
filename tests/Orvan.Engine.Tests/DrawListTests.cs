/*
 * Runs whole frames on a TestEngine and checks which draw items come out, in what order, and what
 * happens when one of them throws. Tests build cameras and QuadRenderer objects through the
 * factory helpers, and may hook DrawList.Collecting to add batches that belong to no renderer.
 * Hooks and objects must be in place before Frames is called, because the lists are filled while a
 * frame runs. Results are then read back from a camera's LastDrawList or DrawList.Screen, turned
 * into labels by Name, and from the backend's counters.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class DrawListTests : IDisposable
{
    private static readonly ShaderAsset Shader = new("s", "Test/Effect", "", "void main() {}", BlendMode.Additive, 3000);
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so every test starts with its own
    /// engine, which Dispose then releases.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Emits one small quad at its object's position, or throws after emitting one when asked.</summary>
    private sealed class QuadRenderer : Renderer
    {
        public bool Throw;

        protected override void Emit(RenderSink sink)
        {
            var p = Owner.Position;
            // The corners go round a unit square in the XY plane: for p = (0,0,0) they are
            // (0,0,0), (0,1,0), (1,1,0), (1,0,0). The with expression binds tighter than the plus,
            // so Z is zeroed in the offset and p keeps its own Z.
            sink.Quad(V(p), V(p + Vector3.UnitY), V(p + Vector3.One with { Z = 0 }), V(p + Vector3.UnitX));
            // Thrown only after the quad is in the sink, so there is partial output for the engine
            // to drop.
            if (Throw) throw new InvalidOperationException("emit failed");
        }

        private static WorldVertex V(Vector3 p) => new(p, Vector2.Zero, ColorF.White);
    }

    /// <summary>
    /// The mask has one bit per layer: -1 has all bits set and admits every layer, while 1 &lt;&lt;
    /// Layers.UI admits that layer alone.
    /// </summary>
    private static Camera MakeCamera(string name, int mask, float depth = 0)
    {
        var c = new SceneObject(name) { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        c.Orthographic = true;
        c.CullingMask = mask;
        c.Depth = depth;
        return c;
    }

    private static QuadRenderer MakeRenderer(string name, int queue, int layer = 0, int order = 0)
    {
        var r = new SceneObject(name) { Layer = layer }.AddComponent<QuadRenderer>();
        // The queue is set on the material, so each renderer gets its own; sharing one would move
        // all its renderers to the same queue.
        r.SharedMaterial = new Material(Shader) { RenderQueue = queue };
        r.SortingOrder = order;
        return r;
    }

    private static string Name(DrawItem item) => item.Source switch
    {
        Renderer r => r.Owner.Name,
        string s => s,
        _ => "?",
    };

    private static QuadVertex[] Pixels(float x, float y) =>
    [
        new(new Vector2(x, y), Vector2.Zero, ColorF.White), new(new Vector2(x, y + 1), Vector2.Zero, ColorF.White),
        new(new Vector2(x + 1, y + 1), Vector2.Zero, ColorF.White), new(new Vector2(x + 1, y), Vector2.Zero, ColorF.White),
    ];

    [Fact]
    public void Effects_at_base_plus_add_num_plus_index_draw_between_the_ui_batches_around_them()
    {
        var camera = MakeCamera("UI Camera", -1);
        // An effect of three renderers under the widget whose batch is at 3005: base + addNum (0) + index.
        MakeRenderer("fx2", 3005 + 0 + 2);
        MakeRenderer("fx0", 3005 + 0 + 0);
        MakeRenderer("fx1", 3005 + 0 + 1);
        MakeRenderer("before-ui", 2999);
        DrawList.Collecting += list =>
        {
            // The UI's batches count up from 3000; the callback stands in for one drawn by itself.
            list.AddQuads(3008, 0, null, null, Pixels(10, 10), source: "ui3008");
            // Batches are added from the highest queue down, and the effects are created out of
            // order too, so the expected order can only come from sorting.
            list.AddQuads(3005, 0, null, null, Pixels(20, 20), source: "ui3005");
            list.Add(3000, 0, () => { }, "ui3000");
        };

        _engine.Frames(1);

        // The effects sit at 3005, 3006 and 3007. At 3005 the UI batch and fx0 tie on queue and
        // sorting order, and the collected batch must come first. The quad count below is four
        // renderers plus two UI batches, plus one for the camera's clear.
        Assert.Equal(["before-ui", "ui3000", "ui3005", "fx0", "fx1", "fx2", "ui3008"], camera.LastDrawList.Items.Select(Name));
        // Every quad reached the backend: one clear, five quad items (the callback draws nothing itself).
        Assert.Equal(1 + 6, _engine.Backend.QuadsDrawn);
    }

    [Fact]
    public void Within_a_queue_the_sorting_order_decides_and_equal_ones_keep_creation_order()
    {
        var camera = MakeCamera("Main Camera", -1);
        MakeRenderer("late", 3000, order: 2);
        MakeRenderer("first", 3000, order: -1);
        var reenabled = MakeRenderer("tie-a", 3000, order: 1);
        MakeRenderer("tie-b", 3000, order: 1);
        MakeRenderer("tie-c", 3000, order: 1);
        reenabled.Enabled = false;
        reenabled.Enabled = true; // still drawn in creation order, not enable order
        MakeRenderer("opaque", 2000, order: 99);

        _engine.Frames(1);

        // Queue outranks sorting order: "opaque" has order 99 but queue 2000, so it precedes
        // everything at 3000. There the orders run -1, 1, 1, 1, 2.
        Assert.Equal(["opaque", "first", "tie-a", "tie-b", "tie-c", "late"], camera.LastDrawList.Items.Select(Name));
    }

    [Fact]
    public void Each_camera_draws_the_layers_of_its_culling_mask_in_depth_order()
    {
        // The UI camera is created first but has the greater depth, so drawing in creation order
        // would fail the test. The two masks are complements, so each layer belongs to exactly one
        // camera.
        var ui = MakeCamera("UI Camera", 1 << Layers.UI, depth: 2);
        var main = MakeCamera("Main Camera", ~(1 << Layers.UI), depth: 0);
        var drawn = new List<string>();
        Camera.BeforeDraw += c => drawn.Add("before " + c.Owner.Name);
        Camera.AfterDraw += c => drawn.Add("after " + c.Owner.Name);
        MakeRenderer("world", 2000);
        MakeRenderer("effect", 3001, layer: Layers.UI);
        MakeRenderer("water", 2000, layer: 4);
        var off = MakeRenderer("off", 2000);
        off.Enabled = false;
        var seen = new List<Camera?>();
        DrawList.Collecting += list => seen.Add(list.Camera);

        _engine.Frames(1);

        Assert.Equal(["world", "water"], main.LastDrawList.Items.Select(Name));
        Assert.Equal(["effect"], ui.LastDrawList.Items.Select(Name));
        Assert.Equal(["before Main Camera", "after Main Camera", "before UI Camera", "after UI Camera"], drawn);
        // Collecting is raised once per camera in a frame, and list.Camera tells a handler which
        // one it is filling.
        Assert.Equal([main, ui], seen);
    }

    [Fact]
    public void Without_a_camera_no_renderer_is_drawn_and_the_screen_list_still_is()
    {
        MakeRenderer("world", 2000);
        var cameras = new List<Camera?>();
        DrawList.Collecting += list =>
        {
            cameras.Add(list.Camera);
            list.AddQuads(3000, 0, null, null, Pixels(0, 0), source: "ui");
        };

        _engine.Frames(1);

        // With no camera the event is still raised once, with a null Camera, for the screen list.
        Assert.Equal([null], cameras);
        Assert.Equal(["ui"], DrawList.Screen.Items.Select(Name));
        Assert.Equal(1, _engine.Backend.QuadsDrawn);

        // A disabled camera is no camera.
        var camera = MakeCamera("Main Camera", -1);
        camera.Enabled = false;
        _engine.Frames(1);
        // QuadsDrawn is a running total: one UI quad from each of the two frames, with no clear or
        // "world" quad added by the disabled camera.
        Assert.Equal(2, _engine.Backend.QuadsDrawn);
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_once_its_half_drawn_quads_are_dropped_and_the_others_draw()
    {
        var camera = MakeCamera("Main Camera", -1);
        MakeRenderer("a", 2000);
        var bad = MakeRenderer("bad", 2000);
        bad.Throw = true;
        MakeRenderer("c", 2000);
        DrawList.Collecting += _ => throw new InvalidOperationException("collector failed");

        // Several frames are needed to tell the two failures apart: the renderer's is logged once
        // in three frames, the collector's in each of them.
        _engine.Frames(3);
        // Log messages are queued, so they must be delivered before _engine.Logs is inspected.
        LogHub.DeliverPending();

        Assert.Equal(["a", "c"], camera.LastDrawList.Items.Select(Name));
        Assert.Single(_engine.Logs, l => l.Contains("emit failed"));
        Assert.Equal(3, _engine.Logs.Count(l => l.Contains("collector failed")));
        Assert.Equal(3, _engine.Backend.PresentedFrames);
    }

    [Fact]
    public void A_draw_callback_that_throws_does_not_stop_the_items_after_it()
    {
        var camera = MakeCamera("Main Camera", -1);
        var order = new List<string>();
        DrawList.Collecting += list =>
        {
            list.Add(1, 0, () => order.Add("one"));
            // Placed at queue 2, between the two recording callbacks, so "three" is reached only
            // if drawing goes on after the exception.
            list.Add(2, 0, () => throw new InvalidOperationException("callback failed"));
            list.Add(3, 0, () => order.Add("three"));
        };

        _engine.Frames(1);

        Assert.Equal(["one", "three"], order);
    }
}
