using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Orvan.Dev;

namespace Orvan.CrashHarness;

/// <summary>
/// Runs the hot update of the desktop executable (headless, emulated Android phone) as a child process, kills it at
/// random moments and starts it again, checking after every kill that no file is torn; a last run to completion must
/// leave the install equal to the CDN.
/// </summary>
/// <remarks>
/// Kill times are drawn uniformly over the length of one uninterrupted update from a fresh device (measured first), so
/// they land in process start-up, the comparison, the downloads and the last saves; on a device that must still unpack,
/// some kills are timed from the unpacking's first log line, as it is too short to hit by chance. A run that
/// finishes before its kill time is checked against the CDN like the last run; then the next round starts from new
/// work, alternately a newer CDN generation (the installed files get replaced) and a wiped device with the app package
/// installed again (first-run unpacking again).
/// </remarks>
public sealed class UpdateCrashHarness
{
    private readonly CrashHarnessOptions _options;
    private readonly string _root;
    private readonly string _orvanDll;
    private readonly CrashHarnessReport _report;
    private readonly Random _random;
    private ContentGenerations _content = null!;
    private DevServer? _server;
    // When the first run of a fresh device unpacks the app package (time since the process start), from the calibration.
    private (double From, double To)? _unpackWindow;
    // Whether the device still has to unpack its package: wiped, and no run since got through the unpacking.
    private bool _mustUnpack;
    // Whether the current run's kill is timed from the unpacking's first log line.
    private bool _aimedAtUnpacking;
    // Whether no run has started since the device was wiped.
    private bool _justWiped;
    // Starts since the last run that was left alone to finish.
    private int _sinceUnkilled;

    private UpdateCrashHarness(CrashHarnessOptions options)
    {
        _options = options;
        _report = new CrashHarnessReport { Seed = options.Seed };
        _random = new Random(options.Seed);
        _root = options.WorkDir ?? Path.Combine(Path.GetTempPath(), "orvan-crash", $"seed-{options.Seed}-{Guid.NewGuid():N}");
        _orvanDll = Path.Combine(AppContext.BaseDirectory, "orvan.dll");
    }

    // ---- Folders ----
    private string DataDir => Path.Combine(_root, "device");
    private string DeviceRoot => Path.Combine(DataDir, "android");
    private string InstalledPackage => Path.Combine(DeviceRoot, "base.apk");

    /// <summary>Runs the harness; throws <see cref="CrashConsistencyException"/> on a fault, with the seed to replay it.</summary>
    public static CrashHarnessReport Run(CrashHarnessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Kills);
        return new UpdateCrashHarness(options).Run();
    }

    private CrashHarnessReport Run()
    {
        var watch = Stopwatch.StartNew();
        if (!File.Exists(_orvanDll)) throw new InvalidOperationException($"The executable {_orvanDll} was not built next to the harness.");
        Log($"crash harness: seed {_options.Seed}, {_options.Kills} kills, work folder {_root}");
        bool passed = false;
        try
        {
            Directory.CreateDirectory(_root);
            _content = new ContentGenerations(Path.Combine(_root, "content"), _options.Seed, Path.Combine(AppContext.BaseDirectory, "orvan.settings.json"));
            _ = _content.Package;
            Serve(_content.PackNext());
            Calibrate();

            int startLimit = 4 * _options.Kills + 20;
            while (_report.Kills < _options.Kills)
            {
                if (_report.Starts - _report.UnkilledRuns >= startLimit)
                    Fail($"only {_report.Kills} of {_options.Kills} kills landed in {_report.Starts} starts: the runs finish before their kill times.", null);
                using var run = StartChild();
                if (_options.UnkilledEvery > 0 && ++_sinceUnkilled >= _options.UnkilledEvery)
                {
                    // Killed runs hide a hang (every run is cut short anyway); this one must end by itself.
                    _sinceUnkilled = 0;
                    _justWiped = false;
                    _report.UnkilledRuns++;
                    string what = $"a run left to finish after kill {_report.Kills}";
                    if (!run.WaitUntil(_options.RunTimeout))
                    {
                        string stuck = Phase(run.Lines());
                        run.Kill();
                        Fail($"{what} did not end within {_options.RunTimeout.TotalSeconds:0} s: the update hangs ({stuck}).", run);
                    }
                    Finished(run, what);
                    _mustUnpack = false;
                    NextRound();
                    continue;
                }
                if (WaitForKillTime(run))
                {
                    Finished(run, "a run that finished before its kill");
                    _report.Completions++;
                    _mustUnpack = false;
                    NextRound();
                    continue;
                }
                if (_aimedAtUnpacking && run.TimeOf(IsUnpackStart) is null)
                {
                    // The wait for the unpacking ran out: the run neither unpacked nor ended within the deadline.
                    string stuck = Phase(run.Lines());
                    run.Kill();
                    Fail($"a run waited {_options.RunTimeout.TotalSeconds:0} s for its unpacking and neither unpacked nor ended: the update hangs ({stuck}).", run);
                }
                var killAt = run.Elapsed;
                run.Kill();
                _report.Kills++;
                _options.AfterKill?.Invoke(_server!.Faults, _report.Kills);
                if (run.TimeOf(IsUnpackEnd) is not null) _mustUnpack = false;
                string phase = Phase(run.Lines());
                _report.KillsByPhase[phase] = _report.KillsByPhase.GetValueOrDefault(phase) + 1;
                var findings = InstallCheck.CheckNotTorn(DeviceRoot, _content.All);
                Note(findings, afterKill: true);
                if (findings.Faults.Count > 0)
                    Fail($"after kill {_report.Kills} at {killAt.TotalSeconds:0.000} s ({phase}):", run, findings);
                Log($"kill {_report.Kills} at {killAt.TotalSeconds:0.000} s ({phase})" +
                    (findings.TempFiles.Count > 0 ? $": temporary files {string.Join(", ", findings.TempFiles)}" : "") +
                    (findings.ListedButMissing.Count > 0 ? $": listed but missing {string.Join(", ", findings.ListedButMissing)}" : ""));
                // Until one kill has landed inside an unpacking, a missed aim gets a fresh device to aim at again.
                if (_aimedAtUnpacking && phase != "unpacking" && _report.KillsByPhase.GetValueOrDefault("unpacking") == 0)
                {
                    Log("the aimed kill missed the unpacking; the device is wiped to aim again");
                    WipeDevice();
                }
            }

            using (var last = StartChild())
            {
                if (!last.WaitUntil(_options.RunTimeout))
                {
                    last.Kill();
                    Fail($"the last run did not finish within {_options.RunTimeout.TotalSeconds:0} s.", last);
                }
                var findings = Finished(last, "the last run");
                _report.TempFilesAtEnd = findings.TempFiles.Count;
            }
            passed = true;
        }
        finally
        {
            if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            _report.ElapsedSeconds = watch.Elapsed.TotalSeconds;
            if (passed && !_options.KeepWorkDir) TryDelete(_root);
        }
        Log(_report.Describe());
        return _report;
    }

    // ---- Steps ----
    // One uninterrupted update from a fresh device: checks that the content converges at all and measures the kill-time range.
    private void Calibrate()
    {
        using var run = StartChild();
        if (!run.WaitUntil(_options.RunTimeout))
        {
            run.Kill();
            Fail($"the uninterrupted first run did not finish within {_options.RunTimeout.TotalSeconds:0} s.", run);
        }
        _report.FullRunSeconds = run.Elapsed.TotalSeconds;
        Finished(run, "the uninterrupted first run");
        if (run.TimeOf(IsUnpackStart) is { } from && run.TimeOf(IsUnpackEnd) is { } to)
            _unpackWindow = (from.TotalSeconds, to.TotalSeconds);
        Log($"full update from a fresh device: {_report.FullRunSeconds:0.000} s" +
            (_unpackWindow is { } w ? $", unpacking from {w.From:0.000} s to {w.To:0.000} s" : ", unpacking not seen in the log"));
        WipeDevice();
        _report.FreshDevices = 0;
    }

    // Waits for the kill time of the next run: uniform over a whole update, or, on a device that must still unpack, for
    // the first run after the wipe and every second one after it a moment inside the unpacking, timed from its first log
    // line (it lasts a few tens of milliseconds, less than the spread of process start-up, and only happens on a fresh
    // device). True when the run ended first.
    private bool WaitForKillTime(ChildRun run)
    {
        bool first = _justWiped;
        _justWiped = false;
        _aimedAtUnpacking = false;
        if (_mustUnpack && _unpackWindow is { } w && (first || _random.Next(2) == 0))
        {
            // The early part of the calibrated window: an unpacking often runs shorter than the calibration's.
            var offset = TimeSpan.FromSeconds(_random.NextDouble() * 0.6 * (w.To - w.From));
            _aimedAtUnpacking = true;
            return run.WaitUntilAfter(IsUnpackStart, offset, _options.RunTimeout);
        }
        return run.WaitUntil(TimeSpan.FromSeconds(_random.NextDouble() * _report.FullRunSeconds));
    }

    private static bool IsUnpackStart(string line) => line.Contains("f*r*t*l*a* *a*e*", StringComparison.Ordinal); // "first load game!", masked
    private static bool IsUnpackEnd(string line) => line.Contains("copy lua use time", StringComparison.Ordinal);

    private ChildRun StartChild()
    {
        var args = new List<string>
        {
            "--headless", "--device", "android", "--data-dir", DataDir,
            "--server", _server!.Root, "--quit-after-update",
        };
        // Installing the package is the phone's job, not the app's: it is given again until it is installed whole.
        if (!IsPackageInstalled()) args.AddRange(["--package", _content.Package.ApkPath!]);
        _report.Starts++;
        return ChildRun.Start(_orvanDll, args, _root);
    }

    // Checks a run that ended by itself: a clean exit and an install equal to the CDN.
    private InstallFindings Finished(ChildRun run, string what)
    {
        if (run.ExitCode != 0) Fail($"{what} exited with {run.ExitCode}.", run);
        if (run.Lines().Any(l => l.StartsWith("[Exception] ", StringComparison.Ordinal))) Fail($"{what} logged an exception.", run);
        var findings = InstallCheck.CheckEqualsCdn(DeviceRoot, _content.Newest, _content.Package, _content.All);
        Note(findings, afterKill: false);
        if (findings.Faults.Count > 0) Fail($"after {what} the install is not the CDN's (generation {_content.Newest.Number}):", run, findings);
        return findings;
    }

    // After a finished run there is nothing left to interrupt: alternately a newer CDN and a wiped device.
    private void NextRound()
    {
        if (_report.Completions % 2 == 1)
        {
            var next = _content.PackNext();
            Serve(next);
            Log($"run finished; the CDN now serves generation {next.Number} ({next.VersionText})");
        }
        else
        {
            WipeDevice();
            Log("run finished; the device is wiped and gets the app package again");
        }
    }

    private void Serve(ContentGeneration generation)
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = generation.CdnRoot })).GetAwaiter().GetResult();
        // Content files and scripts arrive slowly, so an update lasts long enough for kills to land in its downloads.
        var delay = Fault.Delay(_options.FileDelay);
        _server.Faults.Set("/cdn/*/data/*", delay);
        _server.Faults.Set("/cdn/*/config", delay);
        _server.Faults.Set("/cdn/*/luabytes/*", delay);
        _report.Generations = _content.All.Count;
    }

    private void WipeDevice()
    {
        if (Directory.Exists(DeviceRoot)) Directory.Delete(DeviceRoot, recursive: true);
        _report.FreshDevices++;
        _mustUnpack = true;
        _justWiped = true;
    }

    private bool IsPackageInstalled()
    {
        var installed = new FileInfo(InstalledPackage);
        string apk = _content.Package.ApkPath!;
        return installed.Exists && installed.Length == new FileInfo(apk).Length
            && File.ReadAllBytes(InstalledPackage).AsSpan().SequenceEqual(File.ReadAllBytes(apk));
    }

    // ---- Reporting ----
    // The last update phase the child's log shows before the kill. Most of the update's debug lines are masked in the
    // log (every second character shown as '*'), so the markers are taken from lines that are not, or in masked form.
    internal static string Phase(IReadOnlyList<string> lines)
    {
        string phase = "start-up";
        foreach (string line in lines)
        {
            if (IsUnpackStart(line)) phase = "unpacking";
            else if (line.Contains("local file has", StringComparison.Ordinal)) phase = "install check";
            else if (line.Contains("isPre:", StringComparison.Ordinal)) phase = "comparison";
            else if (line.Contains("isEnough: True", StringComparison.Ordinal)) phase = "downloads";
            else if (line.Contains("the update run is over", StringComparison.Ordinal)) phase = "after the update";
        }
        return phase;
    }

    private void Note(InstallFindings findings, bool afterKill)
    {
        foreach (string f in findings.OtherFiles) _report.OtherFiles.Add(f);
        if (!afterKill) return;
        if (findings.TempFiles.Count > 0) _report.KillsWithTempFiles++;
        _report.MostTempFiles = Math.Max(_report.MostTempFiles, findings.TempFiles.Count);
        if (findings.ListedButMissing.Count > 0) _report.KillsWithListedButMissing++;
    }

    [DoesNotReturn]
    private void Fail(string what, ChildRun? run, InstallFindings? findings = null)
    {
        var c = CultureInfo.InvariantCulture;
        var message = new StringBuilder();
        message.AppendLine(c, $"Crash harness (seed {_options.Seed}) failed {what}");
        if (findings is not null)
        {
            foreach (string fault in findings.Faults) message.AppendLine("  " + fault);
            if (findings.TempFiles.Count > 0) message.AppendLine(c, $"  temporary files: {string.Join(", ", findings.TempFiles)}");
        }
        message.AppendLine(c, $"starts {_report.Starts}, kills {_report.Kills}, finished runs {_report.Completions}, generations {_content?.All.Count ?? 0}");
        message.AppendLine(c, $"work folder kept: {_root}");
        message.AppendLine(c, $"replay: dotnet run --project tests/Orvan.CrashHarness -- --kills {_options.Kills} --seed {_options.Seed}");
        if (run is not null) message.Append(run.Describe());
        throw new CrashConsistencyException(message.ToString());
    }

    private void Log(string line) => _options.Log?.Invoke(line);

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
