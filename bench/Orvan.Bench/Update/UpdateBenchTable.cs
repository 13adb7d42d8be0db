/*
 * Turns the run results gathered for one data set into a Markdown table on standard output,
 * followed by warnings for modes with failed files. The caller passes one dictionary per round,
 * keyed by mode name, and the mode list sets the row order. Print filters out skipped runs, then
 * builds each row from two sources: medians across the remaining runs, and one representative run
 * for the frame timings. Ratio, Spread and Median do the arithmetic and keep no state between
 * calls.
 */
using System.Globalization;

namespace Orvan.Bench.Update;

/// <summary>
/// The printed table of one data set: per mode the median over the rounds and its spread (min–max); ratios are taken
/// within each round (the runs side by side) and then their median, so a slow spell of the machine moves both sides.
/// </summary>
internal static class UpdateBenchTable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Print(int count, long totalBytes, string[] modes, List<Dictionary<string, RunResult>> rounds)
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(Inv, $"{count:N0} files, {totalBytes / 1e6:F1} MB per pass; medians of {rounds.Count} round(s), min–max in brackets"));
        // The cells of the row written in the loop below follow this column order, so a column has
        // to be added, moved or removed in both places.
        Console.WriteLine("| Run | Files/s | MB/s | ÷ bare | ÷ bare-durable | Passes | GC pause / update | Allocated / update | Allocated ÷ bytes | CPU / file | List saves | Save writes | Encode per save | Main-thread CPU | Frames | Work p50 | Work p99 | Work max | Interval p50 | Interval p99 | Idle work p50 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (string mode in modes)
        {
            var runs = rounds.Where(r => r.ContainsKey(mode)).Select(r => r[mode]).ToList();
            var ran = runs.Where(r => r.Skipped is null).ToList();
            // With no completed run there is nothing to take a median of, so the row gives the
            // first skip reason instead.
            if (ran.Count == 0)
            {
                Console.WriteLine($"| {mode} | {runs.FirstOrDefault()?.Skipped ?? "not run"} |" + string.Concat(Enumerable.Repeat(" |", 20)));
                continue;
            }
            // Picks one real run, the lower middle by speed: index 1 of four, index 2 of five. Its
            // frame percentiles therefore belong together, which separate medians would not
            // ensure.
            var r = ran.OrderBy(x => x.FilesPerSecond).ElementAt((ran.Count - 1) / 2);
            bool framed = r.Frames > 0;
            // Whole lists written (seen on disk) and journal appends, per pass.
            string saves = r.Saves < 0 ? "" : (r.SavesIncomplete ? "≥ " : "") + Median(ran, x => x.Saves / (double)x.Passes).ToString("N0", Inv)
                + " + " + Median(ran, x => x.JournalAppends / (double)x.Passes).ToString("N0", Inv) + " appended";
            string writes = r.Saves < 0 ? "" : (Median(ran, x => x.SaveWriteMs / x.Passes) / 1000).ToString("F2", Inv) + " s";
            string encode = r.Saves < 0 ? "" : r.EncodeMsPerSave.ToString("F1", Inv) + " ms";
            double cpu = Median(ran, x => x.MainThreadCpuSeconds / x.Passes);
            // The share is a median of per-run shares, not the median CPU time divided by a median
            // duration; 1.5 s of CPU in a 2 s run is 75 %. A zero reading leaves the cell empty.
            string cpuText = cpu > 0 ? $"{cpu.ToString("F2", Inv)} s ({(100 * Median(ran, x => x.MainThreadCpuSeconds / x.Seconds)).ToString("F0", Inv)} %)" : "";
            string Ms(double v) => framed ? v.ToString("F1", Inv) + " ms" : "";
            Console.WriteLine(string.Create(Inv,
                $"| {mode} | {Spread(ran, x => x.FilesPerSecond, "F0")} | {Median(ran, x => x.MegabytesPerSecond):F0} | {Ratio(rounds, mode, UpdateModes.Bare)} | {Ratio(rounds, mode, UpdateModes.BareDurable)} " +
                $"| {Median(ran, x => x.Passes):F0} | {Spread(ran, x => x.GcPauseMsPerPass, "F1")} ms | {Median(ran, x => x.AllocatedBytes / 1e6 / x.Passes):F0} MB | {Median(ran, x => x.Bytes > 0 ? (double)x.AllocatedBytes / x.Bytes : 0):F2} " +
                $"| {Spread(ran, x => x.CpuMicrosecondsPerFile, "F0")} µs | {saves} | {writes} | {encode} | {cpuText} | {(framed ? (r.Frames / r.Passes).ToString("N0", Inv) : "")} | {Ms(r.WorkP50)} | {Ms(r.WorkP99)} | {Ms(r.WorkMax)} | {Ms(r.IntervalP50)} | {Ms(r.IntervalP99)} | {Ms(r.IdleWorkP50)} |"));
        }
        foreach (string mode in modes)
        {
            int failed = rounds.Where(r => r.ContainsKey(mode)).Sum(r => r[mode].Failed);
            if (failed > 0) Console.WriteLine($"warning: {mode}: {failed} files failed");
        }
    }

    // The median of the per-round ratios of mode over baseline, with their spread; empty without a baseline.
    private static string Ratio(List<Dictionary<string, RunResult>> rounds, string mode, string baseline)
    {
        // A round counts only if both runs completed and the baseline speed is above zero, which
        // avoids dividing by zero. Ratios of 0.80 and 0.90 print as "0.85 (0.80–0.90)".
        var ratios = rounds
            .Where(r => r.TryGetValue(mode, out var m) && m.Skipped is null && r.TryGetValue(baseline, out var b) && b.Skipped is null && b.FilesPerSecond > 0)
            .Select(r => r[mode].FilesPerSecond / r[baseline].FilesPerSecond)
            .ToList();
        return ratios.Count == 0 ? "" : Spread(ratios, x => x, "F2");
    }

    private static string Spread<T>(IReadOnlyCollection<T> items, Func<T, double> value, string format)
    {
        // Copies the values into a new list, because Median sorts the list it receives.
        var values = items.Select(value).ToList();
        string median = Median(values).ToString(format, Inv);
        return values.Count < 2 ? median : $"{median} ({values.Min().ToString(format, Inv)}–{values.Max().ToString(format, Inv)})";
    }

    private static double Median<T>(IEnumerable<T> items, Func<T, double> value) => Median(items.Select(value).ToList());

    // The middle value; the mean of the two middle ones for an even count.
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        // Sorts in place, so callers must pass a list whose order they do not need.
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
