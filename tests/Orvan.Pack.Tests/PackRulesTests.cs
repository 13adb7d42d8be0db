using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>How the rules file turns folders and files into packs, merge entries, dependencies and location bits.</summary>
public class PackRulesTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    // ---- Packs and merging ----
    [Fact]
    public void Merged_files_share_one_pack_and_each_resource_path_is_in_mergeconfig()
    {
        _content.WithStandardContent().Pack();

        var merged = ContentFolder.OpenPack(_content.Package("config/common"));
        // Files rules store in name order: hello before limits, whatever order the rule lists them in.
        Assert.Equal(["hello", "limits"], merged.AssetNames);
        Assert.Equal("hello, content\n", merged.LoadAsset<TextBlob>("hello")!.Text);

        Assert.True(UpdateUtils.UnSerialzeToT<MergeResConfigB>(ContentFolder.MainText(_content.Package("mergeconfig")), out var config));
        Assert.False(config.hasRelfectionRes);
        var entries = config.dicMerge.ToDictionary(kv => kv.Key, kv => (kv.Value.strBundle, kv.Value.strAssetName));
        Assert.Equal(new Dictionary<string, (string, string)>
        {
            ["Config/hello"] = ("config/common", "hello"),
            ["Config/limits"] = ("config/common", "limits"),
            ["UIAtlas/common/common"] = ("uiatlas/common", "common"),
            ["UIAtlas/common/common_tex"] = ("uiatlas/common", "common_tex"),
        }, entries);
    }

    [Fact]
    public void A_folder_pack_stores_its_main_file_first()
    {
        _content.WithStandardContent().Pack();

        var atlasPack = ContentFolder.OpenPack(_content.Package("uiatlas/common"));
        Assert.Equal(["common", "common_tex"], atlasPack.AssetNames);
        var atlas = Assert.IsType<AtlasAsset>(atlasPack.LoadAllAssets()[0]);
        Assert.Equal("common_tex", atlas.TextureName);
        Assert.Equal(8, atlasPack.LoadAsset<TextureAsset>("common_tex")!.Width);
    }

    [Fact]
    public void Each_file_of_an_each_rule_is_its_own_pack_named_by_its_lower_cased_resource_path()
    {
        var result = _content.WithStandardContent().Pack();

        Assert.Equal(["config/common", "icon/goods/item_01", "icon/goods/item_02", "sound/bgm/town", "uiatlas/common", "uiprefabs/bag", "uiprefabs/login"],
            result.Packs);
        var login = ContentFolder.OpenPack(_content.Cdn("uiprefabs/login"));
        var template = Assert.IsType<Template>(Assert.Single(login.LoadAllAssets()));
        Assert.Equal("Login", template.Name);
        Assert.Equal("Login", template.RootName);
    }

    [Fact]
    public void Every_source_extension_maps_to_its_asset_kind()
    {
        _content
            .File("Kinds/a.txt", "t").File("Kinds/b.json", "{}").File("Kinds/c.bytes", [1, 2, 3])
            .File("Kinds/d.png", Media.Png(2, 2)).File("Kinds/e.wav", Media.Wav()).File("Kinds/f.ttf", Media.Ttf())
            .File("Kinds/g.shader.json", """{ "vertex": "void main(){}", "fragment": "void main(){}", "blend": "alpha" }""")
            .File("Kinds/h.mat.json", """{ "shader": "g", "properties": { "_Cut": 0.5 } }""")
            .File("Kinds/i.prefab.json", """{ "name": "I" }""")
            .File("Kinds/j.atlas.json", """{ "texture": "d", "sprites": [] }""")
            .File("Kinds/k.ogg", Media.Ogg(8000))
            .Rules("""{ "version": "1.0.0:1:1", "packs": [ { "folder": "Kinds" } ] }""")
            .Pack();

        var assets = ContentFolder.OpenPack(_content.Package("kinds")).LoadAllAssets();
        Assert.Equal(
            [typeof(TextBlob), typeof(TextBlob), typeof(TextBlob), typeof(TextureAsset), typeof(SoundAsset), typeof(FontAsset),
             typeof(ShaderAsset), typeof(MaterialAsset), typeof(Template), typeof(AtlasAsset), typeof(SoundAsset)],
            assets.Select(a => a.GetType()));
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k"], assets.Select(a => a.Name));
        var ogg = (SoundAsset)assets[^1];
        Assert.Equal((SoundFormat.Ogg, 1.0), (ogg.Format, ogg.LengthSeconds));
    }

    [Fact]
    public void Font_fallbacks_from_the_rules_are_stored_with_the_font()
    {
        _content.File("Font/heiti/heiti.ttf", Media.Ttf()).File("Font/heiti/thai.ttf", Media.Ttf())
            .Rules("""{ "version": "1.0.0:1:1", "packs": [ { "folder": "Font/heiti" } ], "fontFallbacks": { "Font/heiti/heiti": ["thai"] } }""")
            .Pack();

        var pack = ContentFolder.OpenPack(_content.Package("font/heiti"));
        Assert.Equal(["thai"], pack.LoadAsset<FontAsset>("heiti")!.Fallbacks);
        Assert.Empty(pack.LoadAsset<FontAsset>("thai")!.Fallbacks);
    }

    // ---- Dependencies ----
    [Fact]
    public void The_platform_manifest_gives_each_pack_its_dependencies_in_load_order()
    {
        _content.WithStandardContent()
            .File("Texture/shared.png", Media.Png(4, 4))
            .Rules(ContentFolder.StandardRules.Replace("\"packs\": [", """
                "dependencies": { "uiatlas/common": ["texture/shared"] },
                "packs": [ { "folder": "Texture", "each": true },
                """))
            .Pack();

        var manifest = ContentFolder.OpenPack(_content.Package("Android")).LoadAsset<PackManifest>(PackManifest.AssetName);
        Assert.NotNull(manifest);
        Assert.Equal(["texture/shared", "uiatlas/common"], manifest.GetAllDependencies("uiprefabs/login"));
        Assert.Equal(["uiatlas/common"], manifest.GetDirectDependencies("uiprefabs/bag"));
        Assert.Empty(manifest.GetAllDependencies("config/common"));
        Assert.Contains("icon/goods/item_01", manifest.AllPacks);
    }

    // ---- Location: package, CDN, bits ----
    [Fact]
    public void A_zipped_file_is_zlib_on_the_cdn_and_plain_in_the_package()
    {
        _content.WithStandardContent().Pack();

        byte[] plain = _content.Package("config/common");
        byte[] served = _content.Cdn("config/common");
        Assert.NotEqual(plain, served);
        Assert.Equal(plain, UpdateUtils.DeComPress(served));
        Assert.NotNull(AssetPack.LoadFromMemory(plain));
        // A file that is not zipped is served as it is packaged.
        Assert.Equal(_content.Package("uiprefabs/login"), _content.Cdn("uiprefabs/login"));
    }

    [Fact]
    public void Location_bits_of_the_cdn_list_follow_the_rules()
    {
        _content.WithStandardContent().Pack();

        var list = ContentFolder.ReadList(_content.Cdn("assetlist"));
        var bits = list.dicResInfo.Values.Concat(list.dicLuaInfo.Values).ToDictionary(f => f.name, f => f.location);
        Assert.Equal(new Dictionary<string, int>
        {
            ["Android"] = UpdateFileTag.InStreamPath,
            ["config/common"] = UpdateFileTag.IsZip,
            ["icon/goods/item_01"] = UpdateFileTag.IsDownBackground,
            ["icon/goods/item_02"] = UpdateFileTag.IsDownBackground,
            ["lua/lua"] = UpdateFileTag.InStreamPath,
            ["luabytes/Main"] = UpdateFileTag.IsLua,
            ["luabytes/login"] = UpdateFileTag.IsLua,
            ["mergeconfig"] = UpdateFileTag.InStreamPath,
            ["sound/bgm/town"] = UpdateFileTag.DynLoad,
            ["uiatlas/common"] = UpdateFileTag.InStreamPath,
            ["uiprefabs/bag"] = UpdateFileTag.IsZip | UpdateFileTag.NoCompareMd5,
            ["uiprefabs/login"] = UpdateFileTag.InStreamPath,
        }, bits);
    }

    [Fact]
    public void By_default_the_package_holds_everything_but_background_and_dynamic_files()
    {
        _content.WithStandardContent().Pack();

        Assert.Equal(
            ["Android", "assetlist", "config/common", "lua/lua", "mergeconfig", "publisher.pem", "uiatlas/common", "uiprefabs/bag", "uiprefabs/login", "version.txt"],
            ContentFolder.FilesUnder(_content.PackageDir));
        Assert.Equal(
            ["Android", "assetlist", "assetlist.sig", "assetlistdown", "config/common", "icon/goods/item_01", "icon/goods/item_02", "lua/lua", "luabytes/Main",
             "luabytes/login", "mergeconfig", "sound/bgm/town", "uiatlas/common", "uiprefabs/bag", "uiprefabs/login", "version.txt", "version.txt.sig"],
            ContentFolder.FilesUnder(_content.CdnDir));
    }

    [Fact]
    public void A_package_list_in_the_rules_picks_the_content_packs_and_the_fixed_files_always_go_in()
    {
        _content.WithStandardContent()
            .Rules(ContentFolder.StandardRules.Replace("\"zip\":", "\"package\": [\"uiprefabs/*\", \"sound/**\"], \"zip\":"))
            .Pack();

        Assert.Equal(
            ["Android", "assetlist", "lua/lua", "mergeconfig", "publisher.pem", "sound/bgm/town", "uiprefabs/bag", "uiprefabs/login", "version.txt"],
            ContentFolder.FilesUnder(_content.PackageDir));
        var packaged = ContentFolder.ReadList(_content.Package("assetlist"));
        Assert.Equal(["Android", "lua/lua", "mergeconfig", "sound/bgm/town", "uiprefabs/bag", "uiprefabs/login"],
            packaged.dicResInfo.Keys.Order(StringComparer.Ordinal));
        Assert.All(packaged.dicResInfo.Values, f => Assert.Equal(UpdateFileTag.InStreamPath, f.location));
    }

    [Fact]
    public void Assetlistdown_lists_the_background_files_in_name_order_with_their_cdn_records()
    {
        _content.WithStandardContent().Pack();

        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoList>(ContentFolder.MainText(_content.Cdn("assetlistdown")), out var down));
        var cdn = ContentFolder.ReadList(_content.Cdn("assetlist"));
        Assert.Equal(["icon/goods/item_01", "icon/goods/item_02"], down.listResDown.Select(f => f.name));
        foreach (var f in down.listResDown)
        {
            Assert.True(f.issDownBackground);
            Assert.Equal(cdn.dicResInfo[f.name].md5, f.md5);
            Assert.Equal(cdn.dicResInfo[f.name].size, f.size);
        }
        Assert.False(File.Exists(Path.Combine(_content.PackageDir, "assetlistdown")));
    }

    [Fact]
    public void Another_platform_names_only_its_CDN_folder_after_itself_and_writes_no_package_zip()
    {
        var result = _content.WithStandardContent().Pack(platform: "IOS");

        Assert.Null(result.ApkPath);
        Assert.False(File.Exists(_content.Apk));
        // The client reads the package folder and the manifest pack as "Android" on every platform.
        string cdn = Path.Combine(_content.Out, "cdn", "IOS");
        var manifest = ContentFolder.OpenPack(File.ReadAllBytes(Path.Combine(cdn, "Android"))).LoadAsset<PackManifest>(PackManifest.AssetName);
        Assert.Equal(["uiatlas/common"], manifest!.GetAllDependencies("uiprefabs/login"));
        Assert.True(File.Exists(Path.Combine(_content.Out, "package", "Android", "assetlist")));
        Assert.False(Directory.Exists(Path.Combine(_content.Out, "package", "IOS")));
    }

    [Fact]
    public void Patterns_that_match_nothing_and_files_no_rule_takes_are_reported_as_warnings()
    {
        var log = new List<string>();
        var result = _content.WithStandardContent()
            .File("Unused/readme.md", "not content")
            .Rules(ContentFolder.StandardRules.Replace("\"zip\": [", "\"zip\": [\"nothing/*\", "))
            .Pack(log: log);

        var content = result.Warnings.Where(w => !w.Contains("signing key", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, content.Count);
        Assert.Contains(result.Warnings, w => w.Contains("Unused/readme.md", StringComparison.Ordinal));
        Assert.Contains(result.Warnings, w => w.Contains("\"nothing/*\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_run_reports_progress_every_200_files()
    {
        for (int i = 0; i < 450; i++) _content.File($"Many/t{i:D3}.txt", $"text {i}");
        var log = new List<string>();
        _content.Rules("""{ "version": "1.0.0:1:1", "packs": [ { "folder": "Many", "each": true } ] }""").Pack(log: log);

        Assert.Contains("packing: 200/450 files", log);
        Assert.Contains("packing: 400/450 files", log);
        Assert.StartsWith("packed 450 packs and 0 scripts", log[^1], StringComparison.Ordinal);
    }
}
