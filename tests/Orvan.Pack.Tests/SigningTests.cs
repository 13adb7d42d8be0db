using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The CDN's version text and asset list are signed; the package carries the key that checks them.</summary>
public class SigningTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private string PublicKey => File.ReadAllText(Path.Combine(_content.PackageDir, ContentSignature.PublicKeyFileName));

    private bool Verifies(string name) => ContentSignature.Verify(
        File.ReadAllBytes(Path.Combine(_content.CdnDir, name)),
        File.ReadAllBytes(Path.Combine(_content.CdnDir, ContentSignature.SignatureName(name))),
        PublicKey);

    [Theory]
    [InlineData("version.txt")]
    [InlineData("assetlist")]
    public void The_deciding_files_carry_signatures_that_the_packaged_key_accepts(string name)
    {
        var result = _content.WithStandardContent().Pack();
        Assert.True(Verifies(name));
        Assert.Contains(result.Warnings, w => w.Contains("created a new signing key", StringComparison.Ordinal));

        // One changed byte, or another publisher's key, and the signature no longer holds.
        string path = Path.Combine(_content.CdnDir, name);
        byte[] bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 1;
        Assert.False(ContentSignature.Verify(bytes, File.ReadAllBytes(path + ContentSignature.SignatureSuffix), PublicKey));
        string stranger = ContentSignature.PublicKeyOf(ContentSignature.NewPrivateKey());
        Assert.False(ContentSignature.Verify(File.ReadAllBytes(path), File.ReadAllBytes(path + ContentSignature.SignatureSuffix), stranger));
    }

    [Fact]
    public void The_key_is_made_once_and_then_reused()
    {
        _content.WithStandardContent().Pack();
        string first = PublicKey;
        var again = _content.Pack();
        Assert.Equal(first, PublicKey);
        Assert.DoesNotContain(again.Warnings, w => w.Contains("created a new signing key", StringComparison.Ordinal));
        Assert.True(File.Exists(_content.KeyFile));
        Assert.False(File.Exists(Path.Combine(_content.Source, "publisher.pem"))); // the private key never lands in the content
    }

    [Fact]
    public void Without_a_signing_key_nothing_is_signed_and_the_run_warns()
    {
        _content.WithStandardContent();
        _content.File(ShellSettings.FileName, File.ReadAllText(Path.Combine(_content.Source, ShellSettings.FileName)).Replace("\"Signing\"", "\"Unused\""));
        var result = _content.Pack();
        Assert.Contains(result.Warnings, w => w.Contains("not signed", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_content.CdnDir, "assetlist.sig")));
        Assert.False(File.Exists(Path.Combine(_content.PackageDir, ContentSignature.PublicKeyFileName)));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    public void A_broken_key_file_stops_the_run_with_a_clear_reason(string pem)
    {
        _content.WithStandardContent();
        Directory.CreateDirectory(Path.GetDirectoryName(_content.KeyFile)!);
        File.WriteAllText(_content.KeyFile, pem);
        var e = Assert.Throws<PackException>(() => _content.Pack());
        Assert.StartsWith("signing key ", e.Message);
    }
}
