using System.Numerics;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Client;

/// <summary>
/// A scene that shows the UI toolkit's widget kinds at fixed places (--scene ui-gallery): a red bar clipped by a
/// 200 × 200 panel at the centre, a green square 400 units above it, a blue and white checker texture 400 below, and
/// 250 units right of the centre a white square whose shader tints it magenta, 400 above that a white square the
/// built-in clipping shader cuts to its left half in cyan, and 200 units below the centre a yellow label "HELLO"
/// (DejaVu Sans from the system fonts, when installed), and at (-230, 560) a cyan underlined "Quiz" set on the second
/// frame, so its glyphs reach the page texture through a partial upload; top right, a nine-sliced atlas sprite at
/// (200, 560) and one filled halfway at (200, 640). The left column (x −250) holds the drawing
/// effects: a soft-clipped white block at y 400, a render texture at y 0, two squares tinted per draw through one
/// shared material at y −400 (and −130 beside it), and 250 right, 400 below the centre a screen capture of the
/// checker. The window tests sample these places. That is the first page, "effects"; the other pages show the
/// toolkit's controls (see <see cref="Pages"/>), picked with --gallery-page and switched with Page Up / Page Down.
/// </summary>
public static partial class UiGallery
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "ui-gallery";

    /// <summary>The page the drawing effects are on, shown first.</summary>
    public const string EffectsPage = "effects";

    /// <summary>The pages in the order Page Down steps through them: a name for --gallery-page and its builder, which gets a UI root with a camera.</summary>
    public static IReadOnlyList<(string Name, Action<SceneObject> Build)> Pages { get; } =
    [
        (EffectsPage, BuildEffects),
        (ControlsPage, BuildControls),
        (ScrollPage, BuildScroll),
        (TweensPage, BuildTweens),
        (OverlayPage, BuildOverlay),
    ];

    /// <summary>Gets or sets the page the next load of the scene shows (a name of <see cref="Pages"/>).</summary>
    public static string Page { get; set; } = EffectsPage;

    [StaticReset]
    internal static void ResetForTests() => Page = EffectsPage;

    /// <summary>Gets whether <paramref name="page"/> names a page.</summary>
    public static bool HasPage(string page) => Pages.Any(p => p.Name == page);

    /// <summary>Builds the scene's current page (registered with the stage by the executable).</summary>
    public static void Build()
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        new SceneObject("Camera", root).AddComponent<UiCamera>();
        root.AddComponent<GalleryPageKeys>();
        int at = Math.Max(0, Pages.ToList().FindIndex(p => p.Name == Page));
        Pages[at].Build(root);
    }

    // Page Up / Page Down load the scene again on the page before or after this one.
    private sealed class GalleryPageKeys : Component
    {
        protected override void OnFrame()
        {
            int step = InputState.KeyPressed(Key.PageDown) ? 1 : InputState.KeyPressed(Key.PageUp) ? -1 : 0;
            if (step == 0) return;
            int at = Math.Max(0, Pages.ToList().FindIndex(p => p.Name == Page));
            Page = Pages[(at + step + Pages.Count) % Pages.Count].Name;
            LogHub.Info($"UI gallery: page \"{Page}\".");
            Stage.Load(Name);
        }
    }

    // The drawing effects: the page the window tests sample.
    private static void BuildEffects(SceneObject root)
    {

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

        // The built-in clipping shader keeps only the left half of a white square, in cyan.
        var clipped = Quad("Area clipped", plain.Owner, new Vector2(250, 400), 100, 100, ColorF.White);
        var clipMaterial = new Orvan.Engine.Material(ShaderLibrary.Find(ShaderLibrary.Clip));
        clipMaterial.SetVector("_Area", new Vector4(200, 350, 250, 450));
        clipMaterial.SetColor("_Color", new ColorF(0, 1, 1));
        clipped.Material = clipMaterial;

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

        SpriteBlock(plain.Owner);
        SoftClipBlock(root);
        RenderTextureBlock(root, plain.Owner);
        PerDrawTintBlock(plain.Owner);
        CaptureBlock(plain.Owner);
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

    // Atlas sprites of a 32 × 32 frame (an 8-pixel yellow border round a blue centre): nine-sliced to 160 × 60 at
    // (200, 560), so its border stays 8 units thick, and filled halfway from the left at 100 × 40 at (200, 640).
    private static void SpriteBlock(SceneObject parent)
    {
        var atlas = FrameAtlas();
        var sliced = new SceneObject("Sliced sprite", parent) { LocalPosition = new Vector3(200, 560, 0) }.AddComponent<UiSprite>();
        sliced.Atlas = atlas;
        sliced.SpriteName = "frame";
        sliced.Type = UiSpriteType.Sliced;
        sliced.Width = 160;
        sliced.Height = 60;
        var filled = new SceneObject("Filled sprite", parent) { LocalPosition = new Vector3(200, 640, 0) }.AddComponent<UiSprite>();
        filled.Atlas = atlas;
        filled.SpriteName = "frame";
        filled.Type = UiSpriteType.Filled;
        filled.FillDirection = UiFillDirection.Horizontal;
        filled.FillAmount = 0.5f;
        filled.Width = 100;
        filled.Height = 40;
    }

    private static AtlasAsset FrameAtlas()
    {
        var image = RL.GenImageColor(32, 32, new Color(255, 255, 0, 255));
        try
        {
            RL.ImageDrawRectangle(ref image, 8, 8, 16, 16, new Color(0, 0, 255, 255));
            var texture = new TextureAsset("gallery/frame_tex", RaylibImages.EncodePng(image));
            return new AtlasAsset("gallery/frame", null, texture,
                [new AtlasSprite("frame", 0, 0, 32, 32, BorderLeft: 8, BorderTop: 8, BorderRight: 8, BorderBottom: 8)]);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // A 300 × 200 white block in a 200 × 100 soft clip at (−250, 400): it fades over 40 units at the left and right edges
    // and 20 at the top and bottom.
    private static void SoftClipBlock(SceneObject root)
    {
        var soft = new SceneObject("Soft clip", root) { LocalPosition = new Vector3(-250, 400, 0) }.AddComponent<UiPanel>();
        soft.Depth = 2;
        soft.Clipping = UiClipping.SoftClip;
        soft.BaseClipRegion = new Vector4(0, 0, 200, 100);
        soft.ClipSoftness = new Vector2(40, 20);
        Quad("Soft content", soft.Owner, Vector2.Zero, 300, 200, ColorF.White);
    }

    // A 100 × 100 render texture holding a cyan top half and an orange bottom half, drawn by a camera far off-screen and
    // shown by a texture widget at (−250, 0).
    private static void RenderTextureBlock(SceneObject root, SceneObject shownIn)
    {
        var target = new RenderTexture(100, 100);
        var camera = new SceneObject("Offscreen camera", root) { LocalPosition = new Vector3(5000, 0, 0) }.AddComponent<UiCamera>();
        camera.TargetTexture = target;
        camera.TargetClearColor = new ColorF(0, 0, 0, 1);
        var panel = new SceneObject("Offscreen", camera.Owner).AddComponent<UiPanel>();
        Quad("Cyan half", panel.Owner, new Vector2(0, 25), 100, 50, new ColorF(0, 1, 1));
        Quad("Orange half", panel.Owner, new Vector2(0, -25), 100, 50, new ColorF(1, 0.5f, 0));

        var shown = Quad("Render texture", shownIn, new Vector2(-250, 0), 100, 100, ColorF.White);
        shown.MainTexture = target;
    }

    // Two white squares sharing one tint material; each widget's Rendering handler sets the tint for its own draw
    // (red at (−250, −400), blue at (−130, −400)), the shared material's own tint stays green.
    private static void PerDrawTintBlock(SceneObject parent)
    {
        var material = new Orvan.Engine.Material(new ShaderAsset("gallery/tint-per-draw", "Gallery/Tint", "", TintShader, Orvan.Engine.BlendMode.Alpha, 3000));
        material.SetColor("tint", new ColorF(0, 1, 0));
        material.SetFloat("strength", 1f);
        (Vector2 At, ColorF Tint)[] squares = [(new Vector2(-250, -400), new ColorF(1, 0, 0)), (new Vector2(-130, -400), new ColorF(0, 0, 1))];
        foreach (var (at, tint) in squares)
        {
            var square = Quad("Per-draw tint", parent, at, 100, 100, ColorF.White);
            square.Material = material;
            square.Rendering += m => m.SetColor("tint", tint);
        }
    }

    // Each frame's end copies a 127 × 127 screen rectangle of the checker (bottom-left origin: x 311, y 203; the checker
    // covers x 311..439, y 203..331) into an RGB texture shown at (250, −400); odd rows of 381 bytes also check the
    // upload's row alignment.
    private static void CaptureBlock(SceneObject parent)
    {
        var texture = new PixelTexture(127, 127, Orvan.Engine.PixelFormat.Rgb);
        var shown = Quad("Capture", parent, new Vector2(250, -400), 127, 127, ColorF.White);
        shown.MainTexture = texture;
        shown.Owner.AddComponent<ScreenGrab>().Configure(texture, new PixelArea(311, 203, 127, 127));
    }

    /// <summary>Copies a screen rectangle into a texture at the end of every frame.</summary>
    private sealed class ScreenGrab : Component
    {
        private PixelTexture? _texture;
        private PixelArea _area;

        public void Configure(PixelTexture texture, PixelArea area)
        {
            _texture = texture;
            _area = area;
            StartTask(Grab());
        }

        private System.Collections.IEnumerator Grab()
        {
            while (true)
            {
                yield return EndOfFrame.Instance;
                if (_texture is not null && FrameCapture.ReadPixels(_texture, _area, 0, 0)) _texture.Apply();
            }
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
            byte[] png = RaylibImages.EncodePng(image);
            return new TextureAsset("gallery/checker", png);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
