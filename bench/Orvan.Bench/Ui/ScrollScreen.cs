using System.Numerics;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Bench.Ui;

/// <summary>
/// A vertical scroll view of 1,000 atlas sprites (4 a row, 90 apart, each with a collider and a drag forwarder) in a
/// 360 × 1,000 clip at the screen centre over a catcher for the gaps, with a vertical scroll bar, and the scripted drag that scrolls it: strokes
/// of 30 frames 450 px long, then 20 frames let go to coast (the first stroke pulls past the top and springs back).
/// </summary>
internal sealed class ScrollScreen
{
    public const int Cells = 1000, PerRow = 4, Pitch = 90, ViewWidth = 360, ViewHeight = 1000;
    private const int StrokeFrames = 30, CoastFrames = 20, StrokePixels = 450;

    public required SceneObject Root { get; init; }
    public required UiScrollView View { get; init; }

    public static ScrollScreen Build(AtlasAsset atlas)
    {
        var root = new SceneObject("Scroll UI Root");
        root.AddComponent<UiRoot>();
        new SceneObject("Camera", root).AddComponent<UiCamera>();
        var panel = new SceneObject("List", root).AddComponent<UiPanel>();
        panel.Depth = 20;
        panel.Clipping = UiClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, ViewWidth, ViewHeight);
        var view = panel.Owner.AddComponent<UiScrollView>();
        view.movement = UiScrollMovement.Vertical;
        var content = new SceneObject("Cells", panel.Owner) { LocalPosition = new Vector3(-ViewWidth / 2 + Pitch / 2, ViewHeight / 2 - Pitch / 2, 0) };
        for (int i = 0; i < Cells; i++)
        {
            var obj = new SceneObject("c" + i.ToString("0000"), content);
            var s = obj.AddComponent<UiSprite>();
            s.Atlas = atlas;
            s.SpriteName = "btn";
            s.Type = i % 3 == 0 ? UiSpriteType.Sliced : UiSpriteType.Simple;
            s.Width = 80;
            s.Height = 80;
            s.Depth = i;
            obj.AddComponent<BoxCollider2D>().Size = new Vector2(80, 80);
            obj.AddComponent<UiDragScrollView>();
        }
        // The gaps between cells still drag the list: a catcher behind it, the view's size, forwards to it.
        var catcher = new SceneObject("Catcher", root);
        catcher.AddComponent<BoxCollider2D>().Size = new Vector2(ViewWidth, ViewHeight);
        catcher.AddComponent<UiDragScrollView>().scrollView = view;
        var grid = content.AddComponent<UiGrid>();
        (grid.cellWidth, grid.cellHeight, grid.maxPerLine) = (Pitch, Pitch, PerRow);

        var track = new SceneObject("Bar", root) { LocalPosition = new Vector3(ViewWidth / 2 + 30, 0, 0) };
        track.AddComponent<UiPanel>().Depth = 21;
        var bg = track.AddComponent<UiSprite>();
        (bg.Atlas, bg.SpriteName, bg.Width, bg.Height) = (atlas, "btn", 20, ViewHeight);
        track.AddComponent<BoxCollider2D>().Size = new Vector2(20, ViewHeight);
        var bar = track.AddComponent<UiScrollBar>();
        var thumb = new SceneObject("Thumb", track).AddComponent<UiSprite>();
        (thumb.Atlas, thumb.SpriteName, thumb.Width, thumb.Height, thumb.Depth) = (atlas, "btn", 20, 30, 1);
        (bar.backgroundWidget, bar.foregroundWidget, bar.fillDirection, bar.minThumbSize) = (bg, thumb, UiScrollBarDirection.TopToBottom, 30);
        view.verticalScrollBar = bar;
        return new ScrollScreen { Root = root, View = view };
    }

    /// <summary>Gets the pointer for frame <paramref name="frame"/> of the drag: its device-screen pixel and whether the button is down.</summary>
    public static (Vector2 Position, bool Down) Pointer(int frame)
    {
        int cycle = frame / (StrokeFrames + CoastFrames), inCycle = frame % (StrokeFrames + CoastFrames);
        // Every third stroke pulls down (the first one past the top), the others push up through the list.
        float direction = cycle % 3 == 0 ? 1f : -1f;
        float start = direction > 0 ? ScreenInfo.Height * 0.3f : ScreenInfo.Height * 0.7f;
        // On the second column of cells (the view's centre line falls between two).
        float centreX = ScreenInfo.Width / 2f - Pitch / 2f;
        if (inCycle >= StrokeFrames) return (new Vector2(centreX, start + direction * StrokePixels), false);
        return (new Vector2(centreX, start + direction * StrokePixels * inCycle / (StrokeFrames - 1f)), true);
    }
}

/// <summary>Wraps a backend and replaces the mouse of every poll with a script's pointer (frame number in, position and button out).</summary>
internal sealed class ScriptedPointerBackend(IEngineBackend inner) : ForwardingBackend(inner)
{
    private int _frame;

    /// <summary>Gets or sets the script; null leaves the real mouse.</summary>
    public Func<int, (Vector2 Position, bool Down)>? Script { get; set; }

    /// <summary>Starts the script over from its first frame.</summary>
    public void Restart() => _frame = 0;

    public override void PollEvents(InputFrame input)
    {
        Inner.PollEvents(input);
        if (Script is not { } script) return;
        var (at, down) = script(_frame++);
        input.MousePosition = at;
        input.MouseButtons[0] = down;
        input.Touches.Clear();
    }
}
