using BenchmarkDotNet.Attributes;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI.Text;

namespace Orvan.Bench.Ui;

/// <summary>
/// The debug console under a flood: 10,000 log lines a second at 60 frames a second is about 167 lines a frame. One
/// operation logs that many lines (a third of them errors, some multi-line) and runs one headless frame with the
/// console open on its log page following the end (or on the scene page), text in the overlay's built-in fonts. The
/// history stays at 500 lines however long it runs, so one frame is the steady state; compare with the frame budget of
/// docs/benchmarks.md (16.7 ms).
/// </summary>
[MemoryDiagnoser]
public class ConsoleFloodBenchmarks
{
    [Params(0, 167)]
    public int LinesPerFrame;

    [Params(4, 5)]
    public int Page;

    private LogToScreen _console = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }), new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiOverlayText.InstallIfNone();
        for (int i = 0; i < 30; i++)
        {
            var root = new SceneObject("root " + i);
            for (int j = 0; j < 10; j++) new SceneObject("child " + j, root);
        }
        _console = new SceneObject("Main Camera").AddComponent<LogToScreen>();
        LogToScreen.bUse = true;
        _console.isShow = true;
        _console.PressMenu(Page);
        // Fill the history first: the steady state holds 500 lines.
        for (int i = 0; i < LogToScreen.logMaxLength; i++) Log();
        for (int i = 0; i < 3; i++) EngineLoop.RunFrame();
    }

    private void Log()
    {
        int n = _n++;
        if (n % 3 == 0) LogHub.Error($"[error] line {n}: the connection to 127.0.0.1:4000 was closed by the peer\nretrying in {n % 7} s");
        else LogHub.Info($"line {n}: sent message 1001 with 24 bytes; 收到 消息 {n}");
    }

    [Benchmark]
    public void FloodedFrame()
    {
        for (int i = 0; i < LinesPerFrame; i++) Log();
        EngineLoop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
