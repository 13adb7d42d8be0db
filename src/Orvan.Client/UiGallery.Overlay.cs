using System.Numerics;
using Orvan.Engine;

namespace Orvan.Client;

public static partial class UiGallery
{
    /// <summary>The page of the immediate-mode overlay's controls, drawn over the UI.</summary>
    public const string OverlayPage = "overlay";

    // Where the overlay page puts its controls, in screen pixels (top-left origin); the window tests sample these.
    public static readonly OverlayRect OverlayBannerAt = new(20, 20, 710, 60);
    public static readonly OverlayRect OverlayWindowAt = new(40, 120, 330, 260);
    public static readonly OverlayRect OverlayButtonAt = new(10, 50, 150, 50);     // in the window
    public static readonly OverlayRect OverlayScrollAt = new(400, 120, 330, 400);

    // The page's fills, for the window tests.
    public static readonly ColorF OverlayBannerFill = new(0.1f, 0.3f, 0.6f), OverlayButtonFill = new(0.85f, 0.5f, 0.1f),
        OverlayThumbFill = new(0.9f, 0.9f, 0.2f);

    private static void BuildOverlay(SceneObject root) => new SceneObject("Overlay", root).AddComponent<OverlayPageDemo>();

    /// <summary>Draws the overlay page every frame: a banner, a draggable window with controls, a scroll view kept at its end, and a laid-out row.</summary>
    internal sealed class OverlayPageDemo : Component
    {
        private readonly OverlayStyle _banner = new() { Fill = OverlayBannerFill, FontSize = 28, Alignment = OverlayAnchor.MiddleCenter };
        private readonly OverlayStyle _button = new() { Fill = OverlayButtonFill, HoverFill = OverlayButtonFill, FontSize = 22, Alignment = OverlayAnchor.MiddleCenter };
        private readonly OverlayStyle _line = new() { FontSize = 20, WordWrap = true };
        private OverlayRect _window = OverlayWindowAt;
        private Vector2 _scroll;
        private int _clicks;
        private bool _on = true;
        private string _text = "type here 中文";

        protected override void OnOverlay()
        {
            OverlayGui.Skin.ScrollBar.ActiveFill = OverlayThumbFill;
            OverlayGui.Box(OverlayBannerAt, "Overlay: <color=#FFFF00>immediate-mode</color> controls", _banner);
            _window = OverlayGui.Window(1, _window, _ =>
            {
                if (OverlayGui.Button(OverlayButtonAt, $"Clicks: {_clicks}", _button)) _clicks++;
                _on = OverlayGui.Toggle(new OverlayRect(10, 115, 200, 30), _on, _on ? "toggle: on" : "toggle: off");
                _text = OverlayGui.TextField(new OverlayRect(10, 160, 310, 40), _text, new OverlayStyle { FontSize = 20, Fill = new ColorF(0.05f, 0.05f, 0.08f), Alignment = OverlayAnchor.MiddleLeft, Padding = 6 });
                OverlayGui.Label(new OverlayRect(10, 210, 310, 40), "<size=16>drag the window by its empty parts</size>");
                OverlayGui.DragWindow();
            }, "<size=24>Window</size>");

            // Forty lines, kept scrolled to the end as a log view is.
            _scroll = OverlayGui.BeginScroll(OverlayScrollAt, new Vector2(0, float.MaxValue), new OverlayRect(0, 0, 300, 40 * 26));
            for (int i = 0; i < 40; i++)
                OverlayGui.Label(new OverlayRect(4, i * 26, 300, 26), $"line {i}: <color=#FF6060>error</color> <color=#60FF60>ok</color>", _line);
            OverlayGui.EndScroll();

            OverlayGui.BeginArea(new OverlayRect(20, 560, 710, 300));
            OverlayGui.BeginRow();
            OverlayGui.RowButton("Row", _button);
            OverlayGui.RowButton("of", _button, OverlayFit.MinWidth(120));
            OverlayGui.RowButton("buttons", _button);
            OverlayGui.EndRow();
            OverlayGui.Space(10);
            OverlayGui.RowLabel("A label the layout wraps at the area's width, with <size=30>larger</size> and <color=#00FFFF>coloured</color> words in it.", _line);
            OverlayGui.EndArea();
        }
    }
}
