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
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.PixelUnits = true;
        if (!Drawn) camera.CullingMask = 0;
        for (int i = 0; i < Emitters; i++)
        {
            var o = new SceneObject("fx" + i) { LocalPosition = new Vector3(-300 + 30 * i, -400, 0) };
            o.SetActive(false);
            var s = o.AddComponent<ParticleSystem>();
            s.RateOverTime = 60;
            s.Seed = i + 1;
            s.main.SetStartLifetime(1.5f);
            s.main.gravity = new Vector3(0, -50, 0);
            s.ColorOverLife = [ColorF.White, new ColorF(1, 0.5f, 0.2f, 0)];
            s.SizeOverLife = [new Vector2(0, 0.5f), new Vector2(1, 1)];
            o.AddComponent<ParticleRenderer>();
            o.SetActive(true);
        }
        // Two seconds: the effects reach their steady count.
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void RunFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();
}
