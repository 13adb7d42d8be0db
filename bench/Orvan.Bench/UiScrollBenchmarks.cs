using BenchmarkDotNet.Attributes;
using Orvan.Bench.Ui;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.UI;

namespace Orvan.Bench;

/// <summary>
/// One headless frame of the scroll view of 1,000 sprites (<see cref="ScrollScreen"/>) while the scripted mouse drags
/// it: events, the drag and coasting, the scroll bar and the panel's rebuild. The per-frame spread over five seconds
/// next to the heavy screen is the <c>ui-scroll</c> command's.
/// </summary>
[MemoryDiagnoser]
public class UiScrollBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        ScreenInfo.SetResolution(750, 1334, false);
        var pointer = new ScriptedPointerBackend(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 })) { Script = ScrollScreen.Pointer };
        EngineLoop.Initialize(pointer, new EngineOptions { GlyphRasterizer = new RaylibGlyphRasterizer() });
        UiToolkit.RegisterComponents();
        ScrollScreen.Build(UiScrollBenchCommand.Atlas());
        for (int i = 0; i < 60; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void DraggedFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
