/*
 * Builds screens from JSON templates and checks that the `$pack` and `$pack:asset` strings in
 * their fields turn into live assets. The constructor writes small packs in memory, the resolver
 * reads them back by name through a manifest, and each test instantiates a template under the
 * bed's root with a resolver scoped to ui/login. Assertions mostly compare object identity with
 * what the packs hold, so they prove sharing and not just equal content. References that fail to
 * resolve show up as warnings, which the tests read from the bed's log.
 */
using Orvan.Engine;
using Orvan.UI.Tests.Infrastructure;
using Orvan.UI.Text;

namespace Orvan.UI.Tests;

/// <summary>Screens whose sprites, textures and labels name their atlas, texture, material and font as asset references.</summary>
public sealed class TemplateAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the bed and the packs start fresh
    /// every time.
    /// </summary>
    private readonly UiTestBed _bed = new();
    private readonly Dictionary<string, AssetPack> _packs = new(StringComparer.Ordinal);

    /// <summary>
    /// Covers both forms of reference. "$uiatlas/common" names only a pack and yields its main
    /// asset, while "$uiatlas/common:common_tex" picks one asset inside it. Title and Ok reach the
    /// same font by the two different forms.
    /// </summary>
    private const string Screen = """
        {
          "name": "Login",
          "components": [ { "type": "UiPanel" } ],
          "children": [
            { "name": "Bg", "components": [ { "type": "UiSprite", "fields": { "_atlas": "$uiatlas/common", "_spriteName": "panel", "_type": "Sliced", "_width": 300, "_height": 200 } } ] },
            { "name": "Photo", "components": [ { "type": "UiTexture", "fields": { "_texture": "$uiatlas/common:common_tex", "_material": "$material/gray", "_depth": 1 } } ] },
            { "name": "Title", "components": [ { "type": "UiLabel", "fields": { "_face": "$font/dejavu", "_text": "Sign in", "_width": 300, "_height": 40, "_depth": 2 } } ] },
            { "name": "Ok", "components": [ { "type": "UiLabel", "fields": { "_face": "$font/dejavu:DejaVuSans", "_text": "OK", "_depth": 3 } } ] }
          ]
        }
        """;

    public TemplateAssetTests()
    {
        // The atlas knows its texture only by the name "common_tex", so the texture has to be
        // packed with it under exactly that name.
        Add("uiatlas/common",
            new AtlasAsset("common", "common_tex", null, [new AtlasSprite("panel", 0, 0, 8, 8, 2, 2, 2, 2)]),
            TestTextures.Png("common_tex", 16, 16));
        // The two fonts name each other as fallback on purpose, which makes a cycle that loading
        // has to break.
        Add("font/dejavu",
            new FontAsset("DejaVuSans", TestFonts.Bytes(TestFonts.DejaVuSansPath), ["mono"]),
            new FontAsset("mono", TestFonts.Bytes(TestFonts.DejaVuMonoPath), ["DejaVuSans"]));
        // The shader travels in the same pack, but "common_tex" lives in uiatlas/common, so this
        // material needs the dependency listed in Resolver.
        Add("material/gray",
            new MaterialAsset("gray", "vx_gray", [new("_MainTex", MaterialValue.FromTexture("common_tex"))]),
            new ShaderAsset("vx_gray", "UI/gray", "", "void main(){}", BlendMode.Alpha));
        // No pack holds a texture called "nowhere", so this atlas loads but its texture cannot be
        // found.
        Add("uiatlas/broken", new AtlasAsset("broken", "nowhere", null, [new AtlasSprite("panel", 0, 0, 8, 8)]));
    }

    public void Dispose() => _bed.Dispose();

    private void Add(string name, params PackedAsset[] assets)
    {
        // The assets make a round trip through bytes, so the loaded pack holds other objects than
        // the ones passed in. Identity checks must therefore go through _packs.
        var w = new PackWriter();
        foreach (var a in assets) w.Add(a);
        _packs[name] = AssetPack.LoadFromMemory(w.ToArray())!;
    }

    /// <summary>
    /// Each call gives a new resolver over the same packs. The manifest lists what a pack may draw
    /// on, and a name missing from _packs comes back as null.
    /// </summary>
    private PackAssetResolver Resolver() => new(
        new PackManifest([
            new("ui/login", ["uiatlas/common", "font/dejavu", "material/gray", "uiatlas/broken"]),
            new("material/gray", ["uiatlas/common"]),
        ]),
        name => _packs.GetValueOrDefault(name));

    private List<string> Warnings()
    {
        // Log messages wait in a queue until they are delivered; without this call the list could
        // miss warnings just raised.
        LogHub.DeliverPending();
        return _bed.Logs.Where(l => l.StartsWith("Warning", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_screen_gets_its_atlas_and_the_atlas_texture_its_texture_and_material_and_its_labels_one_shared_face()
    {
        var screen = Template.FromJson("login", Screen).Instantiate(_bed.RootObject, Resolver().For("ui/login"));

        var bg = screen.FindChild("Bg")!.Get<UiSprite>()!;
        Assert.Same(_packs["uiatlas/common"].MainAsset, bg.Atlas);
        // The template never mentions this texture for Bg; it is found through the texture name
        // stored in the atlas.
        Assert.Same(_packs["uiatlas/common"].LoadAsset<TextureAsset>("common_tex"), bg.AtlasTexture);
        Assert.NotNull(bg.Sprite);
        var photo = screen.FindChild("Photo")!.Get<UiTexture>()!;
        Assert.Same(bg.AtlasTexture, photo.MainTexture);
        // The material leads to the shader in its own pack and to the texture in the pack it
        // depends on.
        Assert.Equal(("UI/gray", "common_tex"), (photo.Material?.Shader?.ShaderName, photo.Material?.GetTexture("_MainTex")?.Name));
        var title = screen.FindChild("Title")!.Get<UiLabel>()!;
        var ok = screen.FindChild("Ok")!.Get<UiLabel>()!;
        Assert.Same(title.Face, ok.Face);
        Assert.Equal("DejaVu Sans", title.Face!.FamilyName);
        Assert.Same(_packs["font/dejavu"].MainAsset, title.Face.Asset);
        // The fallback comes along; its own fallback back to the first font is cut instead of looping.
        var mono = Assert.Single(title.Face.Fallbacks);
        Assert.Equal("DejaVu Sans Mono", mono.FamilyName);
        Assert.Empty(mono.Fallbacks);
        Assert.True(title.PrintedSize.X > 0);
        Assert.Contains(Warnings(), w => w.Contains("the fallback font \"DejaVuSans\" cannot be loaded"));
    }

    [Fact]
    public void Fields_set_by_a_template_draw_as_fields_set_through_the_properties()
    {
        var screen = Template.FromJson("login", Screen).Instantiate(_bed.RootObject, Resolver().For("ui/login"));
        var bySetters = new SceneObject("BySetters", _bed.RootObject);
        bySetters.AddComponent<UiPanel>();
        var sprite = new SceneObject("Bg", bySetters).AddComponent<UiSprite>();
        // The second panel borrows the atlas, texture and face of the first, so the two differ
        // only in how their values were set: from JSON or through the setters.
        var sample = screen.FindChild("Bg")!.Get<UiSprite>()!;
        sprite.Atlas = sample.Atlas;
        sprite.AtlasTexture = sample.AtlasTexture;
        sprite.SpriteName = "panel";
        sprite.Type = UiSpriteType.Sliced;
        (sprite.Width, sprite.Height) = (300, 200);
        var label = new SceneObject("Title", bySetters).AddComponent<UiLabel>();
        label.Face = screen.FindChild("Title")!.Get<UiLabel>()!.Face;
        (label.Text, label.Width, label.Height, label.Depth) = ("Sign in", 300, 40, 2);

        // Draw calls are read only after a frame has run, since the panels have to build them
        // first.
        EngineLoop.RunFrame();

        var fromTemplate = screen.Get<UiPanel>()!.DrawCalls;
        var fromSetters = bySetters.Get<UiPanel>()!.DrawCalls;
        Assert.Same(sample.AtlasTexture, fromTemplate[0].Texture);
        // Only the first call is compared, because the template also has Photo and Ok, which the
        // hand-built panel lacks. The labels are compared by their layout instead.
        Assert.Equal(fromSetters[0].Vertices, fromTemplate[0].Vertices);
        var title = screen.FindChild("Title")!.Get<UiLabel>()!;
        Assert.Equal((label.ProcessedText, label.PrintedSize), (title.ProcessedText, title.PrintedSize));
        Assert.NotEmpty(fromTemplate.First(c => c.Widgets.Contains(title)).Vertices);
    }

    [Fact]
    public void An_atlas_whose_texture_is_in_none_of_its_packs_leaves_the_sprite_without_one_and_says_so()
    {
        string json = """{"name":"S","components":[{"type":"UiSprite","fields":{"_atlas":"$uiatlas/broken","_spriteName":"panel"}}]}""";
        var sprite = Template.FromJson("broken", json).Instantiate(_bed.RootObject, Resolver().For("ui/login")).Get<UiSprite>()!;

        Assert.NotNull(sprite.Atlas);
        Assert.Null(sprite.Texture);
        // Assert.Single also proves that the missing texture is reported once. The message leads
        // from the template through the object and component to the atlas and the texture name.
        Assert.Contains("Template: \"broken\": S: UiSprite: atlas \"broken\" names the texture \"nowhere\"", Assert.Single(Warnings()));
    }

    [Fact]
    public void A_captured_screen_writes_its_asset_references_and_comes_back_with_the_same_assets()
    {
        var resolver = Resolver();
        var screen = Template.FromJson("login", Screen).Instantiate(_bed.RootObject, resolver.For("ui/login"));
        // Warnings() is called for its delivery: it moves pending messages into the log, which the
        // next line empties. The list it returns is a copy, so clearing that alone would leave the
        // first build's messages to be counted with the copy's.
        Warnings().Clear();
        _bed.Logs.Clear();

        string json = Template.FromObject(screen).ToJson();
        var copy = Template.FromJson("copy", json).Instantiate(_bed.RootObject, resolver.For("ui/login"));

        // The closing quote matters here: it shows that a main asset is written by its pack name
        // alone, while the texture below keeps its name after the colon.
        Assert.Contains("\"_atlas\": \"$uiatlas/common\"", json);
        Assert.Contains("\"_texture\": \"$uiatlas/common:common_tex\"", json);
        Assert.Contains("\"_material\": \"$material/gray\"", json);
        Assert.Contains("\"_face\": \"$font/dejavu\"", json);
        Assert.Same(screen.FindChild("Bg")!.Get<UiSprite>()!.AtlasTexture, copy.FindChild("Bg")!.Get<UiSprite>()!.AtlasTexture);
        Assert.Same(screen.FindChild("Photo")!.Get<UiTexture>()!.Material, copy.FindChild("Photo")!.Get<UiTexture>()!.Material);
        Assert.Same(screen.FindChild("Ok")!.Get<UiLabel>()!.Face, copy.FindChild("Ok")!.Get<UiLabel>()!.Face);
        Assert.DoesNotContain(Warnings(), w => w.StartsWith("Warning: Template:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_whose_font_reference_is_wrong_is_built_without_a_face()
    {
        // The reference finds a real asset of the wrong type. Only that field stays null; the text
        // beside it is still applied.
        string json = """{"name":"L","components":[{"type":"UiLabel","fields":{"_face":"$uiatlas/common","_text":"hi"}}]}""";
        var label = Template.FromJson("bad", json).Instantiate(_bed.RootObject, Resolver().For("ui/login")).Get<UiLabel>()!;

        Assert.Null(label.Face);
        Assert.Equal("hi", label.Text);
        Assert.Contains("field \"_face\": \"$uiatlas/common\": it is an AtlasAsset, not a FontAsset; left null", Assert.Single(Warnings()));
    }
}
