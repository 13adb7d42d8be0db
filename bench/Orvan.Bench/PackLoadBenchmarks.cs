using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// Opens and loads 500 packs from files, each with its dependencies from the manifest (every pack depends
/// on the two packs before it, so dependency walks are real), then unloads them. The per-load time is the
/// mean divided by 500; the managed memory held with all 500 open is printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
public class PackLoadBenchmarks
{
    private const int Packs = 500;
    private string _folder = "";
    private PackManifest _manifest = null!;
    private static long _heldBytes;

    [Params(false, true)]
    public bool Compressed;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("orvan-bench-packs").FullName;
        var rng = new Random(1);
        var deps = new Dictionary<string, string[]>();
        for (int i = 0; i < Packs; i++)
        {
            string name = $"uiprefabs/panel_{i:D4}";
            deps[name] = i < 2 ? [] : [$"uiprefabs/panel_{i - 1:D4}", $"uiprefabs/panel_{i - 2:D4}"];
            var body = new byte[16 * 1024];
            rng.NextBytes(body.AsSpan(0, body.Length / 2)); // half noise, half zeros: compressible like real content
            var writer = new PackWriter();
            writer.Add("panel", AssetKind.Blob, body, Compressed);
            writer.AddText("layout", "{\"name\":\"panel\",\"children\":[]}", Compressed);
            writer.WriteTo(Path.Combine(_folder, name.Replace('/', '_')));
        }
        _manifest = new PackManifest(deps);
    }

    [Benchmark(Description = "500 packs with dependencies: open, load main asset, unload")]
    public int LoadAll()
    {
        var open = new Dictionary<string, AssetPack>(StringComparer.Ordinal);
        int loaded = 0;
        for (int i = 0; i < Packs; i++)
        {
            string name = $"uiprefabs/panel_{i:D4}";
            foreach (var dep in _manifest.GetAllDependencies(name).Append(name))
            {
                if (open.ContainsKey(dep)) continue;
                var pack = AssetPack.LoadFromFile(Path.Combine(_folder, dep.Replace('/', '_')))
                    ?? throw new InvalidOperationException("a bench pack failed to open: " + dep);
                open[dep] = pack;
            }
            if (open[name].MainAsset is not null) loaded++;
        }
        _heldBytes = Math.Max(_heldBytes, GC.GetTotalMemory(false));
        foreach (var p in open.Values) p.Unload(true);
        return loaded;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// PackLoad: managed heap with all packs open up to {_heldBytes / (1024 * 1024.0):F1} MB; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024.0):F1} MB");
        StaticState.ResetAll();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
