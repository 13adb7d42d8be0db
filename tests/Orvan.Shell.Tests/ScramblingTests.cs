/*
 * Pins down the XOR scrambling of Lua bytes, resource bytes and strings, and the protobuf tables
 * that are stored on disk. Expected values are worked out here from the keys, independently of the
 * code under test, so a change that still round-trips but breaks existing data is caught. The keys
 * are static state shared by the three schemes; the constructor sets them before each test, and
 * two tests then swap or clear them. The helpers at the end write wire bytes by hand and serialise
 * records for comparison.
 */
using System.Text;
using Orvan.Resource;
using ProtoBuf;

namespace Orvan.Shell.Tests;

public class ScramblingTests : ShellTestState
{
    /// <summary>
    /// The three keys are 22 ASCII characters long, and the tests' `% 22` and `% 44` depend on that
    /// length. They differ from one another, so a scheme that used the wrong key would be noticed.
    /// </summary>
    private const string LuaKey = "LuaKey-0123456789abcde";
    private const string ResKey = "ResKey-ABCDEFGHIJKLMNO";
    private const string StrKey = "StrKey-zyxwvutsrqponml";

    /// <summary>
    /// xUnit makes a new instance for each test, so keys changed or cleared by one test are set
    /// again before the next.
    /// </summary>
    public ScramblingTests()
    {
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
    }

    /// <summary>
    /// Byte i is `i * 37 + 11` cut to eight bits: 11, 48, 85, and at index 7 the sum 270 becomes
    /// 14. Each call gives a fresh array with the same content, so calling it again yields the
    /// untouched data to compare with.
    /// </summary>
    private static byte[] Sample(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 37 + 11)).ToArray();

    // ---- Vectors ----
    [Fact]
    public void EncryptBytes_xors_every_byte_with_the_Lua_key_repeating_every_22_bytes()
    {
        var data = Sample(50);
        // Works on a clone because the method changes its argument in place, and the loop still
        // needs the plain bytes. Index 22 is back at the first key character.
        var result = ResourceManager.EncryptBytes((byte[])data.Clone());
        for (int i = 0; i < data.Length; i++) Assert.Equal((byte)(data[i] ^ LuaKey[i % 22]), result[i]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(14)]
    public void EncryptResBytes_leaves_arrays_that_end_before_byte_14_unchanged(int length)
    {
        // Length 14 is the edge: its last index is 13, one short of the first byte that is
        // changed. The same instance must come back with the same content.
        var data = Sample(length);
        var same = data;
        Assert.Same(same, ShellUtils.EncryptResBytes(data));
        Assert.Equal(Sample(length), data);
    }

    [Fact]
    public void EncryptResBytes_changes_only_from_byte_14_with_the_key_counted_from_the_start()
    {
        // Fifteen bytes is the shortest input in which anything changes, and just its last byte
        // does.
        var data = Sample(15);
        ShellUtils.EncryptResBytes(data);
        Assert.Equal(Sample(14), data[..14]);
        // Byte 14 of the key's UTF-16 bytes is the low byte of key character 7.
        Assert.Equal((byte)(Sample(15)[14] ^ ResKey[7]), data[14]);

        var longer = Sample(100);
        ShellUtils.EncryptResBytes(longer);
        // The key counts as UTF-16 bytes, 22 characters giving 44, and the index runs from the
        // start of the data, not from byte 14. So byte 58 meets key byte 14 again. For an ASCII
        // key the odd positions are zero, which leaves byte 15 as it was.
        var keyBytes = Encoding.Unicode.GetBytes(ResKey);
        for (int i = 14; i < 100; i++) Assert.Equal((byte)(Sample(100)[i] ^ keyBytes[i % 44]), longer[i]);
    }

    [Fact]
    public void EncryptString_changes_only_the_low_byte_of_each_unit_and_keeps_surrogate_pairs()
    {
        // 37 UTF-16 units, since each emoji takes two, so the key wraps once at unit 22. An ASCII
        // key cannot touch the upper byte of a unit, which is why a surrogate stays a surrogate of
        // the same kind.
        string text = "a😀中文" + new string('x', 30) + "🎮";
        string scrambled = ShellUtils.EncryptString(text);

        Assert.Equal(text.Length, scrambled.Length);
        for (int j = 0; j < text.Length; j++)
        {
            Assert.Equal(text[j] ^ StrKey[j % 22], scrambled[j]);
            Assert.Equal(char.IsHighSurrogate(text[j]), char.IsHighSurrogate(scrambled[j]));
            Assert.Equal(char.IsLowSurrogate(text[j]), char.IsLowSurrogate(scrambled[j]));
        }
        Assert.Equal(text, ShellUtils.DecryptString(scrambled));
    }

    // ---- Round trips ----
    public static TheoryData<string, int> Schemes()
    {
        var data = new TheoryData<string, int>();
        // The lengths sit at the edges of both schemes: 0 for empty, 15 for the first changed
        // resource byte, 22 for one full Lua key, 44 for one full resource key and 45 for one byte
        // beyond.
        foreach (var scheme in new[] { "lua", "res" })
            foreach (int n in new[] { 0, 1, 10, 15, 22, 44, 45, 1000 })
                data.Add(scheme, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Byte_schemes_are_their_own_inverse_in_place(string scheme, int length)
    {
        Func<byte[], byte[]> enc = scheme == "lua" ? ResourceManager.EncryptBytes : ShellUtils.EncryptResBytes;
        Func<byte[], byte[]> dec = scheme == "lua" ? ResourceManager.DecryptBytes : ShellUtils.DecryptResBytes;
        var data = Sample(length);
        // `Same` proves that neither direction allocates a new array; callers get their own buffer
        // back.
        Assert.Same(data, dec(enc(data)));
        Assert.Equal(Sample(length), data);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ui_English")]
    [InlineData("\uD800 lone surrogate \uDFFF")]
    [InlineData("ภาษาไทย 中文 🎮")]
    public void The_string_scheme_round_trips(string text)
    {
        // Scrambling goes unit by unit, so even the unpaired surrogates of the third case survive.
        // A detour through UTF-8 would replace them.
        Assert.Equal(text, ShellUtils.DecryptString(ShellUtils.EncryptString(text)));
    }

    // ---- Keys ----
    [Fact]
    public void Changing_the_keys_rebuilds_the_cached_key_bytes()
    {
        // These calls come before the keys change, so that key bytes cached from the old keys
        // exist. Without them the test could not tell a stale cache from a fresh one.
        var before = ResourceManager.EncryptBytes(Sample(30));
        string s1 = ShellUtils.EncryptString("language");
        var r1 = ShellUtils.EncryptResBytes(Sample(30));

        // The keys are passed round by one place, so each scheme gets a key that belonged to
        // another.
        ScrambleKeys.Set(StrKey, LuaKey, ResKey);

        var after = ResourceManager.EncryptBytes(Sample(30));
        for (int i = 0; i < 30; i++) Assert.Equal((byte)(Sample(30)[i] ^ StrKey[i % 22]), after[i]);
        Assert.NotEqual(before, after);
        Assert.NotEqual(s1, ShellUtils.EncryptString("language"));
        Assert.NotEqual(r1, ShellUtils.EncryptResBytes(Sample(30)));
    }

    [Fact]
    public void Scrambling_without_keys_is_refused()
    {
        // Undoes what the constructor set. The resource array is 20 bytes long because shorter
        // ones, up to 14, have no byte that needs the key.
        ScrambleKeys.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => ResourceManager.EncryptBytes([1, 2]));
        Assert.Throws<InvalidOperationException>(() => ShellUtils.EncryptString("x"));
        Assert.Throws<InvalidOperationException>(() => ShellUtils.EncryptResBytes(new byte[20]));
    }

    // ---- Records ----
    [Fact]
    public void The_merge_table_round_trips_with_entries_as_key_1_and_value_2()
    {
        var config = new MergeResConfigB { hasRelfectionRes = true };
        config.dicMerge["UIPrefabs/Login"] = new MergeBundleConfigBVo { strBundle = "uiprefabs/merged", strAssetName = "login" };
        // A null bundle name is written as an empty string and reads back as `""`, not null.
        config.dicMerge["Empty"] = new MergeBundleConfigBVo { strBundle = null!, strAssetName = "" };

        var bytes = ToBytes(config);
        var back = Serializer.Deserialize<MergeResConfigB>(new MemoryStream(bytes));

        Assert.True(back.hasRelfectionRes);
        Assert.Equal("uiprefabs/merged", back.dicMerge["UIPrefabs/Login"].strBundle);
        Assert.Equal("login", back.dicMerge["UIPrefabs/Login"].strAssetName);
        Assert.Equal("", back.dicMerge["Empty"].strBundle);
        // Entry: 0A len { 0A "Empty" 12 len { 0A 00 12 00 } }; the required members are on the wire even when empty.
        Assert.Equal(bytes, ToBytes(back));
        Assert.Contains("0A05" + Convert.ToHexString("Empty"u8) + "12040A001200", Convert.ToHexString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void The_dependency_table_reads_a_map_of_lists_and_unscrambles_its_answers()
    {
        // Written by hand: one entry, key at tag 1 and each value at tag 2, all scrambled with the string key.
        string key = ShellUtils.EncryptString("UIPrefabs/Login"), d1 = ShellUtils.EncryptString("uiatlas/common"), d2 = ShellUtils.EncryptString("font/heiti");
        // The entry is built in its own stream because its length has to be written in front of
        // it.
        var entry = new MemoryStream();
        WriteString(entry, 1, key);
        WriteString(entry, 2, d1);
        WriteString(entry, 2, d2);
        var wire = new MemoryStream();
        WriteBytes(wire, 1, entry.ToArray());

        var config = Serializer.Deserialize<ResDependeceConfig>(new MemoryStream(wire.ToArray()));

        // The caller passes and receives plain names, though key and values are stored scrambled.
        // An unknown name gives an empty list, not null.
        Assert.Equal(["uiatlas/common", "font/heiti"], config.GetAllDependence("UIPrefabs/Login"));
        Assert.Empty(config.GetAllDependence("UIPrefabs/Bag"));
        // Compared after the lookups: the table still serialises to the scrambled bytes it was
        // read from, so answering does not unscramble it in place.
        Assert.Equal(wire.ToArray(), ToBytes(config));
    }

    [Fact]
    public void The_module_and_reflection_tables_round_trip()
    {
        var modules = new DynLoadConfigData();
        modules.dicResModules["pvp"] = [new UpdateFileInfo { name = "prefabs/arena", md5 = "abc", size = 12, location = UpdateFileTag.DynLoad }];
        var back = Serializer.Deserialize<DynLoadConfigData>(new MemoryStream(ToBytes(modules)));
        Assert.Equal("prefabs/arena", Assert.Single(back.dicResModules["pvp"]).name);

        var reflection = new RelfectionResConfig();
        reflection.dicRealRes["a"] = "b";
        Assert.Equal("b", Serializer.Deserialize<RelfectionResConfig>(new MemoryStream(ToBytes(reflection))).dicRealRes["a"]);
    }

    private static byte[] ToBytes<T>(T value)
    {
        var ms = new MemoryStream();
        Serializer.Serialize(ms, value);
        return ms.ToArray();
    }

    private static void WriteString(Stream s, int field, string value) => WriteBytes(s, field, Encoding.UTF8.GetBytes(value));

    /// <summary>
    /// Writes one length-delimited protobuf field: tag, length, then payload.
    /// </summary>
    private static void WriteBytes(Stream s, int field, byte[] value)
    {
        // Wire type 2 in the low three bits, so field 1 gives 0x0A and field 2 gives 0x12. The tag
        // is a single byte, which holds for field numbers up to 15.
        s.WriteByte((byte)((field << 3) | 2));
        int n = value.Length;
        // The length is a varint, low seven bits first, with the top bit set while more follows.
        // 300 is written as AC 02.
        while (n >= 0x80) { s.WriteByte((byte)(n | 0x80)); n >>= 7; }
        s.WriteByte((byte)n);
        s.Write(value);
    }
}
