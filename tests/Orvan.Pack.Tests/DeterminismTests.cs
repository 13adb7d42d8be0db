/*
 * Builds the same content more than once and compares the output trees file by file. One test
 * builds from a copy with other file times into a second folder; the other removes a rule and
 * rebuilds into the same folder. Both go through the shared ContentFolder, whose first Pack call
 * also creates the signing key.
 */
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The same content gives the same bytes, whatever the file times or the run.</summary>
public class DeterminismTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Two_builds_of_the_same_content_are_byte_identical_down_to_the_package_zip()
    {
        _content.WithStandardContent().Pack();

        // A second copy of the source with other file times, built into another folder.
        string copy = Path.Combine(_content.Root, "copy");
        // The copy takes the rules and settings along. It sits beside the original folder, so the
        // relative key path "../keys/publisher.pem" leads to the same key and the second build
        // need not create one.
        foreach (string rel in ContentFolder.FilesUnder(_content.Source))
        {
            string to = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(_content.Source, rel), to);
            File.SetLastWriteTimeUtc(to, new DateTime(2011, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        }
        string out2 = Path.Combine(_content.Root, "out2");
        Packer.Run(new PackOptions { SourceDir = copy, OutDir = out2 });

        var first = ContentFolder.FilesUnder(_content.Out);
        Assert.Equal(first, ContentFolder.FilesUnder(out2));
        // Makes sure the zip is among the files compared below.
        Assert.Contains("package.apk", first);
        // Taken from the first build only; signatures of both builds must verify against it, which
        // shows that they used one key.
        string publicKey = File.ReadAllText(Path.Combine(_content.PackageDir, ContentSignature.PublicKeyFileName));
        foreach (string rel in first)
        {
            if (rel.EndsWith(ContentSignature.SignatureSuffix, StringComparison.Ordinal))
            {
                // ECDSA signatures carry a fresh random number each time: both must verify, the bytes differ.
                string signed = rel[..^ContentSignature.SignatureSuffix.Length];
                foreach (string root in new[] { _content.Out, out2 })
                    Assert.True(ContentSignature.Verify(File.ReadAllBytes(Path.Combine(root, signed)), File.ReadAllBytes(Path.Combine(root, rel)), publicKey), $"{rel} does not verify");
                continue;
            }
            // Compares as spans so that a failure names the file instead of printing its bytes.
            Assert.True(File.ReadAllBytes(Path.Combine(_content.Out, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(out2, rel))), $"{rel} differs between the builds");
        }
    }

    [Fact]
    public void Building_again_into_the_same_folder_leaves_no_stale_file()
    {
        _content.WithStandardContent().Pack();
        // Checked before the rule goes, since the later absence would otherwise prove nothing.
        Assert.True(File.Exists(Path.Combine(_content.CdnDir, "sound", "bgm", "town")));

        // The text must match the StandardRules entry exactly, or Replace changes nothing and the
        // checks below fail. The "dynLoad" pattern for sounds stays and now matches no pack, which
        // the build has to accept.
        _content.Rules(ContentFolder.StandardRules.Replace("""{ "folder": "Sound/Bgm", "each": true },""", ""));
        _content.Pack();

        Assert.False(File.Exists(Path.Combine(_content.CdnDir, "sound", "bgm", "town")));
        // The asset list is checked as well as the folder, because a stale entry would still
        // announce the removed pack.
        Assert.DoesNotContain("sound/bgm/town", ContentFolder.ReadList(_content.Cdn("assetlist")).dicResInfo.Keys);
    }
}
