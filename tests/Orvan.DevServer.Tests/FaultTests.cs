/*
 * Checks the faults a test can plant in the server: fixed status, abort, truncation, flipped byte,
 * delay and hold. A test sets a fault for a path pattern, sends requests through the client and
 * compares what arrives with the file on disk and with the server's request log. Faults live in
 * Server.Faults, where a later entry takes precedence and a limited one disappears once used up.
 * PathPatternTests exercises the matching rule by itself, without a server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public class FaultTests : ServerTest
{
    // ---- Status ----
    [Fact]
    public async Task A_status_fault_fails_matching_paths_only_until_cleared()
    {
        // The pattern is matched against the path without its query, so "/cdn/Android/assetlist?1"
        // is hit. It must also cover the path to its end, which leaves assetlistdown alone.
        Server.Faults.Set("*/assetlist", Fault.Status(500));

        using (var failed = await GetAsync("/cdn/Android/assetlist?1"))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            Assert.Empty(await failed.Content.ReadAsByteArrayAsync());
        }
        using (var other = await GetAsync("/cdn/Android/assetlistdown"))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        Server.Faults.Clear();
        using var cleared = await GetAsync("/cdn/Android/assetlist?1");
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);

        // The log tells an injected failure from a real one: Faulted is true just for the first
        // request, made before the fault was cleared.
        Assert.Equal([true, false, false], Server.Requests.Select(r => r.Faulted));
        Assert.Equal([500, 200, 200], Server.Requests.Select(r => r.StatusCode));
    }

    [Fact]
    public async Task A_limited_fault_applies_to_that_many_requests_then_goes()
    {
        // The count goes down with each matching request: numbers 0 to 3 get 503, and 4 and 5
        // reach the real endpoint.
        Server.Faults.Set("/white.php", Fault.Status(503), times: 4);

        var statuses = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            using var answer = await GetAsync("/white.php?ticket=" + i);
            statuses.Add((int)answer.StatusCode);
        }

        Assert.Equal([503, 503, 503, 503, 200, 200], statuses);
        // A used-up fault is removed from the set, not merely skipped.
        Assert.Equal(0, Server.Faults.Count);
    }

    [Fact]
    public async Task The_fault_set_last_wins_and_setting_a_pattern_again_replaces_it()
    {
        Server.Faults.Set("/cdn/*", Fault.Status(500));
        Server.Faults.Set("*/version.txt", Fault.Status(404));
        // Setting an existing pattern replaces its fault and also makes it the newest. version.txt
        // matches both patterns and therefore gets 502, not 404, while the count stays at 2.
        Server.Faults.Set("/cdn/*", Fault.Status(502));

        using var version = await GetAsync("/cdn/Android/version.txt");
        using var list = await GetAsync("/cdn/Android/assetlist");

        Assert.Equal(HttpStatusCode.BadGateway, version.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, list.StatusCode);
        Assert.Equal(2, Server.Faults.Count);
        // Patterns are found regardless of case. With the newer entry gone, the older version.txt
        // fault applies again and gives 404.
        Assert.True(Server.Faults.Remove("/CDN/*"));
        using var after = await GetAsync("/cdn/Android/version.txt");
        Assert.Equal(HttpStatusCode.NotFound, after.StatusCode);
    }

    // ---- Connection faults ----
    [Fact]
    public async Task An_abort_fault_closes_the_connection_without_an_answer()
    {
        Server.Faults.Set("/cdn.php", Fault.Abort());

        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(Server.Url("/cdn.php?type=android")));

        var record = Assert.Single(Server.Requests);
        // No status line was ever sent, so the log holds 0 instead of a status code.
        Assert.Equal(0, record.StatusCode);
        Assert.True(record.Aborted);
        // The server itself carries on.
        Assert.Equal(Server.CdnInfoJson(), await Http.GetStringAsync(Server.Url("/cdnphp/html/cdn.php")));
    }

    /// <summary>
    /// The file has 300,000 bytes. The cases cover nothing sent, a single byte, one byte past 64
    /// KiB, and one byte short of the whole file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4_096)]
    [InlineData(65_537)]
    [InlineData(299_999)]
    public async Task A_truncate_fault_announces_the_full_length_sends_n_bytes_and_closes(int keep)
    {
        byte[] file = Cdn.Read("Android/assetlist");
        Server.Faults.Set("*/assetlist", Fault.Truncate(keep));

        // With the default option the client would buffer the body and throw here, before the
        // status and announced length could be checked.
        using var answer = await Http.GetAsync(Server.Url("/cdn/Android/assetlist?1"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(file.Length, answer.Content.Headers.ContentLength);

        var received = new MemoryStream();
        await using var body = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[8192];
        // The client reports the early close as an IOException or a type derived from it, hence
        // ThrowsAny. The received stream is created outside the lambda so that the bytes read
        // before the failure remain available.
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) received.Write(buffer, 0, n);
        });

        Assert.Equal(file.AsSpan(0, keep).ToArray(), received.ToArray());
        // The client may notice the cut before the server has logged the request, so the log is
        // polled.
        await WaitUntilAsync(() => Server.Requests.Count == 1, "the cut request is logged");
        Assert.True(Server.Requests[0].Aborted);
    }

    [Fact]
    public async Task A_truncated_range_answer_is_cut_relative_to_the_range()
    {
        byte[] package = Cdn.Read("Android/assetlist");
        Server.Faults.Set("*/assetlist", Fault.Truncate(10), times: 1);

        var request = new HttpRequestMessage(HttpMethod.Get, Server.Url("/cdn/Android/assetlist"));
        request.Headers.Range = new RangeHeaderValue(1_000, null);
        using var answer = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        await using var body = await answer.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        // The 10 kept bytes are counted from the start of the range, so they are file bytes 1,000
        // to 1,009 and not the first 10 of the file.
        Assert.Equal(package.AsSpan(1_000, 10).ToArray(), received.ToArray());
    }

    // ---- Wrong bytes ----
    [Theory]
    [InlineData("Android/assetlist", 0)]
    [InlineData("Android/assetlist", 200_000)]
    [InlineData("Android/luabytes/main", 1_233)]
    [InlineData("Android/version.txt", 8)]
    public async Task A_flip_fault_keeps_the_length_and_inverts_exactly_one_byte(string name, int offset)
    {
        byte[] file = Cdn.Read(name);
        Server.Faults.Set("/cdn/" + name, Fault.FlipByte(offset));

        byte[] served = await Http.GetByteArrayAsync(Server.Url("/cdn/" + name + "?md5"));

        Assert.Equal(file.Length, served.Length);
        // Collects the positions that differ, so the next check proves both where the change is
        // and that there is no second one. Offsets 8 and 1,233 are the last bytes of their files.
        var differing = Enumerable.Range(0, file.Length).Where(i => file[i] != served[i]).ToArray();
        Assert.Equal([offset], differing);
        // Inverted means all eight bits: the final "2" of version.txt, 0x32, arrives as 0xCD.
        Assert.Equal((byte)~file[offset], served[offset]);
    }

    [Fact]
    public async Task A_flip_fault_also_spoils_an_endpoint_answer()
    {
        Server.WhitelistAnswer = "0";
        // The answer is one byte long. Inverting "0" (0x30) gives 0xCF, which decodes to a single
        // different character, so the length stays 1.
        Server.Faults.Set("*/white.php", Fault.FlipByte());

        string answer = await Http.GetStringAsync(Server.Url("/cdnphp/html/white.php"));

        Assert.NotEqual("0", answer);
        Assert.Equal(1, answer.Length);
    }

    // ---- Delay and hold ----
    [Fact]
    public async Task A_delay_fault_answers_normally_after_waiting_and_combines_with_a_status()
    {
        Server.Faults.Set("/cdn/Android/version.txt", Fault.Delay(TimeSpan.FromMilliseconds(300)));
        // Fault values can be combined: the copy keeps the delay and adds a status, so the request
        // waits first and then fails.
        Server.Faults.Set("/cdn.php", Fault.Delay(TimeSpan.FromMilliseconds(300)) with { StatusCode = 500 });

        var clock = Stopwatch.StartNew();
        string version = await Http.GetStringAsync(Server.Url("/cdn/Android/version.txt?1"));
        var versionWait = clock.Elapsed;
        clock.Restart();
        using var failed = await GetAsync("/cdn.php");
        var failedWait = clock.Elapsed;

        Assert.Equal("1.0.0:2:2", version);
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // Lower bounds only: a delay can be longer on a busy machine, never shorter.
        Assert.True(versionWait >= TimeSpan.FromMilliseconds(250), $"answered after {versionWait.TotalMilliseconds} ms");
        // The limit lies 50 ms below the 300 ms delay, leaving room for timer rounding.
        Assert.True(failedWait >= TimeSpan.FromMilliseconds(250), $"answered after {failedWait.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_hold_fault_keeps_requests_until_released()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Faults.Set("*/luabytes/*", Fault.Hold(gate.Task));

        var held = Http.GetByteArrayAsync(Server.Url("/cdn/Android/luabytes/main?1"));
        // Makes sure the request has reached the server; otherwise the whitelist call below might
        // run with nothing held.
        await WaitUntilAsync(() => Server.ActiveRequests == 1, "the request is held");
        // Other paths pass while one is held.
        Assert.Equal("0", await Http.GetStringAsync(Server.Url("/white.php")));
        Assert.False(held.IsCompleted);

        gate.SetResult();

        Assert.Equal(Cdn.Read("Android/luabytes/main"), await held);
    }

    [Fact]
    public async Task Stopping_the_server_ends_held_requests()
    {
        // This source is never completed, so the held request can end only because the server
        // stops.
        var never = new TaskCompletionSource();
        Server.Faults.Set("*", Fault.Hold(never.Task));
        var held = Http.GetAsync(Server.Url("/cdn/Android/assetlist"));
        await WaitUntilAsync(() => Server.ActiveRequests == 1, "the request is held");

        await Server.StopAsync();

        // The client sees a broken connection instead of an answer, and the log marks the request
        // as aborted.
        await Assert.ThrowsAsync<HttpRequestException>(() => held);
        Assert.True(Assert.Single(Server.Requests).Aborted);
    }

    // ---- Argument checks ----
    [Fact]
    public void Faults_refuse_meaningless_values()
    {
        // Assert.Throws accepts the exact exception type only, not a derived one. The checks run
        // when a fault is created or set, before any request is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Status(42));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Truncate(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.FlipByte(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Delay(TimeSpan.FromSeconds(-1)));
        Assert.Throws<ArgumentException>(() => Server.Faults.Set("", Fault.Abort()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.Faults.Set("*", Fault.Abort(), times: 0));
    }
}

/// <summary>
/// Calls the matcher directly, so it needs neither the server nor the ServerTest base.
/// </summary>
public class PathPatternTests
{
    /// <summary>
    /// A star spans any run of characters, slashes included; a question mark stands for exactly
    /// one, so "f?" takes f7 but not f17. Case is ignored. In "*a*b*c" the path must end at the c,
    /// so "/xaybzcd" fails on its last letter.
    /// </summary>
    [Theory]
    [InlineData("*/assetlist", "/cdn/Android/assetlist", true)]
    [InlineData("*/assetlist", "/cdn/Android/assetlistdown", false)]
    [InlineData("*/assetlist*", "/cdn/Android/assetlistdown", true)]
    [InlineData("/cdn/*/lua/lua", "/cdn/Android/lua/lua", true)]
    [InlineData("/cdn/*", "/cdn/Android/luabytes/main", true)]
    [InlineData("*/LUABYTES/*", "/cdn/Android/luabytes/main", true)]
    [InlineData("/white.php", "/cdnphp/html/white.php", false)]
    [InlineData("*white.php", "/cdnphp/html/white.php", true)]
    [InlineData("/cdn/Android/f?.pack", "/cdn/Android/f7.pack", true)]
    [InlineData("/cdn/Android/f?.pack", "/cdn/Android/f17.pack", false)]
    [InlineData("*", "/", true)]
    [InlineData("*a*b*c", "/xaybzc", true)]
    [InlineData("*a*b*c", "/xaybzcd", false)]
    public void Patterns_match_the_whole_path(string pattern, string path, bool expected) =>
        Assert.Equal(expected, PathPattern.IsMatch(pattern, path));
}
