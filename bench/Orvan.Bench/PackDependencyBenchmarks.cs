using BenchmarkDotNet.Attributes;
using Orvan.Engine;

namespace Orvan.Bench;

/// <summary>
/// Cold dependency lists of a chain of packs (each depends on the next): a fresh manifest, then every pack's full
/// list asked once, as loading each pack of the chain does. The work per list is what the manifest does to hand it
/// out (its count and first name are read), so linear cost shows as 10× from 500 to 5,000 packs, quadratic as 100×.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class PackDependencyBenchmarks
{
    private KeyValuePair<string, string[]>[] _chain = [];

    [Params(500, 5_000)]
    public int Packs;

    [GlobalSetup]
    public void Setup() => _chain = Enumerable.Range(0, Packs)
        .Select(i => new KeyValuePair<string, string[]>($"uiprefabs/panel_{i:D5}", i + 1 < Packs ? [$"uiprefabs/panel_{i + 1:D5}"] : []))
        .ToArray();

    [Benchmark(Description = "chained packs: new manifest, every pack's full list once")]
    public long ColdLists()
    {
        var manifest = new PackManifest(_chain);
        long seen = 0;
        foreach (var (pack, _) in _chain)
        {
            IReadOnlyList<string> all = manifest.GetAllDependencies(pack);
            seen += all.Count;
            if (all.Count > 0) seen += all[0].Length;
        }
        return seen;
    }
}
