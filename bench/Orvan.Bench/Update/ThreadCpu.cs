using System.Runtime.InteropServices;

namespace Orvan.Bench.Update;

/// <summary>Reads the calling thread's CPU time, which counts the main thread's work whatever the loop does between frames.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockValue
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ClockValue time);

    /// <summary>Gets the calling thread's CPU time in seconds; 0 where the clock is not available (not Linux).</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ClockThreadCpuTimeId, out var time) == 0 ? time.Seconds + time.Nanoseconds / 1e9 : 0;
    }
}
