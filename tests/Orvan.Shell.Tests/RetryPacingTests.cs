using Orvan.Dev;
using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;
using static Orvan.Shell.Tests.UpdateTestBed;

namespace Orvan.Shell.Tests;

/// <summary>The backoff itself, on a hand-moved clock and a fixed random source.</summary>
public sealed class RetryPacingTests
{
    // Pauses after failures 0, 1, 2, … with the random source at its ends: first 0.1 s, doubling, capped at 5 s,
    // jittered into [half, whole].
    [Theory]
    [InlineData(0.0, new[] { 0.05, 0.1, 0.2, 0.4, 0.8, 1.6, 2.5, 2.5 })]
    [InlineData(0.999999, new[] { 0.1, 0.2, 0.4, 0.8, 1.6, 3.2, 5, 5 })]
    [InlineData(0.5, new[] { 0.075, 0.15, 0.3, 0.6, 1.2, 2.4, 3.75, 3.75 })]
    // A source out of its range cannot make a pause negative or longer than the cap.
    [InlineData(-3.0, new[] { 0.05, 0.1 })]
    [InlineData(double.NaN, new[] { 0.05, 0.1 })]
    [InlineData(7.0, new[] { 0.1, 0.2 })]
    public void Pauses_double_from_the_first_up_to_the_cap_within_the_jitter(double random, double[] expected)
    {
        var clock = new ManualClock();
        var pacing = new RetryPacing(() => clock.Now, () => random);

        var delays = expected.Select(_ => pacing.NextDelay()).ToArray();

        Assert.Equal(expected, delays, (a, b) => Math.Abs(a - b) < 1e-5);
        Assert.Equal(expected.Length, pacing.Failures);
    }

    [Fact]
    public void Many_failures_stay_at_the_cap()
    {
        var pacing = new RetryPacing(() => 0, () => 0.999999);
        for (int i = 0; i < 5000; i++) pacing.NextDelay();
        Assert.InRange(pacing.NextDelay(), 4.99, 5);
    }

    [Fact]
    public void Begin_restarts_the_window_and_the_doubling()
    {
        var clock = new ManualClock();
        var pacing = new RetryPacing(() => clock.Now, () => 0.999999);
        for (int i = 0; i < 4; i++) pacing.NextDelay();
        clock.Advance(10);
        Assert.False(pacing.WindowOver);
        clock.Advance(0.01);
        Assert.True(pacing.WindowOver);

        pacing.Begin();

        Assert.False(pacing.WindowOver);
        Assert.Equal(0, pacing.Failures);
        Assert.Equal(0.1, pacing.NextDelay(), 5);
    }

    [Theory]
    // now, failures before, expected frames waited (the clock moves 0.05 s a frame)
    [InlineData(0.0, 0, 2)]     // 0.1 s pause
    [InlineData(0.0, 3, 16)]    // 0.8 s pause
    [InlineData(8.0, 6, 40)]    // a 5 s pause is cut at the window's end (10 s)
    [InlineData(12.0, 0, 1)]    // past the window: still one frame, so the clock can move
    public void A_wait_lasts_its_pause_but_not_past_the_window_and_never_less_than_a_frame(double now, int failures, int frames)
    {
        var clock = new ManualClock();
        var pacing = new RetryPacing(() => clock.Now, () => 0.999999);
        for (int i = 0; i < failures; i++) pacing.NextDelay();
        clock.Now = now;

        var wait = pacing.WaitBeforeRetry();
        int waited = 0;
        while (wait.MoveNext())
        {
            Assert.Null(wait.Current);
            waited++;
            clock.Advance(0.05);
            Assert.True(waited < 10_000);
        }

        Assert.InRange(waited, frames - 1, frames + 1);
        Assert.Equal(failures + 1, pacing.Failures);
    }

    [Fact]
    public void The_window_is_counted_from_construction()
    {
        var clock = new ManualClock { Now = 100 };
        var pacing = new RetryPacing(() => clock.Now, () => 0, windowSeconds: 2);
        clock.Now = 102.5;
        Assert.True(pacing.WindowOver);
    }
}

/// <summary>
/// The paced retries of a whole update run on an emulated Android device against the development server with its
/// fault injection: request counts at the server over the deterministic frame clock, the CDN-retry alert after the
/// 10-second window, the update finishing after the retry, and the no-space stop.
/// </summary>
public sealed class PacedUpdateTests : IDisposable
{
    private readonly UpdateTestBed _bed = new("orvan-pacing-tests");
    private DevServer _server = null!;

    public enum CdnFault { MissingSignature, Outage, StalledVersionText }

    [Theory]
    [InlineData(CdnFault.MissingSignature)]
    [InlineData(CdnFault.Outage)]
    [InlineData(CdnFault.StalledVersionText)]
    public void A_failing_comparison_is_paced_then_shows_the_cdn_alert_and_the_retry_finishes_the_update(CdnFault fault)
    {
        Start();
        switch (fault)
        {
            case CdnFault.MissingSignature:
                File.Move(_bed.Cdn("version.txt.sig"), _bed.Cdn("version.txt.sig.away"));
                break;
            case CdnFault.Outage:
                _server.Faults.Set(DevServer.CdnPath + "/*", Fault.Status(503));
                break;
            case CdnFault.StalledVersionText:
                // Held for two seconds of real time (thousands of frames, far past the window), then refused.
                _server.Faults.Set("*/version.txt", Fault.Delay(TimeSpan.FromSeconds(2)) with { StatusCode = 503 });
                break;
        }
        BootPaced();
        var vo = _bed.Manager.oOppm_updateStateMVo;
        _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));
        RunFramesUntil(() => vo.m_updateState == UpdateState.CheckUpdate, "the comparison");
        double start = Clock.RealTime;

        RunFramesUntil(() => vo.m_updateState == UpdateState.WaitCdn, () => $"the CDN alert (state {vo.m_updateState})");
        double shownAfter = Clock.RealTime - start;
        int asked = VersionRequests();

        if (fault == CdnFault.StalledVersionText)
        {
            // The one request outlasts the window: the alert comes as soon as it fails, with no second request.
            Assert.Equal(1, asked);
        }
        else
        {
            // The first failure after the window; a slow last request may take a few frames more.
            Assert.InRange(shownAfter, 10, 12);
            // Longest pauses: attempts at 0, 0.1, 0.3, 0.7, 1.5, 3.1, 6.3 and at the window's end; once a
            // second would be 10, once a frame 600. Slow requests only lower the count.
            Assert.InRange(asked, 4, 9);
        }
        Assert.Equal(0, _bed.Finished);
        Assert.Contains("OnCompareVersion failed for too long", _bed.Messages(LogKind.Error));
        // The update screen shows this run's record, so its alert with the retry button is up.
        Assert.Same(vo, UpdateProcessView.Find()!.oOppm_stateVo);

        // The alert stays up and nothing is asked until the user answers.
        double alertAt = Clock.RealTime;
        while (Clock.RealTime - alertAt < 30) Frame();
        Assert.Equal(UpdateState.WaitCdn, vo.m_updateState);
        Assert.Equal(asked, VersionRequests());

        // The CDN is healthy again and the user presses retry.
        _server.Faults.Clear();
        if (File.Exists(_bed.Cdn("version.txt.sig.away"))) File.Move(_bed.Cdn("version.txt.sig.away"), _bed.Cdn("version.txt.sig"));
        UpdateProcessView.Find()!.OnClickContinueWaitCdn();
        RunFramesUntil(() => _bed.Finished == 1, () => $"the update after the retry (state {vo.m_updateState})");

        Assert.Equal(UpdateState.End, vo.m_updateState);
        Assert.Equal(Version2, File.ReadAllText(_bed.Local("version.txt")));
    }

    [Fact]
    public void Failing_discovery_retries_within_100_ms_then_paced_and_shows_the_cdn_alert_after_10_seconds()
    {
        Start();
        _server.Faults.Set(DevServer.WhitelistPath, Fault.Status(503));
        BootPaced();
        var vo = _bed.Manager.oOppm_updateStateMVo;
        _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));

        // When each failure was seen by the client and each request by the server, on the frame clock.
        var failedAt = new List<double>();
        var askedAt = new List<double>();
        // The window opens with the client's first attempt, which the server sees only some frames later (more of
        // them on a loaded machine), so the alert is timed from the update's start.
        double start = Clock.RealTime;
        for (int frame = 0; frame < 20000 && vo.m_updateState != UpdateState.WaitCdn; frame++)
        {
            Frame();
            while (askedAt.Count < WhitelistRequests()) askedAt.Add(Clock.RealTime);
            int failures = _bed.Messages(LogKind.Error).Count(m => m.EndsWith("->request whitelist http fail!", StringComparison.Ordinal));
            while (failedAt.Count < failures) failedAt.Add(Clock.RealTime);
        }

        Assert.Equal(UpdateState.WaitCdn, vo.m_updateState);
        Assert.InRange(Clock.RealTime - start, 10, 12);
        Assert.InRange(askedAt.Count, 4, 9);
        // The first retry: a 0.1 s pause after the failure, plus the request's way to the server (a few frames at
        // most); a retry every frame would come 1/60 s after it, one every second 1 s after it.
        Assert.InRange(askedAt[1] - failedAt[0], 0.09, 0.25);
        // Later pauses grow: the last gap is several times the first.
        Assert.True(askedAt[^1] - askedAt[^2] > 4 * (askedAt[1] - askedAt[0]), string.Join(", ", askedAt));

        _server.Faults.Clear();
        UpdateProcessView.Find()!.OnClickContinueWaitCdn();
        RunFramesUntil(() => _bed.Finished == 1, () => $"the update after the retry (state {vo.m_updateState})");
        Assert.Equal(UpdateState.End, vo.m_updateState);
    }

    [Theory]
    // The version text cannot be stored: the comparison fails, and with the disk full it stops instead of retrying.
    [InlineData(true)]
    // The version text is stored but the download does not fit.
    [InlineData(false)]
    public void A_full_disk_stops_in_NoFreeSpace_without_the_callback(bool versionTextUnwritable)
    {
        Start();
        _bed.Profile.FreeDiskBytes = 10 * 1024 * 1024;
        _bed.Profile.Save();
        if (versionTextUnwritable) Directory.CreateDirectory(_bed.Local("version.txt"));
        BootPaced();
        var vo = _bed.Manager.oOppm_updateStateMVo;
        var task = _bed.Manager.StartTask(_bed.Manager.FFeeLoad(() => _bed.Finished++));

        RunFramesUntil(() => vo.m_updateState == UpdateState.NoFreeSpace, () => $"the no-space stop (state {vo.m_updateState})");
        int asked = VersionRequests();
        // Ten seconds more: the run has stopped, nothing retries.
        for (int i = 0; i < 600; i++) Frame();

        Assert.Null(task.Fault);
        Assert.Equal(UpdateState.NoFreeSpace, vo.m_updateState);
        Assert.Equal(0, _bed.Finished);
        Assert.Equal(asked, VersionRequests());
        // Unwritable: the comparison stops before asking the CDN; otherwise its version text and the signed pair.
        Assert.Equal(versionTextUnwritable ? 0 : 2, asked);
    }

    // ---- Helpers ----
    private int VersionRequests() => _server.Requests.Count(r => r.Path.EndsWith("/version.txt", StringComparison.Ordinal));

    private int WhitelistRequests() => _server.Requests.Count(r => r.Path == DevServer.WhitelistPath);

    private void Start()
    {
        _bed.PackVersion1Behind(Version2);
        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = _bed.CdnRoot })).GetAwaiter().GetResult();
    }

    // Boots with the longest pauses (random source at its top), so the request counts have a fixed upper bound.
    private void BootPaced()
    {
        _bed.Boot(isUpdate: true, _server.Root + DevServer.WhitelistPath, _server.Root + DevServer.CdnInfoPath);
        _bed.Manager.NewRetryPacing = () => new RetryPacing(() => Clock.RealTime, () => 0.999999);
    }

    public void Dispose()
    {
        Task.Run(() => _server?.DisposeAsync().AsTask() ?? Task.CompletedTask).GetAwaiter().GetResult();
        _bed.Dispose();
    }
}
