using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Orvan.Bench.Update;

/// <summary>The runs of the update benchmark.</summary>
internal static class UpdateModes
{
    /// <summary>HttpClient, eight at once, hash and plain write.</summary>
    public const string Bare = "bare";
    /// <summary>As <see cref="Bare"/>, each file flushed to disk on its own.</summary>
    public const string BareFlush = "bare-flush";
    /// <summary>As <see cref="Bare"/>, then one sync of the file system: on disk at the end, like the shell's install.</summary>
    public const string BareDurable = "bare-durable";
    /// <summary>The downloader in the headless frame loop paced to 60 frames per second.</summary>
    public const string Headless = "headless";
    /// <summary>The downloader in the headless frame loop running frames back to back.</summary>
    public const string HeadlessUnpaced = "headless-unpaced";
    /// <summary>The downloader in the frame loop of a hidden raylib window (60 frames per second).</summary>
    public const string Window = "window";

    public static readonly string[] All = [Bare, BareFlush, BareDurable, Headless, HeadlessUnpaced, Window];
}

/// <summary>
/// The hot-update download benchmark: <c>update [--files N --size BYTES] [--repeat R] [--modes a,b] [--seed S]</c>.
/// Each run is a process of its own (the engine, its statics and the window are process-wide), started as
/// <c>update-run</c>; the parent writes the data sets, collects one result line from each run and prints a table.
/// </summary>
internal static class UpdateBenchCommand
{
    private const string ResultPrefix = "RESULT ";
    private const string RunCommand = "update-run";

    /// <summary>Runs the command line after "update"; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        int? files = null, size = null;
        int repeat = 1, seed = 20261223, installed = ShellDownloadRun.DefaultInstalledEntries;
        string[] modes = UpdateModes.All;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--files": files = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--size": size = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--repeat": repeat = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
                case "--installed": installed = Math.Max(0, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
                case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--modes": modes = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); i++; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; usage: update [--files N --size BYTES] [--repeat R] [--modes {string.Join(',', UpdateModes.All)}] [--installed ENTRIES] [--seed S]");
                    return 2;
            }
        }
        foreach (string mode in modes)
        {
            if (!UpdateModes.All.Contains(mode))
            {
                Console.Error.WriteLine($"unknown mode {mode}; the modes are {string.Join(", ", UpdateModes.All)}");
                return 2;
            }
        }

        var sets = files is null && size is null
            ? new List<(int Files, int Size)> { (2_000, 100_000), (200, 1_000_000) }
            : [(files ?? 200, size ?? 100_000)];
        Console.WriteLine($"Update download benchmark: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; " +
            $"{installed:N0} entries in the installed list; 8 downloads at once; median of {repeat} run(s) by files/s.");

        string root = Path.Combine(Path.GetTempPath(), "orvan-bench-update", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            foreach (var (count, bytes) in sets)
            {
                Console.WriteLine();
                Console.WriteLine($"Writing {count:N0} files of {bytes:N0} bytes ±10 % (seed {seed})...");
                var data = UpdateDataSet.Create(Path.Combine(root, $"{count}x{bytes}"), count, bytes, seed);
                var results = new Dictionary<string, List<RunResult>>();
                for (int r = 0; r < repeat; r++)
                {
                    foreach (string mode in modes)
                    {
                        var result = RunChild(mode, data, Path.Combine(root, "work"), installed);
                        Console.WriteLine($"  {mode,-17} {Describe(result)}");
                        (results.TryGetValue(mode, out var list) ? list : results[mode] = []).Add(result);
                    }
                }
                PrintTable(count, data.TotalBytes, modes, results);
            }
        }
        finally
        {
            TryDelete(root);
        }
        return 0;
    }

    /// <summary>Runs one measurement in this process (the child side) and prints its result line.</summary>
    public static int RunOne(string[] args)
    {
        string mode = "", data = "", work = "";
        int installed = ShellDownloadRun.DefaultInstalledEntries;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--mode": mode = args[i + 1]; break;
                case "--data": data = args[i + 1]; break;
                case "--work": work = args[i + 1]; break;
                case "--installed": installed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        var set = UpdateDataSet.Open(data);
        TryDelete(work);
        Directory.CreateDirectory(work);
        try
        {
            var result = mode switch
            {
                UpdateModes.Bare => BareDownloadRun.Run(set, work, BareDurability.None),
                UpdateModes.BareFlush => BareDownloadRun.Run(set, work, BareDurability.EachFile),
                UpdateModes.BareDurable => BareDownloadRun.Run(set, work, BareDurability.AtEnd),
                _ => ShellDownloadRun.Run(set, work, mode, installed),
            };
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            TryDelete(work);
        }
    }

    // ---- Child processes ----
    private static RunResult RunChild(string mode, UpdateDataSet data, string work, int installed)
    {
        var (program, prefix) = SelfCommand();
        List<string> arguments = [.. prefix, RunCommand, "--mode", mode, "--data", data.Root, "--work", work, "--installed", installed.ToString(CultureInfo.InvariantCulture)];
        if (mode == UpdateModes.Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without a display raylib would crash the process; a virtual one does as well as a real one here.
            string? xvfb = FindOnPath("xvfb-run");
            if (xvfb is null) return new RunResult { Mode = mode, Skipped = "no display and no xvfb-run" };
            arguments.InsertRange(0, ["-a", program]);
            program = xvfb;
        }

        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        var stderr = child.StandardError.ReadToEndAsync();
        string? line = null;
        while (child.StandardOutput.ReadLine() is { } output)
        {
            if (output.StartsWith(ResultPrefix, StringComparison.Ordinal)) line = output[ResultPrefix.Length..];
        }
        child.WaitForExit();
        string errors = stderr.GetAwaiter().GetResult();
        if (errors.Length > 0) Console.Error.Write(errors);
        if (child.ExitCode != 0 || line is null)
            return new RunResult { Mode = mode, Skipped = $"the run failed (exit {child.ExitCode})" };
        return JsonSerializer.Deserialize<RunResult>(line) ?? new RunResult { Mode = mode, Skipped = "no result" };
    }

    // The command that starts this program again: its app host, or "dotnet Orvan.Bench.dll".
    private static (string Program, string[] Prefix) SelfCommand()
    {
        string process = Environment.ProcessPath ?? "dotnet";
        string assembly = typeof(UpdateBenchCommand).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? (process, [assembly]) : (process, []);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // ---- Output ----
    private static string Describe(RunResult r) => r.Skipped is not null
        ? "skipped: " + r.Skipped
        : string.Create(CultureInfo.InvariantCulture, $"{r.FilesPerSecond:F0} files/s, {r.MegabytesPerSecond:F0} MB/s, {r.Seconds:F2} s{(r.Failed > 0 ? $", {r.Failed} FAILED" : "")}");

    private static void PrintTable(int count, long totalBytes, string[] modes, Dictionary<string, List<RunResult>> results)
    {
        var chosen = modes.Where(results.ContainsKey).ToDictionary(m => m, m => Median(results[m]));
        double bare = chosen.TryGetValue(UpdateModes.Bare, out var b) && b.Skipped is null ? b.FilesPerSecond : 0;
        double durable = chosen.TryGetValue(UpdateModes.BareDurable, out var d) && d.Skipped is null ? d.FilesPerSecond : 0;
        var inv = CultureInfo.InvariantCulture;

        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"{count:N0} files, {totalBytes / 1e6:F0} MB"));
        Console.WriteLine("| Run | Files/s | MB/s | ÷ bare | ÷ bare-durable | List saves | Save writes | Encode per save | Main-thread CPU | Frames | Work p50 | Work p99 | Work max | Interval p50 | Interval p99 | Idle work p50 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (mode, r) in chosen)
        {
            if (r.Skipped is not null)
            {
                Console.WriteLine($"| {mode} | {r.Skipped} | | | | | | | | | | | | | | |");
                continue;
            }
            bool framed = r.Frames > 0;
            string ratio = bare > 0 ? (r.FilesPerSecond / bare).ToString("F2", inv) : "";
            string durableRatio = durable > 0 ? (r.FilesPerSecond / durable).ToString("F2", inv) : "";
            string saves = r.Saves < 0 ? "" : (r.SavesIncomplete ? "≥ " : "") + r.Saves.ToString("N0", inv);
            string writes = r.Saves < 0 ? "" : (r.SaveWriteMs / 1000).ToString("F2", inv) + " s";
            string encode = r.Saves < 0 ? "" : r.EncodeMsPerSave.ToString("F1", inv) + " ms";
            string cpu = r.MainThreadCpuSeconds > 0 ? $"{r.MainThreadCpuSeconds.ToString("F2", inv)} s ({(100 * r.MainThreadCpuSeconds / r.Seconds).ToString("F0", inv)} %)" : "";
            string Ms(double v) => framed ? v.ToString("F1", inv) + " ms" : "";
            Console.WriteLine(string.Create(inv,
                $"| {mode} | {r.FilesPerSecond:F0} | {r.MegabytesPerSecond:F0} | {ratio} | {durableRatio} | {saves} | {writes} | {encode} | {cpu} | {(framed ? r.Frames.ToString("N0", inv) : "")} | {Ms(r.WorkP50)} | {Ms(r.WorkP99)} | {Ms(r.WorkMax)} | {Ms(r.IntervalP50)} | {Ms(r.IntervalP99)} | {Ms(r.IdleWorkP50)} |"));
        }
        foreach (var (mode, r) in chosen)
            if (r.Failed > 0) Console.WriteLine($"warning: {mode}: {r.Failed} files failed");
    }

    // The run with the median files per second; a skipped run only when every one was skipped.
    private static RunResult Median(List<RunResult> runs)
    {
        var ran = runs.Where(r => r.Skipped is null).OrderBy(r => r.FilesPerSecond).ToList();
        return ran.Count == 0 ? runs[0] : ran[(ran.Count - 1) / 2];
    }
}
