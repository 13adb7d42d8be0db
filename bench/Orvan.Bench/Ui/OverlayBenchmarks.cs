using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI.Text;

namespace Orvan.Bench.Ui;

/// <summary>
/// One headless frame of an overlay shaped like the debug console's log page: N log lines with colour markup, wrapped
/// at 600 pixels in a scroll view kept at its end, beside a column of ten buttons; text in the overlay's built-in
/// fonts through the glyph cache (the quads reach the headless backend, which draws nothing). Also the link
/// monitor's five labels alone. Compare with docs/benchmarks.md's frame budget (16.7 ms at 60 frames a second).
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmarks
{
    [Params(100, 500)]
    public int Lines;

    private sealed class ConsolePage : Component
    {
        public int Lines;
        private Vector2 _scroll;
        private readonly OverlayStyle _line = new() { FontSize = 24, WordWrap = true };
        private readonly string[] _texts = new string[500];

        protected override void OnCreate()
        {
            for (int i = 0; i < _texts.Length; i++)
                _texts[i] = i % 3 == 0
                    ? $"<color=#FF0000>[error] line {i}: the connection to 127.0.0.1:4000 was closed by the peer, retrying later</color>"
                    : $"line {i}: sent message 1001 with 24 bytes; 收到 消息 {i}";
        }

        protected override void OnOverlay()
        {
            OverlayGui.BeginArea(new OverlayRect(0, 0, 110, 1334));
            for (int i = 0; i < 10; i++) OverlayGui.RowButton("menu " + i, null, OverlayFit.Height(57));
            OverlayGui.EndArea();
            OverlayGui.BeginArea(new OverlayRect(120, 0, 630, 1334));
            _scroll = OverlayGui.BeginRowScroll(new Vector2(0, float.MaxValue), OverlayFit.Height(1334));
            for (int i = 0; i < Lines; i++) OverlayGui.RowLabel(_texts[i], _line);
            OverlayGui.EndRowScroll();
            OverlayGui.EndArea();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        ScreenInfo.SetResolution(750, 1334, false);
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }), new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiOverlayText.InstallIfNone();
        new SceneObject("Console").AddComponent<ConsolePage>().Lines = Lines;
        new SceneObject("Main Camera").AddComponent<NetWorkPing>();
        // Warm: glyphs rasterised, the scroll view's content measured.
        for (int i = 0; i < 3; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void ConsoleFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
