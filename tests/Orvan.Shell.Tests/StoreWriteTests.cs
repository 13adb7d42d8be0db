using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// How downloaded content reaches the disk: a new file is created in place, an existing one is replaced by a rename
/// (so its old content stays whole until then), and the writes of all downloads go through a few lanes that never
/// lose one.
/// </summary>
public sealed class StoreWriteTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvan-store-write-tests", Guid.NewGuid().ToString("N"));

    public StoreWriteTests()
    {
        StaticState.ResetAll();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // ---- Creating or replacing ----
    [Theory]
    [InlineData("no file, no folder", false)]
    [InlineData("no file", false)]
    [InlineData("an older file", false)]
    [InlineData("an older file", true)]
    public void CreateOrReplaceLeavesTheNewBytesAndNoTemporaryFileAndKeepsAnOpenReadersOldBytes(string before, bool flushToDisk)
    {
        string folder = Path.Combine(_root, before == "no file, no folder" ? "new/deeper" : "content");
        string target = Path.Combine(folder, "pack.bytes");
        if (before != "no file, no folder") Directory.CreateDirectory(folder);
        FileStream? reader = null;
        if (before == "an older file")
        {
            File.WriteAllBytes(target, [9, 9, 9, 9]);
            reader = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        using (reader)
        {
            AtomicFile.CreateOrReplace(target, [1, 2, 3], flushToDisk);

            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            Assert.Equal(flushToDisk ? 0 : 1, AtomicFile.PendingFlushCount);
            if (reader is null) return;
            // Replaced by a rename, not written over: a reader of the old file still has all of it.
            var old = new byte[8];
            Assert.Equal(4, reader.Read(old));
            Assert.Equal(new byte[] { 9, 9, 9, 9 }, old[..4]);
        }
    }

    // ---- Lanes ----
    [Fact]
    public async Task WritesFromManyThreadsAllRunAtMostTwoAtATimeAndAThrowingOneCostsNoLane()
    {
        const int Writers = 16, PerWriter = 25;
        int running = 0, most = 0, done = 0;
        var writes = Enumerable.Range(0, Writers * PerWriter).Select(i => new FakeWrite(() =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Thread.SpinWait(20_000);
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref done);
            if (i % 50 == 7) throw new IOException("a write that fails");
        })).ToArray();

        using var start = new Barrier(Writers);
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerWriter; i++) StoreLanes.Write(writes[w * PerWriter + i]);
        }, TaskCreationOptions.LongRunning)));
        // A write queued behind a lane ends on that lane's thread, after its caller has returned.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == writes.Length, TimeSpan.FromSeconds(30)), $"{done} of {writes.Length} writes ran");

        Assert.InRange(most, 1, StoreLanes.Lanes);
        Assert.All(writes, w => Assert.Equal(1, w.Runs));
        // Every lane came back: with none taken, the next write runs at once on its caller's thread.
        int caller = Environment.CurrentManagedThreadId, ranOn = -1;
        StoreLanes.Write(new FakeWrite(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(caller, ranOn);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private sealed class FakeWrite(Action work) : ILaneWrite
    {
        private int _runs;

        public int Runs => Volatile.Read(ref _runs);

        public void WriteInLane()
        {
            Interlocked.Increment(ref _runs);
            work();
        }
    }
}
