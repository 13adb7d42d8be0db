using System.Text;
using Orvan.Engine;
using ProtoBuf;

namespace Orvan.Resource;

/// <summary>
/// Writes bytes, a text or an encoded record to a file on a new worker thread, creating missing folders.
/// The file is replaced atomically: a crash or a failure leaves the old complete file, never a torn one.
/// A failure goes to <see cref="FileTaskWait.error"/> (its full text).
/// </summary>
/// <remarks>The byte array given to the constructor is written by the worker: do not change it until the wait is over.</remarks>
public sealed class OOvvWaitForFileWrite : FileTaskWait
{
    /// <summary>Starts writing all of <paramref name="data"/> to <paramref name="path"/>; <paramref name="count"/> is ignored (callers pass -1), the whole array is written.</summary>
    public OOvvWaitForFileWrite(string path, byte[] data, int count) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(data);
        StartWorker(() => FileWrites.Replace(path, data));
    }

    /// <summary>Starts writing the UTF-8 bytes of <paramref name="strContent"/> (no byte-order mark) to <paramref name="path"/>.</summary>
    public OOvvWaitForFileWrite(string path, string strContent) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(strContent);
        byte[] data = Encoding.UTF8.GetBytes(strContent);
        StartWorker(() => FileWrites.Replace(path, data));
    }

    /// <summary>
    /// Starts writing the Protocol Buffers encoding of <paramref name="extensible"/> to <paramref name="path"/>. The record is
    /// encoded here, on the calling thread, so the worker never reads a record the caller goes on changing. A record
    /// that encodes to nothing is not written (the old file stays) and reports "serializeData error, tyte is null!".
    /// </summary>
    public OOvvWaitForFileWrite(string path, IExtensible extensible) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(extensible);
        if (!FileWrites.TryEncode(extensible, out byte[] data, out string? failure))
        {
            error = failure;
            MarkComplete();
            return;
        }
        StartWorker(() => FileWrites.Replace(path, data));
    }
}

/// <summary>
/// Writes an encoded record (the asset list) to a file on a new worker thread, like <see cref="OOvvWaitForFileWrite"/>,
/// with one in-flight flag for the whole process: <see cref="FileTaskWait.notComplete"/> of every instance (and
/// <see cref="isInFlight"/>) reads true while any save is running. Saves never overlap and are written in the order
/// they were created, so the last one requested is the one that stays.
/// </summary>
/// <remarks>
/// Every constructor sets the flag; a finishing save clears it only when no other save is in flight. It starts
/// clear: a flag that started set would keep anyone who waits for it waiting forever when no save was ever made.
/// </remarks>
public sealed class LockWaitforFileWrite : FileTaskWait
{
    // Guards the counters below and is the monitor the queued saves wait on.
    private static readonly object s_gate = new();
    // Saves created and not yet finished; the flag is cleared when it drops to 0.
    private static int s_inFlight;
    // The next ticket to hand out, and the ticket whose turn it is to write (first come, first written).
    private static long s_nextTicket;
    private static long s_serving;
    // The shared in-flight flag, read without the lock by the main thread (acquire) and written under it (release).
    private static bool s_notComplete;

    /// <summary>
    /// Starts writing the Protocol Buffers encoding of <paramref name="extensible"/> to <paramref name="path"/> after every
    /// save created before it. The record is encoded here, on the calling thread; one that encodes to nothing is not
    /// written (the old file stays) and reports "serializeData error, tyte is null!".
    /// </summary>
    public LockWaitforFileWrite(string path, IExtensible extensible) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(extensible);
        bool encoded = FileWrites.TryEncode(extensible, out byte[] data, out string? failure);
        long ticket = TakeTicket(encoded);
        if (!encoded)
        {
            error = failure;
            MarkComplete();
            return;
        }
        StartDedicatedWorker(() => WriteInTurn(ticket, () =>
        {
            BeforeWriteForTests?.Invoke();
            FileWrites.Replace(path, data);
        }));
    }

    /// <summary>
    /// Starts writing the encoding of the asset list <paramref name="list"/> to <paramref name="path"/> after every save
    /// created before it. The tables are copied here and encoded on the worker, so a large list costs the calling
    /// thread a copy, not an encoding; the list may change as soon as this returns. Content files stored without
    /// their own flush are made durable first, so a list on disk never names a file whose bytes are not. The list's
    /// journal is deleted before the list is replaced: the whole list holds what the journal added, and a journal left
    /// beside a newer list could bring back records the list has changed since. One that encodes to nothing is
    /// not written (the old file stays) and reports "serializeData error, tyte is null!".
    /// </summary>
    public LockWaitforFileWrite(string path, UpdateFileInfoDic list) : this(path, CopyOf(list))
    {
    }

    // Saves a copy the caller made (an AssetListSnapshot, for a large list over several frames); its tables are built
    // on the worker. Nobody else holds the copy.
    internal LockWaitforFileWrite(string path, Func<UpdateFileInfoDic> copy) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(copy);
        long ticket = TakeTicket(encoded: true);
        StartDedicatedWorker(() =>
        {
            bool encoded = FileWrites.TryEncodeList(copy, out var data, out string? failure);
            // A failed encoding still takes its turn, or every later save would wait for it forever.
            WriteInTurn(ticket, encoded ? () =>
            {
                AtomicFile.FlushPendingToDisk();
                BeforeWriteForTests?.Invoke();
                AssetListJournal.Delete(path);
                AtomicFile.WriteAllBytes(path, data.Span);
            } : null);
            if (!encoded) error = failure;
        });
    }

    private static Func<UpdateFileInfoDic> CopyOf(UpdateFileInfoDic list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var copy = list.CopyForSave();
        return () => copy;
    }

    // Appends records to the list's journal; see AppendToJournal.
    private LockWaitforFileWrite(string listPath, List<UpdateFileInfo> records) : base(started: true)
    {
        long ticket = TakeTicket(encoded: true);
        // Encoded in its turn: a failure there goes to error like a failed write, and the queue moves on.
        StartDedicatedWorker(() => WriteInTurn(ticket, () =>
        {
            byte[] frame = AssetListJournal.EncodeFrame(records);
            AtomicFile.FlushPendingToDisk();
            BeforeWriteForTests?.Invoke();
            AssetListJournal.Append(AssetListJournal.PathOf(listPath), frame);
        }));
    }

    /// <summary>
    /// Starts appending <paramref name="records"/> (entered in the asset list at <paramref name="listPath"/> since the
    /// last save) to the list's journal, after every save created before it: a save that costs what changed, not the
    /// whole list. Content files stored without their own flush are made durable first. The records are encoded on the
    /// worker: hand over a list nobody changes any more, of records that are replaced rather than edited.
    /// </summary>
    internal static LockWaitforFileWrite AppendToJournal(string listPath, List<UpdateFileInfo> records)
    {
        ArgumentException.ThrowIfNullOrEmpty(listPath);
        ArgumentNullException.ThrowIfNull(records);
        return new LockWaitforFileWrite(listPath, records);
    }

    // Sets the shared flag and hands out the next place in the queue (-1: no place, the save writes nothing).
    private static long TakeTicket(bool encoded)
    {
        lock (s_gate)
        {
            s_inFlight++;
            Volatile.Write(ref s_notComplete, true);
            return encoded ? s_nextTicket++ : -1;
        }
    }

    /// <summary>Gets whether any save is in flight.</summary>
    public static bool isInFlight => Volatile.Read(ref s_notComplete);

    /// <summary>Gets whether any save is in flight: the flag is shared by every instance.</summary>
    public override bool notComplete => isInFlight;

    /// <summary>Gets whether this save is over (written or failed).</summary>
    internal bool IsOver => base.notComplete == false;

    protected override void MarkComplete()
    {
        base.MarkComplete();
        lock (s_gate)
        {
            // A counter behind the flag: the first of two overlapping saves must not clear it while the second runs.
            if (--s_inFlight == 0)
                Volatile.Write(ref s_notComplete, false);
        }
    }

    private static void WriteInTurn(long ticket, Action? write)
    {
        // A ticket queue rather than a plain lock: a plain lock lets the newer of two saves win the race and then be
        // overwritten by the older one.
        lock (s_gate)
        {
            while (s_serving != ticket)
                Monitor.Wait(s_gate);
        }
        try
        {
            write?.Invoke();
        }
        finally
        {
            lock (s_gate)
            {
                s_serving++;
                Monitor.PulseAll(s_gate);
            }
        }
    }

    /// <summary>Runs on the worker whose turn it is, just before it writes (tests hold the queue with it).</summary>
    internal static Action? BeforeWriteForTests;

    /// <summary>Puts the shared flag and queue back to their start state; only when no save is in flight (tests).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        BeforeWriteForTests = null;
        lock (s_gate)
        {
            s_inFlight = 0;
            s_nextTicket = 0;
            s_serving = 0;
            Volatile.Write(ref s_notComplete, false);
        }
    }
}

/// <summary>The write steps shared by the file-writing waits.</summary>
internal static class FileWrites
{
    internal const string EmptyRecordError = "serializeData error, tyte is null!";

    /// <summary>Encodes <paramref name="record"/>; false with the error text when it fails or encodes to nothing.</summary>
    internal static bool TryEncode(IExtensible record, out byte[] data, out string? error)
    {
        error = null;
        try
        {
            data = UpdateUtils.SerializeToBytes(record);
        }
        catch (Exception e)
        {
            data = [];
            error = e.ToString();
            return false;
        }
        if (data.Length == 0)
        {
            error = EmptyRecordError;
            return false;
        }
        return true;
    }

    // Encoded bytes per entry of the last asset list saved, for the buffer of the next: a buffer grown by doubling
    // from empty copies a large list about twenty times over, and a last copy to an exact-size array once more.
    private const int DefaultBytesPerEntry = 128;
    private static int s_bytesPerEntry = DefaultBytesPerEntry;

    [StaticReset]
    internal static void ResetForTests() => Volatile.Write(ref s_bytesPerEntry, DefaultBytesPerEntry);

    /// <summary>Builds the asset list <paramref name="copy"/> gives and encodes it into a buffer sized from the last save; false with the error text when it fails or encodes to nothing.</summary>
    internal static bool TryEncodeList(Func<UpdateFileInfoDic> copy, out ReadOnlyMemory<byte> data, out string? error)
    {
        error = null;
        int entries = 0;
        try
        {
            var list = copy();
            entries = list.dicResInfo.Count + list.dicLuaInfo.Count;
            // A little over the last size per entry, so a list that grew a bit still fits without a copy.
            long estimate = 1024 + (long)entries * (Volatile.Read(ref s_bytesPerEntry) + 8);
            var stream = new MemoryStream((int)Math.Min(estimate, Array.MaxLength));
            Serializer.Serialize(stream, list);
            data = new ReadOnlyMemory<byte>(stream.GetBuffer(), 0, (int)stream.Length);
        }
        catch (Exception e)
        {
            data = ReadOnlyMemory<byte>.Empty;
            error = e.ToString();
            return false;
        }
        if (data.Length == 0)
        {
            error = EmptyRecordError;
            return false;
        }
        if (entries > 0) Volatile.Write(ref s_bytesPerEntry, Math.Max(1, data.Length / entries));
        return true;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/>, creating its folder. Written to a
    /// temporary file beside it and renamed over it, instead of deleting the old file first: a crash between the two
    /// steps would lose the old content, and a crash during the write would leave a torn file.
    /// </summary>
    internal static void Replace(string path, byte[] data) => AtomicFile.WriteAllBytes(path, data);
}
