/*
 * Checks how the server counts requests in flight, through ActiveRequests and MaxActiveRequests.
 * Hold faults tied to a gate task freeze requests on the server, so a test can wait for an exact
 * count before it opens the gate and compares the bodies. The base class starts a server for the
 * test and supplies the folder, client and polling helper.
 */
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public class ConcurrencyTests : ServerTest
{
    protected override DevServerOptions Options
    {
        get
        {
            // Base initialization reads Options once, before the server starts, so the files exist
            // by then. Seed and length both vary with i (f00 has 40,000 bytes, f19 has 58,943), so
            // a mixed-up body cannot compare equal.
            for (int i = 0; i < 20; i++) Cdn.Add($"Android/files/f{i:00}", CdnFolder.Bytes(100 + i, 40_000 + i * 997));
            return base.Options;
        }
    }

    [Fact]
    public async Task Held_requests_count_as_in_flight_and_the_maximum_is_kept()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Faults.Set("*/files/*", Fault.Hold(gate.Task));

        var downloads = Enumerable.Range(0, 5).Select(i => Http.GetByteArrayAsync(Server.Url($"/cdn/Android/files/f{i:00}?md5"))).ToArray();
        // The client calls only start the requests; without this wait the gate could open before
        // the five overlap.
        await WaitUntilAsync(() => Server.ActiveRequests == 5, "five requests are held");
        Assert.Equal(5, Server.MaxActiveRequests);

        gate.SetResult();
        var bodies = await Task.WhenAll(downloads);

        for (int i = 0; i < 5; i++) Assert.Equal(Cdn.Read($"Android/files/f{i:00}"), bodies[i]);
        await WaitUntilAsync(() => Server.ActiveRequests == 0, "every request has finished");
        Assert.Equal(5, Server.MaxActiveRequests);
        Server.ResetMaxActiveRequests();
        Assert.Equal(0, Server.MaxActiveRequests);
    }

    [Fact]
    public async Task Back_to_back_requests_count_one_at_a_time_whatever_the_answer()
    {
        // Bodies, HEAD, 404: each kind frees its slot exactly once, before the client can send the next request.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                using var answer = await GetAsync($"/cdn/Android/files/f{i:00}?md5");
                await answer.Content.ReadAsByteArrayAsync();
                using var head = await GetAsync($"/cdn/Android/files/f{i:00}", method: HttpMethod.Head);
                using var missing = await GetAsync("/cdn/Android/files/none");
            }
        }

        Assert.Equal(1, Server.MaxActiveRequests);
        // 3 rounds of 20 files with 3 requests each: 3 * 20 * 3 = 180.
        Assert.Equal(180, Server.Requests.Count);
    }

    [Fact]
    public async Task Twenty_files_through_eight_client_slots_peak_at_exactly_eight()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Faults.Set("*/files/*", Fault.Hold(gate.Task));
        using var slots = new SemaphoreSlim(8);

        async Task<byte[]> DownloadAsync(int i)
        {
            await slots.WaitAsync();
            try
            {
                return await Http.GetByteArrayAsync(Server.Url($"/cdn/Android/files/f{i:00}?md5"));
            }
            finally
            {
                // Released after the whole body has been read. The server must have stopped
                // counting that request by then, or the next download would push the maximum to 9.
                slots.Release();
            }
        }

        var downloads = Enumerable.Range(0, 20).Select(DownloadAsync).ToArray();
        await WaitUntilAsync(() => Server.ActiveRequests == 8, "eight requests are held");
        // The fault stays set, but its task is now complete, so the 12 downloads still waiting for
        // a slot pass without being held.
        gate.SetResult();
        var bodies = await Task.WhenAll(downloads);

        for (int i = 0; i < 20; i++) Assert.Equal(Cdn.Read($"Android/files/f{i:00}"), bodies[i]);
        Assert.Equal(8, Server.MaxActiveRequests);
        Assert.Equal(20, Server.Requests.Count);
    }
}
