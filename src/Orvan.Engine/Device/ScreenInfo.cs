namespace Orvan.Engine;

/// <summary>
/// The device screen the game draws for (a phone's screen when emulating one), not the desktop window, which
/// shows it scaled. Main thread only.
/// </summary>
public static class ScreenInfo
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary>The <see cref="SleepTimeout"/> value that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    private const float PhoneDpi = 326f;
    private const float DesktopDpi = 96f;

    private static IEngineBackend? _backend;
    private static int _width;
    private static int _height;
    private static bool _fullScreen;
    private static float _dpi;
    private static int _sleepTimeout;
    private static bool _windowFollowsFullScreen;

    static ScreenInfo() => ResetForTests();

    // ---- Events ----
    /// <summary>Raised after <see cref="Width"/> or <see cref="Height"/> changed.</summary>
    public static event Action? Resized;

    // ---- Size ----
    /// <summary>Gets the device screen width in pixels.</summary>
    public static int Width => _width;
    /// <summary>Gets the device screen height in pixels.</summary>
    public static int Height => _height;

    /// <summary>Gets or sets the full-screen flag; the window follows it only on the desktop, on phones it is state only.</summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value)
                return;
            _fullScreen = value;
            _backend?.SetFullScreen(value);
        }
    }

    /// <summary>Sets the device screen size in pixels and the full-screen flag; re-creates the frame target only when the size changed.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        bool changed = width != _width || height != _height;
        _width = width;
        _height = height;
        if (changed)
            _backend?.SetFrameTargetSize(width, height);
        FullScreen = fullScreen;
        if (changed)
            Resized?.Invoke();
    }

    /// <summary>Gets the resolution in pixels of the display the window is on, or the device screen size without a backend.</summary>
    public static (int Width, int Height) DisplayResolution => _backend?.DisplayResolution ?? (_width, _height);

    /// <summary>Gets the dots per inch the device reports (326 on phones, 96 on the desktop).</summary>
    public static float Dpi => _dpi;

    /// <summary>Gets whether the window follows <see cref="FullScreen"/> (from the profile; desktop only).</summary>
    internal static bool WindowFollowsFullScreen => _windowFollowsFullScreen;

    // ---- Sleep ----
    /// <summary>Gets or sets the seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>; stored only.</summary>
    public static int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (value < SystemSetting)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Use seconds ≥ 0, NeverSleep (-1) or SystemSetting (-2).");
            _sleepTimeout = value;
        }
    }

    // ---- Wiring ----
    /// <summary>Attaches the backend that owns the frame target (null detaches); called from engine start-up.</summary>
    internal static void Attach(IEngineBackend? backend) => _backend = backend;

    /// <summary>Takes the screen size, density and window behaviour of <paramref name="profile"/>.</summary>
    internal static void ApplyProfile(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _dpi = profile.IsMobile ? PhoneDpi : DesktopDpi;
        _windowFollowsFullScreen = profile.WindowFollowsFullScreen;
        bool changed = profile.ScreenWidth != _width || profile.ScreenHeight != _height;
        _width = profile.ScreenWidth;
        _height = profile.ScreenHeight;
        if (!changed)
            return;
        _backend?.SetFrameTargetSize(_width, _height);
        Resized?.Invoke();
    }

    // ---- Tests ----
    /// <summary>Returns to the desktop defaults, detaches the backend and drops <see cref="Resized"/> handlers.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        _backend = null;
        Resized = null;
        (_width, _height) = DeviceProfile.DefaultScreen(DeviceKind.Desktop);
        _fullScreen = false;
        _dpi = DesktopDpi;
        _sleepTimeout = SystemSetting;
        _windowFollowsFullScreen = true;
    }
}
