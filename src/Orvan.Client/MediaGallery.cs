using System.Numerics;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Client;

/// <summary>
/// A skeleton, a particle emitter and a UI panel drawn in one frame (--scene media-gallery). The world camera ("Main
/// Camera", pixel units, origin at the centre, y up, dark grey) sees the skeleton at (-200, 150) — a blue body of
/// 120 × 160 whose red head of 80 × 80 sits on a bone 120 above it — and the emitter at (200, 150), whose yellow
/// particles of 80 pixels stay where they start. The UI camera draws after it, clearing nothing: a green panel quad
/// of 300 × 120 at (0, -300), and a white one of 60 × 60 at (-200, 150) over the middle of the skeleton's body.
/// The window tests sample these places.
/// </summary>
public static class MediaGallery
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "media-gallery";

    /// <summary>The world camera's clear colour.</summary>
    public static readonly ColorF Background = new(0.25f, 0.25f, 0.25f);

    // The head's bone turns a little in the idle animation; the body's does not, so its pixels stay put.
    private const string SkeletonJson = """
    {
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root" },
        { "name": "head", "parent": "body", "y": 120 }
      ],
      "slots": [
        { "name": "body", "bone": "body", "attachment": "body", "color": [0, 0, 1, 1] },
        { "name": "head", "bone": "head", "attachment": "head", "color": [1, 0, 0, 1] }
      ],
      "skins": {
        "default": {
          "body": { "body": { "sprite": "body", "width": 120, "height": 160 } },
          "head": { "head": { "sprite": "head", "width": 80, "height": 80 } }
        }
      },
      "animations": {
        "idle": { "bones": { "head": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 }, { "time": 2, "value": 0 } ] } } }
      }
    }
    """;

    /// <summary>Builds the scene (registered with the stage by the executable).</summary>
    public static void Build()
    {
        var camera = new SceneObject(Camera.MainCameraName) { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.PixelUnits = true;
        camera.Background = Background;
        camera.CullingMask = ~(1 << Layers.UI);

        var skeleton = new SceneObject("Skeleton") { LocalPosition = new Vector3(-200, 150, 0) }.AddComponent<SkeletonRenderer>();
        skeleton.SetData(SkeletonData.Parse("gallery", SkeletonJson));
        skeleton.SetAnimation("idle", true);

        var fx = new SceneObject("Emitter") { LocalPosition = new Vector3(200, 150, 0) };
        fx.SetActive(false);
        var particles = fx.AddComponent<ParticleSystem>();
        particles.Seed = 1;
        particles.Shape = ParticleShape.Point;
        particles.RateOverTime = 30;
        particles.main.SetStartLifetime(5f);
        particles.main.SetStartSpeed(0f);
        particles.main.SetStartSize(80f);
        particles.main.startColor = new ColorF(1, 1, 0);
        fx.AddComponent<ParticleRenderer>();
        fx.SetActive(true);

        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        var uiCamera = new SceneObject("Camera", root).AddComponent<UiCamera>();
        // Widgets draw in the list of a camera that sees the UI layer; this one comes after the world camera.
        var overlay = uiCamera.Owner.AddComponent<Camera>();
        overlay.ClearKind = CameraClear.Nothing;
        overlay.CullingMask = 1 << Layers.UI;
        overlay.Orthographic = true;
        overlay.OrthographicSize = 1;
        overlay.PixelUnits = true;
        overlay.Near = -1000;
        overlay.Far = 1000;
        overlay.Depth = 1;
        var panel = new SceneObject("Panel", root).AddComponent<UiPanel>();
        Quad("Green quad", panel.Owner, new Vector2(0, -300), 300, 120, new ColorF(0, 1, 0));
        Quad("White quad", panel.Owner, new Vector2(-200, 150), 60, 60, ColorF.White);
    }

    private static void Quad(string name, SceneObject parent, Vector2 at, int width, int height, ColorF color)
    {
        var quad = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiTexture>();
        quad.Width = width;
        quad.Height = height;
        quad.Color = color;
    }
}
