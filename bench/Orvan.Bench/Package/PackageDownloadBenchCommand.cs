using System.Diagnostics;
using System.Globalization;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Bench.Package;

/// <summary>
/// The app-package download: <c>apk [--size MB] [--repeat R] [--work DIR]</c>. Serves one package file from the development
/// server on 127.0.0.1 and downloads it alternately with a bare HttpClient (headers first, Stream.CopyTo into a file) and
/// with <see cref="HttpDownload"/>, each into a fresh folder, and prints the median throughput of both and their ratio.
/// Then it cuts one download at half the package and reports what the resume fetched again beyond the partial file.
/// </summary>
internal static class PackageDownloadBenchCommand
{
    private const string Usage = "usage: apk [--size MB] [--repeat R] [--work DIR]";

    /// <summary>Runs the command line after "apk"; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        int sizeMb = 256, repeat = 7;
        string? work = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--size" when int.TryParse(value, CultureInfo.InvariantCulture, out sizeMb) && sizeMb > 0: i++; break;
                case "--repeat" when int.TryParse(value, CultureInfo.InvariantCulture, out repeat) && repeat > 0: i++; break;
                case "--work" when value is not null: work = value; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        string root = work ?? Path.Combine(Path.GetTempPath(), "orvan-apk-bench");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root);
        try
        {
            return Measure(root, sizeMb * 1_048_576L, repeat);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Measure(string root, long size, int repeat)
    {
        LogHub.EchoToConsole = false;
        string served = Path.Combine(root, "served", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        WriteRandom(served, size);
        var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(root, "device"));
        DeviceInfo.Apply(profile);
        var server = DevServer.StartAsync(new DevServerOptions { PackageFile = served }).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"package {size / 1_048_576} MB from {server.PackageUrl}, {repeat} rounds of each, alternated after one warm-up each");
            BareDownload(server.PackageUrl, Path.Combine(root, "warm-bare"));
            ShellDownload(server.PackageUrl, Path.Combine(root, "warm-shell"));
            var bare = new List<double>();
            var shell = new List<double>();
            for (int r = 0; r < repeat; r++)
            {
                bare.Add(size / BareDownload(server.PackageUrl, Path.Combine(root, "bare" + r)) / 1_048_576);
                shell.Add(size / ShellDownload(server.PackageUrl, Path.Combine(root, "shell" + r)) / 1_048_576);
            }
            double bareMedian = Median(bare), shellMedian = Median(shell);
            Console.WriteLine($"bare HttpClient   median {bareMedian,8:0} MB/s  (min {bare.Min():0}, max {bare.Max():0})");
            Console.WriteLine($"HttpDownload      median {shellMedian,8:0} MB/s  (min {shell.Min():0}, max {shell.Max():0})");
            Console.WriteLine($"ratio             {shellMedian / bareMedian:0.00}x (goal >= 0.90)");
            Interrupted(server, Path.Combine(root, "cut"), size);
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Seconds for one HttpClient download of the whole file into a new file.
    private static double BareDownload(string url, string dir)
    {
        Directory.CreateDirectory(dir);
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var watch = Stopwatch.StartNew();
        using (var response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
        using (var body = response.Content.ReadAsStream())
        using (var file = new FileStream(Path.Combine(dir, "game.apk"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            response.EnsureSuccessStatusCode();
            body.CopyTo(file);
            file.Flush(flushToDisk: true);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Directory.Delete(dir, recursive: true);
        return seconds;
    }

    // Seconds for one HttpDownload of the whole file, HEAD and rename included.
    private static double ShellDownload(string url, string dir)
    {
        var download = new HttpDownload(url, dir, "game1.0.1.apk");
        var watch = Stopwatch.StartNew();
        download.DownLoad();
        download.thread!.Join();
        double seconds = watch.Elapsed.TotalSeconds;
        if (!download.isDone) throw new InvalidOperationException("the package download did not finish");
        Directory.Delete(dir, recursive: true);
        return seconds;
    }

    // One download cut at half the package: the partial file's length at the cut, the resume's range start, and the
    // bytes the resume fetched again that the partial file already held (goal: none).
    private static void Interrupted(DevServer server, string dir, long size)
    {
        server.ClearRequests();
        var release = new TaskCompletionSource();
        server.Faults.Set("/apk/game*", Fault.Hold(release.Task));
        server.Faults.Set("/apk/*", Fault.Truncate(size / 2), times: 2);
        var download = new HttpDownload(server.PackageUrl, dir, "game1.0.1.apk");
        download.DownLoad();
        while (server.ActiveRequests != 1 || server.Requests.Count(r => r.Method == "GET") != 1) Thread.Sleep(5);
        long partial = new FileInfo(download.TempPath).Length;
        server.Faults.Clear();
        release.SetResult();
        download.thread!.Join();
        var resume = server.Requests.Last(r => r.Method == "GET");
        long from = long.Parse(resume.Range!["bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
        Console.WriteLine($"cut at 50 %: the server sent {size / 2} bytes, the partial file kept {partial}; the resume asked from byte {from}");
        Console.WriteLine($"fetched again beyond the partial file's tail: {Math.Max(0, partial - from)} bytes (goal 0); "
            + $"over the wire in all {size / 2 + size - from} bytes for {size} ({(size / 2.0 + size - from) / size:0.000}x); complete: {download.isDone}");
    }

    private static void WriteRandom(string path, long size)
    {
        var random = new Random(20261225);
        byte[] chunk = new byte[1 << 20];
        using var file = File.Create(path);
        for (long written = 0; written < size; written += chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, size - written));
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
