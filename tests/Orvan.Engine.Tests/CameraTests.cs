/*
 * Checks the Camera component: the mapping between world and screen points, projection settings,
 * camera lookup, drawing with a bad lens, and storage in templates. MakeCamera puts a Camera on a
 * new SceneObject, by default ten units back on z and looking towards +z, and Near compares points
 * within a tolerance. Screen points are pixels counted from the bottom left, with the distance in
 * front of the camera as z. The expected numbers depend on the 750 × 1334 target that _engine sets
 * up, so a test that changes the resolution works out its own.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    // The desktop frame target: 750 × 1334.
    private readonly TestEngine _engine = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// cameras of one case do not share an engine with the next.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The default name matters, because Camera.Main looks for it. The position is nullable because
    /// a Vector3 such as (0, 0, -10) cannot be a default parameter value.
    /// </summary>
    private static Camera MakeCamera(string name = "Main Camera", Vector3? position = null, bool orthographic = false)
    {
        var o = new SceneObject(name) { LocalPosition = position ?? new Vector3(0, 0, -10) };
        var c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        return c;
    }

    /// <summary>
    /// The distance covers x, y and z together, so for screen points an error in depth counts
    /// against the same tolerance as an error in pixels.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- Known points on known pixels ----
    public static TheoryData<bool, Vector3, Vector3> KnownPoints => new()
    {
        // Orthographic, size 5 (half height), aspect 750 / 1334: the centre, the top edge, the right edge.
        { true, new Vector3(0, 0, 0), new Vector3(375, 667, 10) },
        { true, new Vector3(0, 5, 3), new Vector3(375, 1334, 13) },
        { true, new Vector3(5 * 750f / 1334f, -2.5f, 0), new Vector3(750, 333.5f, 10) },
        // Perspective, 60° field of view: at distance d the half height is d·tan 30°.
        { false, new Vector3(0, 0, 0), new Vector3(375, 667, 10) },
        { false, new Vector3(0, 10 * 0.57735027f, 0), new Vector3(375, 1334, 10) },
        { false, new Vector3(0, -10 * 0.57735027f / 2, 10), new Vector3(375, 667 - 667 / 4f, 20) },
    };

    /// <summary>
    /// Third row: the half width is 5 · 750 / 1334 ≈ 2.81 units, so that x lands on 750, and y =
    /// -2.5 is half the way down, at 333.5. Last row: z = 10 lies 20 units from the camera, where
    /// the half height is about 11.55; y ≈ -2.89 is a quarter of it, which gives 667 - 166.75 =
    /// 500.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void A_known_point_lands_on_a_known_pixel_with_its_distance_as_z(bool orthographic, Vector3 world, Vector3 screen)
    {
        var camera = MakeCamera(orthographic: orthographic);

        Near(screen, camera.WorldToScreen(world), 0.01f);
        Near(world, camera.ScreenToWorld(screen), 0.001f);
    }

    public static TheoryData<bool, Vector3, Vector3> Placements => new()
    {
        { true, new Vector3(0, 0, -10), Vector3.Zero },
        { true, new Vector3(3, -2, -5), new Vector3(0, 0, 30) },
        { false, new Vector3(0, 0, -10), Vector3.Zero },
        { false, new Vector3(1, 2, -8), new Vector3(10, 20, 5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_to_screen_and_back_is_the_same_point_for_moved_and_turned_cameras(bool orthographic, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(position: position, orthographic: orthographic);
        // The rotation is set after the camera was made, so the conversions must use the current
        // transform and not one taken at creation.
        camera.Owner.LocalEulerAngles = euler;
        Vector3[] points = [new(0, 0, 0), new(1.5f, -2, 3), new(-4, 1, 12), new(0.25f, 0.75f, 1)];

        foreach (var p in points)
        {
            var screen = camera.WorldToScreen(p);
            // A point behind a perspective camera has no meaningful pixel, so this checks the
            // chosen points before the way back is tried.
            Assert.True(screen.Z > 0, $"{p} should be in front of the camera");
            Near(p, camera.ScreenToWorld(screen), 2e-3f);
        }
        // And screen to world to screen, from pixels.
        var back = camera.WorldToScreen(camera.ScreenToWorld(new Vector3(100, 1200, 7)));
        Near(new Vector3(100, 1200, 7), back, 0.02f);
    }

    [Fact]
    public void A_camera_moved_by_a_script_sees_the_scene_move_the_other_way()
    {
        var camera = MakeCamera(orthographic: true);
        var before = camera.WorldToScreen(Vector3.Zero);

        camera.Position += new Vector3(1, 0, 0);

        // The view is 10 units high and 10 · 750 / 1334 ≈ 5.62 units wide, so one unit covers
        // 133.4 pixels: the origin moves from x = 375 to about 241.6. The last argument is the
        // number of decimals compared.
        Assert.Equal(before.X - 750f / (10 * 750f / 1334f), camera.WorldToScreen(Vector3.Zero).X, 2);
    }

    [Fact]
    public void With_pixel_units_and_size_1_world_units_are_the_ui_toolkits_screen_pixels()
    {
        // The game's UI camera: depth 2, depth-only clear, orthographic size 1, near -10, far 10.
        var camera = MakeCamera("UI Camera", Vector3.Zero, orthographic: true);
        camera.Depth = 2;
        camera.ClearKind = CameraClear.DepthOnly;
        camera.OrthographicSize = 1;
        camera.Near = -10;
        camera.Far = 10;
        camera.PixelUnits = true;

        // One world unit is one pixel and the world origin sits in the middle of the screen, so
        // (100, 200) lands on (475, 867). The depth is 0 because the point lies in the camera's
        // own plane, which the negative near distance allows.
        Near(new Vector3(375 + 100, 667 + 200, 0), camera.WorldToScreen(new Vector3(100, 200, 0)));
        Near(new Vector3(-375, -667, 0), camera.ScreenToWorld(Vector3.Zero));
    }

    [Fact]
    public void A_set_projection_stays_until_reset_so_a_copy_camera_sees_what_the_main_one_sees()
    {
        var main = MakeCamera();
        main.FieldOfView = 40;
        main.CullingMask = 1 << 3;
        main.Depth = -1;
        var bg = MakeCamera("BgCamera");
        // A disabled camera still converts points; being enabled matters for Main and All.
        bg.Enabled = false;

        bg.CullingMask = main.CullingMask;
        // Assigning Projection stores a fixed matrix, which from here on wins over the lens
        // settings until ResetProjection.
        bg.Projection = main.Projection;
        bg.Depth = main.Depth;
        bg.FieldOfView = 90; // no effect while the copied matrix stands

        var p = new Vector3(1, 2, 5);
        Near(main.WorldToScreen(p), bg.WorldToScreen(p));
        Assert.True(bg.HasProjectionOverride);
        bg.ResetProjection();
        // The point is 15 units away and 2 up. With a 40° field of view it lands near y = 911;
        // after the reset, the 90° set earlier takes effect and puts it near 756.
        Assert.NotEqual(main.WorldToScreen(p).Y, bg.WorldToScreen(p).Y, 1);
    }

    [Fact]
    public void The_projection_follows_the_frame_target_aspect()
    {
        var camera = MakeCamera(orthographic: true);
        float before = camera.Projection.M11;

        ScreenInfo.SetResolution(1334, 1334, false);

        // M11 is one over the half width. The height stays 1334 while the width grows from 750 to
        // 1334, so it falls from about 0.356 to 0.2.
        Assert.Equal(before * 750f / 1334f, camera.Projection.M11, 5);
        Assert.Equal(667, camera.WorldToScreen(Vector3.Zero).X, 3);
    }

    // ---- Lookup ----
    [Fact]
    public void Main_is_the_enabled_camera_on_an_active_object_named_Main_Camera()
    {
        // Made first and enabled, yet not returned by Main: the name decides, not the order of
        // creation.
        var other = MakeCamera("Other");
        Assert.Null(Camera.Main);

        var main = MakeCamera();
        Assert.Same(main, Camera.Main);

        // Main is looked up afresh, so switching off either the component or its object hides the
        // camera, and switching it on again brings the same one back.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.Owner.SetActive(false);
        Assert.Null(Camera.Main);
        main.Owner.SetActive(true);
        Assert.Same(main, Camera.Main);

        Assert.True(Camera.HasCamera(other.Owner));
        Assert.False(Camera.HasCamera(new SceneObject("Plain")));
        Assert.False(Camera.HasCamera(null));
        SceneObject.Destroy(main.Owner);
        // The camera must be gone right after Destroy, with no frame run in between.
        Assert.False(Camera.HasCamera(main.Owner));
    }

    [Fact]
    public void All_lists_enabled_cameras_by_depth_then_creation_and_follows_depth_changes()
    {
        var a = MakeCamera("A");
        var b = MakeCamera("B");
        var c = MakeCamera("C");
        a.Depth = 5;
        c.Depth = -1;
        // B keeps the default depth, which has to lie between -1 and 5 for this order.
        Assert.Equal(["C", "B", "A"], Camera.All.Select(x => x.Owner.Name));

        b.Enabled = false;
        c.Depth = 5;
        // A and C now tie at depth 5, so creation order puts A first, although C was the last to
        // change.
        Assert.Equal(["A", "C"], Camera.All.Select(x => x.Owner.Name));
        b.Enabled = true;
        Assert.Equal(["B", "A", "C"], Camera.All.Select(x => x.Owner.Name));
    }

    [Fact]
    public void A_camera_with_an_unusable_lens_draws_nothing_and_says_so_once()
    {
        var camera = MakeCamera();
        // Equal near and far planes leave no depth range, and a projection matrix divides by their
        // difference.
        camera.Near = camera.Far = 5;
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();

        // Three frames are run so that a warning written once per frame would show up three times
        // in the log.
        _engine.Frames(3);
        LogHub.DeliverPending();

        // Sources are compared by reference, so the check is about this very sprite and not one
        // that looks alike.
        Assert.DoesNotContain(camera.LastDrawList.Items, i => ReferenceEquals(i.Source, sprite));
        Assert.Single(_engine.Logs, l => l.Contains("projection is not usable"));
    }

    [Fact]
    public void Settings_are_stored_in_templates()
    {
        var camera = MakeCamera(orthographic: true);
        camera.Depth = 2;
        camera.ClearKind = CameraClear.Nothing;
        camera.OrthographicSize = 1;
        camera.Near = -10;
        camera.CullingMask = 1 << Layers.UI;
        camera.Background = new ColorF(1, 0, 0);

        var json = Template.FromObject(camera.Owner).ToJson();
        // The copy is built from the JSON text, not from the template in memory, so the settings
        // must survive both writing and parsing.
        var copy = Template.FromJson("t", json).Instantiate().Get<Camera>()!;

        Assert.Contains("\"Camera\"", json);
        Assert.Equal((2f, CameraClear.Nothing, 1f, -10f, 1 << Layers.UI, true, new ColorF(1, 0, 0)),
            (copy.Depth, copy.ClearKind, copy.OrthographicSize, copy.Near, copy.CullingMask, copy.Orthographic, copy.Background));
    }
}
