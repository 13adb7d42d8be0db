using System.Buffers.Binary;
using Orvan.Engine;
using ProtoBuf;

namespace Orvan.Resource;

/// <summary>What reading the journal beside an installed asset list found.</summary>
public enum JournalReplay
{
    /// <summary>No journal, or an empty one.</summary>
    None,
    /// <summary>Every record of the journal was applied.</summary>
    Applied,
    /// <summary>The records before a torn last append (a run killed while appending) were applied; the torn one was ignored.</summary>
    TornTail,
    /// <summary>The journal is damaged before its end; none of it was applied, so the files it named are compared again.</summary>
    Dropped,
}

/// <summary>
/// The records entered in the installed asset list since its last full save, appended to a file beside it
/// ("assetlist.journal"), so a save during a download costs what changed rather than the whole list. Every append is
/// flushed to disk after the content files it names, so the list with its journal replayed never names bytes that are
/// not on disk; a full save of the list drops the journal first, so a journal only ever extends the list beside it.
/// </summary>
/// <remarks>
/// The file: the 4 bytes "OAJ1", then one frame per append: payload length and CRC-32 of the payload (both 32-bit
/// little-endian), then the payload: the records of the append as an encoded asset list of those records alone. A frame cut short at the end of the file is a
/// torn append and ignored; any other damage drops the whole journal. The asset list's own format is unchanged:
/// the journal is a local file only this shell reads.
/// </remarks>
public static class AssetListJournal
{
    /// <summary>What the journal's name adds to its list's name.</summary>
    public const string Suffix = ".journal";

    private const int FrameHeaderBytes = 8;
    // Far above any real batch (a batch holds the files stored while one append was in flight); a longer frame is damage.
    private const int MaxFrameBytes = 256 * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "OAJ1"u8;

    /// <summary>Gets the journal of the asset list at <paramref name="listPath"/>.</summary>
    public static string PathOf(string listPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(listPath);
        return listPath + Suffix;
    }

    // ---- Writing ----
    /// <summary>Encodes one append of <paramref name="records"/>: a record goes to the script table when it is marked as a script, as the downloader enters it.</summary>
    internal static byte[] EncodeFrame(IReadOnlyList<UpdateFileInfo> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        // A batch is an asset list of the new records alone (its versions unused): its serializer is built at start-up,
        // where a type of its own would cost the first append a build of its own, while files wait for it.
        var batch = new UpdateFileInfoDic();
        foreach (var record in records) (record.isLua ? batch.dicLuaInfo : batch.dicResInfo)[record.name] = record;
        RecordModel.WaitUntilPrepared();
        using var stream = new MemoryStream(FrameHeaderBytes + records.Count * 96);
        stream.SetLength(FrameHeaderBytes);
        stream.Position = FrameHeaderBytes;
        Serializer.Serialize(stream, batch);
        byte[] frame = stream.ToArray();
        var payload = frame.AsSpan(FrameHeaderBytes);
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), Crc32.Of(payload));
        return frame;
    }

    /// <summary>
    /// Appends <paramref name="frame"/> to the journal at <paramref name="journalPath"/> (creating it with its header)
    /// and flushes it to disk. A failed append is cut off again where it can be, so it does not damage later ones;
    /// the exception propagates.
    /// </summary>
    internal static void Append(string journalPath, byte[] frame)
    {
        string full = Path.GetFullPath(journalPath);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        using var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        long end = stream.Length;
        if (end > 0 && FirstAppendHere(full))
        {
            // A journal this process has not written yet may end in an append torn by a kill (or be damaged): appends
            // go on after its last whole frame, or over all of it, or none after the damage would ever be read.
            byte[] old = new byte[end];
            stream.ReadExactly(old);
            Parse(old, null, out int validEnd);
            end = validEnd;
        }
        // A header cut short by a killed first append is written again.
        if (end < Magic.Length) end = 0;
        try
        {
            stream.SetLength(end);
            stream.Position = end;
            if (end == 0) stream.Write(Magic);
            stream.Write(frame);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            try
            {
                stream.SetLength(end);
            }
            catch (IOException)
            {
                // Left torn: the next append looks at the journal's end again and goes on after the last whole frame.
                lock (s_appendedTo) s_appendedTo.Remove(full);
            }
            throw;
        }
    }

    // The journals this process has appended to; guarded by itself.
    private static readonly HashSet<string> s_appendedTo = new(StringComparer.Ordinal);

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (s_appendedTo) s_appendedTo.Clear();
    }

    // True the first time this process appends to the journal at that path (deleting it makes the next one a first again).
    private static bool FirstAppendHere(string fullPath)
    {
        lock (s_appendedTo) return s_appendedTo.Add(fullPath);
    }

    /// <summary>Appends <paramref name="records"/> to the journal of the asset list at <paramref name="listPath"/> now, on the calling thread, and flushes it (tools and tests).</summary>
    public static void AppendRecords(string listPath, IReadOnlyList<UpdateFileInfo> records) => Append(PathOf(listPath), EncodeFrame(records));

    /// <summary>Deletes the journal of the asset list at <paramref name="listPath"/>, if there is one; errors propagate.</summary>
    internal static void Delete(string listPath)
    {
        string path = PathOf(listPath);
        if (File.Exists(path)) File.Delete(path);
        lock (s_appendedTo) s_appendedTo.Remove(Path.GetFullPath(path));
    }

    // ---- Reading ----
    /// <summary>
    /// Applies the journal <paramref name="journal"/> (its whole bytes, or null when there is none) to
    /// <paramref name="list"/>, the list on disk beside it: every record replaces the one of its name, in the order they
    /// were appended. All or nothing: a damaged journal changes nothing.
    /// </summary>
    public static JournalReplay ApplyTo(UpdateFileInfoDic list, byte[]? journal)
    {
        ArgumentNullException.ThrowIfNull(list);
        var batches = new List<UpdateFileInfoDic>();
        var replay = Parse(journal, batches, out _);
        if (replay == JournalReplay.Dropped) return replay;
        foreach (var batch in batches)
        {
            foreach (var record in batch.dicResInfo.Values) list.dicResInfo[record.name] = record;
            foreach (var record in batch.dicLuaInfo.Values) list.dicLuaInfo[record.name] = record;
        }
        return replay;
    }

    // Reads the frames into batches (when given); validEnd is where an append may go on: after the last whole frame,
    // or 0 when nothing of the journal can be kept.
    private static JournalReplay Parse(ReadOnlySpan<byte> span, List<UpdateFileInfoDic>? batches, out int validEnd)
    {
        validEnd = 0;
        if (span.Length == 0) return JournalReplay.None;
        if (span.Length < Magic.Length)
            return Magic.StartsWith(span) ? JournalReplay.TornTail : JournalReplay.Dropped;
        if (!span.StartsWith(Magic)) return JournalReplay.Dropped;

        int frames = 0;
        int at = Magic.Length;
        while (at < span.Length)
        {
            var rest = span[at..];
            if (rest.Length < FrameHeaderBytes) return Torn(at, out validEnd);
            int length = BinaryPrimitives.ReadInt32LittleEndian(rest);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
            if (length < 0 || length > MaxFrameBytes) return JournalReplay.Dropped;
            if (rest.Length - FrameHeaderBytes < length) return Torn(at, out validEnd);
            var payload = rest.Slice(FrameHeaderBytes, length);
            if (Crc32.Of(payload) != crc)
            {
                // The last frame may be torn in place (its length on disk before its bytes); anything before it is damage.
                return rest.Length == FrameHeaderBytes + length ? Torn(at, out validEnd) : JournalReplay.Dropped;
            }
            if (batches is not null)
            {
                try
                {
                    batches.Add(Serializer.Deserialize<UpdateFileInfoDic>(payload));
                }
                catch (Exception)
                {
                    // A frame that passed its check and still does not decode is damage all the same.
                    return JournalReplay.Dropped;
                }
            }
            frames++;
            at += FrameHeaderBytes + length;
        }
        validEnd = at;
        return frames > 0 ? JournalReplay.Applied : JournalReplay.None;
    }

    private static JournalReplay Torn(int frameStart, out int validEnd)
    {
        validEnd = frameStart;
        return JournalReplay.TornTail;
    }

    /// <summary>
    /// Reads the installed asset list at <paramref name="listPath"/> with its journal replayed (any thread).
    /// <paramref name="listBytes"/> is the list file's bytes, null when it is missing; the result is null when it is
    /// missing, empty or does not decode (a journal without its list is ignored). Other read failures propagate.
    /// </summary>
    public static UpdateFileInfoDic? ReadInstalled(string listPath, out byte[]? listBytes, out JournalReplay replay)
    {
        ArgumentException.ThrowIfNullOrEmpty(listPath);
        replay = JournalReplay.None;
        listBytes = File.Exists(listPath) ? File.ReadAllBytes(listPath) : null;
        if (listBytes is null || listBytes.Length == 0) return null;
        UpdateFileInfoDic? list;
        try
        {
            RecordModel.WaitUntilPrepared();
            list = Serializer.Deserialize<UpdateFileInfoDic>(new ReadOnlySpan<byte>(listBytes));
        }
        catch (Exception)
        {
            return null;
        }
        if (list is null) return null;
        string journalPath = PathOf(listPath);
        byte[]? journal = null;
        try
        {
            journal = File.Exists(journalPath) ? File.ReadAllBytes(journalPath) : null;
        }
        catch (FileNotFoundException)
        {
            // Deleted by a full save in between: the list read above already holds what it held.
        }
        replay = ApplyTo(list, journal);
        return list;
    }

    /// <summary>CRC-32 (the zlib polynomial, reflected).</summary>
    private static class Crc32
    {
        [NoStaticReset("a constant table, never written")]
        private static readonly uint[] Table = Build();

        public static uint Of(ReadOnlySpan<byte> data)
        {
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return ~crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}

/// <summary>
/// Reads the installed asset list of the writable folder with its journal replayed, on a worker thread: what every
/// reader of the installed list must see. A reader calls <see cref="ReportDamagedJournal"/> once the wait is over.
/// </summary>
public sealed class WaitForInstalledAssetList : FileTaskWait
{
    /// <summary>Starts reading the asset list at <paramref name="listPath"/> and its journal.</summary>
    public WaitForInstalledAssetList(string listPath) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(listPath);
        StartWorker(() =>
        {
            list = AssetListJournal.ReadInstalled(listPath, out var read, out var found);
            bytes = read;
            replay = found;
        });
    }

    /// <summary>Starts reading the installed asset list of the writable folder.</summary>
    public WaitForInstalledAssetList() : this(ResourcePath.GetDecompressFilePath(UpdateFileDef.resAssetListName))
    {
    }

    /// <summary>Gets the list file's bytes, or null when it is missing or could not be read.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>Gets the list with its journal replayed, or null when it is missing, empty or does not decode.</summary>
    public UpdateFileInfoDic? list { get; private set; }

    /// <summary>Gets what the journal held.</summary>
    public JournalReplay replay { get; private set; }

    /// <summary>
    /// Logs a journal dropped as damaged and raises the updating flag, so the next comparison fetches the files it
    /// named whatever the version texts say (main thread, once the wait is over).
    /// </summary>
    public void ReportDamagedJournal()
    {
        if (replay != JournalReplay.Dropped) return;
        ShellUtils.GameError("UpdateManager: the asset list's journal is damaged and was not applied; the files it named are compared again");
        UpdatingFlag.Raise();
    }
}
