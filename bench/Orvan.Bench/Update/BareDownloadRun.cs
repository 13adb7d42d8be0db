using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Orvan.Dev;

namespace Orvan.Bench.Update;

/// <summary>When the baseline's files reach the disk.</summary>
internal enum BareDurability
{
    /// <summary>Never waited for: the run ends with the files in the page cache.</summary>
    None,
    /// <summary>Each file flushed as it is written.</summary>
    EachFile,
    /// <summary>One sync of the file system after the last file.</summary>
    AtEnd,
}

/// <summary>
/// The baseline: the same files from the same server with one HttpClient, eight requests at once, each body hashed
/// with MD5, compared and written to a file, on pool threads without a frame loop.
/// </summary>
internal static class BareDownloadRun
{
    /// <summary>Downloads the data set into <paramref name="workDir"/>, making the files durable as <paramref name="durability"/> says.</summary>
    public static RunResult Run(UpdateDataSet data, string workDir, BareDurability durability)
    {
        var server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = data.CdnDir })).GetAwaiter().GetResult();
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
            string baseUrl = "http://" + server.CdnRoot + "/Android/";
            string store = Path.Combine(workDir, "bare");
            bool flush = durability == BareDurability.EachFile;
            Download(client, baseUrl, data.Warm, store, flush);
            SyncFileSystem(store);
            var watch = Stopwatch.StartNew();
            int failed = Download(client, baseUrl, data.Files, store, flush);
            if (durability == BareDurability.AtEnd) SyncFileSystem(store);
            double seconds = watch.Elapsed.TotalSeconds;
            return new RunResult
            {
                Mode = durability switch
                {
                    BareDurability.EachFile => UpdateModes.BareFlush,
                    BareDurability.AtEnd => UpdateModes.BareDurable,
                    _ => UpdateModes.Bare,
                },
                Files = data.Files.Count - failed,
                Failed = failed,
                Bytes = data.TotalBytes,
                Seconds = seconds,
            };
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Returns the number of files that failed.
    private static int Download(HttpClient client, string baseUrl, IReadOnlyList<DataFile> files, string store, bool flush)
    {
        int next = -1;
        int failed = 0;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < files.Count)
            {
                var file = files[i];
                byte[] body = await client.GetByteArrayAsync(baseUrl + file.Name + "?" + file.Md5).ConfigureAwait(false);
                if (Convert.ToHexStringLower(MD5.HashData(body)) != file.Md5)
                {
                    Interlocked.Increment(ref failed);
                    continue;
                }
                string path = Path.Combine(store, file.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                await using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, useAsync: true);
                await stream.WriteAsync(body).ConfigureAwait(false);
                if (flush) stream.Flush(flushToDisk: true);
            }
        }
        Task.WaitAll(Enumerable.Range(0, 8).Select(_ => Task.Run(Worker)).ToArray());
        return failed;
    }

    // The whole file system of the folder, as the shell's barrier does on Linux; elsewhere the process-wide sync.
    private static void SyncFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        string probe = Path.Combine(folder, ".sync");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(probe, []);
        using var handle = File.OpenHandle(probe, FileMode.Open, FileAccess.Read);
        _ = syncfs((int)handle.DangerousGetHandle());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);
}
