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
    /// <summary>As <see cref="Bare"/> without the MD5 of each body (the length is checked instead): what hashing costs.</summary>
    public const string BareNoMd5 = "bare-nomd5";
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

    public static readonly string[] All = [Bare, BareNoMd5, BareFlush, BareDurable, Headless, HeadlessUnpaced, Window];
}

/// <summary>
/// The hot-update download benchmark: <c>update [--files N --size BYTES] [--per-folder N] [--repeat R] [--warmup W]
/// [--min-seconds S] [--modes a,b] [--installed ENTRIES] [--delay MS] [--work DIR] [--seed S]</c>.
/// Each run is a process of its own (the engine, its statics and the window are process-wide), started as
/// <c>update-run</c>; the parent writes a data set, runs a discarded warm-up round of every mode, then the measured
/// rounds with the modes alternated, collects one result line from each run and prints medians and spreads.
/// </summary>
internal static class UpdateBenchCommand
{
    private const string ResultPrefix = "RESULT ";
    private const string RunCommand = "update-run";
    private const string Usage = "usage: update [--files N --size BYTES] [--per-folder N] [--repeat R] [--warmup W] [--min-seconds S] " +
        "[--modes a,b] [--installed ENTRIES] [--delay MS] [--work DIR] [--seed S] [--against OTHER/Orvan.Bench.dll]";

    /// <summary>A mode with this suffix runs from the build given by --against, beside the same mode of this one.</summary>
    private const string AgainstSuffix = "@against";

    // The other build's bench program, or null.
    private static string? _against;

    /// <summary>The data sets measured when no --files or --size is given: the issue's large and small files.</summary>
    private static readonly (int Files, int Size)[] DefaultSets = [(2_000, 100_000), (200, 1_000_000), (20_000, 1_000), (20_000, 10_000)];

    /// <summary>Runs the command line after "update"; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        int? files = null, size = null;
        int repeat = 5, warmup = 1, seed = 20261223, perFolder = 100, delayMs = 0, installed = ShellDownloadRun.DefaultInstalledEntries;
        double minSeconds = 2;
        string? workParent = null;
        string[] modes = UpdateModes.All;
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--files": files = int.Parse(value, inv); i++; break;
                case "--size": size = int.Parse(value, inv); i++; break;
                case "--per-folder": perFolder = Math.Max(1, int.Parse(value, inv)); i++; break;
                case "--repeat": repeat = Math.Max(1, int.Parse(value, inv)); i++; break;
                case "--warmup": warmup = Math.Max(0, int.Parse(value, inv)); i++; break;
                case "--min-seconds": minSeconds = Math.Max(0, double.Parse(value, inv)); i++; break;
                case "--installed": installed = Math.Max(0, int.Parse(value, inv)); i++; break;
                case "--delay": delayMs = Math.Max(0, int.Parse(value, inv)); i++; break;
                case "--work": workParent = value; i++; break;
                case "--seed": seed = int.Parse(value, inv); i++; break;
                case "--modes": modes = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); i++; break;
                case "--against": _against = Path.GetFullPath(value); i++; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; {Usage}; modes: {string.Join(',', UpdateModes.All)}");
                    return 2;
            }
        }
        foreach (string mode in modes)
        {
            if (mode.EndsWith(AgainstSuffix, StringComparison.Ordinal) && _against is null)
            {
                Console.Error.WriteLine($"mode {mode} needs --against");
                return 2;
            }
            if (!UpdateModes.All.Contains(mode.Replace(AgainstSuffix, "", StringComparison.Ordinal)))
            {
                Console.Error.WriteLine($"unknown mode {mode}; the modes are {string.Join(", ", UpdateModes.All)}");
                return 2;
            }
        }

        var sets = files is null && size is null ? DefaultSets.ToList() : [(files ?? 200, size ?? 100_000)];
        Console.WriteLine($"Update download benchmark: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; " +
            $"{installed:N0} entries in the installed list; 8 downloads at once; {(delayMs > 0 ? $"{delayMs} ms per CDN request at the server; " : "")}" +
            $"{warmup} warm-up round(s), then {repeat} round(s) with the modes alternated; each run at least {minSeconds.ToString(inv)} s.");

        string pid = Environment.ProcessId.ToString(inv);
        string root = Path.Combine(Path.GetTempPath(), "orvan-bench-update", pid);
        string work = workParent is null ? Path.Combine(root, "work") : Path.Combine(workParent, "orvan-bench-work-" + pid);
        var settings = new RunSettings { Work = work, Installed = installed, DelayMs = delayMs, MinSeconds = minSeconds };
        try
        {
            foreach (var (count, bytes) in sets)
            {
                Console.WriteLine();
                Console.WriteLine($"Writing {count:N0} files of {bytes:N0} bytes ±10 %, {perFolder:N0} to a folder (seed {seed})...");
                var data = UpdateDataSet.Create(Path.Combine(root, $"{count}x{bytes}"), count, bytes, seed, perFolder);
                // The data set's own write-back must not land in a timed run.
                BenchServer.SyncFileSystem(data.Root);
                for (int w = 0; w < warmup; w++)
                    foreach (string mode in modes)
                        Console.WriteLine($"  warm-up {mode,-17} {Describe(RunChild(data, settings with { Mode = mode }))}");
                // Rounds: every mode once per round, the order rotated each round, so drifts of a shared machine
                // spread over the modes instead of landing on one.
                var rounds = new List<Dictionary<string, RunResult>>();
                for (int r = 0; r < repeat; r++)
                {
                    var round = new Dictionary<string, RunResult>();
                    for (int k = 0; k < modes.Length; k++)
                    {
                        string mode = modes[(k + r) % modes.Length];
                        var result = RunChild(data, settings with { Mode = mode });
                        Console.WriteLine($"  {r + 1}/{repeat} {mode,-17} {Describe(result)}");
                        round[mode] = result;
                    }
                    rounds.Add(round);
                }
                UpdateBenchTable.Print(count, data.TotalBytes, modes, rounds);
            }
        }
        finally
        {
            TryDelete(root);
            TryDelete(work);
        }
        return 0;
    }

    /// <summary>Runs one measurement in this process (the child side) and prints its result line.</summary>
    public static int RunOne(string[] args)
    {
        string data = "";
        var settings = new RunSettings();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            settings = args[i] switch
            {
                "--mode" => settings with { Mode = value },
                "--work" => settings with { Work = value },
                "--installed" => settings with { Installed = int.Parse(value, inv) },
                "--delay" => settings with { DelayMs = int.Parse(value, inv) },
                "--min-seconds" => settings with { MinSeconds = double.Parse(value, inv) },
                _ => settings,
            };
            if (args[i] == "--data") data = value;
        }
        var set = UpdateDataSet.Open(data);
        TryDelete(settings.Work);
        Directory.CreateDirectory(settings.Work);
        try
        {
            var result = settings.Mode switch
            {
                UpdateModes.Bare => BareDownloadRun.Run(set, settings, BareDurability.None, hash: true),
                UpdateModes.BareNoMd5 => BareDownloadRun.Run(set, settings, BareDurability.None, hash: false),
                UpdateModes.BareFlush => BareDownloadRun.Run(set, settings, BareDurability.EachFile, hash: true),
                UpdateModes.BareDurable => BareDownloadRun.Run(set, settings, BareDurability.AtEnd, hash: true),
                _ => ShellDownloadRun.Run(set, settings),
            };
            PassClock.Probe?.Report(Math.Max(result.Passes, 1));
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            TryDelete(settings.Work);
        }
    }

    // ---- Child processes ----
    private static RunResult RunChild(UpdateDataSet data, RunSettings settings)
    {
        var (program, prefix) = SelfCommand();
        string mode = settings.Mode;
        if (mode.EndsWith(AgainstSuffix, StringComparison.Ordinal))
        {
            // The other build, started the same way; its result is filed under the suffixed mode.
            mode = mode[..^AgainstSuffix.Length];
            (program, prefix) = ("dotnet", [_against!]);
            var other = RunChild(data, settings with { Mode = mode }, program, prefix);
            return other with { Mode = settings.Mode };
        }
        return RunChild(data, settings, program, prefix);
    }

    private static RunResult RunChild(UpdateDataSet data, RunSettings settings, string program, string[] prefix)
    {
        string mode = settings.Mode;
        var inv = CultureInfo.InvariantCulture;
        List<string> arguments = [.. prefix, RunCommand, "--mode", mode, "--data", data.Root, "--work", settings.Work,
            "--installed", settings.Installed.ToString(inv), "--delay", settings.DelayMs.ToString(inv), "--min-seconds", settings.MinSeconds.ToString(inv)];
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
        : string.Create(CultureInfo.InvariantCulture, $"{r.FilesPerSecond:F0} files/s, {r.MegabytesPerSecond:F0} MB/s, {r.Seconds:F2} s in {r.Passes} pass(es){(r.Failed > 0 ? $", {r.Failed} FAILED" : "")}");
}
