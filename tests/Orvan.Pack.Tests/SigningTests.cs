using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>
/// The CDN's version text and asset list are signed with the named key; the package carries every key the settings
/// trust; a run that could not sign, or would sign with a key nobody made on purpose, is refused.
/// </summary>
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

    // ---- Named keys and rotation ----
    private string KeyPath(string name) => Path.Combine(_content.Root, "keys", name + ".pem");

    // Settings with named keys (files under Root/keys) and the key that signs.
    private void NamedKeys(string? signWith, params string[] names)
    {
        string keys = string.Join(", ", names.Select(n => $"\"{n}\": \"../keys/{n}.pem\""));
        string sign = signWith is null ? "" : $", \"SignWith\": \"{signWith}\"";
        _content.File(ShellSettings.FileName, $$"""
            { "Scrambling": { "LuaBytesKey": "{{ContentFolder.LuaKey}}", "ResBytesKey": "{{ContentFolder.ResKey}}", "StrBytesKey": "{{ContentFolder.StrKey}}" },
              "Signing": { "Keys": { {{keys}} }{{sign}} } }
            """);
    }

    private static string NewKeyFile(string path, bool publicOnly = false)
    {
        string key = ContentSignature.NewPrivateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, publicOnly ? ContentSignature.PublicKeyOf(key) : key);
        return key;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("next")]
    public void The_package_trusts_every_named_key_and_the_named_one_signs(string? commandLineSignWith)
    {
        _content.WithStandardContent();
        NamedKeys("current", "next", "current");
        string current = NewKeyFile(KeyPath("current"));
        string next = NewKeyFile(KeyPath("next"), publicOnly: commandLineSignWith is null);
        var log = new List<string>();
        Packer.Run(new PackOptions { SourceDir = _content.Source, OutDir = _content.Out, SignWith = commandLineSignWith, Log = log.Add });

        // One block per key, in name order, and each key alone decides whether it signed.
        var trusted = TrustedKey.ReadAll(PublicKey, out int unusable);
        Assert.Equal(0, unusable);
        Assert.Equal([ContentSignature.KeyId(current), ContentSignature.KeyId(next)], trusted.Select(k => k.Id));
        string signer = commandLineSignWith is null ? current : next;
        string other = commandLineSignWith is null ? next : current;
        foreach (string name in new[] { "version.txt", "assetlist" })
        {
            byte[] body = _content.Cdn(name), signature = _content.Cdn(name + ContentSignature.SignatureSuffix);
            Assert.Equal(ContentSignature.KeyId(signer), ContentSignature.SignerOf(body, signature, trusted)?.Id);
            Assert.False(ContentSignature.Verify(body, signature, ContentSignature.PublicKeyOf(other)));
        }
        string signerName = commandLineSignWith ?? "current";
        Assert.Contains($"signed with key \"{signerName}\" ({ContentSignature.KeyId(signer)}); the package trusts \"current\" ({ContentSignature.KeyId(current)}), \"next\" ({ContentSignature.KeyId(next)})", log);
        // Only public keys reach the package.
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(_content.PackageDir, ContentSignature.PublicKeyFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Create_key_makes_each_missing_key_file_once_and_names_it_by_id()
    {
        _content.WithStandardContent();
        NamedKeys("current", "current", "next");
        var made = _content.Pack(createKey: true);
        string current = File.ReadAllText(KeyPath("current")), next = File.ReadAllText(KeyPath("next"));
        Assert.Equal(2, made.Warnings.Count(w => w.StartsWith("created a new signing key", StringComparison.Ordinal)));
        Assert.Contains(made.Warnings, w => w.Contains($"\"next\" ({ContentSignature.KeyId(next)})", StringComparison.Ordinal));

        var again = _content.Pack(createKey: true);
        Assert.DoesNotContain(again.Warnings, w => w.StartsWith("created", StringComparison.Ordinal));
        Assert.Equal(current, File.ReadAllText(KeyPath("current")));
        Assert.Equal(next, File.ReadAllText(KeyPath("next")));
    }

    // ---- Refusals ----
    public static TheoryData<string, string> Refusals => new()
    {
        { "no signing section", "no signing key configured" },
        { "empty keys", "no signing key configured" },
        { "both forms", "give Signing.PrivateKeyFile or Signing.Keys, not both" },
        { "two keys, none chosen", "Signing.SignWith must name the key that signs, one of \"a\", \"b\"" },
        { "unknown signer", "signing key \"c\" is not among the keys of" },
        { "missing key file", "signing key \"publisher\" " },
        { "missing next key file", "signing key \"b\" " },
        { "public key signs", "holds no private key, so it cannot sign" },
        { "one key twice", "signing keys \"a\" and \"b\" in" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_run_without_a_usable_signing_key_stops_with_exit_code_1_one_line_and_no_output(string @case, string expected)
    {
        _content.WithStandardContent();
        string settings = File.ReadAllText(Path.Combine(_content.Source, ShellSettings.FileName));
        switch (@case)
        {
            case "no signing section": _content.File(ShellSettings.FileName, settings.Replace("\"Signing\"", "\"Unused\"")); break;
            case "empty keys": _content.File(ShellSettings.FileName, settings.Replace("\"PrivateKeyFile\": \"../keys/publisher.pem\"", "\"Keys\": {}")); break;
            case "both forms":
                _content.File(ShellSettings.FileName, settings.Replace("\"PrivateKeyFile\"", "\"Keys\": { \"a\": \"../keys/a.pem\" }, \"PrivateKeyFile\""));
                break;
            case "two keys, none chosen": NamedKeys(null, "b", "a"); break;
            case "unknown signer": NamedKeys("c", "a", "b"); break;
            case "missing key file": break;
            case "missing next key file":
                NamedKeys("a", "a", "b");
                NewKeyFile(KeyPath("a"));
                break;
            case "public key signs":
                NamedKeys("a", "a");
                NewKeyFile(KeyPath("a"), publicOnly: true);
                break;
            case "one key twice":
                NamedKeys("a", "a", "b");
                NewKeyFile(KeyPath("a"));
                File.Copy(KeyPath("a"), KeyPath("b"));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(@case), @case, null);
        }
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = PackCommand.Run(["--source", _content.Source, "--out", _content.Out], stdout, stderr);

        Assert.Equal(PackCommand.ExitBadInput, code);
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orvan.Pack: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.Out), "a refused run must not write any output");
        if (@case.StartsWith("missing", StringComparison.Ordinal))
        {
            // Without --create-key no key is ever made.
            Assert.EndsWith("not found (give --create-key to make a new key)", line.TrimEnd());
            Assert.False(File.Exists(_content.KeyFile) || File.Exists(KeyPath("b")));
        }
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
