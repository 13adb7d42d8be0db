using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// One headless frame of <see cref="MediaScene"/>: 50 skeletons and 20 emitters on screen (animation, pose, particle
/// step, every quad projected into the camera's draw list, the sort and the backend's draw calls). Goal: under 4 ms of
/// engine work per frame and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class MediaSceneBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        MediaScene.Build();
        // Two seconds: the effects reach their steady count.
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void RunFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
