using System.Text.Json;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>
/// Reads the three scrambling keys from a settings file in the shell's format (section "Scrambling" of
/// "orvan.settings.json"), so the packer and the shell scramble with the same keys and no key lives in code.
/// </summary>
internal static class PackSettings
{
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Finds the settings file (the given one, else the source folder's), checks the keys and installs them in
    /// <see cref="ScrambleKeys"/>; returns the publisher's signing key (PEM), or null when none is configured.
    /// A configured key file that does not exist yet is created with a new key (a development set-up).
    /// </summary>
    public static string? ApplyKeys(string? settingsFile, string sourceDir, List<string> warnings)
    {
        string path;
        if (settingsFile is not null)
        {
            path = Path.GetFullPath(settingsFile);
            if (!File.Exists(path))
                throw new PackException($"settings file not found: {path}");
        }
        else
        {
            path = Path.Combine(sourceDir, ShellSettings.FileName);
            if (!File.Exists(path))
                throw new PackException($"no --settings given and no {ShellSettings.FileName} in the source folder {sourceDir}; the scrambling keys are needed");
        }

        ShellSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize<ShellSettings>(File.ReadAllBytes(path), Options) ?? new ShellSettings();
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new PackException($"settings {path}: broken{where}", e);
        }
        catch (IOException e)
        {
            throw new PackException($"settings {path}: cannot be read ({e.Message})", e);
        }

        var s = settings.Scrambling;
        Check(s.LuaBytesKey, "LuaBytesKey", path);
        Check(s.ResBytesKey, "ResBytesKey", path);
        Check(s.StrBytesKey, "StrBytesKey", path);
        if (s.LuaBytesKey == s.ResBytesKey || s.LuaBytesKey == s.StrBytesKey || s.ResBytesKey == s.StrBytesKey)
            throw new PackException($"settings {path}: the three Scrambling keys must differ");
        ScrambleKeys.Set(s.LuaBytesKey!, s.ResBytesKey!, s.StrBytesKey!);
        return SigningKey(settings.Signing, path, warnings);
    }

    private static string? SigningKey(ShellSettings.SigningSettings signing, string settingsPath, List<string> warnings)
    {
        if (string.IsNullOrWhiteSpace(signing.PrivateKeyFile))
        {
            warnings.Add("no Signing.PrivateKeyFile in the settings: the CDN's version text and asset list are not signed, and clients will not install them");
            return null;
        }
        string keyPath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(settingsPath)!, signing.PrivateKeyFile));
        try
        {
            if (!File.Exists(keyPath))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
                AtomicFile.WriteAllBytes(keyPath, System.Text.Encoding.ASCII.GetBytes(ContentSignature.NewPrivateKey()));
                warnings.Add($"created a new signing key {keyPath}; keep it private and keep it: clients only trust content signed with it");
            }
            string pem = File.ReadAllText(keyPath);
            ContentSignature.PublicKeyOf(pem); // refuses anything that is not a usable key
            return pem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new PackException($"signing key {keyPath}: {e.Message}", e);
        }
    }

    private static void Check(string? key, string name, string path)
    {
        if (!ScrambleKeys.IsValid(key))
            throw new PackException($"settings {path}: Scrambling.{name} must be {ScrambleKeys.KeyLength} printable ASCII characters");
    }
}
