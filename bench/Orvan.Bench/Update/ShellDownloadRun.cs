using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Orvan.Engine;
using Orvan.Engine.Raylib;
using Orvan.Resource;

namespace Orvan.Bench.Update;

/// <summary>
/// The shell's side: the real downloader in the engine's frame loop on an emulated Android phone, storing into the
/// phone's writable folder and saving an installed asset list that already holds a game's worth of entries.
/// One run per process: the engine and the window are process-wide.
/// </summary>
internal static class ShellDownloadRun
{
    /// <summary>The default entries in the installed asset list before the download, as in a game that has shipped for a while.</summary>
    public const int DefaultInstalledEntries = 20_000;

    /// <summary>Frames timed with nothing to do before the download, for the backend's own cost per frame.</summary>
    private const int IdleFrames = 60;

    /// <summary>Host of the download tasks.</summary>
    private sealed class DownloadHost : Component;

    /// <summary>Downloads the data set in the settings' mode (headless paced or unpaced, or the hidden window) into a list of the settings' installed entries, in passes until the run is long enough.</summary>
    public static RunResult Run(UpdateDataSet data, RunSettings settings)
    {
        LogHub.EchoToConsole = false;
        int errors = 0;
        string? firstError = null;
        LogHub.Received += (message, _, kind) =>
        {
            if (kind is not (LogKind.Error or LogKind.Exception)) return;
            errors++;
            firstError ??= message;
        };

        string mode = settings.Mode;
        var server = BenchServer.Start(data, settings.DelayMs);
        try
        {
            var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(settings.Work, "device"));
            DeviceInfo.Apply(profile);
            Prefs.Open(profile.PrefsPath);
            IEngineBackend inner = mode == UpdateModes.Window
                ? new RaylibBackend { Hidden = true }
                : new HeadlessBackend { Unpaced = mode == UpdateModes.HeadlessUnpaced };
            var timing = new FrameTimingBackend(inner);
            EngineLoop.Initialize(timing);
            ResourcePath.SetCdnPath(server.CdnRoot, "");
            var host = new SceneObject("Downloader").AddComponent<DownloadHost>();
            var installed = FilledList(settings.Installed);
            var scenario = new Scenario(host, timing, data, installed, profile.WritableDataPath, settings.MinSeconds);
            host.StartTask(scenario.Run());
            // The app's own loop, so whatever it does between frames counts too.
            EngineLoop.Run();

            double encodeMs = MedianEncodeMs(installed);
            var (longFrames, longWithoutGc, longOnCpu) = timing.LongFrames;
            scenario.FramesNote = $"frames over {FrameTimingBackend.LongFrameMs} ms: {longFrames} in {scenario.Clock.Passes} pass(es), {longWithoutGc} of them without a collection, {longOnCpu} with that much main-thread CPU; " +
                $"the first frame of each pass: {string.Join(", ", scenario.FirstFrames)} ms";
            if (scenario.Failed > 0) Console.Error.WriteLine($"{scenario.Failed} files failed ({errors} errors); the first: {firstError}");
            Console.Error.WriteLine(scenario.FramesNote);
            var (saves, writeMs, lost) = scenario.Saves;
            var clock = scenario.Clock;
            return new RunResult
            {
                Mode = mode,
                Passes = clock.Passes,
                Files = scenario.StoredFiles,
                Failed = scenario.Failed,
                Bytes = scenario.StoredBytes,
                Seconds = clock.Seconds,
                MainThreadCpuSeconds = clock.ThreadCpuSeconds,
                GcPauseMs = clock.GcPauseMs,
                ProcessCpuSeconds = clock.ProcessCpuSeconds,
                AllocatedBytes = clock.AllocatedBytes,
                Saves = saves,
                JournalAppends = scenario.JournalAppends,
                SaveWriteMs = writeMs,
                SavesIncomplete = lost,
                EncodeMsPerSave = encodeMs,
                InstalledEntries = settings.Installed,
                IdleWorkP50 = scenario.IdleWorkP50,
                Frames = timing.Work.Count,
                WorkP50 = timing.Work.Quantile(0.50),
                WorkP99 = timing.Work.Quantile(0.99),
                WorkMax = timing.Work.Max,
                IntervalP50 = timing.Interval.Quantile(0.50),
                IntervalP99 = timing.Interval.Quantile(0.99),
            };
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The frame-stepped run: warm-up, idle frames, the measured passes, then a quit.</summary>
    private sealed class Scenario(Component host, FrameTimingBackend timing, UpdateDataSet data, UpdateFileInfoDic installed, string writableFolder, double minSeconds)
    {
        public PassClock Clock { get; } = new();
        public int StoredFiles { get; private set; }
        public long StoredBytes { get; private set; }
        public int Failed { get; private set; }
        public int JournalAppends { get; private set; }
        public double IdleWorkP50 { get; private set; }
        public string FramesNote { get; set; } = "";
        public List<string> FirstFrames { get; } = new();
        public (int Saves, double WriteMs, bool Lost) Saves { get; private set; }

        public IEnumerator Run()
        {
            try
            {
                // Warm-up: connections, the JIT and the first encode of the list type, into a list of its own.
                var warm = new OOvvDownResHelper(host, new UpdateFileInfoDic(), data.Warm.Select(f => f.ToRecord()).ToList(), null);
                yield return warm;

                timing.Recording = true;
                for (int i = 0; i < IdleFrames; i++) yield return null;
                timing.Recording = false;
                IdleWorkP50 = timing.Work.Quantile(0.50);
                timing.Clear();

                var watcher = new AssetListSaveWatcher(writableFolder);
                string stored = Path.Combine(writableFolder, UpdateDataSet.FolderOfFiles);
                do
                {
                    // Every pass starts from the same state, untimed: none of the set's files stored or listed,
                    // nothing left to write back.
                    if (Directory.Exists(stored)) Directory.Delete(stored, recursive: true);
                    foreach (var file in data.Files) installed.dicResInfo.Remove(file.Name);
                    BenchServer.SyncFileSystem(writableFolder);
                    // Made in the untimed frame too: the records are the bench's, so the first timed frame holds
                    // only what the downloader does with them.
                    var records = data.Files.Select(f => f.ToRecord()).ToList();
                    yield return null;

                    timing.Recording = true;
                    Clock.Start();
                    long made = Stopwatch.GetTimestamp();
                    int collections = GC.CollectionCount(0);
                    double cpu = ThreadCpu.Seconds();
                    var down = new OOvvDownResHelper(host, installed, records, null);
                    FirstFrames.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{Stopwatch.GetElapsedTime(made).TotalMilliseconds:F1} ({(ThreadCpu.Seconds() - cpu) * 1000:F1} CPU{(GC.CollectionCount(0) != collections ? ", GC" : "")})"));
                    yield return down;
                    Clock.Stop();
                    timing.Recording = false;
                    StoredFiles += down.oOpplistDone.Count;
                    StoredBytes += down.oOpplistDone.Sum(f => f.size);
                    Failed += down.oOpplistFail.Count;
                    JournalAppends += down.oOppm_intSaveCount;
                }
                while (Clock.Seconds < minSeconds);
                watcher.Dispose();
                Saves = watcher.Snapshot();
            }
            finally
            {
                AppHost.Quit();
            }
        }
    }

    // An installed list of realistic names and hashes, a quarter of them scripts; 20,000 entries encode to about 2 MB.
    internal static UpdateFileInfoDic FilledList(int entries)
    {
        var list = new UpdateFileInfoDic { strResVersion = "1287", strAppVersion = "1.4.2", strCodeVersion = "903" };
        for (int i = 0; i < entries; i++)
        {
            bool script = i % 4 == 3;
            string name = script
                ? "luabytes/game_module_" + i / 100 + "_script_" + i
                : (i % 3) switch
                {
                    0 => "uiprefabs/panel_" + i,
                    1 => "textures/icon/item_" + i,
                    _ => "config/table_" + i + ".bytes",
                };
            var record = new UpdateFileInfo
            {
                name = name,
                md5 = UpdateUtils.GetMD5(name),
                size = 2_000 + i * 37L,
                location = UpdateFileTag.InLocalPath | (script ? UpdateFileTag.IsLua | UpdateFileTag.IsZip : 0),
            };
            (script ? list.dicLuaInfo : list.dicResInfo)[name] = record;
        }
        return list;
    }

    // The encode is the part of a save that can land on the main thread; timed apart from the run.
    private static double MedianEncodeMs(UpdateFileInfoDic list)
    {
        var times = new double[5];
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            _ = UpdateUtils.SerializeToBytes(list);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
