/*
 * Pins the byte form of the asset-list records by encoding objects and decoding hand-written
 * vectors through UpdateUtils, then comparing both directions. Wire turns a readable hex and text
 * mix into bytes, and Decode asserts success before handing back the record, so the wire tests are
 * short comparisons built on those two. Each record is checked in two versions, the one from the
 * imported namespaces and its counterpart under the Twin alias, and both must yield the same
 * bytes. The remaining tests cover the location flags, decoding failures with their log lines, MD5
 * text, and file creation and deletion inside the inherited TempDir. A failing vector means that
 * data already written in this form would no longer match, so a vector should change only together
 * with the format.
 */
using System.Globalization;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;
using Twin = global::Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The asset-list records byte for byte against hand-written Protocol Buffers vectors (the form the content
/// packer and the CDN share), the location bits, and the update's file helpers.
/// </summary>
public class UpdateManifestTests : ShellTestState
{
    /// <summary>
    /// 32 ASCII characters, which is why the vectors put the length byte 20 (hex for 32) in front
    /// of it.
    /// </summary>
    private const string Md5Hex = "0123456789abcdef0123456789abcdef";

    // Parses "0A 01 61" (spaces optional); a part in single quotes, like 'ui/a', stands for its ASCII bytes.
    private static byte[] Wire(string text)
    {
        var bytes = new List<byte>();
        // Splitting at the quotes leaves hex at even indexes and literal text at odd ones: "0A 01
        // 'a'" becomes "0A 01 ", "a" and "". A text that starts with a quote still fits, because
        // its first part is then empty.
        var parts = text.Split('\'');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1)
            {
                bytes.AddRange(Encoding.ASCII.GetBytes(parts[i]));
                continue;
            }
            // Spaces go only from the hex parts, so a space inside quotes would be kept as a byte.
            // The digits left must be even in number, since the loop below takes them two at a
            // time and a lone last digit throws.
            string hex = parts[i].Replace(" ", "");
            for (int j = 0; j < hex.Length; j += 2) bytes.Add(byte.Parse(hex.AsSpan(j, 2), NumberStyles.HexNumber));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Asserts the success flag here, so a vector that fails to decode stops the test at once
    /// instead of surfacing later as a null record.
    /// </summary>
    private static T Decode<T>(byte[] bytes)
    {
        Assert.True(UpdateUtils.UnSerialzeToT<T>(bytes, out var result));
        return result;
    }

    // ---- UpdateFileInfo wire form ----

    // name, md5, size, location, expected bytes: every member is written, also at its default, in tag order;
    // size and location are plain two's-complement varints (a negative int32 takes ten bytes).
    public static TheoryData<string, string, long, int, string> InfoVectors => new()
    {
        { "", "", 0, 0, "0A 00 12 00 18 00 20 00" },
        { "ui/a", Md5Hex, 300, 13, $"0A 04 'ui/a' 12 20 '{Md5Hex}' 18 AC 02 20 0D" },
        { "a", "0", 5_000_000_000, 32, "0A 01 'a' 12 01 '0' 18 80 E4 97 D0 12 20 20" },
        { "", "", -2, -1, "0A 00 12 00 18 FE FF FF FF FF FF FF FF FF 01 20 FF FF FF FF FF FF FF FF FF 01" },
        { "", "", 0, int.MinValue, "0A 00 12 00 18 00 20 80 80 80 80 F8 FF FF FF FF 01" },
        { "", "", 0, int.MaxValue, "0A 00 12 00 18 00 20 FF FF FF FF 07" },
    };

    /// <summary>
    /// Varints carry seven bits per byte, lowest first, with the top bit set on all but the last.
    /// So 300 is AC 02: 300 &amp; 127 is 2C, plus 80 gives AC, and 300 &gt;&gt; 7 is 02. A negative
    /// location is sign-extended to 64 bits first, which is why int.MinValue ends in F8 FF FF FF FF
    /// 01 while int.MaxValue needs just five bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(InfoVectors))]
    public void UpdateFileInfo_matches_the_shared_wire_form_both_ways(string name, string md5, long size, int location, string wire)
    {
        byte[] expected = Wire(wire);
        var info = new UpdateFileInfo { name = name, md5 = md5, size = size, location = location };
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(info));

        // Decodes the hand-written bytes, not the output of the encoder above, so an error made
        // the same way in both directions cannot cancel itself out.
        var decoded = Decode<UpdateFileInfo>(expected);
        Assert.Equal((name, md5, size, location), (decoded.name, decoded.md5, decoded.size, decoded.location));

        // The constructor takes its arguments in tag order: name, md5, size, location. Swapping
        // the two strings would still compile, and this comparison would catch it.
        var twin = new Twin.UpdateFileInfo(name, md5, size, location);
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(twin));
        var twinDecoded = Decode<Twin.UpdateFileInfo>(expected);
        Assert.Equal((name, md5, size, location), (twinDecoded.name, twinDecoded.md5, twinDecoded.size, twinDecoded.location));
    }

    // The stored MD5 of a zipped file is the one optional member: absent it adds nothing (the vectors above), present it
    // follows the location under tag 16, and both record types read it back.
    [Fact]
    public void UpdateFileInfo_stored_md5_is_written_only_when_known()
    {
        // Tag 16 no longer fits in a one-byte key: (16 << 3) | 2 is 130, written as the varint 82
        // 01. The 20 after it is the length of the 32 characters.
        byte[] expected = Wire($"0A 01 'a' 12 01 '0' 18 03 20 04 82 01 20 '{Md5Hex}'");
        var info = new UpdateFileInfo { name = "a", md5 = "0", size = 3, location = 4, storedMd5 = Md5Hex };
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(info));
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(new Twin.UpdateFileInfo("a", "0", 3, 4) { storedMd5 = Md5Hex }));
        Assert.Equal(Md5Hex, Decode<UpdateFileInfo>(expected).storedMd5);
        Assert.Equal(Md5Hex, Decode<Twin.UpdateFileInfo>(expected).storedMd5);
        // An absent optional string must come back as null, not "", so that "not known" stays
        // distinct from a value that was sent.
        Assert.Null(Decode<UpdateFileInfo>(Wire("0A 01 'a' 12 01 '0' 18 03 20 04")).storedMd5);
    }

    /// <summary>
    /// A null string is encoded like an empty one, as its tag and length 0, so it cannot be told
    /// from "" after a round trip. Leaving the member out would break the rule that the four
    /// required members are present in the bytes.
    /// </summary>
    [Fact]
    public void UpdateFileInfo_strings_set_to_null_are_still_written()
    {
        var info = new UpdateFileInfo { name = null!, md5 = null! };
        var twin = new Twin.UpdateFileInfo(null!, null!, 0, 0);

        Assert.Equal(Wire("0A 00 12 00 18 00 20 00"), UpdateUtils.SerializeToBytes(info));
        Assert.Equal(Wire("0A 00 12 00 18 00 20 00"), UpdateUtils.SerializeToBytes(twin));
    }

    // ---- UpdateFileInfoDic and UpdateFileInfoList wire form ----

    // Versions "12", "1.2.3", "7"; one file in each map, each entry the key at tag 1 and the record at tag 2.
    private const string DicWire =
        "0A 02 '12' 12 05 '1.2.3' 1A 01 '7' " +
        "22 15 0A 04 'ui/a' 12 0D 0A 04 'ui/a' 12 01 '0' 18 00 20 00 " +
        "2A 18 0A 05 'lua/m' 12 0F 0A 05 'lua/m' 12 02 'ab' 18 05 20 08";

    [Fact]
    public void UpdateFileInfoDic_matches_the_shared_wire_form_both_ways()
    {
        // One entry per map keeps the expected bytes independent of the order in which a
        // dictionary is enumerated. The lengths nest: the first record takes 6 + 3 + 4 = 13 bytes
        // (0D), and its entry takes 6 for the key, 2 for the record's header and those 13, which
        // is 21 (15).
        var dic = new UpdateFileInfoDic { strResVersion = "12", strAppVersion = "1.2.3", strCodeVersion = "7" };
        dic.dicResInfo["ui/a"] = new UpdateFileInfo { name = "ui/a", md5 = "0" };
        dic.dicLuaInfo["lua/m"] = new UpdateFileInfo { name = "lua/m", md5 = "ab", size = 5, location = UpdateFileTag.IsLua };
        Assert.Equal(Wire(DicWire), UpdateUtils.SerializeToBytes(dic));

        var decoded = Decode<UpdateFileInfoDic>(Wire(DicWire));
        Assert.Equal(("12", "1.2.3", "7"), (decoded.strResVersion, decoded.strAppVersion, decoded.strCodeVersion));
        var res = Assert.Single(decoded.dicResInfo);
        Assert.Equal(("ui/a", "ui/a", "0", 0L, 0), (res.Key, res.Value.name, res.Value.md5, res.Value.size, res.Value.location));
        var lua = Assert.Single(decoded.dicLuaInfo);
        Assert.Equal(("lua/m", "lua/m", "ab", 5L, 8), (lua.Key, lua.Value.name, lua.Value.md5, lua.Value.size, lua.Value.location));
    }

    [Fact]
    public void Twin_UpdateFileInfoDic_reads_and_writes_the_same_bytes()
    {
        var twin = Decode<Twin.UpdateFileInfoDic>(Wire(DicWire));

        Assert.Equal("1.2.3", twin.strAppVersion);
        Assert.Equal(5L, twin.dicLuaInfo["lua/m"].size);
        Assert.Equal(Wire(DicWire), UpdateUtils.SerializeToBytes(twin));
    }

    [Fact]
    public void A_new_asset_list_writes_empty_versions_and_no_map_entries()
    {
        var dic = new UpdateFileInfoDic();
        Assert.Null(dic.strResVersion);
        Assert.Null(dic.strAppVersion);
        Assert.Null(dic.strCodeVersion);

        // The versions are required, so a null one goes out as "", and an empty map writes nothing at all.
        byte[] expected = Wire("0A 00 12 00 1A 00");
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(dic));
        Assert.Equal(expected, UpdateUtils.SerializeToBytes(new Twin.UpdateFileInfoDic()));

        // The versions started as null but return as "", because the encoder wrote them as
        // present, empty strings.
        var decoded = Decode<UpdateFileInfoDic>(expected);
        Assert.Empty(decoded.dicResInfo);
        Assert.Empty(decoded.dicLuaInfo);
        Assert.Equal(("", "", ""), (decoded.strResVersion, decoded.strAppVersion, decoded.strCodeVersion));
    }

    [Fact]
    public void A_list_without_a_version_decodes_with_null_versions()
    {
        // The bytes hold one entry of the first map, three bytes long, with a key and no record.
        // Versions that were not sent stay null, unlike those sent empty, which decode to "".
        var decoded = Decode<UpdateFileInfoDic>(Wire("22 03 0A 01 'k'"));

        Assert.Null(decoded.strResVersion);
        // An entry without its record yields an empty record, never a null value.
        Assert.Equal("", decoded.dicResInfo["k"].md5);
    }

    [Fact]
    public void UpdateFileInfoList_writes_its_files_in_order()
    {
        // "b" goes in before "a" so that sorting by name would show up as a failure. The second
        // file has no md5 set and still writes 12 00, giving a record of 3 + 2 + 4 = 9 bytes.
        var list = new UpdateFileInfoList();
        list.listResDown.Add(new UpdateFileInfo { name = "b", md5 = "0" });
        list.listResDown.Add(new UpdateFileInfo { name = "a", size = 1, location = UpdateFileTag.IsDownBackground });
        const string wire = "0A 0A 0A 01 'b' 12 01 '0' 18 00 20 00 0A 09 0A 01 'a' 12 00 18 01 20 20";

        Assert.Equal(Wire(wire), UpdateUtils.SerializeToBytes(list));
        var decoded = Decode<UpdateFileInfoList>(Wire(wire));
        Assert.Equal(["b", "a"], decoded.listResDown.Select(f => f.name));
        Assert.Equal(32, decoded.listResDown[1].location);
        // With no files and no other members there is nothing to write, so the encoded form is
        // zero bytes long.
        Assert.Equal(Wire(""), UpdateUtils.SerializeToBytes(new UpdateFileInfoList()));
    }

    [Fact]
    public void Large_asset_list_round_trips_every_entry()
    {
        var dic = new UpdateFileInfoDic { strResVersion = "40", strAppVersion = "2.0.1", strCodeVersion = "" };
        for (int i = 0; i < 500; i++)
        {
            string res = "uiprefabs/panel_" + i;
            // i % 64 runs through each combination of the six location bits, and i * 1000L takes
            // the size from a one-byte varint up to several bytes.
            dic.dicResInfo[res] = new UpdateFileInfo { name = res, md5 = UpdateUtils.GetMD5(res), size = i * 1000L, location = i % 64 };
            string lua = "lua/module_" + i;
            dic.dicLuaInfo[lua] = new UpdateFileInfo { name = lua, md5 = "0", location = UpdateFileTag.IsLua | (i % 2) };
        }

        var decoded = Decode<UpdateFileInfoDic>(UpdateUtils.SerializeToBytes(dic));

        Assert.Equal(("40", "2.0.1", ""), (decoded.strResVersion, decoded.strAppVersion, decoded.strCodeVersion));
        foreach (var (map, back) in new[] { (dic.dicResInfo, decoded.dicResInfo), (dic.dicLuaInfo, decoded.dicLuaInfo) })
        {
            // The loop below looks up only the keys that went in, so without the count an extra
            // decoded entry would go unnoticed.
            Assert.Equal(map.Count, back.Count);
            foreach (var (key, f) in map)
            {
                var g = back[key];
                Assert.Equal((f.name, f.md5, f.size, f.location), (g.name, g.md5, g.size, g.location));
            }
        }
    }

    // ---- Unknown fields ----

    // Fields a newer packer might add: tag 5 inside a file record, tags 6 and 7 on the list itself.
    private const string DicWithUnknownWire =
        "0A 00 12 00 1A 00 22 10 0A 01 'k' 12 0B 0A 01 'k' 12 00 18 00 20 00 28 07 30 07 3A 01 'A'";

    [Fact]
    public void Unknown_fields_survive_a_decode_and_encode_byte_for_byte()
    {
        // 28 07 is tag 5 as a varint inside the record, 30 07 is tag 6 as a varint on the list,
        // and 3A 01 'A' is tag 7 with one byte of content. Their tags are higher than the known
        // ones, so writing them after the known members restores the same bytes.
        byte[] wire = Wire(DicWithUnknownWire);

        Assert.Equal(wire, UpdateUtils.SerializeToBytes(Decode<UpdateFileInfoDic>(wire)));
        Assert.Equal(wire, UpdateUtils.SerializeToBytes(Decode<Twin.UpdateFileInfoDic>(wire)));

        // Changing a known member keeps the unknown ones.
        var dic = Decode<UpdateFileInfoDic>(wire);
        // The new version turns 0A 00 into 0A 01 '9'. The size goes from 18 00 to 18 01, still one
        // byte, so the lengths 10 and 0B around it stay valid.
        dic.strResVersion = "9";
        dic.dicResInfo["k"].size = 1;
        Assert.Equal(
            Wire("0A 01 '9' 12 00 1A 00 22 10 0A 01 'k' 12 0B 0A 01 'k' 12 00 18 01 20 00 28 07 30 07 3A 01 'A'"),
            UpdateUtils.SerializeToBytes(dic));
    }

    [Fact]
    public void An_asset_list_save_encoded_off_the_calling_thread_keeps_unknown_fields_and_ignores_later_changes()
    {
        byte[] wire = Wire(DicWithUnknownWire);
        var dic = Decode<UpdateFileInfoDic>(wire);
        // The folder is not created here, so the save has to make it. The new GUID keeps parallel
        // runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "orvan-manifest-tests", Guid.NewGuid().ToString("N"), "assetlist");
        try
        {
            var save = new LockWaitforFileWrite(path, dic);
            // The save copied the tables when it was created: what changes now is not in this save.
            dic.dicResInfo["late"] = new UpdateFileInfo { name = "late", md5 = "x" };
            // Both kinds of change are tried: an entry added to a table and a plain member
            // replaced. Either one reaching the file would make the byte comparison below fail.
            dic.strResVersion = "9";
            // SpinUntil returns false on a timeout instead of throwing, hence the separate assert
            // on IsOver before the error and the file are read.
            SpinWait.SpinUntil(() => save.IsOver, TimeSpan.FromSeconds(10));
            Assert.True(save.IsOver);
            Assert.True(string.IsNullOrEmpty(save.error), save.error);
            Assert.Equal(wire, File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Unknown_fields_of_the_download_list_survive()
    {
        // Unknown data at both levels: 28 01 is tag 5 inside the file record, counted in its
        // length 0B, and 10 2A is tag 2 on the list itself.
        byte[] wire = Wire("0A 0B 0A 01 'a' 12 00 18 00 20 00 28 01 10 2A");

        Assert.Equal(wire, UpdateUtils.SerializeToBytes(Decode<UpdateFileInfoList>(wire)));
    }

    // ---- Location bits ----

    [Theory]
    [InlineData(0, false, false, false, false, true, false)]
    [InlineData(1, true, false, false, false, true, false)]
    [InlineData(2, false, true, false, false, true, false)]
    [InlineData(4, false, false, true, false, true, false)]
    [InlineData(8, false, false, false, true, true, false)]
    [InlineData(13, true, false, true, true, true, false)]
    [InlineData(16, false, false, false, false, false, false)]
    [InlineData(32, false, false, false, false, true, true)]
    [InlineData(63, true, true, true, true, false, true)]
    [InlineData(-1, true, true, true, true, false, true)]
    public void Location_bits_map_to_the_flag_properties(int location, bool local, bool dyn, bool zip, bool lua, bool compare, bool background)
    {
        // Five properties are true when their bit is set, but wantCompareMd5 is inverted: bit 16
        // turns the comparison off, so a location of 0 still wants it. For example 13 = 8 + 4 + 1
        // gives lua, zip and local, with the comparison on.
        var info = new UpdateFileInfo { location = location };

        Assert.Equal(
            (local, dyn, zip, lua, compare, background),
            (info.isInLocalPath, info.isDynRes, info.isZip, info.isLua, info.wantCompareMd5, info.issDownBackground));
    }

    [Fact]
    public void Flag_setters_change_only_their_own_bit()
    {
        // Starts at 8 + 4 + 1, so neighbouring bits are there to be damaged. Because its bit is
        // inverted, setting wantCompareMd5 to false adds 16 (12 to 28) and setting it to true
        // removes it. The last three calls take 63 to 47, 43 and then 35.
        var info = new UpdateFileInfo { location = 13 };

        info.isInLocalPath = false;
        Assert.Equal(12, info.location);
        info.wantCompareMd5 = false;
        Assert.Equal(28, info.location);
        info.issDownBackground = true;
        Assert.Equal(60, info.location);
        info.isDynRes = true;
        info.isInLocalPath = true;
        Assert.Equal(63, info.location);
        info.wantCompareMd5 = true;
        info.isZip = false;
        info.isLua = false;
        Assert.Equal(35, info.location);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("", true)]
    [InlineData("00", true)]
    [InlineData(Md5Hex, true)]
    public void isDownSus_is_false_only_for_the_missing_marker(string md5, bool expected)
    {
        // The match is on the exact text "0", so "00" and even an empty md5 do not count as the
        // marker.
        Assert.Equal(expected, new UpdateFileInfo { md5 = md5 }.isDownSus);
    }

    // ---- Decoding failures ----

    [Fact]
    public void UnSerialzeToT_of_no_bytes_is_false_without_a_log()
    {
        // Having no bytes is treated as having no data, not as damaged data: the result is null
        // and the log stays empty, while the malformed inputs in the next test leave one line.
        Assert.False(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(null, out var fromNull));
        Assert.False(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>([], out var fromEmpty));

        Assert.Null(fromNull);
        Assert.Null(fromEmpty);
        Assert.Empty(Logs());
    }

    [Theory]
    [InlineData("FF FF FF")]                               // wire type 7 does not exist
    [InlineData("0A 05 'a'")]                              // length runs past the end
    [InlineData("30 FF FF FF FF FF FF FF FF FF FF 01")]    // varint (unknown field 6) longer than ten bytes
    [InlineData("10 05")]                                  // field 2 (a string) sent as a varint
    [InlineData("22 02 0A")]                               // map entry cut inside its key
    [InlineData("20 05")]                                  // a map sent as a varint
    [InlineData("random")]
    public void UnSerialzeToT_of_malformed_bytes_logs_and_is_false(string wire)
    {
        byte[] bytes;
        if (wire == "random")
        {
            bytes = new byte[64];
            // The fixed seed gives the same 64 bytes on each run, so a failure can be repeated.
            new Random(1234).NextBytes(bytes);
        }
        else
        {
            bytes = Wire(wire);
        }

        Assert.False(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(bytes, out var result));

        // The result has to be null on failure even when part of the input was readable, so a
        // caller never receives a half-filled record.
        Assert.Null(result);
        // Compares the whole log, so there must be exactly one entry, and of kind Log; reporting
        // it as an error would fail here.
        Assert.Equal([("UnSerialzeToT error!", LogKind.Log)], Logs());
    }

    [Fact]
    public void UnSerialzeToT_of_a_valid_record_does_not_log()
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(Wire(DicWire), out _));
        Assert.Empty(Logs());
    }

    // ---- MD5 ----

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GetMD5_prints_32_lower_case_hex_digits_of_the_UTF8_bytes(string text, string expected)
    {
        // The string overload must hash the UTF-8 bytes. "中文" is six bytes in UTF-8 but four in
        // UTF-16, so another encoding would give a different digest, which the plain ASCII rows
        // show less clearly.
        Assert.Equal(expected, UpdateUtils.GetMD5(text));
        Assert.Equal(expected, UpdateUtils.GetMD5(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void GetMD5_failures_carry_the_prefix_and_the_cause()
    {
        // The casts choose the overload; a bare null would fit both and not compile.
        var fromBytes = Assert.Throws<InvalidOperationException>(() => UpdateUtils.GetMD5((byte[])null!));
        var fromText = Assert.Throws<InvalidOperationException>(() => UpdateUtils.GetMD5((string)null!));

        foreach (var e in new[] { fromBytes, fromText })
        {
            Assert.IsType<ArgumentNullException>(e.InnerException);
            // The expected text is built from the inner exception, so the test does not depend on
            // the runtime's own wording of it.
            Assert.Equal("GetMD5 error:" + e.InnerException!.Message, e.Message);
        }
    }

    // ---- Files ----

    [Fact]
    public void CreateFile_makes_missing_folders_and_replaces_a_longer_file()
    {
        string path = TempDir + "/a/b/c/version.txt";
        // The first write leaves 100 bytes and the second text takes only 14 (6 + 6 + 2), so a
        // file opened without truncation would keep 86 old bytes at its end.
        UpdateUtils.CreateFile(path, new byte[100]);

        UpdateUtils.CreateFile(path, "1.0.2:版本:3");

        // Exactly the UTF-8 bytes: no byte-order mark and nothing left of the longer file.
        Assert.Equal(Encoding.UTF8.GetBytes("1.0.2:版本:3"), File.ReadAllBytes(path));
    }

    [Fact]
    public void DeComPress_inflates_a_zlib_stream_and_refuses_garbage()
    {
        // The input has the two-byte zlib header 78 9C and ends with the checksum 06 2C 02 15, so
        // this is not a bare deflate stream. Input without a valid header gives null instead of an
        // exception.
        Assert.Equal("hello"u8.ToArray(), UpdateUtils.DeComPress(Wire("78 9C CB 48 CD C9 C9 07 00 06 2C 02 15")));
        Assert.Null(UpdateUtils.DeComPress(Wire("01 02 03 04 05 06 07 08 09")));
    }

    // A tree two levels deep with a read-only file at each level.
    private string MakeTree()
    {
        string root = Path.Combine(TempDir, "res");
        foreach (string file in new[] { "top.bin", "ui/panel.ab", "ui/deep/x.ab", "lua/m.lua" })
        {
            string path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
            // Set only after the text is written, since a read-only file cannot be opened for
            // writing. On Windows such a file also cannot be deleted until the attribute is
            // cleared, so the delete tests cover that step.
            File.SetAttributes(path, FileAttributes.ReadOnly);
        }
        return root;
    }

    [Fact]
    public void DeleteAllFile_without_the_root_leaves_only_the_empty_folder()
    {
        string root = MakeTree();

        UpdateUtils.DeleteAllFile(root, false);

        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }

    [Fact]
    public void DeleteAllFile_with_the_root_removes_the_folder()
    {
        string root = MakeTree();

        UpdateUtils.DeleteAllFile(root, true);

        Assert.False(Directory.Exists(root));
        // The parent must survive: removing the root may not reach above it.
        Assert.True(Directory.Exists(TempDir));
    }

    [Fact]
    public void DeleteAllFile_of_a_missing_folder_does_nothing()
    {
        // Both values of the flag are tried, since a missing folder must be accepted on either
        // path without an exception.
        UpdateUtils.DeleteAllFile(Path.Combine(TempDir, "none"), true);
        UpdateUtils.DeleteAllFile(Path.Combine(TempDir, "none"), false);

        Assert.True(Directory.Exists(TempDir));
    }

    [Fact]
    public void DeleteAllFile_removes_links_without_following_them()
    {
        string outside = Path.Combine(TempDir, "outside");
        Directory.CreateDirectory(outside);
        string kept = Path.Combine(outside, "keep.txt");
        File.WriteAllText(kept, "keep");
        // The link's target is read-only so that clearing the attribute through a link would leave
        // a trace, which the last assert looks for.
        File.SetAttributes(kept, FileAttributes.ReadOnly);
        string root = MakeTree();
        // The folder link sits one level down, so the recursion has to recognise it too and not
        // just the top call; the file link lies directly in the root.
        Directory.CreateSymbolicLink(Path.Combine(root, "ui", "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "linked.txt"), kept);

        UpdateUtils.DeleteAllFile(root, false);

        // The links themselves must be gone, while the target keeps its content and its attribute.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        Assert.Equal("keep", File.ReadAllText(kept));
        Assert.True(File.GetAttributes(kept).HasFlag(FileAttributes.ReadOnly));
    }
}
