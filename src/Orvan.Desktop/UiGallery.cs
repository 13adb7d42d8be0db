using System.Numerics;
using Orvan.Engine;
using Orvan.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Desktop;

/// <summary>
/// A scene that shows the UI toolkit's widget kinds at fixed places (--scene ui-gallery): a red bar clipped by a
/// 200 × 200 panel at the centre, a green square 400 units above it, a blue and white checker texture 400 below, and
/// 250 units right of the centre a white square whose shader tints it magenta, and 200 units below the centre a
/// yellow label "HELLO" (DejaVu Sans from the system fonts, when installed), and at (-230, 560) a cyan underlined
/// "Quiz" set on the second frame, so its glyphs reach the page texture through a partial upload. The window tests
/// sample these places.
/// </summary>
public static class UiGallery
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "ui-gallery";

    /// <summary>Builds the scene (registered with the stage by the executable).</summary>
    public static void Build()
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        new SceneObject("Camera", root).AddComponent<UiCamera>();

        var clip = new SceneObject("Clipped", root).AddComponent<UiPanel>();
        clip.Clipping = UiClipping.Clip;
        clip.BaseClipRegion = new Vector4(0, 0, 200, 200);
        Quad("Red bar", clip.Owner, Vector2.Zero, 400, 100, new ColorF(1, 0, 0));

        var plain = new SceneObject("Plain", root).AddComponent<UiPanel>();
        plain.Depth = 1;
        Quad("Green square", plain.Owner, new Vector2(0, 400), 100, 100, new ColorF(0, 1, 0));
        var checker = Quad("Checker", plain.Owner, new Vector2(0, -400), 128, 128, ColorF.White);
        checker.MainTexture = CheckerTexture();

        var tinted = Quad("Tinted", plain.Owner, new Vector2(250, 0), 100, 100, ColorF.White);
        var material = new Orvan.Engine.Material(new ShaderAsset("gallery/tint", "Gallery/Tint", "", TintShader, Orvan.Engine.BlendMode.Alpha, 3000));
        material.SetColor("tint", new ColorF(1, 0, 1));
        material.SetFloat("strength", 1f);
        tinted.Material = material;

        const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(font))
        {
            var label = new SceneObject("Label", plain.Owner) { LocalPosition = new Vector3(0, -200, 0) }.AddComponent<UiLabel>();
            label.Face = Orvan.UI.Text.UiFont.LoadFile(font).Faces[0];
            label.FontSize = 48;
            label.Width = 300;
            label.Height = 60;
            label.Alignment = UiTextAlignment.Center;
            label.Color = new ColorF(1, 1, 0);
            label.Text = "HELLO";
            UnderlinedLabel(plain.Owner, label.Face);
        }
    }

    // ---- Underlined label ----
    /// <summary>The underlined label's centre in UI units, its size, and its font size.</summary>
    public static readonly Vector2 UnderlinedAt = new(-230, 560);
    public const int UnderlinedWidth = 200, UnderlinedHeight = 60, UnderlinedFontSize = 40;

    private static void UnderlinedLabel(SceneObject parent, Orvan.UI.Text.UiFontFace face)
    {
        var obj = new SceneObject("Underlined", parent) { LocalPosition = new Vector3(UnderlinedAt, 0) };
        var label = obj.AddComponent<UiLabel>();
        label.Face = face;
        label.FontSize = UnderlinedFontSize;
        label.Width = UnderlinedWidth;
        label.Height = UnderlinedHeight;
        label.Color = new ColorF(0, 1, 1);
        obj.AddComponent<SecondFrameText>().Set(label, "[u]Quiz[/u]");
    }

    // Sets a label's text on the second frame, after the first frame uploaded the glyph page.
    private sealed class SecondFrameText : Component
    {
        private UiLabel? _label;
        private string _text = "";
        private int _frames;

        public void Set(UiLabel label, string text) => (_label, _text) = (label, text);

        protected override void OnFrame()
        {
            if (++_frames == 2 && _label is not null) _label.Text = _text;
        }
    }

    // GLSL 330 on raylib's default vertex stage: the texture times the vertex colour, mixed toward a tint.
    private const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, tint.rgb, strength), c.a);
        }
        """;

    private static UiTexture Quad(string name, SceneObject parent, Vector2 at, int width, int height, ColorF color)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var quad = obj.AddComponent<UiTexture>();
        quad.Width = width;
        quad.Height = height;
        quad.Color = color;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = quad.LocalSize;
        return quad;
    }

    // A PNG made on the CPU, so the texture path (decode, upload, sample) is the one packed images take.
    private static TextureAsset CheckerTexture()
    {
        var image = RL.GenImageChecked(128, 128, 64, 64, new Color(0, 0, 255, 255), new Color(255, 255, 255, 255));
        try
        {
            byte[] png = ExportPng(image);
            return new TextureAsset("gallery/checker", png);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static unsafe byte[] ExportPng(Image image)
    {
        int size = 0;
        fixed (byte* ext = ".png\0"u8)
        {
            byte* data = (byte*)RL.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data is null) throw new InvalidOperationException("raylib could not encode the gallery's checker texture.");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                RL.MemFree(data);
            }
        }
    }
}
