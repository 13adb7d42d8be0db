using ProtoBuf;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Builds protobuf-net's serializers for the start-up records ahead of their first use. The first decode of a record
/// type otherwise spends about a hundred milliseconds building (and JIT-compiling) its serializer while the update
/// waits for it; started at process start on a thread of its own, that work is done before the update needs it.
/// Decoders call <see cref="WaitUntilPrepared"/> first, so a decode that comes early waits for the one build instead
/// of racing it with a second.
/// </summary>
public static class RecordModel
{
    [NoStaticReset("the serializers it built stay valid for the process; a reset would only forget a finished wait")]
    private static Task? _prepared;

    /// <summary>Starts building the serializers of the asset list and the merge table on a new thread; a second call does nothing.</summary>
    public static void PrepareInBackground()
    {
        var task = new Task(Prepare, TaskCreationOptions.LongRunning);
        if (Interlocked.CompareExchange(ref _prepared, task, null) is null) task.Start();
    }

    /// <summary>Blocks until a build started by <see cref="PrepareInBackground"/> is over; returns at once when none was started. Not for the main thread.</summary>
    public static void WaitUntilPrepared()
    {
        if (Volatile.Read(ref _prepared) is { IsCompleted: false } task) task.Wait();
    }

    // Every member and map of each record is filled once, so the round trip builds the nested records' serializers
    // too; the same generic calls as the decoders make, so nothing is left for their first use.
    private static void Prepare()
    {
        try
        {
            var merge = new MergeResConfigB();
            merge.dicMerge["a"] = new MergeBundleConfigBVo { strBundle = "b", strAssetName = "c" };
            RoundTrip(merge);
            var list = new UpdateFileInfoDic { strResVersion = "1", strAppVersion = "1.0.0", strCodeVersion = "1", strVersionText = "1.0.0:1:1" };
            list.dicResInfo["a"] = new UpdateFileInfo { name = "a", md5 = "0", size = 1, location = 1, storedMd5 = "0" };
            list.dicLuaInfo["b"] = new UpdateFileInfo { name = "b", md5 = "0" };
            RoundTrip(list);
        }
        catch (Exception e)
        {
            // Only lost time: the first real decode builds what is missing and reports its own errors.
            LogHub.Warning($"RecordModel: preparing the record serializers failed ({e.GetType().Name}: {e.Message}).");
        }
    }

    private static void RoundTrip<T>(T record) where T : class
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        _ = Serializer.Deserialize<T>(new ReadOnlySpan<byte>(stream.GetBuffer(), 0, (int)stream.Length));
    }
}
