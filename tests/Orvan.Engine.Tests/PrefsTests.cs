/*
 * Checks the static Prefs store: typed values live in memory, Save writes them to a JSON file and
 * Open loads that file. Round-trip tests set values, save, call Reopen and read again, so the
 * answers come from disk. Others put a broken, hand-written or leftover file in place before
 * opening, and look at what the store keeps, moves aside or deletes. Deliver and StdoutText, used
 * from the base class, show what was logged or printed.
 */
using System.Text;
using System.Text.Json;

namespace Orvan.Engine.Tests;

public sealed class PrefsTests : PlatformTestState
{
    private string PrefsPath => Path.Combine(TempDir, "prefs.json");

    /// <summary>
    /// Acts as a program restart: the static state is reset before the same path is loaded, so
    /// values not saved by then are gone and later reads can't be answered from memory.
    /// </summary>
    private void Reopen()
    {
        Prefs.ResetForTests();
        Prefs.Open(PrefsPath);
    }

    // ---- Exact values ----

    public static TheoryData<int> Ints => new() { int.MinValue, int.MaxValue, 0, -1, 16_777_217 };

    /// <summary>
    /// 16,777,217 is 2^24 + 1, the first positive int a float can't hold; it would come back as
    /// 16,777,216 if ints passed through a float on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_come_back_exactly_after_a_save_and_reopen(int value)
    {
        Prefs.Open(PrefsPath);
        Prefs.SetInt("k", value);
        Assert.True(Prefs.Save());

        Reopen();

        // The default is none of the tested values, so a lost key can't pass for a stored one.
        Assert.Equal(value, Prefs.GetInt("k", def: 12345));
    }

    /// <summary>
    /// The cases are int bit patterns because float equality is too loose here: Equals treats NaNs
    /// with different payloads as equal, and -0 as equal to 0.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(float.NaN),
        0x7FC12345,                                   // NaN with a payload
        unchecked((int)0xFF800001),                   // negative signalling NaN
        BitConverter.SingleToInt32Bits(-0f),
        0,
        1,                                            // the smallest subnormal
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(16_777_217f),
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit_after_a_save_and_reopen(int bits)
    {
        Prefs.Open(PrefsPath);
        Prefs.SetFloat("k", BitConverter.Int32BitsToSingle(bits));
        Assert.True(Prefs.Save());

        Reopen();

        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Prefs.GetFloat("k", def: 42f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("玩家名字：小明")]
    [InlineData("🙂👍🏽👨‍👩‍👧")]
    [InlineData("quote \" backslash \\ slash / </script> & ' \u2028\u2029")]
    [InlineData("line\nbreak\r\ttab\0nul\u007f\u0085")]
    [InlineData("\uFEFFbom at start, 𝄞 outside the basic plane")]
    public void Strings_and_keys_come_back_exactly_after_a_save_and_reopen(string text)
    {
        Prefs.Open(PrefsPath);
        // The text serves as key and as value, since both go through the JSON escaping. The plain
        // key "v" below tells a damaged value from a damaged key.
        Prefs.SetString(text, text);
        Prefs.SetString("v", text);
        Assert.True(Prefs.Save());

        Reopen();

        Assert.Equal(text, Prefs.GetString("v", def: "missing"));
        Assert.True(Prefs.HasKey(text));
        Assert.Equal(text, Prefs.GetString(text, def: "missing"));
    }

    [Fact]
    public void Unpaired_surrogates_are_stored_as_replacement_characters_so_the_file_still_saves()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetString("k", "a\uD800b\uDC00c");

        // The replacement happens when the value is set, before any save, so memory and file
        // agree. Each lone half becomes one U+FFFD, and the letters around them stay.
        Assert.Equal("a\uFFFDb\uFFFDc", Prefs.GetString("k"));
        Assert.True(Prefs.Save());
        Reopen();
        Assert.Equal("a\uFFFDb\uFFFDc", Prefs.GetString("k"));
        Assert.Contains(Deliver(), d => d.Kind == LogKind.Warning && d.Message.Contains("unpaired surrogates", StringComparison.Ordinal));
    }

    // ---- Types ----

    [Fact]
    public void A_key_holds_one_type_and_other_getters_return_their_default_except_float_from_int()
    {
        // No file is opened, so this covers the in-memory rules alone.
        Prefs.SetInt("i", 7);
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetString("s", "12");

        // Int to float is the one conversion made. The string "12" is not parsed as a number, and
        // a float is not cut down to an int.
        Assert.Equal(7f, Prefs.GetFloat("i", -1f));
        Assert.Equal("dflt", Prefs.GetString("i", "dflt"));
        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.Equal("dflt", Prefs.GetString("f", "dflt"));
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal(-1f, Prefs.GetFloat("s", -1f));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));

        // Setting another type replaces the value and its type.
        Prefs.SetString("i", "now text");
        Assert.Equal(0, Prefs.GetInt("i"));
        Assert.Equal("now text", Prefs.GetString("i"));
    }

    [Fact]
    public void Types_survive_the_file_an_int_does_not_come_back_as_a_float()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetInt("i", 3);
        // 3f and 3 can look the same as JSON numbers, so the type has to be stored beside the
        // value for the two keys to stay apart.
        Prefs.SetFloat("f", 3f);
        Prefs.Save();

        Reopen();

        Assert.Equal(3, Prefs.GetInt("i", -1));
        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.Equal(3f, Prefs.GetFloat("f"));
    }

    // ---- Keys and dirty state ----

    [Fact]
    public void Keys_is_a_sorted_snapshot_and_deletes_reach_the_file()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetInt("b", 1);
        Prefs.SetInt("a", 2);
        Prefs.SetInt("c", 3);
        // Taken before the delete, so it must still hold "b" afterwards. The keys were set as b,
        // a, c, which shows that the order comes from sorting and not from insertion.
        var keys = Prefs.Keys;
        Prefs.DeleteKey("b");

        Assert.Equal(["a", "b", "c"], keys);
        Assert.Equal(["a", "c"], Prefs.Keys);
        Prefs.Save();
        Reopen();
        Assert.Equal(["a", "c"], Prefs.Keys);

        Prefs.DeleteAll();
        // Emptying the store counts as a change; otherwise Save would skip the write and the old
        // keys would return on the next open.
        Assert.True(Prefs.IsDirty);
        Prefs.Save();
        Reopen();
        Assert.Empty(Prefs.Keys);
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty()
    {
        Prefs.Open(PrefsPath);
        Assert.False(Prefs.IsDirty);

        Prefs.SetFloat("f", float.NaN);
        Assert.True(Prefs.IsDirty);
        Prefs.Save();
        Assert.False(Prefs.IsDirty);

        // The same NaN bits again are no change. A comparison with == would call them different,
        // as NaN never equals itself, and make the store dirty on each such call.
        Prefs.SetFloat("f", float.NaN);
        Prefs.DeleteKey("missing");
        Assert.False(Prefs.IsDirty);

        // Another NaN is another value: the file keeps bits, so the store compares bits.
        Prefs.SetFloat("f", BitConverter.Int32BitsToSingle(0x7FC00001));
        Assert.True(Prefs.IsDirty);
    }

    [Fact]
    public void Without_Open_the_store_lives_in_memory_and_Save_does_nothing_quietly()
    {
        Prefs.SetInt("k", 5);

        // Having no path is a valid mode and not a failure, so Save reports success although
        // nothing is written.
        Assert.True(Prefs.Save());

        Assert.Null(Prefs.Path);
        Assert.Equal(5, Prefs.GetInt("k"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(TempDir));
        Assert.Empty(StdoutText);
    }

    [Fact]
    public void Open_on_a_missing_file_starts_empty_and_writes_nothing_until_a_change_is_saved()
    {
        Prefs.Open(PrefsPath);

        Assert.Equal(Path.GetFullPath(PrefsPath), Prefs.Path);
        Assert.Empty(Prefs.Keys);
        // Nothing has changed since Open, so this save must not create a file.
        Prefs.Save();
        Assert.False(File.Exists(PrefsPath));

        Prefs.SetInt("k", 1);
        Prefs.Save();
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(StdoutText);
    }

    [Fact]
    public void Open_replaces_values_that_were_never_saved()
    {
        Prefs.SetInt("memory only", 1);

        // Open takes over the state of the file, here a missing one, and does not merge it with
        // what was in memory.
        Prefs.Open(PrefsPath);

        Assert.False(Prefs.HasKey("memory only"));
    }

    // ---- Corrupt files ----

    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"t\":\"int\",\"v\":1}"),   // cut short
        Array.Empty<byte>(),
        new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 },                                                 // zeroed by a crash
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("{\"version\":2,\"values\":{}}"),
        Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"t\":\"int\",\"v\":\"x\"}}}"),
        Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"t\":\"int\",\"v\":4294967296}}}"),
        Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"a\":{\"t\":\"double\",\"v\":1}}}"),
        new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' },                                        // not UTF-8
    };

    /// <summary>
    /// An empty file counts as corrupt, unlike a missing one. An unknown version, an unknown type
    /// name or a value of the wrong kind rejects the whole file, not just one entry. 4294967296 is
    /// 2^32, so it is a valid JSON number that doesn't fit an int.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_intact_and_the_store_starts_empty(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        Prefs.Open(PrefsPath);

        Assert.Empty(Prefs.Keys);
        Assert.False(File.Exists(PrefsPath));
        // The bytes are compared, not text, because some cases are not valid UTF-8 and decoding
        // would hide a difference.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
        // Single also fails on a second message, so one bad file gives exactly one warning.
        var warning = Assert.Single(Deliver());
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.StartsWith("Prefs: ", warning.Message, StringComparison.Ordinal);

        // The store is usable and saves a good file in the old place.
        Prefs.SetInt("fresh", 1);
        Assert.True(Prefs.Save());
        Reopen();
        Assert.Equal(1, Prefs.GetInt("fresh"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(PrefsPath, "first broken");
        Prefs.Open(PrefsPath);
        // The first Open moved its broken file away, so this write creates a new one at the same
        // path. The next open finds ".corrupt" taken and has to use ".corrupt.1".
        File.WriteAllText(PrefsPath, "second broken");

        Reopen();

        Assert.Equal("first broken", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal("second broken", File.ReadAllText(PrefsPath + ".corrupt.1"));
    }

    [Fact]
    public void The_file_is_documented_json_with_readable_text()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetString("name", "玩家");
        Prefs.Save();

        string text = File.ReadAllText(PrefsPath, Encoding.UTF8);
        using var doc = JsonDocument.Parse(text);
        var values = doc.RootElement.GetProperty("values");

        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("int", values.GetProperty("level").GetProperty("t").GetString());
        Assert.Equal(12, values.GetProperty("level").GetProperty("v").GetInt32());
        Assert.Equal(0.75f, values.GetProperty("volume").GetProperty("v").GetSingle());
        Assert.Equal("玩家", values.GetProperty("name").GetProperty("v").GetString());
        Assert.Contains("玩家", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hand_written_float_without_bits_is_read_from_its_value()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"values\":{\"f\":{\"t\":\"float\",\"v\":0.1}}}");

        Prefs.Open(PrefsPath);

        // The decimal 0.1 must be rounded to the nearest float, the same bits the literal 0.1f
        // has.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f")));
    }

    // ---- Atomic save ----

    [Fact]
    public void Save_replaces_the_file_by_rename_so_a_reader_of_the_old_file_never_sees_a_partial_write()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetString("k", "old value");
        Prefs.Save();
        byte[] oldBytes = File.ReadAllBytes(PrefsPath);

        // An open handle follows the old file; an in-place rewrite would show new or truncated bytes through it.
        using var held = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The new value is far longer than the old file, so a rewrite in place would show through
        // the held handle.
        Prefs.SetString("k", new string('n', 100_000));
        Assert.True(Prefs.Save());

        var seen = new MemoryStream();
        // This is the first read from the handle, after the save has finished, so the bytes are
        // those the old file holds now.
        held.CopyTo(seen);
        Assert.Equal(oldBytes, seen.ToArray());
        Reopen();
        Assert.Equal(100_000, Prefs.GetString("k").Length);
        // A single file is left, so the temp file was renamed over the old one and not copied and
        // left behind.
        Assert.Equal([Path.GetFullPath(PrefsPath)], Directory.GetFiles(TempDir));
    }

    [Fact]
    public void Open_ignores_and_removes_temp_files_left_by_a_crashed_save()
    {
        Prefs.Open(PrefsPath);
        Prefs.SetInt("k", 1);
        Prefs.Save();
        // The name has the form of a save's temp file: the full prefs path, a GUID of 32 hex
        // digits and ".tmp".
        string leftover = $"{PrefsPath}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(leftover, "{\"version\":1,\"val");        // cut off mid-write
        // It shares the start and the ending with a temp file but has no GUID, so a cleanup
        // matching just "prefs.json.*.tmp" would wrongly delete it.
        string unrelated = Path.Combine(TempDir, "prefs.json.bak.tmp");
        File.WriteAllText(unrelated, "keep me");

        Reopen();

        Assert.Equal(1, Prefs.GetInt("k"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
        Assert.Empty(StdoutText);
    }

    [Fact]
    public void A_failed_save_logs_an_error_keeps_the_values_and_leaves_no_temp_file()
    {
        // A folder where the file should be makes the final rename fail after the temp file is written.
        Directory.CreateDirectory(PrefsPath);
        // Having content keeps the folder from being replaced like an empty one.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        Prefs.Open(PrefsPath);
        Prefs.SetInt("k", 9);

        Assert.False(Prefs.Save());

        Assert.Equal(9, Prefs.GetInt("k"));
        // The store stays dirty, so a later Save tries again instead of skipping the write.
        Assert.True(Prefs.IsDirty);
        // A single message also means that Open itself logged nothing about the folder.
        var error = Assert.Single(Deliver());
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.StartsWith("Prefs: saving to", error.Message, StringComparison.Ordinal);
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(TempDir));
    }

    // ---- Threads ----

    [Fact]
    public void Stray_calls_from_workers_do_not_corrupt_the_store()
    {
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2_000; i++)
            {
                Prefs.SetInt($"t{t}:{i}", i);
                // Key i / 2 was written earlier by the same worker, or just now when i is 0, so
                // the read hits an existing entry while other workers insert.
                _ = Prefs.GetInt($"t{t}:{i / 2}");
                // Listing the keys walks the whole store during inserts, where an unguarded
                // collection could throw or skip entries.
                if (i % 100 == 0)
                    _ = Prefs.Keys;
            }
        });

        // 8 workers times 2,000 keys of their own make 16,000; a smaller count means an insert was
        // lost.
        Assert.Equal(16_000, Prefs.Keys.Count);
        Assert.Equal(1_999, Prefs.GetInt("t7:1999"));
    }
}
