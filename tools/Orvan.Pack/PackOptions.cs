namespace Orvan.Pack;

/// <summary>What one packer run reads and where it writes.</summary>
public sealed class PackOptions
{
    /// <summary>The default platform folder (and manifest pack) name.</summary>
    public const string DefaultPlatform = "Android";

    /// <summary>Gets or sets the content source folder; it holds the rules file.</summary>
    public required string SourceDir { get; init; }

    /// <summary>Gets or sets the output folder; the packer replaces its "package", "cdn" and "package.apk".</summary>
    public required string OutDir { get; init; }

    /// <summary>Gets or sets the platform folder name; "Android" also writes the emulated phone's package zip.</summary>
    public string Platform { get; init; } = DefaultPlatform;

    /// <summary>Gets or sets the settings file with the scrambling and signing keys; null means "orvan.settings.json" in the source folder.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Gets or sets the name of the key that signs; null means the settings' <c>Signing.SignWith</c> (or their one key).</summary>
    public string? SignWith { get; init; }

    /// <summary>Gets or sets whether a signing key file named in the settings that does not exist is made with a new key (a development set-up); without it a missing key file stops the run.</summary>
    public bool CreateSigningKey { get; init; }

    /// <summary>Gets or sets the receiver of progress and warning lines (null: silent).</summary>
    public Action<string>? Log { get; init; }
}
