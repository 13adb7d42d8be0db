using System.Text.Json;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>
/// Reads the three scrambling keys from a settings file in the shell's format (section "Scrambling" of
/// "orvan.settings.json"), so the packer and the shell scramble with the same keys and no key lives in code, and
/// the signing keys (section "Signing").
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
    /// <see cref="ScrambleKeys"/>; returns the signing keys (see <see cref="PackSigning.Load"/>). A run with no
    /// signing key is refused, and a key file is made only when <see cref="PackOptions.CreateSigningKey"/> asks.
    /// </summary>
    public static PackSigning ApplyKeys(PackOptions options, string sourceDir, List<string> warnings)
    {
        string? settingsFile = options.SettingsFile;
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
        return PackSigning.Load(settings.Signing ?? new ShellSettings.SigningSettings(), path, options.SignWith, options.CreateSigningKey, warnings);
    }

    private static void Check(string? key, string name, string path)
    {
        if (!ScrambleKeys.IsValid(key))
            throw new PackException($"settings {path}: Scrambling.{name} must be {ScrambleKeys.KeyLength} printable ASCII characters");
    }
}
