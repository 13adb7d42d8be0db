using System.Globalization;
using Orvan.CrashHarness;
using Xunit.Abstractions;

namespace Orvan.Client.Tests;

/// <summary>
/// Kills the executable's headless hot update at random moments and restarts it (tests/Orvan.CrashHarness, with fewer
/// kills than the release check): no file is ever torn and the install ends equal to the CDN.
/// </summary>
public sealed class CrashConsistencyTests(ITestOutputHelper output)
{
    private const int Kills = 20;
    // Set to the seed a failure printed to replay its content and kill schedule.
    private const string SeedVariable = "ORVAN_CRASH_SEED";

    [Fact]
    public void Update_killed_twenty_times_never_leaves_a_torn_file_and_ends_equal_to_the_cdn()
    {
        int seed = Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } text
            ? int.Parse(text, CultureInfo.InvariantCulture)
            : Random.Shared.Next();
        output.WriteLine($"seed {seed} ({SeedVariable}={seed} replays it)");

        // A fault throws with the seed, the kill it followed and the child's output.
        var report = UpdateCrashHarness.Run(new CrashHarnessOptions { Kills = Kills, Seed = seed, Log = output.WriteLine });

        Assert.Equal(Kills, report.Kills);
        // The kills did land inside the update, not only before or after it.
        Assert.True(report.KillsByPhase.GetValueOrDefault("downloads") > 0, report.Describe());
        Assert.True(report.KillsByPhase.GetValueOrDefault("unpacking") > 0, report.Describe());
    }
    // A device the kills leave stuck (here: the CDN stops serving its version text after the first kill, so every later
    // comparison fails) must fail at the next run left alone, long before the last run.
    [Fact]
    public void A_run_left_alone_that_cannot_finish_fails_the_check()
    {
        int seed = Random.Shared.Next();
        output.WriteLine($"seed {seed}");
        var options = new CrashHarnessOptions
        {
            Kills = 30, Seed = seed, UnkilledEvery = 2, RunTimeout = TimeSpan.FromSeconds(20), Log = output.WriteLine,
            AfterKill = (faults, kill) => faults.Set("/cdn/*/version.txt", Orvan.Dev.Fault.Status(404)),
        };

        var e = Assert.Throws<CrashConsistencyException>(() => UpdateCrashHarness.Run(options));

        Assert.Contains("a run left to finish after kill", e.Message);
        Assert.DoesNotContain("the last run", e.Message);
    }
}
