using Orvan.Engine;

/// <summary>
/// Clock copies refreshed once per frame by the start-up component, so worker threads (which must not
/// touch the engine) can read a recent time. A slightly stale value is fine for their use.
/// </summary>
public static class TimeUtils
{
    private static float _realtimeSinceStartup;
    private static float _time;

    /// <summary>Gets the seconds of real time since start-up, as of the last frame.</summary>
    public static float realtimeSinceStartup
    {
        get => Volatile.Read(ref _realtimeSinceStartup);
        internal set => Volatile.Write(ref _realtimeSinceStartup, value);
    }

    /// <summary>Gets the scaled game time in seconds, as of the last frame.</summary>
    public static float time
    {
        get => Volatile.Read(ref _time);
        internal set => Volatile.Write(ref _time, value);
    }

    [StaticReset]
    internal static void ResetForTests() => realtimeSinceStartup = time = 0;
}
