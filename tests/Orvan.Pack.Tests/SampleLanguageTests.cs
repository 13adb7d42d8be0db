using System.Text;
using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.Pack.Tests;

/// <summary>The sample's language files pack, and its label font draws every character they use.</summary>
public class SampleLanguageTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "orvan-pack-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        PackageFileSystem.ReleaseAll();
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    [Fact]
    public void The_sample_font_and_its_fallbacks_map_every_character_of_the_language_files()
    {
        var result = Packer.Run(new PackOptions { SourceDir = Path.Combine(SampleContentTests.RepoRoot(), "samples", "content"), OutDir = _out, CreateSigningKey = true });
        Assert.Contains("language/thai", result.Packs);
        var pack = ContentFolder.OpenPack(File.ReadAllBytes(Path.Combine(result.PackageDir, "font", "dejavu")));
        var font = pack.LoadAsset<FontAsset>("DejaVuSans")!;
        Assert.Equal(["WqyMicroHeiCjk", "LomaThai"], font.Fallbacks);
        var face = UiFont.Load(font.Bytes, font.Name).Faces[0];
        face.Fallbacks = font.Fallbacks.Select(n => UiFont.Load(pack.LoadAsset<FontAsset>(n)!.Bytes, n).Faces[0]).ToArray();
        var faces = new[] { face }.Concat(face.Fallbacks).ToArray();

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(SampleContentTests.RepoRoot(), "samples", "content", "Language"), "*.txt", SearchOption.AllDirectories))
        {
            foreach (Rune r in File.ReadAllText(file).EnumerateRunes())
            {
                if (Rune.IsControl(r) || faces.Any(f => f.HasGlyph(r.Value))) continue;
                missing.Add($"U+{r.Value:X4} '{r}' in {Path.GetFileName(file)}");
            }
        }
        Assert.True(missing.Count == 0, "no glyph in the font chain (run tools/subset-sample-fonts.sh): " + string.Join(", ", missing.Take(20)));
        // The Chinese and Thai texts really come from the fallbacks: DejaVu's Latin cut has neither script.
        Assert.False(face.HasGlyph('确'));
        Assert.False(face.HasGlyph('ก'));
    }
}
