namespace Orvan.Engine.Tests;

public sealed class PackManifestTests
{
    private static PackManifest Make(params (string Pack, string[] Deps)[] packs) =>
        new(packs.Select(p => new KeyValuePair<string, string[]>(p.Pack, p.Deps)));

    [Fact]
    public void A_diamond_lists_the_shared_dependency_once_before_its_dependants()
    {
        var m = Make(("ui/login", ["ui/common", "uiatlas/login"]), ("ui/common", ["uiatlas/common", "font/heiti"]),
            ("uiatlas/login", ["uiatlas/common"]), ("uiatlas/common", ["icon/base"]), ("font/heiti", []));
        Assert.Equal(["icon/base", "uiatlas/common", "font/heiti", "ui/common", "uiatlas/login"], m.GetAllDependencies("ui/login"));
        Assert.Equal(["ui/common", "uiatlas/login"], m.GetDirectDependencies("UI/LOGIN")); // pack names ignore case
        Assert.Equal(["ui/login", "ui/common", "uiatlas/login", "uiatlas/common", "font/heiti"], m.AllPacks);
    }

    [Theory]
    [InlineData("a", new[] { "c", "b" })]  // a → b → c → b: the cycle closes at b
    [InlineData("b", new[] { "c" })]       // b → c → b: the pack itself is never listed
    [InlineData("self", new string[0])]    // self → self
    [InlineData("unknown", new string[0])]
    public void A_cycle_ends_without_looping(string pack, string[] expected)
    {
        var m = Make(("a", ["b"]), ("b", ["c"]), ("c", ["b"]), ("self", ["self"]));
        Assert.Equal(expected, m.GetAllDependencies(pack));
    }

    [Fact]
    public void A_deep_chain_does_not_overflow_the_stack()
    {
        var packs = Enumerable.Range(0, 100_000).Select(i => ($"p{i}", i < 99_999 ? new[] { $"p{i + 1}" } : []));
        var all = Make(packs.ToArray()).GetAllDependencies("p0");
        Assert.Equal(99_999, all.Length);
        Assert.Equal("p99999", all[0]);
    }

    [Fact]
    public void The_manifest_survives_a_pack_and_answers_from_its_JSON()
    {
        var m = Make(("x", ["y", "y", "z"]), ("y", ["z"]));
        Assert.Equal(["y", "z"], m.GetDirectDependencies("x")); // a repeated dependency counts once
        var pack = AssetPack.LoadFromMemory(new PackWriter().Add(m).ToArray())!;
        var back = pack.LoadAsset<PackManifest>("assetbundlemanifest")!;
        Assert.Equal(["z", "y"], back.GetAllDependencies("x"));
        Assert.Throws<ArgumentException>(() => Make(("x", []), ("X", [])));
    }
}
