using System.Numerics;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// A scene of world renderers seen by an engine camera (--scene world-gallery): a "Main Camera" 10 units in front of
/// the x-y plane, orthographic with one world unit per frame-target pixel (origin at the centre, y up), clearing to
/// dark grey; a red sprite of 100 × 100 at (-200, 200) drawn over by a green one of 60 × 60 at (-180, 180) whose
/// material sits in a later queue although it was created first; a horizontal line from (-300, -200) to (300, -200),
/// 20 wide, red at its start and blue at its end; a yellow mesh triangle; and a sprite on the UI layer the camera's
/// culling mask leaves out. The window tests sample these places.
/// </summary>
public static class WorldGallery
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "world-gallery";

    /// <summary>The camera's clear colour.</summary>
    public static readonly ColorF Background = new(0.25f, 0.25f, 0.25f);

    /// <summary>Builds the scene (registered with the stage by the executable).</summary>
    public static void Build()
    {
        var camera = new SceneObject(Camera.MainCameraName) { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.PixelUnits = true;
        camera.Background = Background;
        camera.CullingMask = ~(1 << Layers.UI);

        // Created first but in a later queue: drawn over the red one.
        var green = Sprite("Green", new Vector2(-180, 180), 60, new ColorF(0, 1, 0));
        green.SharedMaterial = new Material(ShaderLibrary.Find(ShaderLibrary.Sprite)) { RenderQueue = 3001 };
        var red = Sprite("Red", new Vector2(-200, 200), 100, new ColorF(1, 0, 0));
        red.SharedMaterial = new Material(ShaderLibrary.Find(ShaderLibrary.Sprite));

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Points = [new Vector3(-300, -200, 0), new Vector3(300, -200, 0)];
        line.Width = 20;
        line.StartColor = new ColorF(1, 0, 0);
        line.EndColor = new ColorF(0, 0, 1);

        var mesh = new SceneObject("Triangle") { LocalPosition = new Vector3(200, 200, 0) }.AddComponent<MeshRenderer>();
        var yellow = new ColorF(1, 1, 0);
        mesh.Mesh = new MeshData
        {
            Positions = [new(-50, -50, 0), new(50, -50, 0), new(0, 50, 0)],
            Colors = [yellow, yellow, yellow],
            Indices = [0, 1, 2],
        };

        var hidden = Sprite("Culled", new Vector2(0, 0), 100, new ColorF(1, 1, 1));
        hidden.Owner.Layer = Layers.UI;
    }

    private static SpriteRenderer Sprite(string name, Vector2 at, float size, ColorF color)
    {
        var sprite = new SceneObject(name) { LocalPosition = new Vector3(at, 0) }.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(size, size);
        sprite.Color = color;
        return sprite;
    }
}
