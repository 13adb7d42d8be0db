using System.Security.Cryptography;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>
/// The signing keys of one run, from the settings' "Signing" section: the named key that signs the CDN's deciding
/// files and every key the package trusts (the signing one and, during a key change, the next or the previous one).
/// A key file is made only when the run asks for it; otherwise a missing file stops the run, because content signed
/// with a key the players' packages do not hold would never be installed.
/// </summary>
internal sealed class PackSigning
{
    /// <summary>The key name of the one-key form (<c>Signing.PrivateKeyFile</c>).</summary>
    public const string DefaultKeyName = "publisher";

    private readonly string _privateKeyPem;

    private PackSigning(string signerName, string privateKeyPem, List<(string Name, TrustedKey Key)> trusted)
    {
        SignerName = signerName;
        _privateKeyPem = privateKeyPem;
        Trusted = trusted;
    }

    /// <summary>Gets the name of the key that signs.</summary>
    public string SignerName { get; }

    /// <summary>Gets the keys the package trusts, by name in ordinal order, the signing one among them.</summary>
    public IReadOnlyList<(string Name, TrustedKey Key)> Trusted { get; }

    /// <summary>Gets the id of the key that signs.</summary>
    public string SignerId => Trusted.First(t => t.Name == SignerName).Key.Id;

    /// <summary>Signs <paramref name="data"/> with the signing key (a detached DER signature).</summary>
    public byte[] Sign(byte[] data) => ContentSignature.Sign(data, _privateKeyPem);

    /// <summary>Gets the package's key file: one "PUBLIC KEY" block per trusted key.</summary>
    public byte[] PackageKeyFile() => Encoding.ASCII.GetBytes(string.Concat(Trusted.Select(t => t.Key.Pem + "\n")));

    /// <summary>Gets the line that tells which key signed and which the package trusts, by name and id.</summary>
    public string Describe() =>
        $"signed with key \"{SignerName}\" ({SignerId}); the package trusts "
        + string.Join(", ", Trusted.Select(t => $"\"{t.Name}\" ({t.Key.Id})"));

    /// <summary>
    /// Reads the keys the settings at <paramref name="settingsPath"/> name. <paramref name="signWith"/> (the command
    /// line's) overrides <c>Signing.SignWith</c>; with <paramref name="createMissing"/> a key file that does not exist
    /// is made with a new key and reported in <paramref name="warnings"/>. Throws <see cref="PackException"/>.
    /// </summary>
    public static PackSigning Load(ShellSettings.SigningSettings signing, string settingsPath, string? signWith, bool createMissing, List<string> warnings)
    {
        var files = KeyFiles(signing, settingsPath);
        string signer = signWith ?? signing.SignWith ?? (files.Count == 1 ? files.Keys.Single() : "");
        if (signer.Length == 0)
            throw new PackException($"settings {settingsPath}: Signing.SignWith must name the key that signs, one of {Names(files)}");
        if (!files.ContainsKey(signer))
            throw new PackException($"signing key \"{signer}\" is not among the keys of {settingsPath} ({Names(files)})");

        var dir = Path.GetDirectoryName(settingsPath)!;
        var trusted = new List<(string Name, TrustedKey Key)>();
        string privatePem = "";
        foreach (var (name, file) in files.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            string path = Path.GetFullPath(Path.Combine(dir, file));
            string pem = ReadOrCreate(name, path, createMissing, warnings);
            TrustedKey key;
            try
            {
                key = TrustedKey.FromPem(pem);
                if (name == signer)
                {
                    if (!pem.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
                        throw new PackException($"signing key \"{name}\" {path}: holds no private key, so it cannot sign");
                    ContentSignature.Sign([], pem); // refuses a key that cannot sign before anything is written
                    privatePem = pem;
                }
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new PackException($"signing key \"{name}\" {path}: {e.Message}", e);
            }
            var same = trusted.FirstOrDefault(t => t.Key.Id == key.Id);
            if (same.Key is not null)
                throw new PackException($"signing keys \"{same.Name}\" and \"{name}\" in {settingsPath} are the same key ({key.Id})");
            trusted.Add((name, key));
        }
        return new PackSigning(signer, privatePem, trusted);
    }

    // The named key files of either form of the section.
    private static Dictionary<string, string> KeyFiles(ShellSettings.SigningSettings signing, string settingsPath)
    {
        bool one = !string.IsNullOrWhiteSpace(signing.PrivateKeyFile);
        bool named = signing.Keys is { Count: > 0 };
        if (!one && !named)
            throw new PackException($"settings {settingsPath}: no signing key configured (Signing.PrivateKeyFile, or Signing.Keys with Signing.SignWith); clients install only signed content");
        if (one && named)
            throw new PackException($"settings {settingsPath}: give Signing.PrivateKeyFile or Signing.Keys, not both");
        if (one)
            return new Dictionary<string, string>(StringComparer.Ordinal) { [DefaultKeyName] = signing.PrivateKeyFile! };
        foreach (var (name, file) in signing.Keys!)
        {
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(file))
                throw new PackException($"settings {settingsPath}: every entry of Signing.Keys needs a name and a file");
        }
        return new Dictionary<string, string>(signing.Keys!, StringComparer.Ordinal);
    }

    private static string ReadOrCreate(string name, string path, bool createMissing, List<string> warnings)
    {
        try
        {
            if (!File.Exists(path))
            {
                if (!createMissing)
                    throw new PackException($"signing key \"{name}\" {path}: not found (give --create-key to make a new key)");
                string made = ContentSignature.NewPrivateKey();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(made));
                warnings.Add($"created a new signing key \"{name}\" ({ContentSignature.KeyId(made)}) in {path}; keep it private and keep it: clients only trust content signed with a key their package holds");
                return made;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"signing key \"{name}\" {path}: {e.Message}", e);
        }
    }

    private static string Names(Dictionary<string, string> files) =>
        string.Join(", ", files.Keys.Order(StringComparer.Ordinal).Select(n => $"\"{n}\""));
}
