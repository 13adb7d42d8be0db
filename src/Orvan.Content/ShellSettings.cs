using System.Text.Json;
using System.Text.Json.Serialization;
using Orvan.Engine;

/// <summary>
/// Deployment values of the start-up scene, read from "orvan.settings.json" next to the executable: the endpoint
/// hosts and start-up switches of the shell's start-up components, the scrambling keys and, for the content packer,
/// the signing key. Missing members keep the components' defaults. The shell applies them with ApplyTo; the packer
/// reads the same file for the keys it scrambles and signs with.
/// </summary>
public sealed class ShellSettings
{
    public const string FileName = "orvan.settings.json";

    public EndpointSettings AppDefConfig { get; set; } = new();
    public StartSettings ApplicationStart { get; set; } = new();
    public ScramblingSettings Scrambling { get; set; } = new();
    public SigningSettings Signing { get; set; } = new();
    public SceneSettings Scene { get; set; } = new();

    public sealed class EndpointSettings
    {
        public string? LanHttpWhite { get; set; }
        public string? LanHttpCdn { get; set; }
        public string? WanHttpWhite { get; set; }
        public string? WanHttpCdn { get; set; }
        public int? isPreCdn { get; set; }
        public string? buglyAndrod { get; set; }
        public string? buglyIOS { get; set; }
    }

    public sealed class StartSettings
    {
        public bool? isDebug { get; set; }
        public bool? isMutiLan { get; set; }
        public bool? bHtppsProtocol { get; set; }
        [JsonConverter(typeof(JsonStringEnumConverter<LanguageId>))]
        public LanguageId? defaultLanguage { get; set; }
    }

    /// <summary>Components the start-up scene places besides the shell's own (the app's scene data).</summary>
    public sealed class SceneSettings
    {
        /// <summary>Gets or sets whether "Main Camera" carries the testers' link monitor (off when missing).</summary>
        public bool? NetWorkPing { get; set; }
    }

    public sealed class ScramblingSettings
    {
        public string? LuaBytesKey { get; set; }
        public string? ResBytesKey { get; set; }
        public string? StrBytesKey { get; set; }
    }

    /// <summary>
    /// The publisher's signing keys, for the content packer (the client reads the public keys from its package): one
    /// key (<see cref="PrivateKeyFile"/>), or named keys (<see cref="Keys"/>) of which <see cref="SignWith"/> signs.
    /// </summary>
    public sealed class SigningSettings
    {
        /// <summary>Gets or sets the PEM file of the one ECDSA P-256 private key, relative to the settings file; its name is "publisher".</summary>
        public string? PrivateKeyFile { get; set; }

        /// <summary>Gets or sets the keys the package trusts by name: PEM files relative to the settings file, private or public.</summary>
        public Dictionary<string, string>? Keys { get; set; }

        /// <summary>Gets or sets the name of the key in <see cref="Keys"/> that signs (its file holds the private key).</summary>
        public string? SignWith { get; set; }
    }

    /// <summary>Reads the settings file; a missing or broken file logs and gives the defaults.</summary>
    public static ShellSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            LogHub.Warning($"Settings: {path} not found; built-in defaults are used.");
            return new ShellSettings();
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), ShellSettingsJsonContext.Default.ShellSettings) ?? new ShellSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogHub.Error($"Settings: {path} cannot be read ({e.Message}); built-in defaults are used.");
            return new ShellSettings();
        }
    }

    /// <summary>
    /// Reads a small settings text with the generated code on a worker, so the first <see cref="Load"/> on the main
    /// thread finds that code compiled and its metadata built (about half of a cold first read). Safe beside a Load
    /// running at the same time: both only fill the serializer's caches.
    /// </summary>
    public static void PrepareInBackground() => _ = Task.Run(() =>
    {
        try
        {
            _ = JsonSerializer.Deserialize(WarmUpText, ShellSettingsJsonContext.Default.ShellSettings);
        }
        catch (JsonException)
        {
            // Only lost time.
        }
    });

    // Every section, the language enum and the key table, with a comment and a trailing comma as real files have.
    private const string WarmUpText = """
        { // warm-up
          "AppDefConfig": { "LanHttpWhite": "a", "isPreCdn": 1 },
          "ApplicationStart": { "isDebug": false, "defaultLanguage": "English" },
          "Scrambling": { "LuaBytesKey": "k" },
          "Signing": { "Keys": { "a": "b" }, "SignWith": "a" },
        }
        """;

    /// <summary>Points the four endpoint settings at a server given as "host:port".</summary>
    public void PointEndpointsAt(string hostAndPort)
    {
        AppDefConfig.LanHttpWhite = hostAndPort + "/white.php";
        AppDefConfig.LanHttpCdn = hostAndPort + "/cdn.php";
        AppDefConfig.WanHttpWhite = hostAndPort + "/cdnphp/html/white.php";
        AppDefConfig.WanHttpCdn = hostAndPort + "/cdnphp/html/cdn.php";
    }
}

// Generated at build time: reading the file at start-up then needs no reflection over these types, which cost tens of
// milliseconds before the first frame.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ShellSettings))]
internal sealed partial class ShellSettingsJsonContext : JsonSerializerContext
{
}
