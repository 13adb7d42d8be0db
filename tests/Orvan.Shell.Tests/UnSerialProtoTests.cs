/*
 * Tests UnSerialProto, which takes bytes, a type and a callback, decodes on a background thread
 * and passes the result to the callback there. Callbacks put their answers into a
 * BlockingCollection that the test thread reads with a time limit. Where a stop has to come at a
 * known moment, two events hold the worker inside a callback. The inputs are serialized word
 * trees, so the key of the root's first child tells which request was answered. The last test
 * calls KeyWordTreeB.CheckWire directly, without a worker.
 */
using System.Collections.Concurrent;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

/// <summary>The background record decoder: one worker alive while requests are pending, answers in order, null for bad bytes.</summary>
public class UnSerialProtoTests : ShellTestState
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Serializes a tree of the given words; a single word "a" gives a root whose first child has
    /// the key 'a'.
    /// </summary>
    private static byte[] TrieBytes(params string[] words)
    {
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, KeyWordFilterTests.Trie(words));
        return stream.ToArray();
    }

    /// <summary>
    /// Null, another type and a root without children all give the text "null", so a failed decode
    /// shows as a wrong word in the test and not as an exception inside the callback.
    /// </summary>
    private static string FirstWord(object? data) => data is KeyWordTreeB t && t.data.Count > 0 ? t.data[0].key.ToString() : "null";

    [Fact]
    public void Two_quick_requests_are_both_answered_in_order_on_a_worker_that_then_ends()
    {
        var answers = new BlockingCollection<(string Word, int Thread)>();
        var decoder = UnSerialProto.Instance;
        decoder.UnSerialize(TrieBytes("a"), typeof(KeyWordTreeB), d => answers.Add((FirstWord(d), Environment.CurrentManagedThreadId)));
        decoder.UnSerialize(TrieBytes("b"), typeof(KeyWordTreeB), d => answers.Add((FirstWord(d), Environment.CurrentManagedThreadId)));

        Assert.True(answers.TryTake(out var first, HangGuard));
        Assert.True(answers.TryTake(out var second, HangGuard));
        Assert.Equal(("a", "b"), (first.Word, second.Word));
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.Thread);
        // Polled, because the answer is added from within the callback, while the worker still has
        // to return from it and find the list empty.
        Assert.True(SpinWait.SpinUntil(() => !decoder.IsWorking, HangGuard), "the worker ends once nothing is pending");

        // The next request starts a new worker.
        decoder.UnSerialize(TrieBytes("c"), typeof(KeyWordTreeB), d => answers.Add((FirstWord(d), Environment.CurrentManagedThreadId)));
        Assert.True(answers.TryTake(out var third, HangGuard));
        Assert.Equal("c", third.Word);
    }

    [Fact]
    public void A_stop_lets_the_pass_under_way_finish_and_leaves_later_requests_for_the_next_worker()
    {
        var decoder = UnSerialProto.Instance;
        using var inCallback = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var answers = new BlockingCollection<string>();
        Thread? firstWorker = null;
        decoder.UnSerialize(TrieBytes("a"), typeof(KeyWordTreeB), d =>
        {
            // Stored before inCallback is set, so the test thread sees it once its wait returns.
            firstWorker = Thread.CurrentThread;
            inCallback.Set();
            release.Wait(HangGuard);
            answers.Add(FirstWord(d));
        });
        Assert.True(inCallback.Wait(HangGuard));
        // Queued while the pass runs, so it waits in the list for that worker's next pass.
        decoder.UnSerialize(TrieBytes("b"), typeof(KeyWordTreeB), d => answers.Add(FirstWord(d)));

        decoder.StopUnSerialize();
        // False at once, although the first thread is still blocked in its callback. IsWorking
        // therefore does not tell that the thread has ended; the Join below does.
        Assert.False(decoder.IsWorking);
        release.Set();
        Assert.True(answers.TryTake(out string? first, HangGuard));
        Assert.Equal("a", first);
        Assert.True(firstWorker!.Join(HangGuard), "the stopped worker ends after its pass");
        // Conclusive only after the Join: the first worker can no longer answer "b", which is
        // still in the list.
        Assert.Empty(answers);

        // This request starts the next worker, which takes "b" first because it was queued
        // earlier.
        decoder.UnSerialize(TrieBytes("c"), typeof(KeyWordTreeB), d => answers.Add(FirstWord(d)));
        Assert.True(answers.TryTake(out string? second, HangGuard));
        Assert.True(answers.TryTake(out string? third, HangGuard));
        Assert.Equal(("b", "c"), (second, third));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_start_up_object_or_quitting_stops_the_worker(bool quit)
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        bed.UntilModules();
        using var inCallback = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Blocking in the callback keeps the worker busy, so IsWorking cannot turn false merely
        // because the work ran out.
        UnSerialProto.Instance.UnSerialize(TrieBytes("a"), typeof(KeyWordTreeB), _ => { inCallback.Set(); release.Wait(HangGuard); });
        Assert.True(inCallback.Wait(HangGuard));
        Assert.True(UnSerialProto.Instance.IsWorking);
        if (quit) bed.Quit();
        else
        {
            SceneObject.Destroy(bed.Start.Owner);
            bed.Frames(1);
        }
        // Checked before the release, so only the stop can have made it false.
        Assert.False(UnSerialProto.Instance.IsWorking);
        release.Set();
    }

    /// <summary>
    /// A protobuf key is field number * 8 + wire type. 0x0A is field 1 with a length: 5 bytes
    /// announced, 2 present. 0x10 is field 2 as a varint: eleven bytes that all announce another
    /// exceed the ten-byte limit, and 0x80 0x02 is 256, one more than a byte holds. 0x00 would be
    /// field 0, which the format forbids.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        { "a truncated child", [0x0A, 0x05, 0x10, 0x01] },
        { "a broken varint", [0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "a depth beyond a byte", [0x10, 0x80, 0x02] },
        { "field number zero", [0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bytes_that_do_not_decode_give_null_and_the_next_request_is_still_answered(string @case, byte[] bytes)
    {
        var answers = new BlockingCollection<object?>();
        UnSerialProto.Instance.UnSerialize(bytes, typeof(KeyWordTreeB), answers.Add);
        UnSerialProto.Instance.UnSerialize(TrieBytes("z"), typeof(KeyWordTreeB), answers.Add);
        // The null answer arrives as an item of its own, so a decoder that skipped the callback
        // for bad bytes would fail here by delivering the good tree first.
        Assert.True(answers.TryTake(out object? bad, HangGuard));
        Assert.True(answers.TryTake(out object? good, HangGuard));
        Assert.True(bad is null, @case);
        Assert.Equal("z", FirstWord(good));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_requests_behind_it_are_still_answered()
    {
        var answers = new BlockingCollection<string>();
        UnSerialProto.Instance.UnSerialize(TrieBytes("a"), typeof(KeyWordTreeB), _ => throw new InvalidOperationException("boom"));
        UnSerialProto.Instance.UnSerialize(TrieBytes("b"), typeof(KeyWordTreeB), d => answers.Add(FirstWord(d)));
        Assert.True(answers.TryTake(out string? word, HangGuard));
        Assert.Equal("b", word);
        // Can be read without waiting: requests are handled in order, so the throwing callback was
        // dealt with before "b" was answered.
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_a_newer_writer_added_survive_a_decode_and_encode()
    {
        // Tag 9, a varint 7, after a root with one child.
        byte[] bytes = [.. TrieBytes("a"), 0x48, 0x07];
        var answers = new BlockingCollection<object?>();
        UnSerialProto.Instance.UnSerialize(bytes, typeof(KeyWordTreeB), answers.Add);
        Assert.True(answers.TryTake(out object? data, HangGuard));
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, (KeyWordTreeB)data!);
        // Equal length shows that nothing was dropped or doubled; the last two bytes show that the
        // unknown field is written behind the known ones.
        Assert.Equal(bytes.Length, stream.Length);
        Assert.Equal([0x48, 0x07], stream.ToArray()[^2..]);
    }

    [Fact]
    public void The_wire_check_refuses_children_nested_deeper_than_any_word_and_broken_fields()
    {
        Assert.True(KeyWordTreeB.CheckWire(TrieBytes("ab", "abc", "外挂")));
        // Each character is one level of children, so this is the deepest nesting a word may have.
        // Empty input, below, is a valid message without fields.
        Assert.True(KeyWordTreeB.CheckWire(TrieBytes(new string('x', KeyWordTreeB.MaxWordLength))));
        Assert.True(KeyWordTreeB.CheckWire([]));

        // Children nested 100,000 deep: each level is field 1 holding the rest.
        byte[] deep = [];
        // Built from the inside out: the first pass gives 0A 00, the second 0A 02 0A 00.
        for (int i = 0; i < 100_000; i++) deep = [0x0A, .. Varint(deep.Length), .. deep];
        // It has to be refused without following each level by recursion, since .NET cannot catch
        // a stack overflow.
        Assert.False(KeyWordTreeB.CheckWire(deep));
        Assert.False(KeyWordTreeB.CheckWire([0x0A, 0x05, 0x10]));
        // Field 1 as a start-group and its matching end-group: correctly paired, yet refused.
        Assert.False(KeyWordTreeB.CheckWire([0x0B, 0x0C]));

        static byte[] Varint(int v)
        {
            // Seven bits a byte, lowest first, with the high bit set while more follow: 300
            // becomes AC 02.
            var list = new List<byte>();
            for (; v >= 0x80; v >>= 7) list.Add((byte)(v | 0x80));
            list.Add((byte)v);
            return list.ToArray();
        }
    }
}
