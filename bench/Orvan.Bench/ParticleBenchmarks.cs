using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// One headless frame with 20 particle effects on screen, each emitting 60 particles a second that live a second
/// and a half (about 90 live each, 1,800 in all), seen by a pixel-unit camera: the simulation step and the quads the
/// renderers emit into the camera's draw list (Drawn false: the camera culls them, the step alone). Goal: the
/// engine's share of the 4 ms frame budget, no allocation.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    [Params(20)]
    public int Emitters;

    [Params(true, false)]
    public bool Drawn;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        var camera = MediaScene.AddCamera();
        if (!Drawn) camera.CullingMask = 0;
        MediaScene.AddEmitters(Emitters, -400);
        // Two seconds: the effects reach their steady count.
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void RunFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
