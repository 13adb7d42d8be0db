using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// One headless frame with 50 skeletons (9 slots, 8 bones, a looping walk each) seen by a camera: animation, pose and
/// geometry. Goal: under 4 ms of engine work per frame, no allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    // 0 is the empty scene with its camera: the frame's own cost.
    [Params(0, 50)]
    public int Skeletons;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        MediaScene.AddCamera();
        string json = File.ReadAllText(Path.Combine(Repo(), "samples", "content", "Prefabs", "SpinePb", "hero", "hero_skel.skel.json"));
        var data = SkeletonData.Parse("hero", json);
        for (int i = 0; i < Skeletons; i++)
        {
            var r = new SceneObject("hero" + i) { LocalPosition = new Vector3(-300 + (i % 10) * 60, -400 + (i / 10) * 160, 0) }.AddComponent<SkeletonRenderer>();
            r.SetData(data);
            r.SetAnimation(i % 2 == 0 ? "walk" : "idle", true);
        }
        for (int i = 0; i < 10; i++) EngineLoop.RunFrame();
    }

    [Benchmark]
    public void RunFrame() => EngineLoop.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orvan.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
