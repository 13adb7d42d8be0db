using System.Numerics;
using Orvan.Engine;
using Orvan.UI;
using Orvan.UI.Text;

namespace Orvan.Bench.Ui;

/// <summary>
/// The stand-in for the heaviest screen of a game: 2,000 sprites of one atlas (a third of them nine-sliced) and 200
/// labels of mixed Chinese and English text (when the test fonts are installed) in 10 panels, half of them clipping.
/// The headless frame benchmark and the window run build the same screen.
/// </summary>
internal sealed class HeavyScreen
{
    public const int Panels = 10;
    public const int SpritesPerPanel = 200;
    public const int LabelsPerPanel = 20;

    /// <summary>The Chinese face of the test fonts (it has Latin too).</summary>
    public const string FontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public List<UiPanel> PanelList { get; } = [];
    public List<UiSprite> Sprites { get; } = [];
    public List<UiLabel> Labels { get; } = [];

    /// <summary>Gets the font face the labels use, or null when the test fonts are not installed (then there are no labels).</summary>
    public UiFontFace? Face { get; }

    private HeavyScreen(UiFontFace? face) => Face = face;

    /// <summary>Builds the screen under a new UI root; the atlas needs a sprite "btn" with borders.</summary>
    public static HeavyScreen Build(AtlasAsset atlas, bool staticWidgets)
    {
        var screen = new HeavyScreen(File.Exists(FontPath) ? UiFont.LoadFile(FontPath).Faces[0] : null);
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        new SceneObject("Camera", root).AddComponent<UiCamera>();
        var random = new Random(7);
        for (int p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("panel" + p, root).AddComponent<UiPanel>();
            panel.Depth = p;
            panel.WidgetsAreStatic = staticWidgets;
            if (p % 2 == 0)
            {
                panel.Clipping = UiClipping.Clip;
                panel.BaseClipRegion = new Vector4(0, 0, 600, 1000);
            }
            screen.PanelList.Add(panel);
            for (int i = 0; i < SpritesPerPanel; i++)
            {
                var obj = new SceneObject("s" + i, panel.Owner) { LocalPosition = new Vector3(random.Next(-375, 375), random.Next(-667, 667), 0) };
                var s = obj.AddComponent<UiSprite>();
                s.Atlas = atlas;
                s.SpriteName = "btn";
                s.Type = i % 3 == 0 ? UiSpriteType.Sliced : UiSpriteType.Simple;
                s.Width = 80;
                s.Height = 40;
                s.Depth = i;
                s.Color = new ColorF(0.5f + random.NextSingle() * 0.5f, 0.5f + random.NextSingle() * 0.5f, 1f);
                screen.Sprites.Add(s);
            }
            if (screen.Face is not { } face) continue;
            for (int i = 0; i < LabelsPerPanel; i++)
            {
                var obj = new SceneObject("l" + i, panel.Owner) { LocalPosition = new Vector3(random.Next(-300, 300), random.Next(-600, 600), 0) };
                var label = obj.AddComponent<UiLabel>();
                label.Face = face;
                label.FontSize = 22;
                label.Width = 260;
                label.Height = 60;
                label.Overflow = UiOverflow.ClampContent;
                label.Depth = 300 + i;
                label.Text = ChatLine(i);
                screen.Labels.Add(label);
            }
        }
        return screen;
    }

    /// <summary>A line of the kind a chat or mail list shows, Chinese with colour markup or English with bold.</summary>
    public static string ChatLine(int i) => i % 2 == 0
        ? $"[ffcc00]玩家{i}[-]：今天的活动奖励已经发放，请查收邮件"
        : $"Player {i}: [b]quest complete[/b], rewards sent";
}
