namespace Orvan.Engine;

/// <summary>
/// The engine clock, advanced once per frame by <see cref="EngineLoop.RunFrame"/>. Main thread only;
/// worker threads read the shell's own copies of these values instead.
/// </summary>
public static class Clock
{
    /// <summary>The largest frame step the game clock takes; longer stalls (a debugger, a slow disk) are cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _fixedDeltaTime = 0.02f;
    private static float _timeScale = 1f;
    private static int _targetFrameRate = 60;
    private static int _maxFixedStepsPerFrame = 8;

    // ---- Real time ----
    /// <summary>Gets the real time in seconds since start-up, unaffected by the time scale.</summary>
    public static double RealTime { get; internal set; }
    /// <summary>Gets the unscaled time in seconds since start-up, advanced by whole (capped) frame steps.</summary>
    public static float UnscaledTime { get; internal set; }
    /// <summary>Gets the unscaled length in seconds of the last frame step.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    // ---- Game time ----
    /// <summary>Gets the scaled game time in seconds since start-up.</summary>
    public static float Time { get; internal set; }
    /// <summary>Gets the scaled length in seconds of the last frame step.</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Gets a running average of <see cref="DeltaTime"/> in seconds, steadier than a single step.</summary>
    public static float SmoothDeltaTime { get; internal set; }
    /// <summary>Gets or sets the factor game time runs at (0 pauses it, 1 is real time).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
    }

    // ---- Fixed step ----
    /// <summary>Gets the game time in seconds at the start of the current or last fixed step.</summary>
    public static float FixedTime { get; internal set; }
    /// <summary>Gets or sets the length in seconds of one fixed step (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
    }
    /// <summary>Gets or sets the most fixed steps one frame may run; time beyond that is dropped.</summary>
    public static int MaxFixedStepsPerFrame
    {
        get => _maxFixedStepsPerFrame;
        set => _maxFixedStepsPerFrame = value >= 1
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one fixed step per frame is needed.");
    }
    /// <summary>Gets the number of fixed steps run since start-up.</summary>
    public static long FixedStepCount { get; internal set; }
    /// <summary>Gets whether the last frame had to drop fixed steps; clears after a frame that kept up.</summary>
    public static bool IsRunningSlowly { get; internal set; }

    // ---- Frames ----
    /// <summary>Gets the number of the current frame; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>Gets or sets the frame rate the window backend paces to (60 by default).</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The target frame rate must be positive.");
    }

    [StaticReset]
    internal static void Reset()
    {
        RealTime = 0; UnscaledTime = 0; UnscaledDeltaTime = 0;
        Time = 0; DeltaTime = 0; SmoothDeltaTime = 0; _timeScale = 1f;
        FixedTime = 0; _fixedDeltaTime = 0.02f; _maxFixedStepsPerFrame = 8; FixedStepCount = 0; IsRunningSlowly = false;
        FrameCount = 0; _targetFrameRate = 60;
    }

    /// <summary>Advances the frame clock to the backend time <paramref name="now"/>.</summary>
    internal static void BeginFrame(double now, bool firstFrame)
    {
        double step = firstFrame ? 0 : Math.Max(0, now - RealTime);
        RealTime = now;
        UnscaledDeltaTime = (float)Math.Min(step, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        // An exponential average keeps no history buffer and settles within about ten frames.
        SmoothDeltaTime = FrameCount <= 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }
}
