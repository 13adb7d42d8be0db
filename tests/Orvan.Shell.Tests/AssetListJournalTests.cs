/*
 * Checks how the installed asset list and its append-only journal are read together when the
 * journal is whole, cut short or damaged. Tests write a small list and two appends, change the
 * journal's bytes at chosen offsets, and read the result through AssetListJournal.ReadInstalled.
 * Static state is shared by the process, so it is reset around each test, and again inside a test
 * to stand for a new process. The last test goes through LockWaitforFileWrite, where whole saves
 * and journal appends for one path have to keep their order.
 */
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The journal beside the installed asset list: what a reader makes of it after a kill at any point of an append, of
/// damage, and of appends that go on after a torn one.
/// </summary>
public sealed class AssetListJournalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvan-journal-tests-").FullName;

    public AssetListJournalTests() => StaticState.ResetAll();

    public void Dispose()
    {
        StaticState.ResetAll();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string ListPath => Path.Combine(_dir, "assetlist");
    private string JournalPath => AssetListJournal.PathOf(ListPath);

    /// <summary>
    /// The MD5 values are plain labels, not hashes: a0 is config/a in the list file, a1 and a2 are
    /// the same entry from the first and second append. The value read back therefore tells which
    /// write won.
    /// </summary>
    private static UpdateFileInfo Record(string name, string md5, bool lua = false)
    {
        var record = new UpdateFileInfo { name = name, md5 = md5, size = 10 };
        record.isInLocalPath = true;
        record.isLua = lua;
        return record;
    }

    // The list on disk: one resource and one script, both to be replaced by the journal's later records.
    private void WriteList()
    {
        var list = new UpdateFileInfoDic { strResVersion = "2", strAppVersion = "1.0.0", strCodeVersion = "2" };
        list.dicResInfo["config/a"] = Record("config/a", "a0");
        list.dicLuaInfo["luabytes/m"] = Record("luabytes/m", "m0", lua: true);
        File.WriteAllBytes(ListPath, UpdateUtils.SerializeToBytes(list));
    }

    // Two appends: the first names config/a and a new config/b, the second replaces config/a again and the script.
    private (int FirstEnd, int Length) WriteTwoAppends()
    {
        AssetListJournal.AppendRecords(ListPath, [Record("config/a", "a1"), Record("config/b", "b1")]);
        // The length after the first append is the offset where the second begins. The tests cut
        // and damage the journal relative to it, so they do not depend on how long a record is.
        int firstEnd = (int)new FileInfo(JournalPath).Length;
        AssetListJournal.AppendRecords(ListPath, [Record("config/a", "a2"), Record("luabytes/m", "m2", lua: true)]);
        return (firstEnd, (int)new FileInfo(JournalPath).Length);
    }

    /// <summary>
    /// Looks in the resources first, then in the scripts, and gives null for a name in neither.
    /// </summary>
    private static string? Md5Of(UpdateFileInfoDic list, string name) =>
        (list.dicResInfo.GetValueOrDefault(name) ?? list.dicLuaInfo.GetValueOrDefault(name))?.md5;

    // What the reader sees of config/a, config/b and luabytes/m.
    private (string?, string?, string?) Seen(out JournalReplay replay)
    {
        var list = AssetListJournal.ReadInstalled(ListPath, out _, out replay);
        Assert.NotNull(list);
        // The versions come from the list file, so they must survive whatever happened to the
        // journal.
        Assert.Equal("2", list.strResVersion);
        return (Md5Of(list, "config/a"), Md5Of(list, "config/b"), Md5Of(list, "luabytes/m"));
    }

    /// <summary>
    /// Damage in the last append costs that append alone: config/a falls back from a2 to a1. Damage
    /// before it costs the whole journal, even though the second append is intact, and config/a
    /// falls back to a0. The case "none" has no branch in the test's switch and leaves the file as
    /// written.
    /// </summary>
    public static TheoryData<string, JournalReplay, string?, string?, string?> Damage => new()
    {
        // kind of damage, what the reader reports, then config/a, config/b, luabytes/m as read
        { "none", JournalReplay.Applied, "a2", "b1", "m2" },
        { "no journal", JournalReplay.None, "a0", null, "m0" },
        { "killed in the header of the file", JournalReplay.TornTail, "a0", null, "m0" },
        { "killed in the header of the second append", JournalReplay.TornTail, "a1", "b1", "m0" },
        { "killed in the records of the second append", JournalReplay.TornTail, "a1", "b1", "m0" },
        { "second append's bytes lost in place", JournalReplay.TornTail, "a1", "b1", "m0" },
        { "first append damaged", JournalReplay.Dropped, "a0", null, "m0" },
        { "first append's length damaged", JournalReplay.Dropped, "a0", null, "m0" },
        { "not a journal", JournalReplay.Dropped, "a0", null, "m0" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_reader_applies_every_whole_append_ignores_a_torn_last_one_and_drops_a_damaged_journal(
        string damage, JournalReplay expected, string? a, string? b, string? m)
    {
        WriteList();
        var (firstEnd, length) = WriteTwoAppends();
        byte[] bytes = File.ReadAllBytes(JournalPath);
        switch (damage)
        {
            case "no journal": File.Delete(JournalPath); break;
            // The file starts with four bytes of its own, and the first append's length follows at
            // offset 4; two bytes therefore end inside the file header.
            case "killed in the header of the file": File.WriteAllBytes(JournalPath, bytes[..2]); break;
            case "killed in the header of the second append": File.WriteAllBytes(JournalPath, bytes[..(firstEnd + 5)]); break;
            case "killed in the records of the second append": File.WriteAllBytes(JournalPath, bytes[..(length - 3)]); break;
            case "second append's bytes lost in place":
                // Leaves the second append's eight header bytes and zeroes everything after them.
                // The file keeps its full length, so the loss cannot be noticed from the length,
                // only from the content.
                Array.Clear(bytes, firstEnd + 8, length - firstEnd - 8);
                File.WriteAllBytes(JournalPath, bytes);
                break;
            case "first append damaged":
                // Flips one bit near the end of the first append's records, with a whole append
                // still following, so it cannot be taken for a torn end.
                bytes[firstEnd - 2] ^= 0x40;
                File.WriteAllBytes(JournalPath, bytes);
                break;
            case "first append's length damaged":
                // With a wrong length the start of the second append can no longer be found, so
                // nothing after this point can be used.
                bytes[4] ^= 0x01;
                File.WriteAllBytes(JournalPath, bytes);
                break;
            case "not a journal":
                bytes[0] = (byte)'X';
                File.WriteAllBytes(JournalPath, bytes);
                break;
        }

        Assert.Equal((a, b, m), Seen(out var replay));
        Assert.Equal(expected, replay);
    }

    [Theory]
    [InlineData("in the header of the file", "a0", null)]
    [InlineData("in the header of the second append", "a1", "b1")]
    [InlineData("in the records of the second append", "a1", "b1")]
    public void Appends_after_one_torn_by_a_kill_go_on_after_the_last_whole_append(string killed, string a, string? b)
    {
        WriteList();
        var (firstEnd, length) = WriteTwoAppends();
        // Bytes to keep: 3 ends inside the file header, firstEnd + 6 inside the second append's
        // eight-byte header, and length - 2 inside its records.
        int keep = killed switch
        {
            "in the header of the file" => 3,
            "in the header of the second append" => firstEnd + 6,
            _ => length - 2,
        };
        File.WriteAllBytes(JournalPath, File.ReadAllBytes(JournalPath)[..keep]);
        // A new process: it has not appended to this journal yet.
        StaticState.ResetAll();

        // The torn bytes have to go before the new append is written; left in place, they would
        // stand in front of config/c and make the reader stop or drop the journal.
        AssetListJournal.AppendRecords(ListPath, [Record("config/c", "c3")]);

        // The script is m0 in all three cases because its only journal record was in the torn
        // append. The result is Applied, not TornTail, as no torn end is left.
        Assert.Equal((a, b, "m0"), Seen(out var replay));
        Assert.Equal(JournalReplay.Applied, replay);
        Assert.Equal("c3", Md5Of(AssetListJournal.ReadInstalled(ListPath, out _, out _)!, "config/c"));
    }

    [Fact]
    public void Appends_to_a_damaged_journal_start_it_over_and_a_journal_without_its_list_is_not_read()
    {
        WriteList();
        WriteTwoAppends();
        byte[] bytes = File.ReadAllBytes(JournalPath);
        // Offset 12 is the first byte of the first append's records: 4 bytes of file header and 8
        // of append header come before it.
        bytes[12] ^= 0x40;
        File.WriteAllBytes(JournalPath, bytes);
        StaticState.ResetAll();

        AssetListJournal.AppendRecords(ListPath, [Record("config/c", "c3")]);

        // Starting over loses config/b and the newer config/a, which were known only from the
        // journal, and keeps what the list file says.
        Assert.Equal(("a0", (string?)null, "m0"), Seen(out var replay));
        Assert.Equal(JournalReplay.Applied, replay);
        Assert.Equal("c3", Md5Of(AssetListJournal.ReadInstalled(ListPath, out _, out _)!, "config/c"));
        File.Delete(ListPath);
        // The journal is still on disk here. Its records only add to a list, so without one the
        // reader gives null for the list and for its bytes.
        Assert.Null(AssetListJournal.ReadInstalled(ListPath, out var listBytes, out _));
        Assert.Null(listBytes);
    }

    [Fact]
    public void A_whole_save_of_the_list_drops_its_journal_and_journal_appends_keep_their_order_with_it()
    {
        WriteList();
        WriteTwoAppends();
        var whole = new UpdateFileInfoDic { strResVersion = "3", strAppVersion = "1.0.0", strCodeVersion = "3" };
        // The new list holds this one entry. Anything else read back afterwards must come from the
        // journal.
        whole.dicResInfo["config/a"] = Record("config/a", "0");

        var save = new LockWaitforFileWrite(ListPath, whole);
        // Queued at once, without waiting for the save. If it overtook the save, the save would
        // drop the journal with d4 in it; if the save kept the old journal, a2 would replace the
        // "0".
        var after = LockWaitforFileWrite.AppendToJournal(ListPath, [Record("config/d", "d4")]);
        Assert.True(SpinWait.SpinUntil(() => save.IsOver && after.IsOver, TimeSpan.FromSeconds(30)));

        Assert.True(string.IsNullOrEmpty(save.error) && string.IsNullOrEmpty(after.error), save.error + after.error);
        var list = AssetListJournal.ReadInstalled(ListPath, out _, out var replay);
        Assert.Equal(JournalReplay.Applied, replay);
        // The mark of the whole save stands: the journal's older records for config/a went with it.
        Assert.Equal(("0", (string?)null, (string?)null, "d4"), (Md5Of(list!, "config/a"), Md5Of(list!, "config/b"), Md5Of(list!, "luabytes/m"), Md5Of(list!, "config/d")));
    }
}
