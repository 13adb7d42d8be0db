/*
 * Checks that asset and object references in a screen template are verified while packing and
 * resolve again when the packed screen is instantiated. Screens writes a small content tree with
 * its rules, a test calls Pack, and Load opens the resulting packs through their manifest so that
 * Instantiate can build the screen. The failing cases edit one fragment of the Login text and
 * expect Pack to throw before any output exists. xUnit creates a new instance for each test, so
 * the folder and the warning list start empty, while the log hub is static and has to be detached
 * in Dispose.
 */
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.Pack.Tests;

/// <summary>Screens with asset references: the packer checks them, and the packed screen loads with its assets.</summary>
public sealed class TemplateReferenceTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// Filled by OnLog and read by a test; both sides take the lock, so a message logged from
    /// another thread cannot disturb the list while it is read.
    /// </summary>
    private readonly List<string> _warnings = new();

    /// <summary>A test component with object and component references, to check "@" paths at pack time.</summary>
    public sealed class PointsAt : Component
    {
        public SceneObject? Target;
        public UiSprite? Sprite;
    }

    public TemplateReferenceTests()
    {
        // Login names this type only by the string "PointsAt", so it must be registered before a
        // test packs or instantiates the screen.
        ComponentTypes.Register<PointsAt>();
        LogHub.EchoToConsole = false;
        LogHub.Received += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this finished instance alive and
        // still collecting messages from later tests.
        LogHub.Received -= OnLog;
        _content.Dispose();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        // Drops plain Log messages and keeps the rest, so errors land in the list as well as
        // warnings.
        if (kind != LogKind.Log) lock (_warnings) _warnings.Add(message);
    }

    /// <summary>
    /// Pack names are the folder paths in lower case. With "each" every file gets its own pack, so
    /// UIPrefabs/login.prefab.json becomes "uiprefabs/login" and Texture/far.png becomes
    /// "texture/far". "main" is the asset that a reference without ":name" resolves to, so
    /// "$font/latin" means Latin.ttf. No "dependsOn" lists "texture/far", and one of the bad
    /// screens relies on that.
    /// </summary>
    private const string Rules = """
        {
          "version": "1.0.0:2:2",
          "packs": [
            { "folder": "UIPrefabs", "each": true, "dependsOn": ["uiatlas/common", "font/latin"] },
            { "folder": "UIAtlas/common", "main": "common.atlas.json" },
            { "folder": "Font/latin", "main": "Latin.ttf" },
            { "folder": "Texture", "each": true }
          ]
        }
        """;

    private const string Login = """
        {
          "name": "Login",
          "components": [ { "type": "UiPanel" } ],
          "children": [
            { "name": "Bg", "components": [ { "type": "UiSprite", "fields": { "_atlas": "$uiatlas/common", "_spriteName": "panel", "_type": "Sliced" } } ] },
            { "name": "Ok", "components": [
                { "type": "UiSprite", "fields": { "_atlas": "$uiatlas/common", "_spriteName": "btn" } },
                { "type": "BoxCollider2D", "fields": { "_size": [200, 64] } },
                { "type": "PointsAt", "fields": { "Target": "@Bg", "Sprite": "@Ok#UiSprite" } }
              ],
              "children": [ { "name": "Label", "components": [ { "type": "UiLabel", "fields": { "_face": "$font/latin", "_text": "OK", "_width": 200, "_height": 40 } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Returns the shared _content with files and rules in place, ready for Pack. The font is
    /// copied under the name Latin.ttf, which lets a test tell the asset name from the family name
    /// stored in the font.
    /// </summary>
    private ContentFolder Screens(string login = Login)
    {
        _content.File("UIAtlas/common/common.atlas.json", """{ "texture": "common_tex", "sprites": [ { "name": "btn", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1] }, { "name": "panel", "rect": [4, 0, 4, 8] } ] }""")
            .File("UIAtlas/common/common_tex.png", Media.Png(8, 8))
            .File("Font/latin/Latin.ttf", File.ReadAllBytes(Path.Combine(SampleContentTests.RepoRoot(), "samples", "content", "Font", "dejavu", "DejaVuSans.ttf")))
            .File("Texture/far.png", Media.Png(4, 4))
            .File("UIPrefabs/login.prefab.json", login);
        return _content.Rules(Rules);
    }

    /// <summary>Opens every pack the package folder holds under its pack name, with the manifest's dependencies.</summary>
    internal static PackAssetResolver Load(string packageDir)
    {
        // The manifest travels in a pack of its own, the file named "Android"; it has to be read
        // first because it lists the names of the others.
        var manifest = ContentFolder.OpenPack(File.ReadAllBytes(Path.Combine(packageDir, "Android"))).LoadAsset<PackManifest>(PackManifest.AssetName)!;
        // Packs that the manifest lists but the folder lacks are skipped, whereas a file that
        // exists and does not open fails the test at once with its name.
        var packs = manifest.AllPacks.Where(p => File.Exists(Path.Combine(packageDir, p)))
            .ToDictionary(p => p, p => AssetPack.LoadFromFile(Path.Combine(packageDir, p)) ?? throw new Xunit.Sdk.XunitException($"pack {p} does not open"));
        // A name that was skipped above, or is unknown, gives the resolver null instead of an
        // exception.
        return new PackAssetResolver(manifest, name => packs.GetValueOrDefault(name));
    }

    [Fact]
    public void A_packed_screen_loads_through_its_packs_and_manifest_with_the_atlas_on_its_sprites_and_the_face_on_its_label()
    {
        var result = Screens().Pack();
        UiToolkit.RegisterComponents();

        var screen = Load(result.PackageDir).Instantiate("uiprefabs/login")!;

        var bg = screen.FindChild("Bg")!.Get<UiSprite>()!;
        var ok = screen.FindChild("Ok")!;
        // The width 4 is the third number of the "panel" rect [4, 0, 4, 8], so it shows that the
        // sprite was looked up by name in the loaded atlas.
        Assert.Equal(("common", "common_tex", 4), (bg.Atlas?.Name, bg.Texture?.Name, bg.Sprite?.Width));
        // Both sprites must hold the same atlas object, not two equal copies loaded separately.
        Assert.Same(bg.Atlas, ok.Get<UiSprite>()!.Atlas);
        Assert.Equal(new System.Numerics.Vector2(200, 64), ok.Get<BoxCollider2D>()!.Size);
        Assert.Same(screen.FindChild("Bg"), ok.Get<PointsAt>()!.Target);
        var label = ok.FindChild("Label")!.Get<UiLabel>()!;
        // The family name comes from the font data and "Latin" below from the file name, so the
        // two together prove that the right file was opened as a font.
        Assert.Equal("DejaVu Sans", label.Face?.FamilyName);
        Assert.Equal("Latin", label.Face?.Asset?.Name);
        Assert.True(label.PrintedSize.X > 0);
        // Only messages that begin with "Template:" count here; other warnings do not fail the
        // test.
        lock (_warnings) Assert.DoesNotContain(_warnings, w => w.StartsWith("Template:", StringComparison.Ordinal));
        SceneObject.Destroy(screen);
    }

    // Each case changes one thing in the login screen; the one-line reason names the file, the object, the field and the cause.
    public static TheoryData<string, string, string> BadScreens => new()
    {
        { "\"$uiatlas/common\", \"_spriteName\": \"panel\"", "\"$uiatlas/nothing\", \"_spriteName\": \"panel\"",
          "UIPrefabs/login.prefab.json: object \"Login/Bg\": UiSprite field \"_atlas\": \"$uiatlas/nothing\": no pack \"uiatlas/nothing\" in this content" },
        { "\"$uiatlas/common\", \"_spriteName\": \"panel\"", "\"$texture/far\", \"_spriteName\": \"panel\"",
          "object \"Login/Bg\": UiSprite field \"_atlas\": \"$texture/far\": pack \"texture/far\" is not among the dependencies of \"uiprefabs/login\"" },
        { "\"$font/latin\"", "\"$font/latin:Bold\"",
          "object \"Login/Ok/Label\": UiLabel field \"_face\": \"$font/latin:Bold\": pack \"font/latin\" has no asset \"Bold\"" },
        { "\"$uiatlas/common\", \"_spriteName\": \"btn\"", "\"$uiatlas/common:common_tex\", \"_spriteName\": \"btn\"",
          "object \"Login/Ok\": UiSprite field \"_atlas\": \"$uiatlas/common:common_tex\": UIAtlas/common/common_tex.png is a texture, not an atlas" },
        { "\"$font/latin\"", "\"$uiatlas/common\"",
          "UiLabel field \"_face\": \"$uiatlas/common\": UIAtlas/common/common.atlas.json is an atlas, not a font" },
        { "\"Target\": \"@Bg\"", "\"Target\": \"@Background\"",
          "object \"Login/Ok\": PointsAt field \"Target\": \"@Background\" names nothing in the template" },
        { "\"Sprite\": \"@Ok#UiSprite\"", "\"Sprite\": \"@Ok#UiLabel\"",
          "PointsAt field \"Sprite\": \"@Ok#UiLabel\" names nothing in the template" },
        { "{ \"type\": \"UiPanel\" }", "{ \"type\": \"UIPanel\" }",
          "object \"Login\": UIPanel: unknown component type \"UIPanel\" (registered: \"UiPanel\")" },
        { "\"_spriteName\": \"panel\"", "\"spriteName\": \"panel\"",
          "object \"Login/Bg\": UiSprite field \"spriteName\": UiSprite has no stored field \"spriteName\"" },
        { "\"$font/latin\"", "\"font/latin\"",
          "UiLabel field \"_face\": \"font/latin\" is not an asset reference" },
    };

    [Theory]
    [MemberData(nameof(BadScreens))]
    public void A_bad_reference_or_type_in_a_screen_stops_the_packer_naming_file_object_and_field(string from, string to, string expected)
    {
        // Replace returns the text unchanged when the fragment is missing, and the good screen
        // would then pack. This check reports a stale row directly.
        Assert.Contains(from, Login);
        // Replace changes every match. "$uiatlas/common" stands in Login twice, so the rows that
        // alter it include the sprite name, "panel" or "btn", to hit one object only.
        Screens(Login.Replace(from, to));

        var e = Assert.Throws<PackException>(() => _content.Pack());

        Assert.Contains(expected, e.Message);
        // Most rows leave the file name out of their expected text, so the prefix is checked here
        // for all of them.
        Assert.StartsWith("UIPrefabs/login.prefab.json: ", e.Message);
        // Each row has a fresh content folder, so an existing output directory could only come
        // from this failed run.
        Assert.False(Directory.Exists(_content.Out), "a bad screen must not write any output");
    }

    [Fact]
    public void A_screen_may_reference_its_own_pack_and_an_indirect_dependency()
    {
        // The inserted text closes the "btn" sprite and opens a UiTexture whose end is left out,
        // because the braces that used to close the sprite now close the new component.
        Screens(Login.Replace("\"_spriteName\": \"btn\"", "\"_spriteName\": \"btn\" } }, { \"type\": \"UiTexture\", \"fields\": { \"_texture\": \"$texture/far\""));
        // Gives "font/latin" a dependency on "texture/far". Login depends on "font/latin", so it
        // reaches the texture in two steps, where the bad screen with the same reference has no
        // such path. The kit prefab covers the other case: "$kit:icon" names an asset in the
        // prefab's own pack, which needs no "dependsOn".
        _content.File("Kit/kit.prefab.json", """{ "name": "Kit", "components": [ { "type": "UiTexture", "fields": { "_texture": "$kit:icon" } } ] }""")
            .File("Kit/icon.png", Media.Png(2, 2))
            .Rules(Rules.Replace("""{ "folder": "Font/latin", "main": "Latin.ttf" }""",
                """{ "folder": "Font/latin", "main": "Latin.ttf", "dependsOn": ["texture/far"] }, { "folder": "Kit", "main": "kit.prefab.json" }"""));

        var result = _content.Pack();
        UiToolkit.RegisterComponents();
        var resolver = Load(result.PackageDir);

        // The cast gives null for a missing texture or one of another type, so either shows up as
        // a failed name comparison.
        Assert.Equal("far", (resolver.Instantiate("uiprefabs/login")!.FindChild("Ok")!.Get<UiTexture>()!.MainTexture as TextureAsset)?.Name);
        Assert.Equal("icon", (resolver.Instantiate("kit")!.Get<UiTexture>()!.MainTexture as TextureAsset)?.Name);
    }
}
