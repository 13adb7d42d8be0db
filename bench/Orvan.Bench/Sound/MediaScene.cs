using System.Numerics;
using System.Text.Json;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// The sample's hero skeleton (8 bones, 9 slots, textured from its atlas) 50 times, half walking and half idling, and
/// 20 particle effects (60 particles a second living 1.5 s, about 90 live each), all on screen through one pixel-unit
/// camera of the 750 × 1334 frame.
/// </summary>
internal static class MediaScene
{
    public const int Skeletons = 50;
    public const int Emitters = 20;

    /// <summary>Builds the scene in the current world; the frames after it reach the effects' steady count.</summary>
    public static void Build(int skeletons = Skeletons, int emitters = Emitters)
    {
        AddCamera();
        string hero = Path.Combine(Repo(), "samples", "content", "Prefabs", "SpinePb", "hero");
        var data = SkeletonData.Parse("hero", File.ReadAllText(Path.Combine(hero, "hero_skel.skel.json")));
        var atlas = HeroAtlas(hero);
        for (int i = 0; i < skeletons; i++)
        {
            var r = new SceneObject("hero" + i) { LocalPosition = new Vector3(-300 + (i % 10) * 60, -400 + (i / 10) * 160, 0) }.AddComponent<SkeletonRenderer>();
            r.SetData(data, atlas);
            r.SetAnimation(i % 2 == 0 ? "walk" : "idle", true);
        }
        AddEmitters(emitters, 450);
    }

    /// <summary>Adds "Main Camera": orthographic, one unit a pixel, looking at the frame's centre.</summary>
    public static Camera AddCamera()
    {
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.PixelUnits = true;
        return camera;
    }

    /// <summary>Adds <paramref name="count"/> effects in a row at height <paramref name="y"/>, 60 particles a second living 1.5 s each.</summary>
    public static void AddEmitters(int count, float y)
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("fx" + i) { LocalPosition = new Vector3(-300 + 30 * i, y, 0) };
            o.SetActive(false);
            var s = o.AddComponent<ParticleSystem>();
            s.RateOverTime = 60;
            s.Seed = i + 1;
            s.main.SetStartLifetime(1.5f);
            s.main.gravity = new Vector3(0, -50, 0);
            s.ColorOverLife = [ColorF.White, new ColorF(1, 0.5f, 0.2f, 0)];
            s.SizeOverLife = [new Vector2(0, 0.5f), new Vector2(1, 1)];
            o.AddComponent<ParticleRenderer>();
            o.SetActive(true);
        }
    }

    // The atlas's sprites from its readable description, over the picture it names.
    private static AtlasAsset HeroAtlas(string folder)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "hero_atlas.atlas.json")), options);
        var sprites = new List<AtlasSprite>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var rect = s.GetProperty("rect");
            sprites.Add(new AtlasSprite(s.GetProperty("name").GetString()!, rect[0].GetInt32(), rect[1].GetInt32(), rect[2].GetInt32(), rect[3].GetInt32()));
        }
        var texture = new TextureAsset("hero_tex", File.ReadAllBytes(Path.Combine(folder, "hero_tex.png")));
        return new AtlasAsset("hero_atlas", null, texture, sprites);
    }

    public static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvan.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
