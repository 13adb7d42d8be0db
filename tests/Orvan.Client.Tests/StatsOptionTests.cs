/*
 * Launches the client through ShellProcess, headless and for a fixed number of frames, and reads
 * its captured standard output. One run asks for statistics: four generated patterns pick the
 * figures out of the output, and these must agree with each other and with the frame count. The
 * other run leaves the option out and expects no statistics. The temporary folder serves each run
 * as both working and data directory, and Dispose removes it.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvan.Client.Tests;

/// <summary>The executable with --stats prints its start-up times and frame statistics at exit.</summary>
public sealed partial class StatsOptionTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-stats-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file in it is still open, is left
        // behind rather than failing the test.
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_headless_run_prints_the_first_frame_the_update_and_frame_work_and_interval_at_exit()
    {
        var run = ShellProcess.Run(_tmp, RunTimeout, needsDisplay: false, "--headless", "--device", "desktop", "--frames", "20", "--stats", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, run.Describe());
        double first = Number(FirstFrameLine(), run);
        // The desktop's update ends a few frames in, after the first frame and before the 20th.
        double over = Number(UpdateOverLine(), run);
        // Both times are printed in whole milliseconds, so two close moments can show the same
        // number; hence <= here.
        Assert.True(first > 0 && first <= over, run.Describe());
        // An interval lies between two frames, so 20 frames give 20 work samples but only 19
        // intervals.
        foreach (var (line, count) in new[] { (WorkLine(), 20), (IntervalLine(), 19) })
        {
            var m = line.Match(run.Stdout);
            Assert.True(m.Success, $"no line matching {line}\n{run.Describe()}");
            double p50 = Parse(m.Groups["p50"]), p99 = Parse(m.Groups["p99"]), max = Parse(m.Groups["max"]);
            Assert.True(p50 >= 0 && p50 <= p99 && p99 <= max, m.Value);
            Assert.Equal(count, int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture));
        }
        // Paced at 60 frames a second, the intervals are about 16.7 ms.
        Assert.InRange(Parse(IntervalLine().Match(run.Stdout).Groups["p50"]), 10, 40);
    }

    [Fact]
    public void Without_the_option_no_statistics_are_printed()
    {
        var run = ShellProcess.Run(_tmp, RunTimeout, needsDisplay: false, "--headless", "--device", "desktop", "--frames", "3", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("Stats:", run.Stdout);
    }

    private static double Number(Regex line, ShellProcess.Result run)
    {
        var m = line.Match(run.Stdout);
        // Without this check a missing line would surface as a parse error on an empty group, with
        // none of the run's output.
        Assert.True(m.Success, $"no line matching {line}\n{run.Describe()}");
        return Parse(m.Groups["ms"]);
    }

    /// <summary>
    /// The patterns take a dot as the decimal separator, so parsing must not follow the machine's
    /// culture.
    /// </summary>
    private static double Parse(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Stats: first frame (?<ms>\d+) ms after the process started\.")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Stats: update over (?<ms>\d+) ms after the process started\.")]
    private static partial Regex UpdateOverLine();

    [GeneratedRegex(@"Stats: frame work p50 (?<p50>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, max (?<max>[\d.]+) ms \((?<n>\d+) frames\)\.")]
    private static partial Regex WorkLine();

    [GeneratedRegex(@"Stats: frame interval p50 (?<p50>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, max (?<max>[\d.]+) ms \((?<n>\d+) intervals\)\.")]
    private static partial Regex IntervalLine();
}
