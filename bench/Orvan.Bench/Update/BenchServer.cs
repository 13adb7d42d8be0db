using System.Runtime.InteropServices;
using Orvan.Dev;

namespace Orvan.Bench.Update;

/// <summary>What every run of the update benchmark shares: its CDN server, its link delay and the file-system sync between passes.</summary>
internal static partial class BenchServer
{
    /// <summary>Starts the development server on the data set's CDN folder; with a delay every CDN request waits that long first, as over a link with that round trip.</summary>
    public static DevServer Start(UpdateDataSet data, int delayMs)
    {
        var server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = data.CdnDir })).GetAwaiter().GetResult();
        if (delayMs > 0) server.Faults.Set(DevServer.CdnPath + "/*", Fault.Delay(TimeSpan.FromMilliseconds(delayMs)));
        return server;
    }

    /// <summary>
    /// Writes back the whole file system of <paramref name="folder"/> (as the shell's barrier does on Linux), so no
    /// dirty pages of an earlier pass or of the data set are written back during a timed one; elsewhere nothing.
    /// </summary>
    public static void SyncFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        string probe = Path.Combine(folder, ".sync");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(probe, []);
        using (var handle = File.OpenHandle(probe, FileMode.Open, FileAccess.Read))
            _ = SyncFs((int)handle.DangerousGetHandle());
        File.Delete(probe);
    }

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);
}
