/*
 * Checks how ShellUtils writes log lines, counts UTC seconds and days, and finds or adds a
 * component. The log tests write through GameDebug and GameError and read the lines back with
 * Logs(), in the order written. Whether a line is masked depends on the hide argument and on the
 * static LogToScreen.bUse, which shows everything in full when on.
 */
using Orvan.Engine;

namespace Orvan.Shell.Tests;

public class ShellLoggingTests : ShellTestState
{
    // ---- Masking ----
    [Theory]
    [InlineData("abcd", "a*cd")]
    [InlineData("abcde", "a*c*e")]
    [InlineData("abcdef", "a*c*ef")]
    [InlineData("abc", "a*c")]
    [InlineData("ab", "ab")]
    [InlineData("a", "a")]
    [InlineData("http://10.0.0.1/x", "h*t*:*/*0*0*0*1*x")]
    public void Hidden_debug_lines_mask_odd_positions_but_the_last(string message, string logged)
    {
        // Positions count from 0. In "abcd" position 1 is masked but 3 is the last and stays,
        // giving "a*cd"; in "abcde" both 1 and 3 are masked. Two letters have no odd position
        // before the last, so "ab" stays whole.
        ShellUtils.GameDebug(message);
        Assert.Equal(new[] { logged }, Logs(LogKind.Log));
    }

    [Fact]
    public void With_the_console_on_hidden_lines_are_written_in_full()
    {
        // This overrides even the explicit request to hide in the GameError call below.
        LogToScreen.bUse = true;
        ShellUtils.GameDebug("abcd");
        ShellUtils.GameError("abcd", true);
        Assert.Equal(new[] { ("abcd", LogKind.Log), ("abcd", LogKind.Error) }, Logs());
    }

    [Fact]
    public void Errors_are_shown_in_full_unless_asked_to_hide()
    {
        // The defaults are opposite: GameError shows its text unless told to hide, GameDebug hides
        // it unless told not to.
        ShellUtils.GameError("secret");
        ShellUtils.GameError("secret", true);
        ShellUtils.GameDebug("secret", false);
        Assert.Equal(new[] { ("secret", LogKind.Error), ("s*c*et", LogKind.Error), ("secret", LogKind.Log) }, Logs());
    }

    [Fact]
    public void Empty_and_null_messages_write_nothing()
    {
        ShellUtils.GameDebug("");
        ShellUtils.GameDebug(null);
        ShellUtils.GameError("");
        ShellUtils.GameError(null, true);
        Assert.Empty(Logs());
    }

    [Fact]
    public void Masking_on_many_threads_at_once_never_mixes_messages()
    {
        // Thread number and index make each of the 4000 texts unique, and the letter runs vary
        // from 5 to 44, so a mixed-up or left-over piece of another message would show.
        const int threads = 8, perThread = 500;
        var inputs = new List<string>();
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                inputs.Add($"T{t}-{i}-" + new string((char)('a' + t), 5 + i % 40));

        // Holds the threads until all eight are ready, so that their calls overlap.
        using var go = new Barrier(threads);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            try
            {
                // Each thread logs its own slice of 500; thread 2 begins at index 1000.
                for (int i = 0; i < perThread; i++) ShellUtils.GameDebug(inputs[t * perThread + i]);
            }
            catch (Exception e)
            {
                // A shared buffer used without a lock throws as often as it garbles; report, don't crash the run.
                failures.Enqueue(e);
            }
        })).ToList();
        foreach (var w in workers) w.Start();
        // The time limit turns a deadlock into a failed test.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(failures);

        var logged = Logs(LogKind.Log);
        // The order between threads is not fixed, so both sides are sorted. Lost or doubled lines
        // still make them differ.
        Assert.Equal(inputs.Select(Masked).OrderBy(s => s, StringComparer.Ordinal), logged.OrderBy(s => s, StringComparer.Ordinal));
    }

    // ---- UTC helpers ----
    [Theory]
    [InlineData("2024-03-10T00:00:00", 0)]      // earlier today
    [InlineData("2024-03-10T23:59:59", 0)]      // the last second of today
    [InlineData("2024-03-09T23:59:59", 1)]      // the last second of yesterday
    [InlineData("2024-03-09T00:00:00", 1)]
    [InlineData("2024-03-08T23:59:59", 2)]
    [InlineData("2024-03-11T00:00:00", 0)]      // later than today
    [InlineData("1970-01-01T00:00:00", 19792)]
    public void GetDiffDay_counts_whole_days_to_the_end_of_today(string given, int days)
    {
        // The time of day shows that calendar days count, not spans of 24 hours: 23:59:59 on the
        // 9th is under 16 hours earlier and still gives 1.
        var now = new DateTime(2024, 3, 10, 15, 30, 0, DateTimeKind.Utc);
        // The parsed date has no time zone. It must be taken as UTC as it stands, or the day
        // limits would shift with the machine's zone.
        long seconds = ShellUtils.GetSecondsOfUTCDate(DateTime.Parse(given, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(days, ShellUtils.GetDiffDay(seconds, now));
    }

    [Fact]
    public void GetDiffDay_of_a_time_far_in_the_past_does_not_overflow()
    {
        // The difference to such a time does not fit the result, so the count stops at
        // int.MaxValue.
        Assert.Equal(int.MaxValue, ShellUtils.GetDiffDay(long.MinValue, new DateTime(2024, 3, 10, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void Seconds_are_counted_from_1970_in_whole_seconds()
    {
        // One day is 86400 seconds, plus 1; the 900 milliseconds are cut off, not rounded up.
        Assert.Equal(86401, ShellUtils.GetSecondsOfUTCDate(new DateTime(1970, 1, 2, 0, 0, 1, 900, DateTimeKind.Utc)));
        // The clock is read on both sides, so a second that ticks over in between cannot fail the
        // test.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long now = ShellUtils.secondsOfUTCNow;
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(now, before, after);
    }

    // ---- Scene ----
    [Fact]
    public void CheckComponent_returns_the_existing_component_or_adds_one()
    {
        var go = new SceneObject("Main Camera");
        var added = ShellUtils.CheckComponent<LogToScreen>(go);
        Assert.Same(added, ShellUtils.CheckComponent<LogToScreen>(go));
        Assert.Single(go.GetAll<LogToScreen>());
    }
}
