using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// Cost of one headless frame for a scene of N objects, each with one component that has per-frame,
/// fixed-step and after-frame callbacks, and with a component that has none (it must cost nothing per frame).
/// Divide by N for the overhead per scene object.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(100, 1_000, 10_000)]
    public int Objects;

    private sealed class Busy : Component
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
        protected override void OnFixedStep() => Ticks++;
        protected override void OnAfterFrame() => Ticks++;
    }

    private sealed class Idle : Component;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        // One fixed step per frame: 0.02 s frames.
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 0.02 }));
        var root = new SceneObject("root");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i, root);
            o.AddComponent<Busy>();
            o.AddComponent<Idle>();
        }
        EngineLoop.RunFrame();
    }

    [Benchmark]
    public void RunFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
