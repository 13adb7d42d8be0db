/*
 * Pins down how PackManifest turns direct dependencies into a full load order: dependencies before
 * dependants, each listed once, the asked pack left out. Small hand-made graphs fix the order, the
 * handling of cycles and the treatment of names. Larger generated graphs compare
 * GetAllDependencies with Walk, a plain recursive reference, while the questions come in shuffled
 * order so that lists the manifest has already built cannot distort later ones.
 */
namespace Orvan.Engine.Tests;

public sealed class PackManifestTests
{
    private static PackManifest Make(params (string Pack, string[] Deps)[] packs) =>
        new(packs.Select(p => new KeyValuePair<string, string[]>(p.Pack, p.Deps)));

    [Fact]
    public void A_diamond_lists_the_shared_dependency_once_before_its_dependants()
    {
        // From ui/login the walk goes down through ui/common and uiatlas/common to icon/base,
        // which is therefore listed first. When uiatlas/login is reached, its only dependency is
        // already in the list, so just the pack itself is added.
        var m = Make(("ui/login", ["ui/common", "uiatlas/login"]), ("ui/common", ["uiatlas/common", "font/heiti"]),
            ("uiatlas/login", ["uiatlas/common"]), ("uiatlas/common", ["icon/base"]), ("font/heiti", []));
        Assert.Equal(["icon/base", "uiatlas/common", "font/heiti", "ui/common", "uiatlas/login"], m.GetAllDependencies("ui/login"));
        Assert.Equal(["ui/common", "uiatlas/login"], m.GetDirectDependencies("UI/LOGIN")); // pack names ignore case
        // AllPacks keeps the order of the entries and leaves out icon/base, which is named only as
        // a dependency and has no entry of its own.
        Assert.Equal(["ui/login", "ui/common", "uiatlas/login", "uiatlas/common", "font/heiti"], m.AllPacks);
    }

    [Theory]
    [InlineData("a", new[] { "c", "b" })]  // a → b → c → b: the cycle closes at b
    [InlineData("b", new[] { "c" })]       // b → c → b: the pack itself is never listed
    [InlineData("self", new string[0])]    // self → self
    [InlineData("unknown", new string[0])]
    public void A_cycle_ends_without_looping(string pack, string[] expected)
    {
        // The asked pack counts as visited from the start, and a pack without an entry gives an
        // empty list, not an exception.
        var m = Make(("a", ["b"]), ("b", ["c"]), ("c", ["b"]), ("self", ["self"]));
        Assert.Equal(expected, m.GetAllDependencies(pack));
    }

    [Fact]
    public void A_deep_chain_does_not_overflow_the_stack()
    {
        // Each pack depends on the next, so p0 has 99,999 dependencies with the deepest, p99999,
        // first. One recursive call per pack could exhaust the stack, and .NET cannot catch that:
        // the whole test process would end.
        var packs = Enumerable.Range(0, 100_000).Select(i => ($"p{i}", i < 99_999 ? new[] { $"p{i + 1}" } : []));
        var all = Make(packs.ToArray()).GetAllDependencies("p0");
        Assert.Equal(99_999, all.Count);
        Assert.Equal("p99999", all[0]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Lists_built_bottom_up_equal_a_walk_from_each_pack_whatever_the_order_of_questions(int seed, bool cycles)
    {
        // Random graphs with shared dependencies, unlisted packs, names in other case and (some) cycles, asked in a
        // random order so lists are built from every side of a shared chain.
        var random = new Random(seed);
        const int count = 300;
        // One mention in five is upper case. The later comparison is case-sensitive, so a list
        // must also keep the spelling used where the walk first met the pack.
        string Name(int i) => random.Next(5) == 0 ? $"P{i}" : $"p{i}";
        var packs = new List<(string, string[])>();
        for (int i = 0; i < count; i++)
        {
            var deps = new List<string>();
            for (int k = random.Next(4); k > 0; k--)
            {
                // Without cycles a pack points only to higher numbers, which rules out loops. The
                // exclusive upper bound count + 3 lets 300 to 302 through, and these become
                // unlisted names. With cycles, about one pick in eight may be any pack, itself
                // included.
                int to = cycles && random.Next(8) == 0 ? random.Next(count) : random.Next(i + 1, count + 3);
                deps.Add(to < count ? Name(to) : $"unlisted{to}");
            }
            // Long chains too: most packs lead with the next one.
            if (random.Next(3) > 0 && i + 1 < count) deps.Insert(0, Name(i + 1));
            packs.Add(($"p{i}", deps.ToArray()));
        }
        var m = Make(packs.ToArray());
        // Direct lists are read back from the manifest, so repeated names are already removed and
        // Walk sees the same input as the code under test.
        var direct = packs.ToDictionary(p => p.Item1, p => m.GetDirectDependencies(p.Item1), StringComparer.OrdinalIgnoreCase);

        foreach (int i in Enumerable.Range(0, count).OrderBy(_ => random.Next()))
            Assert.Equal(Walk(direct, $"p{i}"), m.GetAllDependencies($"p{i}"));
        // Asked again, the same lists come back, unchanged by the lists built after them.
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(Walk(direct, $"p{i}"), m.GetAllDependencies($"P{i}"));
            // Getting the same instance twice shows that a list is built once and then reused.
            Assert.Same(m.GetAllDependencies($"p{i}"), m.GetAllDependencies($"p{i}"));
        }
    }

    // The depth-first walk the lists are defined by.
    private static List<string> Walk(Dictionary<string, string[]> direct, string pack)
    {
        // A name is marked visited before its own dependencies are followed, which stops cycles,
        // and is added to the result after them, which puts dependencies first.
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { pack };
        void Visit(string p)
        {
            foreach (string d in direct.TryGetValue(p, out var deps) ? deps : [])
                if (visited.Add(d))
                {
                    Visit(d);
                    result.Add(d);
                }
        }
        Visit(pack);
        return result;
    }

    [Fact]
    public void The_lists_handed_out_are_read_only()
    {
        var m = Make(("a", ["b"]), ("b", ["c"]));
        var all = m.GetAllDependencies("a");
        // An array reports IsReadOnly as true through ICollection<string> although its elements
        // can be replaced, so the array case needs the separate check below.
        Assert.False(all is ICollection<string> { IsReadOnly: false });
        Assert.False(all is string[]);
        Assert.Equal(["c"], m.GetAllDependencies("b"));
    }

    [Fact]
    public void The_manifest_survives_a_pack_and_answers_from_its_JSON()
    {
        var m = Make(("x", ["y", "y", "z"]), ("y", ["z"]));
        Assert.Equal(["y", "z"], m.GetDirectDependencies("x")); // a repeated dependency counts once
        var pack = AssetPack.LoadFromMemory(new PackWriter().Add(m).ToArray())!;
        var back = pack.LoadAsset<PackManifest>("assetbundlemanifest")!;
        Assert.Equal(["z", "y"], back.GetAllDependencies("x"));
        // Names that differ only in case are duplicates and are refused when the manifest is
        // built.
        Assert.Throws<ArgumentException>(() => Make(("x", []), ("X", [])));
    }
}
