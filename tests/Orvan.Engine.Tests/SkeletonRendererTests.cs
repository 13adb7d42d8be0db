/*
 * Checks a skeleton from scene object to draw list: geometry, atlas coordinates, materials, bone
 * followers, template loading and broken data. The constructor sets up a camera that maps one
 * world unit to one pixel, and Hero builds an object with the shared fixture skeleton. Tests
 * advance the engine by frames and then read the pose, or use Drawn to get the renderer's item and
 * vertices from the camera's last draw list. Bounds and UvBounds reduce four vertices to a
 * rectangle that can be compared with hand-worked values.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class SkeletonRendererTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// camera's object is created.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly Camera _camera;

    // World units are the frame target's pixels (750 × 1334), origin at the centre, y up.
    public SkeletonRendererTests()
    {
        _camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 1;
        // The pixel bounds asserted below depend on this: a torso 40 units wide must come out 40
        // pixels wide.
        _camera.PixelUnits = true;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Pixel rectangles (x, y, width, height) in the 64 × 64 texture that Hero creates. The names
    /// are those the fixture's skin refers to.
    /// </summary>
    private static readonly AtlasSprite[] Sprites =
    [
        new("torso", 0, 0, 40, 60), new("eye", 40, 0, 4, 4), new("eye_closed", 44, 0, 4, 1), new("hand", 48, 0, 10, 10),
    ];

    private static SkeletonRenderer Hero(Vector3 at, string? start = null)
    {
        var o = new SceneObject("Hero") { LocalPosition = at };
        // The object stays inactive while it is set up, so that data, atlas and start animation
        // are all in place when the renderer is activated.
        o.SetActive(false);
        var r = o.AddComponent<SkeletonRenderer>();
        var texture = new TextureAsset("hero_tex", PackFixtures.Png(64, 64));
        r.SetData(SkeletonFixtures.Data(), new AtlasAsset("hero", null, texture, Sprites));
        r.StartAnimation = start;
        o.SetActive(true);
        return r;
    }

    private (DrawItem Item, QuadVertex[] Quads) Drawn(Renderer r)
    {
        // A frame has to run first, as the list read next is the one the camera built last. Single
        // also fails the test if the renderer yields no item or more than one.
        _engine.Frames(1);
        var list = _camera.LastDrawList;
        var item = list.Items.Single(i => ReferenceEquals(i.Source, r));
        return (item, list.VerticesOf(item).ToArray());
    }

    private static (float, float, float, float) Bounds(ReadOnlySpan<QuadVertex> q)
    {
        // The extremes are starting values that any real vertex replaces. Rounding to two decimals
        // hides float noise from the transforms.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in q)
        {
            x0 = Math.Min(x0, v.Position.X); y0 = Math.Min(y0, v.Position.Y);
            x1 = Math.Max(x1, v.Position.X); y1 = Math.Max(y1, v.Position.Y);
        }
        return (MathF.Round(x0, 2), MathF.Round(y0, 2), MathF.Round(x1, 2), MathF.Round(y1, 2));
    }

    [Fact]
    public void Each_slot_draws_its_attachment_in_draw_order_with_its_atlas_sprite_and_colour()
    {
        var r = Hero(new Vector3(100, 0, 0));

        var (item, quads) = Drawn(r);

        // Three slots with four vertices each: torso 0–3, eye 4–7, hand 8–11, in the order the
        // skeleton lists its slots. The slices below rely on that order.
        Assert.Equal(12, quads.Length);
        // Torso: 40 × 60 around the body bone at (100, 50): x 80..120, y 20..80 → pixels y 1334 - (667 + 80) ..
        Assert.Equal((455f, 587f, 495f, 647f), Bounds(quads.AsSpan(0, 4)));
        Assert.Equal((0f, 0f, 40f / 64, 60f / 64), UvBounds(quads.AsSpan(0, 4)));
        // The hand's sprite covers x 48 to 58 and y 0 to 10, divided by the texture size of 64.
        Assert.Equal((48f / 64, 0f, 58f / 64, 10f / 64), UvBounds(quads.AsSpan(8, 4)));
        Assert.All(quads[8..], v => Assert.Equal(new ColorF(1, 0.5f, 0.5f), v.Color));
        Assert.Same(r.AtlasMaterial, item.Material);
        Assert.Same(r.Atlas!.EmbeddedTexture, item.Texture);
    }

    private static (float, float, float, float) UvBounds(ReadOnlySpan<QuadVertex> q)
    {
        // Starting from the opposite ends of 0..1 works only for coordinates within that range. No
        // rounding is needed, since fractions of 64 are exact in a float.
        float u0 = 1, v0 = 1, u1 = 0, v1 = 0;
        foreach (var v in q)
        {
            u0 = Math.Min(u0, v.Uv.X); v0 = Math.Min(v0, v.Uv.Y);
            u1 = Math.Max(u1, v.Uv.X); v1 = Math.Max(v1, v.Uv.Y);
        }
        return (u0, v0, u1, v1);
    }

    [Fact]
    public void The_start_animation_plays_with_the_frames_and_clearing_the_state_goes_back_to_setup()
    {
        var r = Hero(Vector3.Zero, start: "walk");
        _engine.Frames(1);
        // Five frames of 0.1 s bring walk to 0.5 s: 45 degrees, and just at the key that closes
        // the eye.
        _engine.Frames(5, 0.1);

        Assert.Equal(45f, r.Pose!.FindBone("body")!.Rotation, 3);
        Assert.Equal("closed", r.Pose.FindSlot("eye")!.Attachment!.Name);

        // The pose is back at setup at once, without a frame. The three frames that follow show
        // that the start animation does not begin again.
        r.ClearState();
        Assert.Equal(0f, r.Pose.FindBone("body")!.Rotation);
        Assert.Equal("open", r.Pose.FindSlot("eye")!.Attachment!.Name);
        _engine.Frames(3, 0.1);
        Assert.Equal(0f, r.Pose.FindBone("body")!.Rotation);
    }

    [Fact]
    public void The_override_map_makes_it_draw_with_its_own_material_whose_colour_tints_the_vertices()
    {
        var r = Hero(Vector3.Zero);
        var atlas = r.AtlasMaterial;
        var own = r.Material!;
        // The map is keyed by the atlas material and says what to draw with in its place; without
        // the entry the atlas material is used.
        r.MaterialOverrides[atlas] = own;
        own.SetColor("_Color", new ColorF(1, 1, 1, 0.5f));
        own.SetFloat("_AddPower", 0.3f);

        var (item, quads) = Drawn(r);

        Assert.Same(own, item.Material);
        Assert.NotSame(atlas, own);
        // The torso slot has no colour of its own, so its vertex alpha is 1 × 0.5.
        Assert.Equal(0.5f, quads[0].Color.A);
        Assert.Equal(0.3f, item.Material!.GetFloat("_AddPower"));
        // Values set on the renderer's own material must not reach the atlas material.
        Assert.False(atlas.HasProperty("_Color"));
    }

    public static TheoryData<bool, bool, bool, float> Follows => new()
    {
        // follow z, follow rotation, flip the skeleton, the follower's rotation about z afterwards (degrees)
        { true, true, false, 90f },
        { false, false, false, 0f },
        { true, true, true, -90f },
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void A_follower_sits_on_its_bone_after_the_skeleton_moved(bool followZ, bool followRotation, bool flip, float degrees)
    {
        var r = Hero(new Vector3(100, 0, 0), start: "walk");
        // Played without looping so that it holds at 90 degrees after 1 s; a looping walk would
        // wrap back to its start there.
        r.State!.SetAnimation(0, "walk", false);
        var follower = new SceneObject("Sword") { LocalPosition = new Vector3(0, 0, 7) }.AddComponent<SkeletonFollower>();
        follower.Skeleton = r;
        follower.FollowZPosition = followZ;
        follower.FollowBoneRotation = followRotation;
        // An unknown bone is refused with false, and the follower can still be given a valid one
        // afterwards.
        Assert.False(follower.SetBone("tail"));
        Assert.True(follower.SetBone("arm"));
        r.Pose!.FlipX = flip;

        _engine.Frames(1);
        _engine.Frames(10, 0.1);

        // The arm ends at (-10, 60) in skeleton units (mirrored: (10, 60)), from the object at (100, 0).
        var p = follower.Owner.Position;
        // Hero's x of 100 plus the arm's -10, or plus 10 when mirrored.
        Assert.Equal(flip ? 110f : 90f, p.X, 3);
        Assert.Equal(60f, p.Y, 3);
        // Following z takes over the skeleton's 0; otherwise the follower keeps the 7 it was
        // created with.
        Assert.Equal(followZ ? 0f : 7f, p.Z, 3);
        // Turning the x axis by the rotation and taking its angle gives signed degrees about z,
        // which tells -90 from 90.
        var x = Vector3.Transform(Vector3.UnitX, follower.Owner.Rotation);
        Assert.Equal(degrees, MathF.Round(MathF.Atan2(x.Y, x.X) * 180f / MathF.PI, 2), 2);
        Assert.Equal(flip ? -1f : 1f, follower.Owner.LocalScale.X);
        // The z is overwritten before comparing because the follower may have kept its own; only x
        // and y have to agree with the bone.
        Assert.Equal(new Vector3(flip ? 110f : 90f, 60f, p.Z), r.BoneWorldPosition("arm")!.Value with { Z = p.Z });
    }

    [Fact]
    public void A_template_builds_a_drawing_skeleton_from_its_text_asset_and_atlas()
    {
        var texture = new TextureAsset("hero_tex", PackFixtures.Png(64, 64));
        var w = new PackWriter();
        w.Add(Template.FromJson("hero_prefab", """
            { "name": "Hero", "components": [ { "type": "SkeletonRenderer", "fields": {
              "_skeletonData": "$spine/hero:hero", "_atlas": "$spine/hero:hero_atlas", "_startAnimation": "idle", "_scale": 2 } } ] }
            """));
        w.Add(TextBlob.FromText("hero", SkeletonFixtures.Json));
        // Unlike in Hero, the atlas carries just the texture's name and no texture object, so the
        // texture has to be found in the pack.
        w.Add(new AtlasAsset("hero_atlas", "hero_tex", null, Sprites));
        w.Add(texture);
        var pack = AssetPack.LoadFromMemory(w.ToArray())!;
        // The part before the colon in the template's references is the pack name, which the
        // resolver turns into this in-memory pack; the part after it names the asset.
        var resolver = new PackAssetResolver(new PackManifest([new("spine/hero", [])]), n => n == "spine/hero" ? pack : null);

        var root = pack.LoadAsset<Template>("hero_prefab")!.Instantiate(null, resolver.For("spine/hero"));
        var r = root.Get<SkeletonRenderer>()!;
        var (item, quads) = Drawn(r);

        Assert.True(r.IsValid);
        Assert.Equal("idle", r.State!.GetCurrent(0)!.Animation.Name);
        Assert.Equal("hero_tex", ((TextureAsset)item.Texture!).Name);
        // Scale 2: the torso is 80 × 120 pixels.
        var (x0, y0, x1, y1) = Bounds(quads.AsSpan(0, 4));
        // Only the size is compared, so the check does not depend on where the skeleton stands.
        Assert.Equal((80f, 120f), (x1 - x0, y1 - y0));
    }

    [Fact]
    public void Data_that_does_not_parse_is_logged_once_and_nothing_is_drawn()
    {
        var o = new SceneObject("Broken");
        var r = o.AddComponent<SkeletonRenderer>();
        r.SkeletonDataAsset = TextBlob.FromText("broken", "{ \"bones\": [] }");

        // Several frames are run so that a message repeated per frame would show up as more than
        // one log line.
        _engine.Frames(3, 0.1);

        Assert.False(r.IsValid);
        Assert.DoesNotContain(_camera.LastDrawList.Items, i => ReferenceEquals(i.Source, r));
        // Queued lines must be delivered before they can be counted.
        LogHub.DeliverPending();
        Assert.Single(_engine.Logs, l => l.Contains("\"broken\" is not drawn"));
    }
}
