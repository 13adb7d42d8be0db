/*
 * Checks the vertices that renderers put into the camera's draw list, as pixels of the target with
 * the origin at the top left and y down. A test places objects, DrawnBy runs a frame and picks out
 * the quads of one renderer, and Bounds, At and AssertFrontFacing check extent, single corners and
 * winding. The world origin lands on pixel (375, 667), so expected positions are 375 + x and 667 -
 * y.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class RendererGeometryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the camera
    /// object is made. xUnit creates a new instance of the class for each test case, so no scene is
    /// shared between them.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly Camera _camera;

    // A camera whose world units are the frame target's pixels (750 × 1334), origin at the centre, y up.
    public RendererGeometryTests()
    {
        // From z = -10 the camera looks towards positive z, so objects left at z = 0 are in front
        // of it.
        _camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 1;
        _camera.PixelUnits = true;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each call runs another frame, so changes made since the last call show up. The result holds
    /// four vertices per quad, and is empty when the renderer was left out; Bounds throws on an
    /// empty set, so check for that case first.
    /// </summary>
    private QuadVertex[] DrawnBy(Renderer r)
    {
        _engine.Frames(1);
        var list = _camera.LastDrawList;
        return list.Items.Where(i => ReferenceEquals(i.Source, r)).SelectMany(i => list.VerticesOf(i).ToArray()).ToArray();
    }

    // Rounded to hundredths of a pixel: the projection's float error is far below that.
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(IEnumerable<QuadVertex> vs) =>
        (R(vs.Min(v => v.Position.X)), R(vs.Min(v => v.Position.Y)), R(vs.Max(v => v.Position.X)), R(vs.Max(v => v.Position.Y)));

    private static float R(float f) => MathF.Round(f, 2);

    /// <summary>
    /// Takes the cross product of the edges from a quad's first corner to its second and third.
    /// With y down, (0, 0), (10, 0), (10, -10) gives 10 * -10 - 0 * 10 = -100, which passes; the
    /// reverse order gives +100 and fails. Quads without area give 0 and pass, and the fourth
    /// corner is not looked at.
    /// </summary>
    private static void AssertFrontFacing(ReadOnlySpan<QuadVertex> quads)
    {
        for (int q = 0; q < quads.Length; q += 4)
        {
            var ab = quads[q + 1].Position - quads[q].Position;
            var ac = quads[q + 2].Position - quads[q].Position;
            Assert.True(ab.X * ac.Y - ab.Y * ac.X <= 0, $"quad {q / 4} winds the back way");
        }
    }

    // The first vertex at a pixel (a triangle's last corner is there twice).
    private static QuadVertex At(IEnumerable<QuadVertex> vs, float x, float y) =>
        vs.First(v => MathF.Abs(v.Position.X - x) < 0.01f && MathF.Abs(v.Position.Y - y) < 0.01f);

    // ---- Sprites ----
    [Fact]
    public void A_sprite_covers_its_size_around_the_pivot_on_the_pixels_world_to_screen_gives()
    {
        var o = new SceneObject("S") { LocalPosition = new Vector3(100, 50, 0) };
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(40, 20);
        sprite.Color = new ColorF(1, 0, 0);

        var v = DrawnBy(sprite);

        // World x 80..120, y 40..60: target pixels x 455..495, y (top-left origin) 1334 - (667 + 60) .. 1334 - (667 + 40).
        Assert.Equal((455f, 607f, 495f, 627f), Bounds(v));
        // WorldToScreen counts y up from the bottom edge, so it is turned over for the comparison:
        // 667 + 60 = 727, and 1334 - 727 = 607.
        var corner = _camera.WorldToScreen(new Vector3(120, 60, 0));
        Assert.Equal(new Vector2(corner.X, 1334 - corner.Y), At(v, 495, 607).Position); // exactly
        Assert.All(v, x => Assert.Equal(new ColorF(1, 0, 0), x.Color));
        AssertFrontFacing(v);
    }

    public static TheoryData<bool, bool, Vector2, (float, float, float, float)> Flips => new()
    {
        // Pivot at the bottom-left: the rectangle grows right and up, flips mirror it about the pivot.
        { false, false, new Vector2(475, 567), (375, 567, 475, 667) },
        { true, false, new Vector2(275, 567), (275, 567, 375, 667) },
        { false, true, new Vector2(475, 767), (375, 667, 475, 767) },
        { true, true, new Vector2(275, 767), (275, 667, 375, 767) },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Flipping_mirrors_the_picture_about_the_pivot(bool flipX, bool flipY, Vector2 topRightOfPicture, (float, float, float, float) bounds)
    {
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(100, 100);
        // With a zero pivot the bottom-left corner sits on the object, at pixel (375, 667).
        // Flipping in x then moves the span from 375..475 to 275..375, and the picture's top-right
        // corner to x = 275.
        sprite.Pivot = Vector2.Zero;
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;

        var v = DrawnBy(sprite);

        Assert.Equal(bounds, Bounds(v));
        // The point at the pivot keeps the texture's bottom-left (u 0, v 1 with v down); its top-right goes where the mirror takes it.
        Assert.Equal(new Vector2(0, 1), At(v, 375, 667).Uv);
        Assert.Equal(new Vector2(1, 0), At(v, topRightOfPicture.X, topRightOfPicture.Y).Uv);
        // Mirroring along one axis reverses the order of the corners, so a single flip passes only
        // if the vertex order makes up for it; two flips cancel out.
        AssertFrontFacing(v);
    }

    [Fact]
    public void An_atlas_sprite_samples_its_rectangle_and_takes_its_pivot()
    {
        var texture = new PixelTexture(200, 100, PixelFormat.Rgba);
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        sprite.SetSprite(texture, new AtlasSprite("btn", 50, 20, 100, 40) { Pivot = new Vector2(0, 0) });
        // Must follow SetSprite, as the size comes from the atlas rectangle: 100 by 40 pixels, not
        // the texture's 200 by 100.
        sprite.SetNativeSize();

        var v = DrawnBy(sprite);

        Assert.Equal((375f, 627f, 475f, 667f), Bounds(v));
        // Texture coordinates are the rectangle's edges over the texture size: 50 / 200 and 20 /
        // 100 here, (50 + 100) / 200 and (20 + 40) / 100 at the other corner.
        Assert.Equal(new Vector2(0.25f, 0.2f), At(v, 375, 627).Uv);  // top-left
        Assert.Equal(new Vector2(0.75f, 0.6f), At(v, 475, 667).Uv);  // bottom-right
        Assert.Same(texture, _camera.LastDrawList.Items.Single(i => ReferenceEquals(i.Source, sprite)).Texture);
    }

    // ---- Lines ----
    [Fact]
    public void A_line_is_a_band_of_its_width_with_colours_from_start_to_end()
    {
        var line = new SceneObject("L") { LocalPosition = new Vector3(1000, 0, 0) }.AddComponent<LineRenderer>();
        // Points are in world space by default, so the object's own x of 1000 must not show in the
        // bounds.
        line.Points = [new(-100, 0, 0), new(0, 0, 0), new(100, 0, 0)];
        line.Width = 10;
        line.StartColor = new ColorF(1, 0, 0);
        line.EndColor = new ColorF(0, 0, 1);

        var v = DrawnBy(line);

        // Three points make two segments of one quad each. The width of 10 is split evenly about y
        // = 667, giving 662 to 672.
        Assert.Equal(8, v.Length);
        Assert.Equal((275f, 662f, 475f, 672f), Bounds(v));
        // Both segments have a corner at this pixel, so Take(4) picks the first one's. The middle
        // point is halfway along, hence half red and half blue.
        Assert.Equal(new ColorF(0.5f, 0, 0.5f), At(v.Take(4), 375, 662).Color);
        Assert.Equal(new ColorF(0, 0, 1), At(v, 475, 672).Color);
        AssertFrontFacing(v);

        // In local space the object's placement moves it.
        line.UseWorldSpace = false;
        line.Owner.LocalPosition = new Vector3(0, 100, 0);
        Assert.Equal((275f, 562f, 475f, 572f), Bounds(DrawnBy(line)));
    }

    // ---- Meshes ----
    [Fact]
    public void A_mesh_draws_each_triangle_as_a_quad_with_its_last_corner_twice()
    {
        var mesh = new MeshData
        {
            Positions = [new(0, 0, 0), new(100, 0, 0), new(0, 100, 0), new(100, 100, 0)],
            Colors = [ColorF.White, ColorF.White, ColorF.White, new ColorF(0, 1, 0)],
            Indices = [0, 1, 2, 1, 2, 3], // the second one winds the other way
        };
        var r = new SceneObject("M").AddComponent<MeshRenderer>();
        r.Mesh = mesh;

        var v = DrawnBy(r);

        Assert.Equal(8, v.Length);
        // The draw list knows only quads, so a triangle becomes one whose fourth corner repeats
        // the third.
        Assert.Equal(v[2], v[3]);
        Assert.Equal(v[6], v[7]);
        Assert.Equal((375f, 567f, 475f, 667f), Bounds(v));
        Assert.Equal(new ColorF(0, 1, 0), At(v, 475, 567).Color);
        // The two triangles wind opposite ways in the mesh, so both can pass only if the corners
        // of one were swapped.
        AssertFrontFacing(v);
    }

    public static TheoryData<string, MeshData> BrokenMeshes => new()
    {
        { "index 7 is outside the 3 vertices", new MeshData { Positions = new Vector3[3], Indices = [0, 1, 7] } },
        { "2 indices", new MeshData { Positions = new Vector3[3], Indices = [0, 1] } },
        { "2 colours for 3 vertices", new MeshData { Positions = new Vector3[3], Colors = new ColorF[2], Indices = [0, 1, 2] } },
    };

    /// <summary>
    /// The rules broken are that an index must be below the vertex count, that indices come in
    /// threes, and that colours, if given, match the vertices in number.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void A_broken_mesh_is_not_drawn_and_is_reported_once(string problem, MeshData mesh)
    {
        var r = new SceneObject("M").AddComponent<MeshRenderer>();
        r.Mesh = mesh;

        // With the frame inside DrawnBy the mesh is met in three frames, yet it may be reported
        // only once.
        _engine.Frames(2);
        var v = DrawnBy(r);
        // Log messages wait in a queue, so they are delivered before Logs is read.
        LogHub.DeliverPending();

        Assert.Empty(v);
        Assert.Single(_engine.Logs, l => l.Contains(problem));
    }

    // ---- Projection limits ----
    [Fact]
    public void Geometry_behind_a_perspective_camera_or_with_no_finite_corner_is_left_out()
    {
        _camera.Orthographic = false;
        // The camera is at z = -10 looking forward, so this sprite is 10 units behind it.
        var behind = new SceneObject("Behind") { LocalPosition = new Vector3(0, 0, -20) }.AddComponent<SpriteRenderer>();
        var nan = new SceneObject("NaN") { LocalPosition = new Vector3(float.NaN, 0, 0) }.AddComponent<SpriteRenderer>();
        var seen = new SceneObject("Seen").AddComponent<SpriteRenderer>();

        Assert.Empty(DrawnBy(behind));
        Assert.Empty(DrawnBy(nan));
        // Shows that the camera does draw, so the two empty results above are not due to a blank
        // frame.
        Assert.Equal(4, DrawnBy(seen).Length);
    }

    [Fact]
    public void Renderer_kinds_without_geometry_yet_hold_materials_and_draw_nothing()
    {
        var m = new Material(null);
        Renderer[] kinds =
        [
            new SceneObject("Skin").AddComponent<SkinnedMeshRenderer>(),
            new SceneObject("Particles").AddComponent<ParticleRenderer>(),
            new SceneObject("Skeleton").AddComponent<SkeletonRenderer>(),
        ];
        foreach (var k in kinds) k.SharedMaterial = m;

        _engine.Frames(1);

        Assert.All(kinds, k => Assert.Same(m, k.SharedMaterial));
        Assert.DoesNotContain(_camera.LastDrawList.Items, i => i.Source is Renderer r && kinds.Contains(r));
    }
}
