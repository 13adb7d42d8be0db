using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvan.Engine;

/// <summary>
/// One emulated device: where its package, writable files, preferences and log live, and what it reports
/// (screen size, language, reachability, free disk). Each device has its own folder
/// <c>&lt;dataRoot&gt;/&lt;kind&gt;</c> with a <c>profile.json</c> a person may edit.
/// </summary>
/// <remarks>
/// Folder layout: <c>profile.json</c>, <c>prefs.json</c>, <c>files/</c> (writable data), <c>logs/player.log</c>,
/// <c>app/</c> (project data), and the package: <c>base.apk</c> (a zip) on Android, <c>package/</c> (a plain folder)
/// on iOS and the desktop. Paths are always derived from the folder; only the settings section is read from the
/// file, member by member, so one bad value falls back alone and the device id survives it.
/// </remarks>
public sealed class DeviceProfile
{
    // ---- Constants ----
    /// <summary>The file name of the profile inside the device folder.</summary>
    public const string FileName = "profile.json";
    /// <summary>The default app package name.</summary>
    public const string DefaultPackageName = "com.orvan.shell";
    /// <summary>The default SDK platform ("vastel"; the shell also knows "prundel" and "quilby").</summary>
    public const string DefaultSdkPlatform = "vastel";
    /// <summary>The Android API level an emulated Android device reports by default.</summary>
    public const int DefaultAndroidApiLevel = 30;

    private DeviceProfile(DeviceKind kind, string deviceRoot)
    {
        Kind = kind;
        Platform = PlatformFor(kind);
        DeviceRoot = deviceRoot;
        WritableDataPath = Path.Combine(deviceRoot, "files");
        PrefsPath = Path.Combine(deviceRoot, "prefs.json");
        LogPath = Path.Combine(deviceRoot, "logs", "player.log");
        AppDataPath = Path.Combine(deviceRoot, "app");
        ProfilePath = Path.Combine(deviceRoot, FileName);
        if (kind == DeviceKind.Android)
        {
            PackagePath = Path.Combine(deviceRoot, "base.apk");
            PackageDataPath = PackageFileSystem.ToUrl(PackagePath, "assets");
        }
        else
        {
            PackagePath = Path.Combine(deviceRoot, "package");
            PackageDataPath = PackagePath;
        }

        (ScreenWidth, ScreenHeight) = DefaultScreen(kind);
        AndroidApiLevel = kind == DeviceKind.Android ? DefaultAndroidApiLevel : 0;
        DeviceId = NewDeviceId();
    }

    // ---- Identity (derived from the folder) ----
    /// <summary>Gets the kind of device; written to the file for people, never read back.</summary>
    public DeviceKind Kind { get; }
    /// <summary>Gets the platform the device reports: the phone's kind, or this machine's player kind on the desktop.</summary>
    [JsonIgnore] public PlatformKind Platform { get; }
    /// <summary>Gets whether the window follows the full-screen flag (desktop only; on phones the flag is state only).</summary>
    [JsonIgnore] public bool WindowFollowsFullScreen => Kind == DeviceKind.Desktop;
    /// <summary>Gets whether the device is an emulated phone.</summary>
    [JsonIgnore] public bool IsMobile => Kind != DeviceKind.Desktop;

    // ---- Paths (derived from the folder) ----
    /// <summary>Gets the absolute device folder, <c>&lt;dataRoot&gt;/&lt;kind&gt;</c>.</summary>
    [JsonIgnore] public string DeviceRoot { get; }
    /// <summary>Gets the absolute path of <c>profile.json</c>.</summary>
    [JsonIgnore] public string ProfilePath { get; }
    /// <summary>Gets the writable data folder <c>&lt;root&gt;/files</c> (no trailing separator).</summary>
    [JsonIgnore] public string WritableDataPath { get; }
    /// <summary>Gets the preference file <c>&lt;root&gt;/prefs.json</c>.</summary>
    [JsonIgnore] public string PrefsPath { get; }
    /// <summary>Gets the player log file <c>&lt;root&gt;/logs/player.log</c>.</summary>
    [JsonIgnore] public string LogPath { get; }
    /// <summary>Gets the app package on disk: <c>base.apk</c> (a zip) on Android, the <c>package</c> folder elsewhere.</summary>
    [JsonIgnore] public string PackagePath { get; }
    /// <summary>Gets the package's read-only data directory as the shell sees it: a <c>jar:file://…!/assets</c> URL on Android, a folder elsewhere.</summary>
    [JsonIgnore] public string PackageDataPath { get; }
    /// <summary>Gets the project data folder <c>&lt;root&gt;/app</c>.</summary>
    [JsonIgnore] public string AppDataPath { get; }
    /// <summary>Gets the package the emulated installer staged, <c>&lt;root&gt;/pending.apk</c>: installed on the next start.</summary>
    [JsonIgnore] public string PendingPackagePath => Path.Combine(DeviceRoot, "pending.apk");

    // ---- Settings (stored in profile.json) ----
    /// <summary>Gets or sets the device screen width in pixels.</summary>
    public int ScreenWidth { get; set; }
    /// <summary>Gets or sets the device screen height in pixels.</summary>
    public int ScreenHeight { get; set; }
    /// <summary>Gets or sets the system language the device reports.</summary>
    public LanguageId Language { get; set; } = LanguageId.English;
    /// <summary>Gets or sets how the device reaches the network at start-up.</summary>
    public Reachability Reachability { get; set; } = Reachability.ViaLocalArea;
    /// <summary>Gets or sets the free disk space the device reports, in bytes (a test hook; not measured).</summary>
    public long FreeDiskBytes { get; set; } = long.MaxValue;
    /// <summary>Gets or sets the Android API level (0 on other kinds).</summary>
    public int AndroidApiLevel { get; set; }
    /// <summary>Gets or sets the app package name.</summary>
    public string PackageName { get; set; } = DefaultPackageName;
    /// <summary>Gets or sets the device id, generated once per device folder.</summary>
    public string DeviceId { get; set; }
    /// <summary>Gets or sets the SDK platform name the shell logs in with.</summary>
    public string SdkPlatform { get; set; } = DefaultSdkPlatform;
    /// <summary>
    /// Gets or sets whether a new app package is downloaded and installed inside the app on the emulated Android phone
    /// (off by default: Android's launch values send the player to the store). A declared deviation of the emulated
    /// device, so the in-app package update can run; ignored on other kinds.
    /// </summary>
    public bool InAppPackageUpdate { get; set; }

    // ---- Creating ----
    /// <summary>Creates a profile with the defaults of <paramref name="kind"/> under <paramref name="dataRoot"/>, without touching the disk.</summary>
    public static DeviceProfile CreateDefault(DeviceKind kind, string dataRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataRoot);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown device kind.");
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(dataRoot, KindName(kind))));
        return new DeviceProfile(kind, root);
    }

    /// <summary>
    /// Loads <c>&lt;dataRoot&gt;/&lt;kind&gt;/profile.json</c>, or creates it with defaults; creates the device folders and
    /// saves the file back when a setting is missing, bad or forced (so new settings appear in it). A broken file is logged, kept as <c>profile.json.broken</c>
    /// and replaced by defaults. Throws <see cref="IOException"/> when the folders cannot be created.
    /// </summary>
    public static DeviceProfile LoadOrCreate(DeviceKind kind, string dataRoot)
    {
        var profile = CreateDefault(kind, dataRoot);
        Directory.CreateDirectory(profile.DeviceRoot);
        bool current = profile.ReadFile();
        current &= !profile.Normalize();
        Directory.CreateDirectory(profile.WritableDataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(profile.LogPath)!);
        Directory.CreateDirectory(profile.AppDataPath);
        if (kind != DeviceKind.Android)
            Directory.CreateDirectory(profile.PackagePath);
        // Rewritten only when a setting is missing, bad or forced: serialising costs more of the start than the rest.
        if (!current) profile.Save();
        return profile;
    }

    /// <summary>Parses "desktop", "android" or "ios" (any case); throws <see cref="ArgumentException"/> for anything else.</summary>
    public static DeviceKind ParseKind(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Trim().ToLowerInvariant() switch
        {
            "desktop" => DeviceKind.Desktop,
            "android" => DeviceKind.Android,
            "ios" => DeviceKind.IOS,
            _ => throw new ArgumentException($"Unknown device kind '{text}'; expected desktop, android or ios.", nameof(text)),
        };
    }

    // ---- Saving ----
    /// <summary>Writes the settings to <see cref="ProfilePath"/> (through a temporary file, so a crash never leaves half a file).</summary>
    public void Save()
    {
        string json = JsonSerializer.Serialize(this, DeviceProfileJsonContext.Default.DeviceProfile);
        string temp = ProfilePath + ".tmp";
        File.WriteAllText(temp, json + "\n");
        File.Move(temp, ProfilePath, overwrite: true);
    }

    // ---- Uninstalling ----
    /// <summary>Removes the writable data folder and the preference file, as uninstalling the app does; keeps the package and the profile.</summary>
    public void Uninstall()
    {
        if (Directory.Exists(WritableDataPath))
            Directory.Delete(WritableDataPath, recursive: true);
        if (File.Exists(PrefsPath))
            File.Delete(PrefsPath);
    }

    // ---- Helpers ----
    internal static string KindName(DeviceKind kind) => kind switch
    {
        DeviceKind.Android => "android",
        DeviceKind.IOS => "ios",
        _ => "desktop",
    };

    internal static (int Width, int Height) DefaultScreen(DeviceKind kind) => kind switch
    {
        DeviceKind.Android => (1080, 2340),
        DeviceKind.IOS => (1125, 2436),
        _ => (750, 1334),
    };

    private static PlatformKind PlatformFor(DeviceKind kind) => kind switch
    {
        DeviceKind.Android => PlatformKind.Android,
        DeviceKind.IOS => PlatformKind.IOS,
        _ when OperatingSystem.IsWindows() => PlatformKind.WindowsPlayer,
        _ when OperatingSystem.IsMacOS() => PlatformKind.MacPlayer,
        _ => PlatformKind.LinuxPlayer,
    };

    private static string NewDeviceId() => Guid.NewGuid().ToString("N");

    // Returns whether the file holds every setting with a good value, so it needs no rewrite.
    private bool ReadFile()
    {
        if (!File.Exists(ProfilePath))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(ProfilePath), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            int read = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
                read |= ReadMember(member);
            return read == AllSettings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogHub.Warning($"Device: {ProfilePath} is broken ({e.Message}); using defaults and rewriting it");
            KeepBrokenCopy();
            var fresh = new DeviceProfile(Kind, DeviceRoot);
            CopySettingsFrom(fresh);
            return false;
        }
    }

    private void KeepBrokenCopy()
    {
        try
        {
            File.Copy(ProfilePath, ProfilePath + ".broken", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Warning($"Device: cannot keep a copy of the broken profile: {e.Message}");
        }
    }

    private void CopySettingsFrom(DeviceProfile other)
    {
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Language = other.Language;
        Reachability = other.Reachability;
        FreeDiskBytes = other.FreeDiskBytes;
        AndroidApiLevel = other.AndroidApiLevel;
        PackageName = other.PackageName;
        DeviceId = other.DeviceId;
        SdkPlatform = other.SdkPlatform;
        InAppPackageUpdate = other.InAppPackageUpdate;
    }

    // One bit per stored setting, for telling a complete file from one that needs writing back.
    private const int AllSettings = (1 << 10) - 1;

    // Unknown members are ignored; a member of the wrong type or range keeps its default with a warning. Returns the
    // setting's bit when its value was taken.
    private int ReadMember(JsonProperty member)
    {
        var v = member.Value;
        switch (member.Name.ToLowerInvariant())
        {
            case "screenwidth" when TryReadInt(v, 1, out int w): ScreenWidth = w; return 1 << 0;
            case "screenheight" when TryReadInt(v, 1, out int h): ScreenHeight = h; return 1 << 1;
            case "language" when TryReadEnum(v, out LanguageId language): Language = language; return 1 << 2;
            case "reachability" when TryReadEnum(v, out Reachability reach): Reachability = reach; return 1 << 3;
            case "freediskbytes" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long free) && free >= 0: FreeDiskBytes = free; return 1 << 4;
            case "androidapilevel" when TryReadInt(v, 0, out int api): AndroidApiLevel = api; return 1 << 5;
            case "packagename" when TryReadText(v, out string package): PackageName = package; return 1 << 6;
            case "deviceid" when TryReadText(v, out string id): DeviceId = id; return 1 << 7;
            case "sdkplatform" when TryReadText(v, out string sdk): SdkPlatform = sdk; return 1 << 8;
            case "inapppackageupdate" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: InAppPackageUpdate = v.GetBoolean(); return 1 << 9;
            case "screenwidth" or "screenheight" or "language" or "reachability" or "freediskbytes"
                or "androidapilevel" or "packagename" or "deviceid" or "sdkplatform" or "inapppackageupdate":
                LogHub.Warning($"Device: {ProfilePath}: bad value {v.GetRawText()} for '{member.Name}'; using the default");
                return 0;
        }
        return 0;
    }

    private static bool TryReadInt(JsonElement v, int min, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min;
    }

    private static bool TryReadEnum<T>(JsonElement v, out T value) where T : struct, Enum
    {
        value = default;
        if (v.ValueKind == JsonValueKind.String)
            return Enum.TryParse(v.GetString(), ignoreCase: true, out value) && Enum.IsDefined(value);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            value = (T)Enum.ToObject(typeof(T), n);
            return Enum.IsDefined(value);
        }
        return false;
    }

    private static bool TryReadText(JsonElement v, out string text)
    {
        text = v.ValueKind == JsonValueKind.String ? v.GetString()!.Trim() : "";
        return text.Length > 0;
    }

    // Values that only make sense on one kind are forced, so an edited file cannot make a desktop report an API level.
    // Returns whether a value changed.
    private bool Normalize()
    {
        int before = AndroidApiLevel;
        if (Kind != DeviceKind.Android)
            AndroidApiLevel = 0;
        else if (AndroidApiLevel == 0)
            AndroidApiLevel = DefaultAndroidApiLevel;
        return AndroidApiLevel != before;
    }
}

[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(DeviceProfile))]
internal sealed partial class DeviceProfileJsonContext : JsonSerializerContext
{
}
