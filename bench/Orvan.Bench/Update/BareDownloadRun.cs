using System.Net;
using System.Security.Cryptography;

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
/// with MD5 (unless told not to), compared and written to a file, on pool threads without a frame loop.
/// </summary>
internal static class BareDownloadRun
{
    /// <summary>Downloads the data set into the work folder, making the files durable as <paramref name="durability"/> says, in passes until the run is long enough.</summary>
    public static RunResult Run(UpdateDataSet data, RunSettings settings, BareDurability durability, bool hash)
    {
        var server = BenchServer.Start(data, settings.DelayMs);
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
            string baseUrl = "http://" + server.CdnRoot + "/Android/";
            string store = Path.Combine(settings.Work, "bare");
            bool flush = durability == BareDurability.EachFile;
            Download(client, baseUrl, data.Warm, store, flush, hash);
            var clock = new PassClock();
            int failed = 0;
            do
            {
                // Every pass starts from an empty store with nothing left to write back.
                if (Directory.Exists(store)) Directory.Delete(store, recursive: true);
                BenchServer.SyncFileSystem(settings.Work);
                clock.Start();
                failed += Download(client, baseUrl, data.Files, store, flush, hash);
                if (durability == BareDurability.AtEnd) BenchServer.SyncFileSystem(store);
                clock.Stop();
            }
            while (clock.Seconds < settings.MinSeconds);
            return new RunResult
            {
                Mode = settings.Mode,
                Passes = clock.Passes,
                Files = data.Files.Count * clock.Passes - failed,
                Failed = failed,
                Bytes = data.TotalBytes * clock.Passes,
                Seconds = clock.Seconds,
                GcPauseMs = clock.GcPauseMs,
                ProcessCpuSeconds = clock.ProcessCpuSeconds,
                AllocatedBytes = clock.AllocatedBytes,
            };
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Returns the number of files that failed.
    private static int Download(HttpClient client, string baseUrl, IReadOnlyList<DataFile> files, string store, bool flush, bool hash)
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
                if (hash ? Convert.ToHexStringLower(MD5.HashData(body)) != file.Md5 : body.Length != file.Size)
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
}
