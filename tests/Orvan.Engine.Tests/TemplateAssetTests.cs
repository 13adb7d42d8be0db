/*
 * Builds small packs in memory and checks which asset, material or warning a component field ends
 * up with. The constructor fills _packs through Add; Resolver joins them to _manifest, and For
 * picks the pack a template belongs to, whose dependencies decide what its references can reach.
 * Tests instantiate a template with the result, then read the Holder or Hooked component and,
 * through Warnings, the log. Tests that expect the same Material from several instantiations must
 * keep one resolver, because the materials already built are cached in it.
 */
using System.Numerics;

namespace Orvan.Engine.Tests;

/// <summary>Asset references in templates ("$pack", "$pack:asset") resolved through real packs and a manifest.</summary>
public sealed class TemplateAssetTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// A fresh folder name for each test instance, so that runs don't meet each other's files. It
    /// serves as the data root in the builtin content test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvan-template-assets", Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, AssetPack> _packs = new(StringComparer.Ordinal);
    /// <summary>
    /// The dependency graph the tests lean on: "ui/screen" reaches "uiatlas/common" and
    /// "media/all", while "other/unrelated" is loaded but out of its reach. "uiatlas/never" is
    /// listed here but never added to _packs, which gives the case of a known pack that is not
    /// loaded.
    /// </summary>
    private readonly PackManifest _manifest = new([
        new("ui/screen", ["uiatlas/common", "media/all"]),
        new("media/all", ["uiatlas/common"]),
        new("uiatlas/common", []),
        new("other/unrelated", []),
        new("ui/gone", ["uiatlas/never"]),
        new("uiatlas/never", []),
    ]);

    /// <summary>
    /// Has a field for each kind of reference the tests write. Tests look the fields up by name
    /// through reflection, so renaming one means changing the theory rows and the JSON too.
    /// </summary>
    public sealed class Holder : Component
    {
        public AtlasAsset? Atlas; public TextureAsset? Texture; public SoundAsset? Sound; public TextBlob? Text;
        public ShaderAsset? Shader; public MaterialAsset? MaterialData; public FontAsset? Font; public Template? Screen;
        public Material? Material; public Material? OtherMaterial; public TextureAsset[]? Textures;
        public string? Plain;
        // What the hook and the creation callback saw.
        public string SeenAtLoad = "", SeenAtCreate = "";

        /// <summary>
        /// Records the atlas as it stood when the callback ran, with "null" as text, so a test can
        /// tell a callback that saw no atlas from one that never ran, which leaves the string
        /// empty.
        /// </summary>
        protected override void OnCreate() => SeenAtCreate = Atlas?.Name ?? "null";
    }

    /// <summary>
    /// Shows what the loaded hook can rely on: it puts the context and its own fields into one
    /// string, and notes whether OnCreate had already run.
    /// </summary>
    public sealed class Hooked : Component, ITemplateLoaded
    {
        public AtlasAsset? Atlas;
        public SceneObject? Sibling;
        public string Seen = "";
        public bool CreatedBeforeHook;
        private bool _created;

        public void OnTemplateLoaded(TemplateLoadContext context)
        {
            // Copied at this moment, because _created becomes true later in any case and would no
            // longer show the order.
            CreatedBeforeHook = _created;
            // Looks up the atlas's texture by its bare name, starting from the atlas asset, so the
            // lookup has to know which pack that atlas came from.
            var named = Atlas is null ? null : context.Assets?.FindNamed(Atlas, Atlas.TextureName!, typeof(TextureAsset));
            Seen = $"{context.Template}|{context.Path}|{Atlas?.Name}|{named?.Name}|{Sibling?.Name}";
        }

        protected override void OnCreate() => _created = true;
    }

    public TemplateAssetTests()
    {
        // Runs again for every test. Registering the same type under the same name a second time
        // is allowed, so this does not throw.
        ComponentTypes.Register<Holder>();
        ComponentTypes.Register<Hooked>();
        // In every pack with more than one asset, the first one given is what a bare "$pack" is
        // expected to yield: "common" for "uiatlas/common", "readme" for "media/all". Changing the
        // order would break those rows.
        Add("ui/screen", new TextureAsset("own_tex", PackFixtures.Png(2, 2)));
        Add("uiatlas/common",
            new AtlasAsset("common", "icon", null, [new AtlasSprite("btn", 0, 0, 4, 4)]),
            new TextureAsset("icon", PackFixtures.Png(16, 16)));
        // The three materials take their shaders from different places: "gray" from this pack,
        // "engine_clip" from the engine's library, and "builtin_gray" from a file that its test
        // writes. The texture "icon" of "gray" lies in "uiatlas/common", so it is found through
        // this pack's own dependency.
        Add("media/all",
            TextBlob.FromText("readme", "hello"),
            new SoundAsset("click", PackFixtures.Wav(1, 22050, 0.1)),
            new ShaderAsset("vx_clip", "Custom/UI/vx_clip", "", "void main(){}", BlendMode.Alpha, 3100),
            new MaterialAsset("gray", "vx_clip", [new("_Cut", MaterialValue.FromNumber(0.5f)), new("_MainTex", MaterialValue.FromTexture("icon"))]),
            new MaterialAsset("builtin_gray", "vx_builtin", []),
            new MaterialAsset("engine_clip", ShaderLibrary.Clip, []),
            new FontAsset("heiti", PackFixtures.Ttf(1)),
            Template.FromJson("panel", """{"name":"Panel"}"""));
        Add("other/unrelated", new TextureAsset("far", PackFixtures.Png(2, 2)));
        Add("ui/gone", new TextureAsset("x", PackFixtures.Png(2, 2)));
    }

    public void Dispose()
    {
        _engine.Dispose();
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // during clean-up is dropped.
        if (Directory.Exists(_dir)) try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends the assets through the packed bytes and back, so the tests work with decoded objects
    /// and not with the instances passed in. Identity checks therefore fetch the expected asset
    /// from _packs.
    /// </summary>
    private void Add(string name, params PackedAsset[] assets)
    {
        var w = new PackWriter();
        foreach (var a in assets) w.Add(a);
        _packs[name] = AssetPack.LoadFromMemory(w.ToArray())!;
    }

    /// <summary>
    /// A pack missing from _packs comes back as null, which the resolver reports as not loaded.
    /// Each call makes a new resolver with an empty material cache.
    /// </summary>
    private PackAssetResolver Resolver() => new(_manifest, name => _packs.GetValueOrDefault(name));

    /// <summary>
    /// The value is inserted as raw JSON, so a caller passing a string must bring its own quotes,
    /// while 5 or a list goes in as it is. The Holder sits on the child "Body", hence the
    /// GetChild(0) in the tests.
    /// </summary>
    private static string One(string field, string value) =>
        $$$"""{"name":"Screen","children":[{"name":"Body","components":[{"type":"Holder","fields":{ "{{{field}}}": {{{value}}}, "Plain": "$not/a/reference" }}]}]}""";

    private List<string> Warnings()
    {
        // Messages wait in a queue until delivered; without this call the list could be read too
        // early and an expected warning missed.
        LogHub.DeliverPending();
        return _engine.Logs.Where(l => l.StartsWith("Warning", StringComparison.Ordinal)).ToList();
    }

    // ---- Each kind ----
    public static TheoryData<string, string, string, Type> Kinds => new()
    {
        { "Atlas", "$uiatlas/common", "common", typeof(AtlasAsset) },
        { "Texture", "$uiatlas/common:icon", "icon", typeof(TextureAsset) },
        { "Texture", "$ui/screen:own_tex", "own_tex", typeof(TextureAsset) },
        { "Texture", "$ui/screen", "own_tex", typeof(TextureAsset) },
        { "Sound", "$media/all:click", "click", typeof(SoundAsset) },
        { "Text", "$media/all", "readme", typeof(TextBlob) },
        { "Shader", "$media/all:vx_clip", "vx_clip", typeof(ShaderAsset) },
        { "MaterialData", "$media/all:gray", "gray", typeof(MaterialAsset) },
        { "Font", "$media/all:HEITI", "heiti", typeof(FontAsset) },
        { "Screen", "$media/all:panel", "panel", typeof(Template) },
    };

    /// <summary>
    /// The rows cover a bare pack, a named asset, the template's own pack and a dependency. "HEITI"
    /// finds "heiti", so asset names are matched without regard to case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_asset_field_gets_the_asset_its_reference_names_from_the_own_pack_or_a_dependency(string field, string reference, string name, Type kind)
    {
        var root = Template.FromJson("screen", One(field, $"\"{reference}\"")).Instantiate(null, Resolver().For("ui/screen"));

        var holder = root.GetChild(0).Get<Holder>()!;
        var value = Assert.IsAssignableFrom<IAsset>(typeof(Holder).GetField(field)!.GetValue(holder));
        // IsType wants the exact class, so an asset of a derived or more general type would not
        // pass.
        Assert.IsType(kind, value);
        Assert.Equal(name, value.Name);
        // A string field keeps "$…" as text: only asset fields read references.
        Assert.Equal("$not/a/reference", holder.Plain);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_material_field_gets_a_material_built_with_its_shader_and_textures_found_from_the_material_pack()
    {
        var root = Template.FromJson("screen", One("Material", "\"$media/all:gray\"")).Instantiate(null, Resolver().For("ui/screen"));

        var m = root.GetChild(0).Get<Holder>()!.Material!;
        Assert.Equal(("vx_clip", 0.5f, "icon"), (m.Shader?.Name, m.GetFloat("_Cut"), m.GetTexture("_MainTex")?.Name));
        // Same, not Equal: the material must point at the very asset the pack hands out, not at a
        // second decoded copy.
        Assert.Same(_packs["media/all"].LoadAsset<MaterialAsset>("gray"), m.Asset);
        Assert.Same(_packs["uiatlas/common"].LoadAsset<TextureAsset>("icon"), m.GetTexture("_MainTex"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_shader_no_pack_has_is_the_engines_own_of_that_name()
    {
        // "engine_clip" names ShaderLibrary.Clip, and no pack here holds a shader asset of that
        // name, so the search ends at the engine's library.
        var root = Template.FromJson("screen", One("Material", "\"$media/all:engine_clip\"")).Instantiate(null, Resolver().For("ui/screen"));

        Assert.Same(ShaderLibrary.Find(ShaderLibrary.Clip), root.GetChild(0).Get<Holder>()!.Material!.Shader);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_shader_no_pack_has_comes_from_the_builtin_content()
    {
        // The profile has to be applied before instantiating, since the builtin content is looked
        // for under its PackageDataPath. Pointing that at _dir keeps the file inside the folder
        // Dispose removes.
        var profile = DeviceProfile.CreateDefault(DeviceKind.Desktop, _dir);
        DeviceInfo.Apply(profile);
        Directory.CreateDirectory(Path.Combine(profile.PackageDataPath, BuiltinContent.Folder));
        // The file is named after the shader the material asks for, "vx_builtin", while the
        // assertion reads the ShaderName stored inside, "Builtin/vx".
        File.WriteAllBytes(Path.Combine(profile.PackageDataPath, BuiltinContent.Folder, "vx_builtin.json"),
            new ShaderAsset("vx_builtin", "Builtin/vx", "", "void main(){}").Encode());

        var root = Template.FromJson("screen", One("Material", "\"$media/all:builtin_gray\"")).Instantiate(null, Resolver().For("ui/screen"));

        Assert.Equal("Builtin/vx", root.GetChild(0).Get<Holder>()!.Material!.Shader?.ShaderName);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Fifty_objects_of_one_material_share_one_material_across_instantiations_until_the_cache_is_cleared()
    {
        string children = string.Join(",", Enumerable.Range(0, 50).Select(i =>
            $$$"""{"name":"W{{{i}}}","components":[{"type":"Holder","fields":{"Material":"$media/all:gray","OtherMaterial":"$media/all:gray","Atlas":"$uiatlas/common"}}]}"""));
        var template = Template.FromJson("list", $$"""{"name":"List","children":[{{children}}]}""");
        // Kept in a variable because the cache belongs to the resolver; two calls of Resolver()
        // would give two materials.
        var resolver = Resolver();

        var first = template.Instantiate(null, resolver.For("ui/screen"));
        var again = template.Instantiate(null, resolver.For("ui/screen"));

        var holders = first.Children.Concat(again.Children).Select(c => c.Get<Holder>()!).ToList();
        Assert.Equal(100, holders.Count);
        // 2 instantiations of 50 objects with 2 material fields make 200 references, and all of
        // them must be the one Material.
        Assert.Single(holders.SelectMany(h => new[] { h.Material, h.OtherMaterial }).Distinct());
        Assert.Single(holders.Select(h => h.Atlas).Distinct());
        var before = holders[0].Material;
        // Clearing affects later instantiations: the next one builds a new Material, while the
        // holders made before keep theirs.
        resolver.ClearConverted();
        Assert.NotSame(before, template.Instantiate(null, resolver.For("ui/screen")).GetChild(0).Get<Holder>()!.Material);
    }

    [Fact]
    public void A_list_of_asset_references_resolves_each_and_leaves_a_bad_one_null()
    {
        var root = Template.FromJson("screen", One("Textures", """["$uiatlas/common:icon", "$uiatlas/common:nope", "$ui/screen"]"""))
            .Instantiate(null, Resolver().For("ui/screen"));

        // The bad entry stays in the list as null, so "own_tex" keeps index 2 and does not move up
        // to 1.
        Assert.Equal(["icon", null, "own_tex"], root.GetChild(0).Get<Holder>()!.Textures!.Select(t => t?.Name));
        Assert.Single(Warnings());
    }

    // ---- What cannot be resolved ----
    public static TheoryData<string, string, string, string> Unresolvable => new()
    {
        { "Atlas", "$uiatlas/missing", "\"$uiatlas/missing\": pack \"uiatlas/missing\" is not \"ui/screen\" or one of its dependencies", "ui/screen" },
        { "Texture", "$other/unrelated:far", "\"$other/unrelated:far\": pack \"other/unrelated\" is not \"ui/screen\" or one of its dependencies", "ui/screen" },
        { "Texture", "$uiatlas/common:nope", "\"$uiatlas/common:nope\": pack \"uiatlas/common\" has no asset \"nope\"", "ui/screen" },
        { "Atlas", "$uiatlas/common:icon", "\"$uiatlas/common:icon\": it is a TextureAsset, not an AtlasAsset", "ui/screen" },
        { "Material", "$uiatlas/common:icon", "\"$uiatlas/common:icon\": it is a TextureAsset, not a MaterialAsset", "ui/screen" },
        { "Font", "$media/all:gray", "\"$media/all:gray\": it is a MaterialAsset, not a FontAsset", "ui/screen" },
        { "Texture", "$uiatlas/never", "\"$uiatlas/never\": pack \"uiatlas/never\" is not loaded", "ui/gone" },
    };

    /// <summary>
    /// "uiatlas/missing" is neither a dependency nor loaded, yet the message speaks of
    /// dependencies, so that check comes first. For a Material field the type named is
    /// MaterialAsset, the kind of asset the reference must lead to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unresolvable))]
    public void A_reference_that_cannot_be_resolved_leaves_the_field_null_with_a_warning_naming_template_object_field_and_reference(
        string field, string reference, string expected, string pack)
    {
        // Written out here because One always gives "Plain" the "$not/a/reference" text, and this
        // test wants an ordinary value to survive next to the failure.
        string json = $$$"""{"name":"Screen","children":[{"name":"Body","components":[{"type":"Holder","fields":{ "{{{field}}}": "{{{reference}}}", "Plain": "kept" }}]}]}""";
        var root = Template.FromJson("screen", json).Instantiate(null, Resolver().For(pack));

        var holder = root.GetChild(0).Get<Holder>()!;
        Assert.Null(typeof(Holder).GetField(field)!.GetValue(holder));
        var w = Assert.Single(Warnings());
        Assert.Contains($"Template: \"screen\": Screen/Body: field \"{field}\": {expected}; left null", w);
        // The rest of the screen is still built: the other field, and the creation callback ran.
        Assert.Equal("kept", holder.Plain);
        // "null" and not an empty string: the callback ran, and it ran after the failed reference
        // had been left null.
        Assert.Equal("null", holder.SeenAtCreate);
    }

    /// <summary>
    /// Values are raw JSON. The strings lack the "$", the pack or the asset name after the colon,
    /// or use the "@" form meant for objects; the last two rows are not strings at all and get a
    /// different message.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "\"uiatlas/common\"", "\"uiatlas/common\" is not an asset reference" },
        { "\"$\"", "\"$\" is not an asset reference" },
        { "\"$uiatlas/common:\"", "is not an asset reference" },
        { "\"$:icon\"", "is not an asset reference" },
        { "\"@Body\"", "\"@Body\" is not an asset reference" },
        { "5", "expected an asset reference" },
        { "[\"$uiatlas/common\"]", "expected an asset reference" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_reference_is_left_at_its_default_with_a_warning_and_the_screen_is_built(string value, string expected)
    {
        var root = Template.FromJson("screen", One("Atlas", value)).Instantiate(null, Resolver().For("ui/screen"));

        Assert.Null(root.GetChild(0).Get<Holder>()!.Atlas);
        var w = Assert.Single(Warnings());
        // The field is named as Holder.Atlas here, whereas a well-formed reference that leads
        // nowhere is reported as field "Atlas".
        Assert.Contains("Template: \"screen\": Screen/Body: Holder.Atlas: ", w);
        Assert.Contains(expected, w);
    }

    [Fact]
    public void Without_a_resolver_an_asset_reference_is_left_null_with_a_warning()
    {
        var root = Template.FromJson("screen", One("Atlas", "\"$uiatlas/common\"")).Instantiate(null);

        Assert.Null(root.GetChild(0).Get<Holder>()!.Atlas);
        // The reference itself is well formed, so the warning has the wording of a failed lookup
        // and names the missing resolver as the cause.
        Assert.Contains("field \"Atlas\": \"$uiatlas/common\": no asset resolver was given; left null", Assert.Single(Warnings()));
    }

    // ---- Writing back ----
    [Fact]
    public void A_captured_tree_writes_the_references_its_assets_and_materials_came_from_and_comes_back_the_same()
    {
        string json = """
            {"name":"Screen","components":[{"type":"Holder","fields":{
              "Atlas":"$uiatlas/common", "Texture":"$uiatlas/common:ICON", "Material":"$media/all:gray", "Screen":"$media/all:panel",
              "Textures":["$ui/screen:own_tex", null]}}]}
            """;
        // Shared by both instantiations, so the copy receives the cached Material and the
        // comparison of live and copy can hold.
        var resolver = Resolver();
        var live = Template.FromJson("screen", json).Instantiate(null, resolver.For("ui/screen"));

        string captured = Template.FromObject(live).ToJson();
        var copy = Template.FromJson("copy", captured).Instantiate(null, resolver.For("ui/screen")).Get<Holder>()!;

        // The main asset is written as the pack alone; names as the pack spells them.
        Assert.Contains("\"Atlas\": \"$uiatlas/common\"", captured);
        // Given as "ICON" in the source, so this shows that the name is taken from the asset and
        // not from the text that was read.
        Assert.Contains("\"Texture\": \"$uiatlas/common:icon\"", captured);
        Assert.Contains("\"Material\": \"$media/all:gray\"", captured);
        Assert.Contains("\"Textures\": [\n", captured);
        // Given as "$ui/screen:own_tex"; since own_tex is that pack's main asset, the name is
        // dropped.
        Assert.Contains("\"$ui/screen\"", captured);
        var h = live.Get<Holder>()!;
        Assert.Equal((h.Atlas, h.Texture, h.Material, h.Screen), (copy.Atlas, copy.Texture, copy.Material, copy.Screen));
        Assert.Equal(h.Textures, copy.Textures);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void An_asset_made_in_code_has_no_reference_and_is_captured_as_null_with_a_warning()
    {
        var obj = new SceneObject("Screen");
        var h = obj.AddComponent<Holder>();
        h.Texture = new TextureAsset("made", PackFixtures.Png(2, 2));
        h.Material = new Material(null);

        string json = Template.FromObject(obj).ToJson();

        Assert.Contains("\"Texture\": null", json);
        Assert.Contains("\"Material\": null", json);
        // One warning for the texture and one for the material. The other Holder fields are also
        // null but add none, because there was nothing to lose.
        Assert.Equal(2, Warnings().Count(w => w.Contains("was not loaded through an asset resolver")));
    }

    // ---- The hook ----
    [Fact]
    public void The_loaded_hook_runs_after_every_field_and_reference_is_set_and_before_the_creation_callback()
    {
        // "Sibling" points at a child that comes later in the document, so the hook can see it
        // only if the whole tree is built first.
        string json = """{"name":"Screen","components":[{"type":"Hooked","fields":{"Atlas":"$uiatlas/common","Sibling":"@Other"}}],"children":[{"name":"Other"}]}""";
        var hooked = Template.FromJson("screen", json).Instantiate(null, Resolver().For("ui/screen")).Get<Hooked>()!;

        Assert.Equal("screen|Screen|common|icon|Other", hooked.Seen);
        Assert.False(hooked.CreatedBeforeHook);
    }

    [Fact]
    public void Asset_references_parse_and_print_in_both_forms()
    {
        Assert.Equal(new AssetReference("uiatlas/common"), AssetReference.Parse("$uiatlas/common"));
        // The first colon ends the pack name and the rest belongs to the asset, so "a:b" keeps its
        // own colon.
        Assert.Equal(new AssetReference("uiatlas/common", "a:b"), AssetReference.Parse("$uiatlas/common:a:b"));
        Assert.Equal("$font/heiti:thai", new AssetReference("font/heiti", "thai").ToString());
        // White space right after the "$" or a line break inside makes the text no reference, and
        // TryParse returns false instead of throwing.
        Assert.False(AssetReference.TryParse("$ pad", out _));
        Assert.False(AssetReference.TryParse("$a\nb", out _));
    }
}
