using System.Numerics;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Client;

public static partial class UiGallery
{
    /// <summary>The page of the toolkit's tweens and effects.</summary>
    public const string TweensPage = "tweens";

    // Where the tweens page puts things, in UI units (centre origin, y up); the window tests sample these places.
    /// <summary>The fading white square (alpha 0.3 to 1 and back).</summary>
    public static readonly Vector2 FadeAt = new(-250, 480);
    /// <summary>The cyan square moving from x −30 to 30 (100 wide, so x −20..20 is always covered).</summary>
    public static readonly Vector2 MoveAt = new(0, 480);
    /// <summary>The green square turning round its centre.</summary>
    public static readonly Vector2 RotateAt = new(250, 480);
    /// <summary>The magenta square scaling between 0.6 and 1.2.</summary>
    public static readonly Vector2 ScaleAt = new(-250, 260);
    /// <summary>The left end of the orange bar (260 × 40) filling from 30 % to full and back.</summary>
    public static readonly Vector2 FillBarAt = new(-130, 260);
    /// <summary>The square changing from red to blue and back.</summary>
    public static readonly Vector2 ColourAt = new(250, 260);
    /// <summary>The typewriter label (600 × 60).</summary>
    public static readonly Vector2 TypewriterAt = new(0, 60);
    /// <summary>The sprite animation (100 × 100) cycling red, green, blue and yellow frames.</summary>
    public static readonly Vector2 AnimationAt = new(-250, -150);
    /// <summary>The grey button (200 × 80): a click turns it orange (and back), then adds a line to the text list.</summary>
    public static readonly Vector2 ButtonAt = new(100, -150);
    /// <summary>The text list (600 × 240), scrolled by the wheel or a drag.</summary>
    public static readonly Vector2 TextListAt = new(0, -430);

    private static void BuildTweens(SceneObject root)
    {
        var panel = new SceneObject("Tweens", root).AddComponent<UiPanel>();
        var atlas = TweenAtlas();
        var face = GalleryFace();

        var fade = Quad("Fading", panel.Owner, FadeAt, 100, 100, ColorF.White);
        var alpha = UiTweenAlpha.Begin(fade.Owner, 1f, 0.3f);
        alpha.from = 1f;
        alpha.style = UiTweenStyle.PingPong;

        var move = Quad("Moving", panel.Owner, MoveAt - new Vector2(30, 0), 100, 100, new ColorF(0, 1, 1));
        UiTweenPosition.Begin(move.Owner, 1.5f, new Vector3(MoveAt + new Vector2(30, 0), 0)).style = UiTweenStyle.Loop;

        var turn = Quad("Turning", panel.Owner, RotateAt, 100, 100, new ColorF(0, 1, 0));
        var rotation = UiTweenRotation.Begin(turn.Owner, 3f, new Vector3(0, 0, 360));
        rotation.style = UiTweenStyle.Loop;

        var grow = Quad("Scaling", panel.Owner, ScaleAt, 100, 100, new ColorF(1, 0, 1));
        var scale = UiTweenScale.Begin(grow.Owner, 0.8f, new Vector3(1.2f, 1.2f, 1));
        scale.from = new Vector3(0.6f, 0.6f, 1);
        scale.style = UiTweenStyle.PingPong;
        scale.method = UiTweenMethod.EaseInOut;

        Quad("Bar back", panel.Owner, FillBarAt + new Vector2(130, 0), 264, 44, new ColorF(0.25f, 0.25f, 0.25f));
        var bar = Sprite("Bar", panel.Owner, FillBarAt, atlas, "white", 260, 40, new ColorF(1, 0.5f, 0));
        bar.Pivot = Pivot.Left;
        bar.Depth = 1;
        bar.Type = UiSpriteType.Filled;
        var fill = UiTweenFill.Begin(bar.Owner, 2f, 1f);
        fill.from = 0.3f;
        fill.style = UiTweenStyle.PingPong;

        var tint = Quad("Colour", panel.Owner, ColourAt, 100, 100, new ColorF(1, 0, 0));
        var colour = UiTweenColor.Begin(tint.Owner, 1.2f, new ColorF(0, 0, 1));
        colour.style = UiTweenStyle.PingPong;

        var animated = Sprite("Animation", panel.Owner, AnimationAt, atlas, "frame1", 100, 100, ColorF.White);
        var frames = animated.Owner.AddComponent<UiSpriteAnimation>();
        frames.namePrefix = "frame";
        frames.framesPerSecond = 4;

        if (face is not null)
        {
            var typed = Label("Typewriter", panel.Owner, TypewriterAt, face, 600, 60, 36, "Typed out, one letter at a time.");
            typed.Alignment = UiTextAlignment.Center;
            var writer = typed.Owner.AddComponent<UiTypewriter>();
            writer.charsPerSecond = 40;
            writer.fadeInTime = 0.1f;
        }

        var list = TextList(panel.Owner, face);
        var button = Quad("Button", panel.Owner, ButtonAt, 200, 80, new ColorF(0.55f, 0.55f, 0.55f));
        var press = UiTweenColor.Begin(button.Owner, 0.25f, new ColorF(1, 0.6f, 0.1f));
        press.from = button.Color;
        press.Enabled = false;
        if (face is not null)
        {
            var caption = Label("Button text", button.Owner, Vector2.Zero, face, 160, 40, 32, "Play");
            caption.Alignment = UiTextAlignment.Center;
            caption.Depth = 1;
        }
        var play = button.Owner.AddComponent<UiPlayTween>();
        play.playDirection = UiPlayDirection.Toggle;
        int clicks = 0;
        UiEventDelegates.Add(play.onFinished, () => list?.Add($"[ffa020]Click {++clicks}[-]: the button's tween finished."));
    }

    private static UiTextList? TextList(SceneObject parent, Orvan.UI.Text.UiFontFace? face)
    {
        Quad("Text list back", parent, TextListAt, 610, 250, new ColorF(0.1f, 0.1f, 0.1f));
        if (face is null) return null;
        var label = Label("Text list", parent, TextListAt, face, 600, 240, 26, "");
        label.Depth = 1;
        var box = label.Owner.AddComponent<BoxCollider2D>();
        box.Size = label.LocalSize;
        var list = label.Owner.AddComponent<UiTextList>();
        list.style = UiTextListStyle.Chat;
        for (int i = 1; i <= 12; i++) list.Add($"Line {i} of the text list: the wheel or a drag scrolls it.");
        return list;
    }

    private static UiLabel Label(string name, SceneObject parent, Vector2 at, Orvan.UI.Text.UiFontFace face, int width, int height, int size, string text)
    {
        var label = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiLabel>();
        label.Face = face;
        label.FontSize = size;
        label.Width = width;
        label.Height = height;
        label.Text = text;
        return label;
    }

    private static UiSprite Sprite(string name, SceneObject parent, Vector2 at, AtlasAsset atlas, string sprite, int width, int height, ColorF color)
    {
        var s = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.AddComponent<UiSprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.Width = width;
        s.Height = height;
        s.Color = color;
        return s;
    }

    private static Orvan.UI.Text.UiFontFace? GalleryFace()
    {
        const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(font) ? Orvan.UI.Text.UiFont.LoadFile(font).Faces[0] : null;
    }

    // Four 16 × 16 frames (red, green, blue, yellow) 4 pixels apart, so filtering does not bleed one into the next,
    // and a white block, made on the CPU.
    private static AtlasAsset TweenAtlas()
    {
        var image = RL.GenImageColor(100, 16, new Color(0, 0, 0, 0));
        try
        {
            Color[] colours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255)];
            RL.ImageDrawRectangle(ref image, 80, 0, 16, 16, new Color(255, 255, 255, 255));
            var sprites = new List<AtlasSprite> { new("white", 80, 0, 16, 16) };
            for (int i = 0; i < colours.Length; i++)
            {
                RL.ImageDrawRectangle(ref image, i * 20, 0, 16, 16, colours[i]);
                sprites.Add(new AtlasSprite($"frame{i + 1}", i * 20, 0, 16, 16));
            }
            return new AtlasAsset("gallery/tweens", null, new TextureAsset("gallery/tweens_tex", RaylibImages.EncodePng(image)), sprites);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
