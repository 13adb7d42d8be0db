/*
 * Compares how long client builds take to start when their device is already up to date. Run reads
 * the options, serves the samples from this process and gives each client a device folder of its
 * own, filled by one installing run and then warmed by a second. The counted runs follow in
 * rounds, and RunClient turns the client's output into a RunTimes by stamping lines as they arrive
 * and reading the figures the client prints itself. Spread reduces the collected runs to the
 * table's cells. The server and the temporary folder live until the last client has exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvan.DevHost;

namespace Orvan.Bench.Startup;

/// <summary>
/// The up-to-date start of the built client: <c>startup [--repeat R] [--window] [--client NAME=PATH.dll ...]</c>. Packs the
/// samples and serves them in this process (the server warmed by a few requests first, as a CDN in use is), installs
/// one device per client, then runs <c>orvan --headless --quit-after-update</c> on it R times per client, the clients
/// alternated, after one warm-up run each. Times are from just before the process is started: the first frame and
/// the end of the update as the client's --stats lines give them (when it has the option), and when the lines that
/// announce them reach this process ("running the device" just before the first frame, "the update run is over"),
/// which any build prints. Without --client the orvan.dll built beside this program runs. With --window the clients
/// open a hidden window (<c>--hidden</c>; needs a display, for example under <c>xvfb-run -a</c>) instead of running headless.
/// </summary>
internal static partial class StartupBenchCommand
{
    /// <summary>
    /// Milliseconds from just before the process start. The two line times are NaN when their line
    /// never came; the nullable pair is null when the client printed no such figure. Spread drops
    /// both kinds of gap.
    /// </summary>
    private sealed record RunTimes(double RunningLine, double UpdateLine, double Exit, double? FirstFrame, double? UpdateOver);

    public static int Run(string[] args)
    {
        int repeat = 7;
        bool window = false;
        var clients = new List<(string Name, string Dll)>();
        for (int i = 0; i < args.Length; i++)
        {
            // The argument after the current one, or empty at the end; only options that take a
            // value use it and step i past it.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--repeat": repeat = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
                case "--window": window = true; break;
                case "--client":
                    int eq = value.IndexOf('=');
                    // "new=out/orvan.dll" gives the name "new". Without a name before an equals
                    // sign the whole value is the path and its folder names the client, so
                    // "/b/old/orvan.dll" is called "old".
                    clients.Add(eq > 0 ? (value[..eq], Path.GetFullPath(value[(eq + 1)..])) : (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(value))) ?? value, Path.GetFullPath(value)));
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; usage: startup [--repeat R] [--window] [--client NAME=PATH/orvan.dll ...]");
                    return 2;
            }
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: --window needs a display; run under xvfb-run -a");
            return 2;
        }
        if (clients.Count == 0) clients.Add(("this build", Path.Combine(AppContext.BaseDirectory, "orvan.dll")));
        string? samples = SampleServer.FindSamples(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
        if (samples is null)
        {
            Console.Error.WriteLine("startup: no samples folder (samples/content/pack.rules.json) above this program or the current folder");
            return 1;
        }

        // The process id keeps benchmarks running at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "orvan-bench-startup", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"Up-to-date start benchmark ({(window ? "hidden window" : "headless")}): {Environment.ProcessorCount} cores, .NET {Environment.Version}; {repeat} alternating runs per client after one warm-up.");
        var sample = SampleServer.Start(samples, Path.Combine(root, "sample"));
        try
        {
            WarmServer(sample.HostAndPort);
            // The name is the key of both dictionaries, so client names have to be distinct:
            // ToDictionary throws on a repeated one.
            var results = clients.ToDictionary(c => c.Name, _ => new List<RunTimes>());
            var stats = clients.ToDictionary(c => c.Name, c => HasStats(c.Dll));
            foreach (var (name, dll) in clients)
            {
                string devices = DevicesOf(root, name);
                // The first run installs the package and brings the device up to date, the second
                // is the warm-up. Both results are dropped, so the counted runs below start from
                // an installed device.
                RunClient(dll, devices, sample, install: true, stats[name], window);
                RunClient(dll, devices, sample, install: false, stats[name], window);
            }
            for (int r = 0; r < repeat; r++)
            {
                // Every round runs each client once, so a machine that slows down or speeds up
                // over time affects them all rather than the one measured last.
                foreach (var (name, dll) in clients)
                {
                    var run = RunClient(dll, DevicesOf(root, name), sample, install: false, stats[name], window);
                    results[name].Add(run);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {name,-12} first frame {Ms(run.FirstFrame)}, update over {Ms(run.UpdateOver)}; lines at {run.RunningLine:F0} / {run.UpdateLine:F0} ms, exit {run.Exit:F0} ms"));
                }
            }
            Console.WriteLine();
            Console.WriteLine("| Client | First frame (--stats) | Update over (--stats) | \"running\" line | \"update over\" line | Exit |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|");
            foreach (var (name, runs) in results)
            {
                Console.WriteLine($"| {name} | {Spread(runs.Select(r => r.FirstFrame))} | {Spread(runs.Select(r => r.UpdateOver))} | "
                    + $"{Spread(runs.Select(r => (double?)r.RunningLine))} | {Spread(runs.Select(r => (double?)r.UpdateLine))} | {Spread(runs.Select(r => (double?)r.Exit))} |");
            }
            Console.WriteLine("Milliseconds from the process start: median (min–max).");
        }
        finally
        {
            // The server is stopped before its folder is deleted. Disposal runs on a pool thread,
            // so blocking here cannot hold up its continuations.
            Task.Run(() => sample.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>
    /// Keeps only ASCII letters and digits of the name so that it can be a folder name: "this
    /// build" becomes "devices-thisbuild".
    /// </summary>
    private static string DevicesOf(string root, string name) => Path.Combine(root, "devices-" + string.Concat(name.Where(char.IsAsciiLetterOrDigit)));

    // The server's own first requests (its code compiled, its routes built) belong to no client start.
    private static void WarmServer(string hostAndPort)
    {
        using var http = new HttpClient();
        foreach (string path in new[] { "/cdnphp/html/white.php", "/cdnphp/html/cdn.php", "/white.php", "/cdn/Android/version.txt" })
        {
            // An error status throws here too, but the server has handled the request by then,
            // which is all the warming needs.
            try { http.GetByteArrayAsync($"http://{hostAndPort}{path}").GetAwaiter().GetResult(); }
            catch (HttpRequestException) { }
        }
    }

    /// <summary>
    /// Looks for the option in the client's help text, since RunClient may only pass --stats to a
    /// build that knows it. The single &amp; has no short circuit: the exit is awaited whether or
    /// not the text was found, and a client still running after 30 seconds counts as having no
    /// stats.
    /// </summary>
    private static bool HasStats(string dll) => Start(dll, ["--help"]) is var (p, _) && p.StandardOutput.ReadToEnd().Contains("--stats", StringComparison.Ordinal) & p.WaitForExit(30_000);

    private static RunTimes RunClient(string dll, string devices, SampleServer sample, bool install, bool stats, bool window)
    {
        List<string> args = [window ? "--hidden" : "--headless", "--device", "android", "--data-dir", devices, "--server", sample.HostAndPort, "--quit-after-update"];
        if (install) args.AddRange(["--package", sample.PackagePath]);
        if (stats) args.Add("--stats");
        var (process, started) = Start(dll, args);
        using (process)
        {
            double running = double.NaN, update = double.NaN;
            double? first = null, over = null;
            // ReadLine blocks until a line arrives and returns null once the client closes its
            // output, so the loop lasts as long as the client writes. The stamp is taken on
            // arrival and includes the pipe's delay.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                double at = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // The NaN test keeps the first matching line; later ones leave the time alone.
                if (double.IsNaN(running) && line.Contains("Desktop: running the", StringComparison.Ordinal)) running = at;
                if (double.IsNaN(update) && line.Contains("the update run is over", StringComparison.Ordinal)) update = at;
                if (StatsLine().Match(line) is { Success: true } m)
                {
                    double ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
                    if (m.Groups["what"].Value == "first frame") first = ms;
                    else over = ms;
                }
            }
            process.WaitForExit();
            double exit = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // A failed run is reported on the error stream but still returned, and its times enter
            // the results.
            if (process.ExitCode != 0) Console.Error.WriteLine($"startup: {dll} exited with {process.ExitCode}");
            return new RunTimes(running, update, exit, first, over);
        }
    }

    private static (Process Process, long Started) Start(string dll, IEnumerable<string> args)
    {
        // The error stream is left on this console, so only the output pipe has to be drained and
        // an unread second pipe cannot block the client.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Taken before Process.Start, so the times include creating the process and loading the
        // .NET runtime.
        long at = Stopwatch.GetTimestamp();
        return (Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll), at);
    }

    private static string Ms(double? v) => v is { } x ? x.ToString("F0", CultureInfo.InvariantCulture) + " ms" : "–";

    private static string Spread(IEnumerable<double?> values)
    {
        // Missing values go first, so the median covers only runs that have the figure; with none
        // left the cell is a dash.
        var v = values.Where(x => x is { } d && !double.IsNaN(d)).Select(x => x!.Value).Order().ToList();
        if (v.Count == 0) return "–";
        // An even count takes the mean of the middle two: 100, 110, 130 and 150 give 120, printed
        // as "120 (100–150)".
        double median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{median:F0} ({v[0]:F0}–{v[^1]:F0})");
    }

    /// <summary>
    /// Matches a line such as "Stats: first frame 412 ms"; the group "what" tells RunClient which
    /// of the two figures it holds.
    /// </summary>
    [GeneratedRegex(@"Stats: (?<what>first frame|update over) (?<ms>\d+) ms")]
    private static partial Regex StatsLine();
}
