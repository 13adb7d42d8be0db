using System.Diagnostics;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public class BandwidthLimitTests : ServerTest
{
    // A clock the test moves by hand, in milliseconds.
    private sealed class HandClock : TimeProvider
    {
        public long Milliseconds;
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Milliseconds;
    }

    // ---- The link's booking, on a hand clock ----
    // Rate, then (ms on the clock, bytes booked) in order, then the wait of each booking in ms.
    public static TheoryData<int, (long At, int Bytes)[], double[]> Bookings => new()
    {
        // 8 kbps is 1,000 bytes a second: each booking waits for the ones before it.
        { 8, [(0, 500), (0, 500), (0, 250)], [0, 500, 1000] },
        // Time passing while the link is busy shortens the wait by as much.
        { 8, [(0, 1000), (400, 100)], [0, 600] },
        // An idle link keeps no credit: after a pause the next booking goes at once, the one after waits again.
        { 8, [(0, 100), (5000, 1000), (5000, 10)], [0, 0, 1000] },
        // No limit: never a wait.
        { 0, [(0, 1_000_000), (0, 1_000_000)], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Bookings))]
    public void Each_booking_waits_until_the_link_has_carried_the_ones_before(int kbps, (long At, int Bytes)[] bookings, double[] waitsMs)
    {
        var clock = new HandClock();
        var link = new BandwidthLimit(clock) { Kbps = kbps };

        var waits = new List<double>();
        foreach (var (at, bytes) in bookings)
        {
            clock.Milliseconds = at;
            waits.Add(link.Reserve(bytes).TotalMilliseconds);
        }

        Assert.Equal(waitsMs, waits);
    }

    [Theory]
    [InlineData(8, 50)]          // 1,000 bytes a second: 50-ms slices
    [InlineData(1, 6)]           // 125 bytes a second
    [InlineData(100_000, 65536)] // capped, so a fast link still writes in buffer-sized slices
    public void Bodies_go_out_in_slices_of_about_50_ms(int kbps, int slice)
    {
        Assert.Equal(slice, new BandwidthLimit { Kbps = kbps }.SliceBytes);
    }

    [Fact]
    public void A_negative_rate_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BandwidthLimit { Kbps = -1 });
    }

    // ---- Served bodies ----
    [Fact]
    public async Task A_limited_server_sends_a_file_no_faster_than_its_rate_and_lifting_the_limit_frees_it()
    {
        // 40 kbps is 5,000 bytes a second; 10,000 bytes take at least 2 seconds less the first slice (a lower bound only,
        // so a slow machine cannot fail it).
        byte[] bytes = Cdn.Add("Android/big.bin", CdnFolder.Bytes(7, 10_000));
        Server.Bandwidth.Kbps = 40;

        var watch = Stopwatch.StartNew();
        using (var limited = await GetAsync("/cdn/Android/big.bin"))
        {
            Assert.Equal(bytes, await limited.Content.ReadAsByteArrayAsync());
        }
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.7), $"10,000 bytes at 40 kbps took only {watch.Elapsed.TotalSeconds:F2} s");

        Server.Bandwidth.Kbps = 0;
        using var free = await GetAsync("/cdn/Android/big.bin");
        Assert.Equal(bytes, await free.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ranges_and_faults_still_apply_under_a_limit()
    {
        byte[] bytes = Cdn.Add("Android/part.bin", CdnFolder.Bytes(3, 3000));
        Server.Bandwidth.Kbps = 400;
        // The fault counts offsets in the body sent, here the range.
        Server.Faults.Set("*/part.bin", Fault.FlipByte(500), times: 1);

        using var ranged = await GetAsync("/cdn/Android/part.bin", r => r.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2000, null));
        byte[] body = await ranged.Content.ReadAsByteArrayAsync();

        Assert.Equal(System.Net.HttpStatusCode.PartialContent, ranged.StatusCode);
        byte[] expected = bytes[2000..];
        expected[500] ^= 0xFF;
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task The_option_sets_the_rate_the_server_starts_with()
    {
        await using var server = await DevServer.StartAsync(new DevServerOptions { CdnDir = Cdn.Root, LimitKbps = 64 });
        Assert.Equal(64, server.Bandwidth.Kbps);
        Assert.Equal(8000, server.Bandwidth.BytesPerSecond);
    }
}
