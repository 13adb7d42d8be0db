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

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Gets the calling thread's id in the kernel (what runtime events name a thread by); 0 where not Linux.</summary>
    public static long OsThreadId() => OperatingSystem.IsLinux() ? GetTid() : 0;

    /// <summary>
    /// Gets the seconds the calling thread has spent ready to run but waiting for a core (the scheduler's run-queue
    /// delay); 0 where the kernel does not tell.
    /// </summary>
    public static double RunQueueSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // "cpu-ns runqueue-ns timeslices"
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            string[] fields = text.Split(' ');
            return fields.Length >= 2 && long.TryParse(fields[1], out long ns) ? ns / 1e9 : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
