/*
 * Measures whether storing a file gets slower as its folder fills up. Run writes four file sets
 * under a temporary CDN folder, two full-sized and two small ones for warming, and starts the
 * development server over it. Once downloads a set into an empty device by pumping engine frames
 * until the downloader is done, and returns the seconds. Run gathers these per layout and prints
 * medians and ratios. The engine's state is static, so the downloads run strictly one after
 * another, each resetting it first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Bench.Storage;

/// <summary>
/// Files per folder: <c>folders [--files N] [--size BYTES] [--folders F] [--repeat R]</c>. The real downloader stores
/// the same number of small files from the development server, once all into one folder and once spread over F
/// folders, in the headless frame loop running frames back to back. Both data sets are written first; a warm-up of
/// each layout (the first compile, connections) is not counted; the measured runs alternate the layouts. A cost per
/// stored file that grows with the files already in its folder shows as a ratio well above 1.
/// </summary>
internal static class FolderSpreadCommand
{
    /// <summary>
    /// Has no behaviour of its own; it is the component handed to the downloader as its host.
    /// </summary>
    private sealed class DownloadHost : Component;

    /// <summary>
    /// Name is the set's folder on the CDN as well as the key of its times in Run.
    /// </summary>
    private sealed record Layout(string Name, List<UpdateFileInfo> Files);

    public static int Run(string[] args)
    {
        int files = 20_000, size = 1_024, folders = 100, repeat = 5;
        // Arguments are read in pairs, an option and its whole number, so the number is parsed
        // before the option's name is checked.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--files": files = value; break;
                case "--size": size = value; break;
                case "--folders": folders = Math.Max(1, value); break;
                case "--repeat": repeat = Math.Max(1, value); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; usage: folders [--files N] [--size BYTES] [--folders F] [--repeat R]");
                    return 2;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        string root = Path.Combine(Path.GetTempPath(), "orvan-bench-folders", Environment.ProcessId.ToString(inv));
        string cdn = Path.Combine(root, "cdn");
        Console.WriteLine(string.Create(inv, $"Files per folder: {files:N0} files of {size:N0} bytes, one folder vs {folders} folders; {Environment.ProcessorCount} cores; median of {repeat} alternating runs."));
        try
        {
            // A fixed seed, shared by the four Write calls in order, gives the same file contents
            // on every run with the same options.
            var random = new Random(20261225);
            int warmFiles = Math.Min(files, 1_000);
            var one = Write(cdn, "one", files, size, _ => "", random);
            // Integer division fills the folders in consecutive blocks: with 20,000 files and 100
            // folders, files 0–199 go to d000 and 19,800–19,999 to d099. The product i * folders
            // has to stay within int.
            var spread = Write(cdn, "spread", files, size, i => $"d{i * folders / files:D3}/", random);
            var warmOne = Write(cdn, "warm-one", warmFiles, size, _ => "", random);
            var warmSpread = Write(cdn, "warm-spread", warmFiles, size, i => $"d{i * folders / warmFiles:D3}/", random);

            var server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = cdn })).GetAwaiter().GetResult();
            try
            {
                string work = Path.Combine(root, "work");
                // Results dropped: these two downloads take the compile and first-connection
                // costs, so neither measured layout pays them.
                Once(server, warmOne, work);
                Once(server, warmSpread, work);
                var times = new Dictionary<string, List<double>> { [one.Name] = [], [spread.Name] = [] };
                for (int r = 0; r < repeat; r++)
                {
                    // Even rounds start with the single folder, odd ones with the spread, so
                    // neither layout always has the benefit of running second.
                    foreach (var layout in r % 2 == 0 ? new[] { one, spread } : [spread, one])
                    {
                        double s = Once(server, layout, work);
                        times[layout.Name].Add(s);
                        Console.WriteLine(string.Create(inv, $"  {layout.Name,-7} {s:F2} s ({files / s:F0} files/s)"));
                    }
                }
                double mOne = Median(times[one.Name]), mSpread = Median(times[spread.Name]);
                // Pairs the two times of the same round, which ran back to back. Their lowest and
                // highest ratio show how far the ratio of the medians can be relied on.
                var pairs = times[one.Name].Zip(times[spread.Name], (a, b) => a / b).ToList();
                Console.WriteLine();
                Console.WriteLine("| Layout | Median s | Spread (min–max) s | Files/s |");
                Console.WriteLine("|---|---:|---:|---:|");
                foreach (var (name, list) in times)
                    Console.WriteLine(string.Create(inv, $"| {name} | {Median(list):F2} | {list.Min():F2}–{list.Max():F2} | {files / Median(list):F0} |"));
                Console.WriteLine(string.Create(inv, $"one folder ÷ {folders} folders: {mOne / mSpread:F2} (run pairs {pairs.Min():F2}–{pairs.Max():F2})"));
            }
            finally
            {
                // Stopped before the outer finally deletes the folder it serves from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // A folder that cannot be removed because of an IOException is left behind rather than
            // failing a finished benchmark.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    // Incompressible files under cdn/Android/<set>/<folder>f<i>, and fresh records of them.
    private static Layout Write(string cdn, string set, int count, int size, Func<int, string> folder, Random random)
    {
        var records = new List<UpdateFileInfo>(count);
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            string name = $"{set}/{folder(i)}f{i:D5}";
            string path = Path.Combine(cdn, "Android", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The record carries the hash and size of the bytes just written, with the name
            // relative to the Android folder, so it describes exactly what the server will send.
            records.Add(new UpdateFileInfo { name = name, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), size = size });
        }
        return new Layout(set, records);
    }

    // One download into a fresh device, as a new start of the app would do it; returns seconds.
    private static double Once(DevServer server, Layout layout, string work)
    {
        // Removes the previous run's device, so no stored file or preference carries over and
        // every file has to be downloaded again.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(work, "device"));
        DeviceInfo.Apply(profile);
        Prefs.Open(profile.PrefsPath);
        // Unpaced lets frames follow one another without waiting for a frame rate, so the time
        // measured is work and not idle pacing.
        EngineLoop.Initialize(new HeadlessBackend { Unpaced = true });
        ResourcePath.SetCdnPath(server.CdnRoot, "");
        var host = new SceneObject("Downloader").AddComponent<DownloadHost>();
        // New record objects for each run, so nothing the downloader might set on one reaches the
        // next run.
        var records = layout.Files.Select(f => new UpdateFileInfo { name = f.name, md5 = f.md5, size = f.size }).ToList();

        // Starts after the device and engine are set up, so only creating the downloader and the
        // frames until it finishes are timed.
        var watch = Stopwatch.StartNew();
        var down = new OOvvDownResHelper(host, new UpdateFileInfoDic(), records, null);
        while (down.keepWaiting) EngineLoop.RunFrame();
        double seconds = watch.Elapsed.TotalSeconds;
        // A download with failures or missing files throws instead of returning a time, since
        // storing fewer files would look faster.
        if (down.oOpplistFail.Count > 0 || down.oOpplistDone.Count != records.Count)
            throw new InvalidOperationException($"{layout.Name}: {down.oOpplistFail.Count} files failed, {down.oOpplistDone.Count} of {records.Count} stored");
        return seconds;
    }

    /// <summary>
    /// Sorts a new list and leaves the caller's in run order, which the pairing by round in Run
    /// depends on.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
