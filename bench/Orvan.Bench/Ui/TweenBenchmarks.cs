using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Bench.Ui;

/// <summary>
/// 1,000 running tweens (looping and ping-ponging, the eight kinds in turn, on texture widgets under one panel): the tweens'
/// update of one frame as the toolkit runs it (one pass over the live tweens), the same update sent through the
/// engine's per-component frame call instead, and a whole headless frame with them (the panel rebuild included).
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private readonly List<UiTweener> _tweens = [];

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        var panel = new SceneObject("Panel", root).AddComponent<UiPanel>();
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("Tweened " + i, panel.Owner) { LocalPosition = new Vector3(i % 40 * 15 - 300, i / 40 * 40 - 500, 0) };
            // Textures draw a quad each; the fill tweens need a sprite (without an atlas it draws nothing).
            UiWidget widget = i % 8 == 7 ? obj.AddComponent<UiSprite>() : obj.AddComponent<UiTexture>();
            widget.Width = 12;
            widget.Height = 12;
            UiTweener tween = (i % 8) switch
            {
                0 => UiTweenPosition.Begin(obj, 1.5f, obj.LocalPosition + new Vector3(0, 30, 0)),
                1 => UiTweenAlpha.Begin(obj, 1f, 0.2f),
                2 => UiTweenColor.Begin(obj, 2f, new ColorF(1, 0, 0)),
                3 => UiTweenRotation.Begin(obj, 3f, new Vector3(0, 0, 360)),
                4 => UiTweenScale.Begin(obj, 0.8f, new Vector3(1.5f, 1.5f, 1)),
                5 => UiTweenWidth.Begin(obj, 1.2f, 30),
                6 => UiTweenHeight.Begin(obj, 1.2f, 30),
                _ => UiTweenFill.Begin(obj, 2f, 0f),
            };
            tween.style = i % 2 == 0 ? UiTweenStyle.Loop : UiTweenStyle.PingPong;
            tween.method = (UiTweenMethod)(i % 6);
            _tweens.Add(tween);
        }
        // Two frames: the tweens start moving on the frame after they were enabled.
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
    }

    /// <summary>The toolkit's update of every live tween for one frame (the clock's last step again).</summary>
    [Benchmark(Baseline = true)]
    public void OnePass() => UiTweenRunner.UpdateAll();

    /// <summary>The same update as a per-frame call per component, as the engine's frame phase makes it.</summary>
    [Benchmark]
    public void PerComponentCall()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var c = _tweens[i];
            if (c.IsActiveAndEnabled) Invoke(c, static t => ((UiTweener)t).Advance());
        }
    }

    private static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }

    /// <summary>A whole headless frame with the tweens running (their widgets rebuilt by the panel).</summary>
    [Benchmark]
    public void Frame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
