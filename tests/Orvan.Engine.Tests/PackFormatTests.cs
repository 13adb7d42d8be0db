/*
 * Checks the pack format by building packs in memory with PackWriter, reading them back through
 * AssetPack, and editing the bytes in between. The edits rely on fixed positions: a 24-byte
 * header, index entries of a name plus 26 bytes of fields, the bodies, then a 32-byte SHA-256
 * checksum, so a layout change must be carried into them. Damage tests leave the checksum stale,
 * while hostile-index tests reseal it so that the checks behind it are reached. A refusal shows as
 * a null result plus an "Error: Pack:" log line, which the tests read through Logs. Asynchronous
 * loads are driven by RunUntil, which steps engine frames.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Orvan.Engine.Tests;

public sealed class PackFormatTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so files left by another run cannot
    /// collide with it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvan-pack-tests", Guid.NewGuid().ToString("N"));

    public PackFormatTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _engine.Dispose();
        // A file still held open raises IOException here; leftover temporary files should not fail
        // a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Delivers queued messages before returning the list, so an assertion also sees what the load
    /// just before it logged.
    /// </summary>
    private List<string> Logs()
    {
        LogHub.DeliverPending();
        return _engine.Logs;
    }

    /// <summary>
    /// The order and names are relied on by the byte-editing tests. With names of 4, 6 and 4 bytes,
    /// the field blocks of entries 0, 1 and 2 start at 30, 64 and 96. Each call builds a new array,
    /// so a test may change its copy freely. The four-letter "icon" also lets one hostile edit
    /// overwrite it with "MAIN" without moving anything.
    /// </summary>
    private static byte[] SmallPack(bool compress = false) => new PackWriter()
        .AddText("main", "first asset", compress)
        .AddText("Second", new string('z', 300), compress)
        .Add(new TextureAsset("icon", PackFixtures.Png(4, 2)), compress)
        .ToArray();

    // ---- Round trip ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_asset_kind_survives_a_write_and_read(bool compress)
    {
        var originals = PackFixtures.EveryKind();
        var writer = new PackWriter();
        foreach (var a in originals) writer.Add(a, compress);
        var pack = AssetPack.LoadFromMemory(writer.ToArray());

        Assert.NotNull(pack);
        // Compares names in sequence, so this also proves that the index keeps the order in which
        // assets were added.
        Assert.Equal(originals.Select(a => a.Name), pack.AssetNames);
        var loaded = pack.LoadAllAssets();
        Assert.Equal(originals.Length, loaded.Length);
        for (int i = 0; i < originals.Length; i++)
        {
            // IsType demands the exact type, so an asset decoded as a different kind or as a
            // subclass fails here before the bodies are compared.
            Assert.IsType(originals[i].GetType(), loaded[i]);
            // Every kind's encoding is canonical, so equal bodies mean every field came back.
            Assert.Equal(originals[i].Encode(), ((PackedAsset)loaded[i]).Encode());
        }

        var text = pack.LoadAsset<TextBlob>("readme")!;
        Assert.Equal("héllo, 世界", text.Text);
        var tex = pack.LoadAsset<TextureAsset>("icon")!;
        Assert.Equal((ImageFormat.Png, 48, 32), (tex.Format, tex.Width, tex.Height));
        var clip = pack.LoadAsset<SoundAsset>("click")!;
        Assert.Equal((SoundFormat.Wav, 2, 22050), (clip.Format, clip.Channels, clip.SampleRate));
        // The match is to three decimals because the fixture holds whole frames: 22050 × 0.25 =
        // 5512.5 is cut to 5512, which lasts about 0.24998 seconds.
        Assert.Equal(0.25, clip.LengthSeconds, 3);
        var shader = pack.LoadAsset<ShaderAsset>("vx_clip")!;
        Assert.Equal(("Custom/UI/vx_clip", BlendMode.Alpha, 3100, "void main(){}"), (shader.ShaderName, shader.Blend, shader.Queue, shader.FragmentSource));
        var mat = pack.LoadAsset<MaterialAsset>("gray")!;
        Assert.True(mat.TryGet("_Offset", out var offset));
        // The fixture stores (2, 3, 0, 0) with a size of 2, so the size has to be kept beside the
        // vector; the trailing zeros alone would not reveal it.
        Assert.Equal((MaterialValueKind.Vector, 2, 3f), (offset.Kind, offset.Size, offset.Vector.Y));
        Assert.True(mat.TryGet("_MainTex", out var mainTex));
        Assert.Equal("icon", mainTex.Texture);
        var font = pack.LoadAsset<FontAsset>("heiti")!;
        Assert.Equal(["thai"], font.Fallbacks);
        Assert.Equal(PackFixtures.Ttf(1), font.Bytes);
        var atlas = pack.LoadAsset<AtlasAsset>("common")!;
        Assert.True(atlas.TryGetSprite("btn", out var btn));
        Assert.Equal((4, 4, 4, 4), (btn.BorderLeft, btn.BorderTop, btn.BorderRight, btn.BorderBottom));
        Assert.True(atlas.TryGetSprite("bar", out var bar));
        Assert.Equal(new System.Numerics.Vector2(0, 1), bar.Pivot);
        var emoji = pack.LoadAsset<AtlasAsset>("emoji")!;
        // This atlas carries its own texture, so it has no texture name, unlike "common", which
        // refers to "icon".
        Assert.Null(emoji.TextureName);
        Assert.Equal((ImageFormat.Qoi, 8), (emoji.EmbeddedTexture!.Format, emoji.EmbeddedTexture.Width));
        var template = pack.LoadAsset<Template>("panel")!;
        var panel = template.Instantiate(null);
        // The template marks its child "Label" as inactive, and instantiating it must keep that
        // state.
        Assert.False(panel.GetChild(0).ActiveSelf);
        var manifest = pack.LoadAsset<PackManifest>(PackManifest.AssetName)!;
        Assert.Equal(["uiatlas/common"], manifest.GetAllDependencies("ui/login"));
    }

    [Fact]
    public void Media_headers_are_read_for_every_format()
    {
        var jpeg = new TextureAsset("j", PackFixtures.Jpeg(640, 480));
        Assert.Equal((ImageFormat.Jpeg, 640, 480), (jpeg.Format, jpeg.Width, jpeg.Height));
        var ogg = new SoundAsset("o", PackFixtures.OggVorbis(1, 44100, 88200));
        // An Ogg length comes from the last page's granule position: 88200 samples at 44100 per
        // second give exactly 2.0 seconds.
        Assert.Equal((SoundFormat.Ogg, 1, 44100, 2.0), (ogg.Format, ogg.Channels, ogg.SampleRate, ogg.LengthSeconds));
        // The next three bodies open with the tags of real but unsupported formats: a GIF image, a
        // FLAC sound and a TrueType collection. The constructors must throw, so such media fails
        // when the asset is created and not later when a pack is read.
        Assert.Throws<ArgumentException>(() => new TextureAsset("bad", Encoding.ASCII.GetBytes("GIF89a........")));
        Assert.Throws<ArgumentException>(() => new SoundAsset("bad", Encoding.ASCII.GetBytes("fLaC..........")));
        Assert.Throws<ArgumentException>(() => new FontAsset("bad", Encoding.ASCII.GetBytes("ttcf........")));
    }

    [Fact]
    public void Text_honours_byte_order_marks()
    {
        // The three cases are the UTF-8, UTF-16 little-endian and UTF-16 big-endian marks. The
        // mark selects the decoder and must not remain in the text, or the result would be longer
        // than "ab".
        Assert.Equal("ab", new TextBlob("a", [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b']).Text);
        Assert.Equal("ab", new TextBlob("b", [0xFF, 0xFE, (byte)'a', 0, (byte)'b', 0]).Text);
        Assert.Equal("ab", new TextBlob("c", [0xFE, 0xFF, 0, (byte)'a', 0, (byte)'b']).Text);
    }

    [Fact]
    public void Writing_twice_gives_the_same_bytes()
    {
        byte[] Build()
        {
            var w = new PackWriter();
            // Textures stay plain while the other kinds are compressed, so both storage forms are
            // covered in one pack. The assets are created afresh for each build, so equal bytes
            // cannot come from shared instances.
            foreach (var a in PackFixtures.EveryKind()) w.Add(a, compress: a.Kind != AssetKind.Texture);
            return w.ToArray();
        }
        Assert.Equal(Build(), Build());
        // And through a file, with the stream writer agreeing.
        var writer = new PackWriter().AddText("a", "b", compress: true);
        // The "sub" folder does not exist yet, so this also requires WriteTo to create missing
        // directories.
        string path = Path.Combine(_dir, "sub", "p.pak");
        writer.WriteTo(path);
        using var ms = new MemoryStream();
        writer.WriteTo(ms);
        Assert.Equal(ms.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void Writer_refuses_duplicate_names_ignoring_case_and_bad_names()
    {
        var w = new PackWriter().AddText("Config", "x");
        Assert.Throws<ArgumentException>(() => w.AddText("CONFIG", "y"));
        Assert.Throws<ArgumentException>(() => w.AddText("", "y"));
        // Each 'n' is one byte in UTF-8, so this name is exactly one byte over the limit.
        Assert.Throws<ArgumentException>(() => w.AddText(new string('n', PackFormat.MaxNameBytes + 1), "y"));
        // A refused add must leave the writer as it was; only "Config" may be counted.
        Assert.Equal(1, w.Count);
    }

    // ---- Lookup ----
    [Fact]
    public void Names_ignore_case_and_kinds_must_match()
    {
        var pack = AssetPack.LoadFromMemory(SmallPack())!;
        var a = pack.LoadAsset<TextBlob>("SECOND");
        Assert.NotNull(a);
        // Asking by the general IAsset type accepts any kind, and returning the same object shows
        // that a loaded asset is reused, whatever the casing of the name.
        Assert.Same(a, pack.LoadAsset("second", typeof(IAsset)));
        // Lookup ignores case, but the asset keeps the casing it was written with.
        Assert.Equal("Second", a.Name);
        Assert.True(pack.Contains("MAIN"));
        Assert.Null(pack.LoadAsset<TextureAsset>("second"));   // a blob, not a texture
        Assert.Null(pack.LoadAsset<TextBlob>("missing"));
        // A type that is no asset at all is a caller's mistake and throws, while a wrong asset
        // kind or an unknown name, as above, just gives null.
        Assert.Throws<ArgumentException>(() => pack.LoadAsset("main", typeof(string)));
    }

    [Fact]
    public void LoadAllAssets_keeps_pack_order_and_the_main_asset_is_the_first()
    {
        var pack = AssetPack.LoadFromMemory(SmallPack(compress: true))!;
        Assert.Equal(["main", "Second", "icon"], pack.LoadAllAssets().Select(a => a.Name));
        Assert.Equal(["main", "Second"], pack.LoadAllAssets<TextBlob>().Select(a => a.Name));
        Assert.Single(pack.LoadAllAssets<TextureAsset>());
        Assert.Equal("first asset", ((TextBlob)pack.MainAsset!).Text);
        // A pack with no assets is still valid: it opens, and only its main asset is null.
        Assert.Null(AssetPack.LoadFromMemory(new PackWriter().ToArray())!.MainAsset);
    }

    // ---- Unloading ----
    [Fact]
    public void Unload_with_objects_releases_them_and_without_keeps_them_and_neither_loads_more()
    {
        var keep = AssetPack.LoadFromMemory(SmallPack())!;
        var kept = keep.LoadAsset<TextBlob>("main")!;
        keep.Unload(false);
        Assert.Equal("first asset", kept.Text);
        Assert.False(kept.IsReleased);
        // "Second" was not loaded before the unload, so a null here shows that no new body is
        // decoded afterwards, even though the objects already handed out stay usable.
        Assert.Null(keep.LoadAsset<TextBlob>("Second"));
        // Loading from an unloaded pack is logged as a warning, not as the error used for damaged
        // packs.
        Assert.Contains(Logs(), l => l.StartsWith("Warning: Pack:") && l.Contains("unloaded"));

        var drop = AssetPack.LoadFromMemory(SmallPack())!;
        var released = drop.LoadAsset<TextBlob>("Second")!;
        drop.Unload(true);
        Assert.True(released.IsReleased);
        // Releasing drops the content, so a reference held past Unload(true) sees an empty body
        // instead of the old bytes.
        Assert.Empty(released.Bytes);
        Assert.Null(drop.LoadAsset<TextBlob>("Second"));
        Assert.True(drop.IsUnloaded);
    }

    // ---- Damage ----
    public static IEnumerable<object[]> DamagePositions()
    {
        // The last entry's fields start at 96 and take 26 bytes, which puts the end of the index,
        // and the first body, at 122.
        int bodies = PackFixtures.EntryFieldsAt(SmallPack(), 2) + 26; // end of the index
        yield return ["magic", 0];
        yield return ["version", 4];
        yield return ["asset count", 8];
        yield return ["declared length", 16];
        // The header ends at 24 and a two-byte name length follows, so the first name begins at
        // 26.
        yield return ["first name", 26];
        // Fields are laid out as kind at +0, flags at +1, offset at +2, stored length at +10 and
        // raw length at +18. Position +3 is therefore the second byte of the offset.
        yield return ["second entry offset", PackFixtures.EntryFieldsAt(SmallPack(), 1) + 3];
        yield return ["first body", bodies];
        // The checksum fills the last 32 bytes, so the byte just before it is at Length - 33.
        yield return ["last body byte", SmallPack().Length - 33];
        yield return ["checksum", SmallPack().Length - 1];
    }

    [Theory]
    [MemberData(nameof(DamagePositions))]
    public void A_flipped_bit_is_refused(string where, int position)
    {
        var data = SmallPack();
        // Flips one bit and leaves the checksum alone, so a change that still parses must be
        // caught by the checksum.
        data[position] ^= 0x10;
        Assert.Null(AssetPack.LoadFromMemory(data));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:") && l.Contains("refused"));
        // The label exists to name the case in the test output; this line merely gives the
        // parameter a use.
        Assert.NotEmpty(where);
    }

    [Theory]
    [MemberData(nameof(DamagePositions))]
    public void A_pack_cut_short_is_refused(string where, int keep)
    {
        // Here the damage positions serve as lengths to keep, from 0, an empty array, up to Length
        // - 1, where only the final checksum byte is missing. The log check is looser than above
        // and does not ask for the word "refused".
        var data = SmallPack()[..keep];
        Assert.Null(AssetPack.LoadFromMemory(data));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:"));
        Assert.NotEmpty(where);
    }

    [Fact]
    public void Every_single_byte_change_is_refused()
    {
        var clean = SmallPack(compress: true);
        for (int i = 0; i < clean.Length; i++)
        {
            // Each round starts from a fresh clone, so exactly one byte differs from the clean
            // pack; flips inside the checksum itself are covered as well.
            var data = (byte[])clean.Clone();
            data[i] ^= 0x01;
            Assert.True(AssetPack.LoadFromMemory(data) is null, $"a flip at byte {i} of {clean.Length} was accepted");
        }
    }

    // A hostile pack has a valid checksum over lying numbers: only the limits stand between it and the allocator.
    public static IEnumerable<object[]> HostileEdits() => new (string, Action<byte[]>)[]
    {
        ("asset count 4 billion", p => BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(8), uint.MaxValue)),
        ("index length past the end", p => BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), 0x7FFF_FFF0)),
        ("offset beyond the end", p => BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 0) + 2), (ulong)p.Length + 10)),
        ("offset into the checksum", p => BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 2) + 2), (ulong)p.Length - 20)),
        ("offset near 2^64 wraps", p => BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 0) + 2), ulong.MaxValue - 4)),
        ("stored length near 2^64", p => BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 0) + 10), ulong.MaxValue)),
        ("compressed raw length 1 TiB", p =>
        {
            // Entry 1 is the 300-byte text stored plain. Setting the compressed flag makes its raw
            // length a claim about inflated size, here 2^40 bytes.
            int at = PackFixtures.EntryFieldsAt(p, 1);
            p[at + 1] = PackFormat.EntryCompressed;
            BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(at + 18), 1UL << 40);
        }),
        ("compressed raw length 200 MiB from 300 bytes", p =>
        {
            int at = PackFixtures.EntryFieldsAt(p, 1);
            p[at + 1] = PackFormat.EntryCompressed;
            // 200 MiB is 209,715,200 bytes, roughly 700,000 times the 300 stored. The body is not
            // compressed data at all, so the refusal has to come from comparing the two lengths
            // when the pack is opened, before anything is inflated.
            BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(at + 18), 200UL << 20);
        }),
        ("plain body with a raw length that differs", p => BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 0) + 18), 5)),
        ("name length past the index", p => BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(24), 60_000)),
        ("unknown kind", p => p[PackFixtures.EntryFieldsAt(p, 0)] = 200),
        ("unknown entry flag", p => p[PackFixtures.EntryFieldsAt(p, 0) + 1] = 0x80),
        ("names equal ignoring case", p => "MAIN"u8.CopyTo(p.AsSpan(PackFixtures.EntryFieldsAt(p, 2) - 4, 4))),
        ("name that is not UTF-8", p => p[26] = 0xFF),
        ("unknown pack flags", p => p[6] = 1),
        ("two assets share one body", p =>
        {
            long first = BinaryPrimitives.ReadInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 0) + 2));
            // Points the second entry at the first body, an offset that is in range by itself;
            // only comparing entries with each other reveals it.
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 1) + 2), first);
        }),
        ("a body starting inside the one before", p =>
        {
            long second = BinaryPrimitives.ReadInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 1) + 2));
            // A shift of a single byte is the smallest overlap, which a check for equal offsets
            // alone would miss.
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(PackFixtures.EntryFieldsAt(p, 1) + 2), second - 1);
        }),
    }.Select(e => new object[] { e.Item1, e.Item2 });

    [Theory]
    [MemberData(nameof(HostileEdits))]
    public void A_hostile_index_is_refused_without_a_large_allocation(string what, Action<byte[]> edit)
    {
        var data = SmallPack();
        edit(data);
        // Must come after the edit: with a stale checksum the pack would be refused for that
        // reason, and the limit under test would never be shown to work.
        PackFixtures.Reseal(data);
        // The counter covers only this thread, so it measures the synchronous load and nothing
        // running in parallel. It is read again straight after the load, before the messages and
        // log checks below can add allocations of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var pack = AssetPack.LoadFromMemory(data);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(pack is null, $"{what}: accepted");
        // The bound is 262,144 bytes, far above what a tiny pack needs and far below the sizes the
        // hostile entries claim.
        Assert.True(allocated < 256 * 1024, $"{what}: {allocated} bytes allocated");
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:") && l.Contains("refused"));
    }

    [Fact]
    public void A_compressed_body_that_inflates_short_loads_as_null_with_an_error()
    {
        // Claim one byte more than the body inflates to: within the ratio limit, so the pack opens.
        var data = new PackWriter().AddText("short", new string('q', 400), compress: true).ToArray();
        int at = PackFixtures.EntryFieldsAt(data, 0);
        // The raw length is at +18 in the entry; the text really inflates to 400 bytes.
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at + 18), 401);
        var pack = AssetPack.LoadFromMemory(PackFixtures.Reseal(data))!;
        // Opening succeeded, so the mismatch shows only when this asset is inflated; the error
        // belongs to the asset and not to the pack.
        Assert.Null(pack.LoadAsset<TextBlob>("short"));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:") && l.Contains("inflate"));
    }

    [Fact]
    public void A_body_that_does_not_fit_its_kind_loads_as_null_and_the_rest_still_loads()
    {
        // Adding by kind and raw bytes lets the writer store a body that no asset object would
        // produce. This one is valid JSON, but its "vertex" is a number.
        var data = new PackWriter()
            .Add("broken", AssetKind.Shader, Encoding.UTF8.GetBytes("{\"vertex\": 3}"))
            .AddText("fine", "ok")
            .ToArray();
        var pack = AssetPack.LoadFromMemory(data)!;
        Assert.Null(pack.LoadAsset<ShaderAsset>("broken"));
        // LoadAllAssets leaves out the asset that failed instead of returning a null in its place.
        Assert.Equal(["fine"], pack.LoadAllAssets().Select(a => a.Name));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:") && l.Contains("broken"));
    }

    // Bodies that pass the index checks but not their decoders: each ends as the ordinary refusal (a null asset and
    // a "Pack:" error), never as an exception out of the load.
    public static IEnumerable<object[]> MalformedBodies() => new (string, AssetKind, byte[])[]
    {
        ("manifest with a JSON key that is not UTF-8", AssetKind.Manifest, [.. "{\"packs\":{\""u8, 0xFF, 0xFE, .. "\":[\"a\"]}}"u8]),
        ("manifest with a JSON value that is not UTF-8", AssetKind.Manifest, [.. "{\"packs\":{\"a\":[\""u8, 0xC3, .. "\"]}}"u8]),
        ("manifest that is not JSON", AssetKind.Manifest, "{\"packs\":"u8.ToArray()),
        ("manifest whose packs are a number", AssetKind.Manifest, "{\"packs\":3}"u8.ToArray()),
        ("manifest nested past any sane depth", AssetKind.Manifest, Encoding.ASCII.GetBytes(new string('[', 5000))),
        ("shader with a key that is not UTF-8", AssetKind.Shader, [.. "{\""u8, 0xFF, .. "\":1}"u8]),
        ("empty manifest", AssetKind.Manifest, []),
    }.Select(e => new object[] { e.Item1, e.Item2, e.Item3 });

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void A_malformed_body_is_refused_and_the_rest_of_the_pack_still_loads(string what, AssetKind kind, byte[] body)
    {
        // The broken body comes first, so "fine" loads only if the failure does not stop the loop
        // over the entries.
        var data = new PackWriter().Add("broken", kind, body).AddText("fine", "ok").ToArray();
        var pack = AssetPack.LoadFromMemory(data);
        Assert.NotNull(pack);
        var loaded = pack!.LoadAllAssets();
        Assert.True(loaded.Select(a => a.Name).SequenceEqual(["fine"]), $"{what}: loaded {string.Join(",", loaded.Select(a => a.Name))}");
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:") && l.Contains("broken"));
    }

    // ---- Files and packages ----
    [Fact]
    public void A_file_opens_with_its_file_name_and_a_missing_file_is_null_with_an_error()
    {
        string path = Path.Combine(_dir, "ui_login");
        File.WriteAllBytes(path, SmallPack());
        var pack = AssetPack.LoadFromFile(path);
        // The pack takes its name from the last part of the path; the file has no extension here.
        Assert.Equal("ui_login", pack?.Name);
        Assert.Null(AssetPack.LoadFromFile(Path.Combine(_dir, "nope")));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack: cannot open"));
    }

    [Fact]
    public void A_pack_inside_an_Android_package_opens_through_its_URL_sync_and_async()
    {
        string source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "Android", "uiprefabs"));
        // CreatePackage puts the source tree under "assets/", so this file is addressed below as
        // assets/Android/uiprefabs/login.
        File.WriteAllBytes(Path.Combine(source, "Android", "uiprefabs", "login"), SmallPack(compress: true));
        string apk = Path.Combine(_dir, "base.apk");
        PackageFileSystem.CreatePackage(apk, source);
        string url = PackageFileSystem.ToUrl(apk, "assets/Android/uiprefabs/login");

        var pack = AssetPack.LoadFromFile(url);
        Assert.Equal("login", pack?.Name);
        Assert.Equal("first asset", pack!.LoadAsset<TextBlob>("main")!.Text);

        var op = AssetPack.LoadFromFileAsync(url);
        RunUntil(() => op.IsDone);
        Assert.Equal(["main", "Second", "icon"], op.Pack!.AssetNames);

        // The package itself exists and only the entry inside it is missing; that must end like a
        // missing file, with null and an error naming the URL.
        Assert.Null(AssetPack.LoadFromFile(PackageFileSystem.ToUrl(apk, "assets/Android/none")));
        Assert.Contains(Logs(), l => l.StartsWith("Error: Pack: cannot open jar:file:"));
    }

    // ---- Asynchronous ----
    private sealed class Loader : Component
    {
        public AssetPack? Pack;
        public bool Finished;
        public byte[] Data = [];

        public IEnumerator Run()
        {
            // The task pauses on the operation and resumes once it is done, so Pack is read only
            // after the load has ended.
            var op = AssetPack.LoadFromMemoryAsync(Data);
            yield return op;
            Pack = op.Pack;
            // Set last, because the test waits on this flag and then reads Pack at once.
            Finished = true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_async_load_yielded_in_a_frame_task_hands_the_pack_to_the_main_thread(bool damaged)
    {
        var data = SmallPack();
        // Changes the last checksum byte. The task must still reach its end with a null pack, not
        // hang or throw.
        if (damaged) data[^1] ^= 1;
        var loader = new SceneObject("loader").AddComponent<Loader>();
        // Data has to be in place before the task starts, since Run reads it on its first step.
        loader.Data = data;
        loader.StartTask(loader.Run());
        RunUntil(() => loader.Finished);
        Assert.Equal(damaged, loader.Pack is null);
        if (!damaged) Assert.Equal("first asset", ((TextBlob)loader.Pack!.MainAsset!).Text);
        else Assert.Contains(Logs(), l => l.StartsWith("Error: Pack:"));
    }

    // Steps frames until the condition holds; the cap only guards against a hang, it measures nothing.
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            // Checked on every pass, so an operation that never ends fails with a message after 30
            // seconds.
            Assert.True(DateTime.UtcNow < deadline, "the operation never finished");
            _engine.Frames(1, 0.016);
            // The short sleep gives background work a chance to run between frames instead of
            // spinning through them.
            Thread.Sleep(1);
        }
    }
}
