using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Bench.Update;

/// <summary>
/// The background download's cost to the game's frames: in one headless run paced to 60 frames per second, the work
/// of frames without a download, then while the background run fetches its files from the loopback CDN, then without
/// again; and how soon an on-demand fetch of the last queued file starts once the whole list is queued.
/// <c>dotnet run -c Release --project bench/Orvan.Bench -- silentdown [--files 500] [--size 20000] [--delay 40] [--repeat 3]</c>.
/// </summary>
internal static class SilentDownBenchCommand
{
    /// <summary>Frames timed without a download before it and again after it.</summary>
    private const int QuietFrames = 300;

    public static int Run(string[] args)
    {
        int files = IntOption(args, "--files", 500);
        int size = IntOption(args, "--size", 20_000);
        int delay = IntOption(args, "--delay", 40);
        int repeat = IntOption(args, "--repeat", 3);
        string work = Path.Combine(Path.GetTempPath(), "orvan-bench-silentdown-" + Environment.ProcessId);
        try
        {
            var data = UpdateDataSet.Create(Path.Combine(work, "data"), files, size, seed: 22, perFolder: 100);
            var list = new UpdateFileInfoList();
            foreach (var f in data.Files) list.listResDown.Add(Background(f));
            File.WriteAllBytes(Path.Combine(data.CdnDir, "Android", SilentDownManager.assetDownListFileName),
                new PackWriter().Add(SilentDownManager.assetDownListFileName, AssetKind.Blob, UpdateUtils.SerializeToBytes(list)).ToArray());
            Console.WriteLine($"silentdown: {files} background files of {size} bytes ±10 %, CDN delay {delay} ms, headless at 60 fps, {repeat} rounds");
            for (int round = 1; round <= repeat; round++)
            {
                var result = RunOnce(data, delay, Path.Combine(work, "device-" + round));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: without p50 {result.Quiet.P50:F2} / p99 {result.Quiet.P99:F2} / max {result.Quiet.Max:F2} ms ({result.Quiet.Count} frames); " +
                    $"with p50 {result.Busy.P50:F2} / p99 {result.Busy.P99:F2} / max {result.Busy.Max:F2} ms ({result.Busy.Count} frames, {result.Seconds:F1} s); " +
                    $"p99 difference {result.Busy.P99 - result.Quiet.P99:F2} ms; main-thread CPU p99 without {result.QuietCpu.P99:F2} / with {result.BusyCpu.P99:F2} ms; {result.Collections} collections pausing {result.GcPauseMs:F1} ms; stored {result.Stored}, failed {result.Failed}; " +
                    $"on demand with {result.QueuedAtAsk} queued: started after {result.StartFrames} frames, stored after {result.StoredMs:F1} ms"));
                if (Environment.GetEnvironmentVariable("ORVAN_BENCH_SLOWEST") is not null)
                    Console.WriteLine("  slowest busy frames (index, ms): " + string.Join(", ", result.SlowBusy.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Index}:{e.Ms:F2}"))));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static UpdateFileInfo Background(DataFile f) =>
        new() { name = f.Name, md5 = f.Md5, size = f.Size, location = UpdateFileTag.InLocalPath | UpdateFileTag.IsDownBackground };

    private sealed record Figures(long Count, double P50, double P99, double Max);

    private sealed record Result(Figures Quiet, Figures Busy, Figures QuietCpu, Figures BusyCpu, double Seconds, int Stored, int Failed, int QueuedAtAsk, long StartFrames, double StoredMs,
        IReadOnlyList<(int Index, double Ms)> SlowBusy, int Collections, double GcPauseMs);

    private sealed class Host : Component;

    private static Result RunOnce(UpdateDataSet data, int delayMs, string deviceDir)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        var server = BenchServer.Start(data, delayMs);
        try
        {
            var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, deviceDir);
            DeviceInfo.Apply(profile);
            Prefs.Open(profile.PrefsPath);
            var timing = new PhaseTiming(new HeadlessBackend());
            EngineLoop.Initialize(timing);
            ResourcePath.SetCdnPath(server.CdnRoot, "");
            UpdateParmsData.isUpdate = true;
            var scenario = new Scenario(data, timing);
            new SceneObject("Bench").AddComponent<Host>().StartTask(scenario.Run());
            EngineLoop.Run();
            return scenario.Result!;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private sealed class Scenario(UpdateDataSet data, PhaseTiming timing)
    {
        public Result? Result { get; private set; }

        public IEnumerator Run()
        {
            try
            {
                var manager = UpdateManager.Instance;
                var installed = ShellDownloadRun.FilledList(ShellDownloadRun.DefaultInstalledEntries);
                foreach (var f in data.Files) installed.dicResInfo[f.Name] = Background(f);
                manager.m_dataFileVersion = installed;
                var down = SilentDownManager.Instance;

                // Warm-up: connections and the JIT, into a list of its own.
                var warm = new OOvvDownResHelper(down, new UpdateFileInfoDic(), data.Warm.Select(f => f.ToRecord()).ToList(), null);
                yield return warm;

                timing.Phase = timing.Quiet;
                for (int i = 0; i < QuietFrames; i++) yield return null;

                timing.Phase = timing.Busy;
                long started = Stopwatch.GetTimestamp();
                var pauseBefore = GC.GetTotalPauseDuration();
                int gcBefore = GC.CollectionCount(0);
                down.StartSilentDown(true);
                var helper = down.m_downHelper!;
                while (helper.oOppm_listDown.Count < data.Files.Count - OOvvDownResHelper.MaxParallelDownloads && down.m_isDowing) yield return null;

                // The whole list is queued: the last file is asked for on demand, as a loader asks for a missing pack.
                string last = helper.oOppm_listDown[^1].name;
                int queued = helper.oOppm_listDown.Count;
                int askedAt = Clock.FrameCount;
                long askedTicks = Stopwatch.GetTimestamp();
                var ask = down.StartTask(down.DownFileSyn(last));
                while (helper.GetDownningFileInfo(last) is null && ask.IsRunning) yield return null;
                long startFrames = Clock.FrameCount - askedAt;
                while (ask.IsRunning) yield return null;
                double storedMs = Stopwatch.GetElapsedTime(askedTicks).TotalMilliseconds;

                while (down.m_isDowing) yield return null;
                double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                double gcPauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
                int gcs = GC.CollectionCount(0) - gcBefore;

                timing.Phase = timing.Quiet;
                for (int i = 0; i < QuietFrames; i++) yield return null;
                timing.Phase = null;

                Result = new Result(timing.Quiet.Figures(), timing.Busy.Figures(), timing.QuietCpu.Figures(), timing.BusyCpu.Figures(), seconds, helper.oOpplistDone.Count, helper.oOpplistFail.Count,
                    queued, startFrames, storedMs, timing.Busy.Slowest(6).ToList(), gcs, gcPauseMs);
            }
            finally
            {
                AppHost.Quit();
            }
        }
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The work of each frame (end of the input poll to Present), into the list of the current phase.</summary>
    /// <remarks>
    /// Beside the wall-clock work it takes the main thread's CPU time over the same span: on a shared machine the
    /// busy phase's worker threads (hashing, writing, the server) compete with the main thread for cores, and a frame
    /// whose thread was preempted shows long on the wall clock without doing more.
    /// </remarks>
    private sealed class PhaseTiming(IEngineBackend inner) : ForwardingBackend(inner)
    {
        private long _polledAt;
        private double _polledCpu;

        public FrameTimes Quiet { get; } = new();
        public FrameTimes Busy { get; } = new();
        public FrameTimes QuietCpu { get; } = new();
        public FrameTimes BusyCpu { get; } = new();
        public FrameTimes? Phase { get; set; }

        public override void PollEvents(InputFrame input)
        {
            Inner.PollEvents(input);
            _polledAt = Stopwatch.GetTimestamp();
            _polledCpu = ThreadCpu.Seconds();
        }

        public override void Present()
        {
            if (Phase is { } phase)
            {
                phase.Add(Stopwatch.GetElapsedTime(_polledAt).TotalMilliseconds);
                (phase == Busy ? BusyCpu : QuietCpu).Add((ThreadCpu.Seconds() - _polledCpu) * 1000);
            }
            Inner.Present();
        }
    }

    private sealed class FrameTimes
    {
        private readonly List<double> _ms = new();

        public void Add(double ms) => _ms.Add(ms);

        /// <summary>Gets the slowest frames as (index in the phase, milliseconds), slowest first.</summary>
        public IEnumerable<(int Index, double Ms)> Slowest(int n) => _ms.Select((ms, i) => (i, ms)).OrderByDescending(e => e.ms).Take(n);

        public Figures Figures()
        {
            var sorted = _ms.Order().ToArray();
            double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            return new Figures(sorted.Length, At(0.5), At(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
        }
    }
}
