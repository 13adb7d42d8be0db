using System.Text.Json;
using Orvan.Engine;

namespace Orvan.Pack.Tests;

/// <summary>The sample content in samples/content packs, and it scrambles with the shell's own keys.</summary>
public class SampleContentTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "orvan-pack-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        PackageFileSystem.ReleaseAll();
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Orvan.slnx) was not found above the test folder");
    }

    [Fact]
    public void The_sample_content_packs_with_an_atlas_dependency_a_zipped_and_a_background_file()
    {
        string root = RepoRoot();
        var result = Packer.Run(new PackOptions { SourceDir = Path.Combine(root, "samples", "content"), OutDir = _out, CreateSigningKey = true });

        // A fresh clone has no development signing key yet; the first run makes one and says so.
        Assert.DoesNotContain(result.Warnings, w => !w.Contains("created a new signing key", StringComparison.Ordinal));
        Assert.Equal(["Main", "backgrounddown", "login", "netpanel", "netproto", "poolsdemo", "sdkdemo", "sounddemo", "textpanel"], result.Scripts);
        Assert.Equal("1.0.0:2:2", File.ReadAllText(Path.Combine(result.CdnDir, "version.txt")));
        var list = ContentFolder.ReadList(File.ReadAllBytes(Path.Combine(result.CdnDir, "assetlist")));
        Assert.Contains(list.dicResInfo.Values, f => f.isZip);
        Assert.Contains(list.dicResInfo.Values, f => f.issDownBackground);
        var manifest = ContentFolder.OpenPack(File.ReadAllBytes(Path.Combine(result.PackageDir, "Android"))).LoadAsset<PackManifest>(PackManifest.AssetName);
        Assert.Equal(["uiatlas/common", "font/dejavu"], manifest!.GetAllDependencies("uiprefabs/login"));
    }

    [Fact]
    public void The_sample_login_screen_builds_from_its_packs_with_a_sliced_background_a_clickable_button_and_labels_in_its_font()
    {
        var result = Packer.Run(new PackOptions { SourceDir = Path.Combine(RepoRoot(), "samples", "content"), OutDir = _out, CreateSigningKey = true });
        Orvan.UI.UiToolkit.RegisterComponents();
        var warnings = new List<string>();
        void OnLog(string m, string _, LogKind k) { if (k != LogKind.Log) lock (warnings) warnings.Add(m); }
        LogHub.Received += OnLog;
        try
        {
            var login = TemplateReferenceTests.Load(result.PackageDir).Instantiate("uiprefabs/login")!;

            Assert.NotNull(login.Get<Orvan.UI.UiPanel>());
            var bg = login.FindChild("Background")!.Get<Orvan.UI.UiSprite>()!;
            Assert.Equal((Orvan.UI.UiSpriteType.Sliced, true, "common_tex"), (bg.Type, bg.Sprite?.HasBorder, bg.Texture?.Name));
            var ok = login.FindChild("OkButton")!;
            Assert.Equal(("btn", true), (ok.Get<Orvan.UI.UiSprite>()!.SpriteName, ok.Get<Orvan.UI.UiSprite>()!.Sprite?.HasBorder));
            Assert.NotNull(ok.Get<BoxCollider2D>());
            foreach (var label in new[] { login.FindChild("Title")!, ok.FindChild("Label")! }.Select(o => o.Get<Orvan.UI.UiLabel>()!))
            {
                Assert.Equal("DejaVu Sans", label.Face?.FamilyName);
                Assert.True(label.PrintedSize.X > 0, $"\"{label.Text}\" is laid out");
            }
            lock (warnings) Assert.Empty(warnings);
            SceneObject.Destroy(login);
        }
        finally
        {
            LogHub.Received -= OnLog;
        }
    }

    [Fact]
    public void The_sample_settings_carry_the_same_scrambling_keys_as_the_shell()
    {
        string root = RepoRoot();
        Assert.Equal(Keys(Path.Combine(root, "src", "Orvan.Client", "orvan.settings.json")),
            Keys(Path.Combine(root, "samples", "content", "orvan.settings.json")));
    }

    private static string[] Keys(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var s = doc.RootElement.GetProperty("Scrambling");
        return new[] { "LuaBytesKey", "ResBytesKey", "StrBytesKey" }.Select(k => s.GetProperty(k).GetString()!).ToArray();
    }
}
