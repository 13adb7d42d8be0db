namespace Orvan.Engine;

/// <summary>
/// What the current device reports: platform, language, network reachability, paths, ids and memory.
/// <see cref="Apply"/> sets it from a <see cref="DeviceProfile"/> on the main thread at start-up; before that it
/// answers as a desktop rooted in the current folder (nothing is created on disk), so code under test never
/// meets nulls. Reads are safe from any thread.
/// </summary>
public static class DeviceInfo
{
    // The profile every answer comes from; replaced whole by Apply.
    private static volatile DeviceProfile _profile = DefaultProfile();
    private static volatile LanguageId _language = LanguageId.English;
    private static volatile Reachability _reachability = Reachability.ViaLocalArea;
    // Free disk bytes; long writes are not atomic on every platform, hence Interlocked.
    private static long _freeDiskBytes = long.MaxValue;
    private static volatile string _clipboard = "";
    private static float _softKeyboardHeight;

    // ---- Backend hooks ----
    /// <summary>Reads the system clipboard when a window backend provides one; null keeps the clipboard in memory.</summary>
    internal static Func<string>? ClipboardGet;
    /// <summary>Writes the system clipboard when a window backend provides one.</summary>
    internal static Action<string>? ClipboardSet;

    // ---- Start-up ----
    /// <summary>Makes <paramref name="profile"/> the current device and applies its screen to <see cref="ScreenInfo"/>; call on the main thread at start-up.</summary>
    public static void Apply(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _profile = profile;
        _language = profile.Language;
        _reachability = profile.Reachability;
        Interlocked.Exchange(ref _freeDiskBytes, profile.FreeDiskBytes);
        ScreenInfo.ApplyProfile(profile);
        // A phone has no mouse: the left button stands in for the first finger.
        InputState.TouchFromMouse = profile.IsMobile;
    }

    // ---- Device ----
    /// <summary>Gets the profile the device was set up from.</summary>
    public static DeviceProfile Profile => _profile;
    /// <summary>Gets the kind of device (desktop or an emulated phone).</summary>
    public static DeviceKind Kind => _profile.Kind;
    /// <summary>Gets the platform the device reports.</summary>
    public static PlatformKind Platform => _profile.Platform;
    /// <summary>Gets whether the shell runs inside an editor (never: the shell is always a player).</summary>
    public static bool IsEditor => false;
    /// <summary>Gets whether the device is a phone (Android or iOS).</summary>
    public static bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IOS;
    /// <summary>Gets the device id, stable per device folder.</summary>
    public static string DeviceId => _profile.DeviceId;
    /// <summary>Gets the app package name.</summary>
    public static string PackageName => _profile.PackageName;
    /// <summary>Gets the Android API level (0 off Android).</summary>
    public static int AndroidApiLevel => _profile.AndroidApiLevel;
    /// <summary>Gets the SDK platform name ("vastel", "prundel", "quilby").</summary>
    public static string SdkPlatform => _profile.SdkPlatform;

    // ---- Language and network ----
    /// <summary>Gets or sets the system language (settable so tests can walk language paths).</summary>
    public static LanguageId DeviceLanguage
    {
        get => _language;
        set => _language = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown language.");
    }

    /// <summary>Gets or sets how the device reaches the network (settable while running: tests and a debug key switch it).</summary>
    public static Reachability Reachability
    {
        get => _reachability;
        set => _reachability = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown reachability.");
    }

    // ---- Paths ----
    /// <summary>Gets the writable data folder (no trailing separator).</summary>
    public static string WritableDataPath => _profile.WritableDataPath;
    /// <summary>Gets the package's read-only data directory: a <c>jar:file:</c> URL on Android (read it through <see cref="PackageFileSystem"/>), a folder elsewhere.</summary>
    public static string PackageDataPath => _profile.PackageDataPath;
    /// <summary>Gets the project data folder.</summary>
    public static string AppDataPath => _profile.AppDataPath;

    // ---- Storage and memory ----
    /// <summary>Gets or sets the free disk space in bytes the device reports (from the profile; settable as a test hook).</summary>
    public static long FreeDiskBytes
    {
        get => Interlocked.Read(ref _freeDiskBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref _freeDiskBytes, value);
        }
    }

    /// <summary>Gets the bytes the managed heap holds now (no collection forced).</summary>
    public static long ManagedMemoryBytes => GC.GetTotalMemory(false);

    // ---- Clipboard and keyboard ----
    /// <summary>Gets or sets the clipboard text: the system clipboard when the backend attached one, else an in-memory one.</summary>
    public static string Clipboard
    {
        get
        {
            var get = ClipboardGet;
            if (get is null)
                return _clipboard;
            try
            {
                return get() ?? "";
            }
            catch (Exception e)
            {
                LogHub.Warning($"Device: reading the clipboard failed ({e.Message}); using the in-memory copy");
                return _clipboard;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clipboard = value;
            var set = ClipboardSet;
            if (set is null)
                return;
            try
            {
                set(value);
            }
            catch (Exception e)
            {
                LogHub.Warning($"Device: writing the clipboard failed ({e.Message}); kept in memory only");
            }
        }
    }

    /// <summary>Gets or sets the height in device-screen pixels the on-screen keyboard covers (0 when hidden).</summary>
    public static float SoftKeyboardHeight
    {
        get => Volatile.Read(ref _softKeyboardHeight);
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The keyboard height must be a finite number ≥ 0.");
            Volatile.Write(ref _softKeyboardHeight, value);
        }
    }

    // ---- Tests ----
    /// <summary>Returns to the desktop defaults and detaches the clipboard hooks (the screen is reset by <see cref="ScreenInfo.ResetForTests"/>).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        var p = DefaultProfile();
        _profile = p;
        _language = p.Language;
        _reachability = p.Reachability;
        Interlocked.Exchange(ref _freeDiskBytes, p.FreeDiskBytes);
        _clipboard = "";
        Volatile.Write(ref _softKeyboardHeight, 0f);
        ClipboardGet = null;
        ClipboardSet = null;
    }

    private static DeviceProfile DefaultProfile() =>
        DeviceProfile.CreateDefault(DeviceKind.Desktop, Directory.GetCurrentDirectory());
}
