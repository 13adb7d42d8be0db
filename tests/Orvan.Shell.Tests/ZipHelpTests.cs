/*
 * Tests ZipHelp on real files: packing folders and single files, unpacking, passwords, entry names
 * that lead out of the target folder, and a limit on the unpacked size. Each test works in its own
 * temporary folder, which the constructor creates and Dispose deletes. Archives come either from
 * ZipHelp itself, for round trips, or from the helpers here that write them directly and patch
 * their headers, for input ZipHelp would not produce. Refusals are checked twice over: by the
 * returned error and by the files found on disk afterwards.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Orvan.Shell.Tests;

public class ZipHelpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases and parallel
    /// runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvan-zip-tests", Guid.NewGuid().ToString("N"));

    public ZipHelpTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Joins the parts below the test's folder; with no parts it gives the folder itself.
    /// </summary>
    private string PathOf(params string[] parts) => Path.Combine([_dir, .. parts]);

    // A folder "pack" with files at three depths, a binary file and a non-ASCII name.
    private string MakeTree()
    {
        string root = PathOf("pack");
        Directory.CreateDirectory(Path.Combine(root, "sub", "deeper"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "top");
        // 70,000 bytes of a repeating pattern, cut to a byte: index 9 gives 279, stored as 23. The
        // pattern takes on the full range of byte values, so a conversion to text on the way would
        // show.
        File.WriteAllBytes(Path.Combine(root, "sub", "b.bin"), Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray());
        File.WriteAllText(Path.Combine(root, "sub", "deeper", "c.txt"), "deep");
        File.WriteAllText(Path.Combine(root, "sub", "资源.txt"), "中文内容");
        return root;
    }

    private static void AssertSameTree(string expectedRoot, string actualRoot)
    {
        // Sorted by ordinal order because GetFiles promises no order. Folders without files are
        // not compared.
        string[] Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Files(expectedRoot), Files(actualRoot));
        foreach (string relative in Files(expectedRoot))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(expectedRoot, relative)), File.ReadAllBytes(Path.Combine(actualRoot, relative)));
        }
    }

    private static List<ZipEntry> Entries(string archive)
    {
        using var zip = new ZipFile(archive);
        // The list is built before the archive is closed. It keeps the archive's order, which
        // callers that index into it rely on.
        return zip.Cast<ZipEntry>().ToList();
    }

    // Writes an archive entry by entry, the way a foreign tool (or an attacker) would.
    private static void WriteArchive(string path, string? password, bool aes, params (string Name, string Text)[] entries)
    {
        using var s = new ZipOutputStream(File.Create(path));
        if (password is not null) s.Password = password;
        foreach (var (name, text) in entries)
        {
            // The key size selects AES-256 or, at 0 with a password set, ZipCrypto. Without a
            // password the callers pass false.
            s.PutNextEntry(new ZipEntry(name) { AESKeySize = aes ? 256 : 0 });
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        s.Finish();
    }

    // Writes an archive whose second entry has exactly the name given. The writer cleans names (a leading "/"
    // dropped, a backslash turned into "/"), so the entry is written under a placeholder of the same length and the
    // name bytes are patched into the local and central headers afterwards.
    private static void WriteHostileArchive(string path, string name)
    {
        // The length must match in bytes, because the headers store name lengths and offsets that
        // are not patched. For "../evil.txt" this is a run of 11 letters.
        string placeholder = new('q', Encoding.UTF8.GetByteCount(name));
        WriteArchive(path, null, false, ("fine.txt", "ok"), (placeholder, "pwned"));
        byte[] bytes = File.ReadAllBytes(path);
        byte[] from = Encoding.ASCII.GetBytes(placeholder);
        byte[] to = Encoding.UTF8.GetBytes(name);
        int patched = 0;
        // The search starts from the beginning each time and still ends, since a patched place no
        // longer matches the placeholder.
        for (int i = bytes.AsSpan().IndexOf(from); i >= 0; i = bytes.AsSpan().IndexOf(from))
        {
            to.CopyTo(bytes, i);
            patched++;
        }
        // One hit in the local header and one in the central header. A chance match in other
        // bytes, possible with the two-letter placeholder for "..", would raise the count and fail
        // here.
        Assert.Equal(2, patched);
        File.WriteAllBytes(path, bytes);
        // Reads the name back to make sure the reader hands it on unchanged; otherwise the test
        // would check a cleaned name.
        Assert.Equal(name, Entries(path)[1].Name);
    }

    // ---- Folders and files ----
    [Fact]
    public void A_folder_round_trips_with_its_nested_structure_under_its_own_name()
    {
        string root = MakeTree();
        string archive = PathOf("pack.zip");

        Assert.True(ZipHelp.Zip(root, archive, out string zipError), zipError);
        // On success the error is an empty string, not null.
        Assert.Equal("", zipError);
        Assert.Equal(
            new[] { "pack/a.txt", "pack/sub/b.bin", "pack/sub/deeper/c.txt", "pack/sub/资源.txt" },
            Entries(archive).Select(e => e.Name).Order(StringComparer.Ordinal));

        string output = PathOf("out");
        Assert.True(ZipHelp.UPZipFile(archive, output, out string unzipError), unzipError);
        Assert.Equal("", unzipError);
        AssertSameTree(root, Path.Combine(output, "pack"));
    }

    [Fact]
    public void A_folder_given_with_a_trailing_separator_is_stored_relative_to_itself()
    {
        string root = MakeTree();
        string archive = PathOf("pack.zip");

        // With the separator at the end the names start inside the folder: "sub/deeper/c.txt",
        // without "pack/" in front.
        Assert.True(ZipHelp.ZipDirectory(root + Path.DirectorySeparatorChar, archive, null));

        Assert.Contains("sub/deeper/c.txt", Entries(archive).Select(e => e.Name));
    }

    [Fact]
    public void A_file_is_stored_as_one_entry_named_by_the_file_name()
    {
        string source = PathOf("data", "config.bytes");
        Directory.CreateDirectory(PathOf("data"));
        File.WriteAllText(source, "key=value");
        string archive = PathOf("one.zip");

        Assert.True(ZipHelp.Zip(source, archive, out _));

        var entry = Assert.Single(Entries(archive));
        Assert.Equal("config.bytes", entry.Name);
        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), out _));
        // The "data" folder the file came from is not stored, so the file lands directly in the
        // output folder.
        Assert.Equal("key=value", File.ReadAllText(PathOf("out", "config.bytes")));
    }

    [Fact]
    public void Unpacking_replaces_an_existing_longer_file()
    {
        string archive = PathOf("a.zip");
        WriteArchive(archive, null, false, ("x.txt", "new"));
        Directory.CreateDirectory(PathOf("out"));
        // The old text is 19 characters long and the new one 3, so writing over it without cutting
        // it off would leave a visible tail.
        File.WriteAllText(PathOf("out", "x.txt"), "old and much longer");

        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), out _));

        Assert.Equal("new", File.ReadAllText(PathOf("out", "x.txt")));
    }

    [Fact]
    public void Zip_on_a_path_that_is_neither_file_nor_folder_is_false_with_no_error()
    {
        string archive = PathOf("none.zip");

        // The return value alone tells of the failure here: the error stays empty and no archive
        // is created. This differs from unpacking a missing archive, which does give a message.
        Assert.False(ZipHelp.Zip(PathOf("missing"), archive, out string errorOut));
        Assert.False(ZipHelp.Zip(PathOf("missing"), archive, "secret", out string errorOut2));

        Assert.Equal("", errorOut);
        Assert.Equal("", errorOut2);
        Assert.False(File.Exists(archive));
        Assert.False(ZipHelp.ZipDirectory(PathOf("missing"), archive, null));
        Assert.False(ZipHelp.ZipFile(PathOf("missing"), archive, null));
    }

    [Fact]
    public void A_missing_archive_fails_with_a_message()
    {
        Assert.False(ZipHelp.UPZipFile(PathOf("missing.zip"), PathOf("out"), out string errorOut));
        Assert.NotEqual("", errorOut);
    }

    // ---- Passwords ----
    [Fact]
    public void A_password_archive_is_AES_256_and_round_trips()
    {
        string root = MakeTree();
        string archive = PathOf("secret.zip");

        Assert.True(ZipHelp.Zip(root, archive, "s3cret-密码", out string zipError), zipError);

        // Reading the entries needs no password, because the encryption covers their content and
        // not the names and headers.
        Assert.All(Entries(archive), e =>
        {
            Assert.True(e.IsCrypted);
            Assert.Equal(256, e.AESKeySize);
        });
        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), "s3cret-密码", out string unzipError), unzipError);
        AssertSameTree(root, PathOf("out", "pack"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Archives_from_other_tools_are_read_with_ZipCrypto_and_AES(bool aes)
    {
        string archive = PathOf("foreign.zip");
        WriteArchive(archive, "pw", aes, ("dir/", ""), ("dir/x.txt", "hello"), ("y.txt", "world"));
        // Index 1 is the first real file, after the folder entry "dir/". The check makes sure the
        // archive has the kind of encryption the case is meant to test.
        Assert.Equal(aes ? 256 : 0, Entries(archive)[1].AESKeySize);

        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), "pw", out string errorOut), errorOut);

        Assert.Equal("hello", File.ReadAllText(PathOf("out", "dir", "x.txt")));
        Assert.Equal("world", File.ReadAllText(PathOf("out", "y.txt")));
    }

    [Theory]
    [InlineData(false, "wrong")]
    [InlineData(true, "wrong")]
    [InlineData(false, null)]
    [InlineData(true, null)]
    public void A_wrong_or_missing_password_fails_clearly_and_writes_no_file(bool aes, string? password)
    {
        string archive = PathOf("locked.zip");
        WriteArchive(archive, "right", aes, ("x.txt", "hidden"));

        Assert.False(ZipHelp.UPZipFile(archive, PathOf("out"), password, out string errorOut));

        Assert.Contains("password", errorOut, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(PathOf("out", "x.txt")));
        // The same failure has two forms: UPZipFile returns false with a message, while
        // UPZipFileByPassword lets the exception out.
        Assert.Throws<ZipException>(() => ZipHelp.UPZipFileByPassword(archive, PathOf("out"), password));
    }

    [Fact]
    public void A_wrong_password_that_passes_the_zipcrypto_header_check_fails_clearly_and_keeps_the_old_file()
    {
        string archive = PathOf("locked.zip");
        // 200 repeats of 12 characters give 2,400 bytes, enough content for the damage to show
        // once a wrong key is used on it.
        WriteArchive(archive, "right", aes: false, ("x.txt", string.Concat(Enumerable.Repeat("hidden text ", 200))));
        // ZipCrypto checks a password against one byte of its header: about one wrong password in 256 passes it.
        string? lucky = null;
        // The block closes the archive before ZipHelp opens it.
        using (var zip = new ZipFile(archive))
        {
            // With about one hit in 256, 5,000 guesses bring some 20 hits on average, so finding
            // none is very unlikely.
            for (int i = 0; i < 5000 && lucky is null; i++)
            {
                string guess = "wrong" + i;
                zip.Password = guess;
                try
                {
                    // Opening the stream runs the header check and throws for most guesses. One
                    // that gets through is kept, though its content would decrypt to garbage.
                    using var _ = zip.GetInputStream(zip[0]);
                    lucky = guess;
                }
                catch (ZipException)
                {
                }
            }
        }
        Assert.NotNull(lucky);
        Directory.CreateDirectory(PathOf("out"));
        File.WriteAllText(PathOf("out", "x.txt"), "the installed copy");

        Assert.False(ZipHelp.UPZipFile(archive, PathOf("out"), lucky, out string errorOut));

        Assert.Contains("password", errorOut, StringComparison.OrdinalIgnoreCase);
        // The failure comes up after decryption has begun, so the old file survives only if the
        // output is not written straight over it.
        Assert.Equal("the installed copy", File.ReadAllText(PathOf("out", "x.txt")));
        // A single file in the folder also rules out a temporary file left from the failed
        // attempt.
        Assert.Single(Directory.GetFiles(PathOf("out")));
    }

    // ---- Hostile entry names ----
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("<temp>/abs.txt")]
    [InlineData("C:/x.txt")]
    [InlineData("a/../../b.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\b.txt")]
    [InlineData("sub/..")]
    [InlineData("..")]
    [InlineData("\\\\server\\share\\x.txt")]
    [InlineData("C:x.txt")]
    public void An_entry_leading_outside_the_folder_is_refused_and_nothing_is_written(string name)
    {
        // A rooted name points into this test's folder, so a broken guard shows up below instead of writing to "/".
        name = name.Replace("<temp>", _dir.Replace('\\', '/'));
        string archive = PathOf("hostile.zip");
        // The output lies two folders down, so "../evil.txt" would land in "nest", inside the area
        // searched below. "sub/.." leads back to the output folder itself and is refused as well.
        string output = PathOf("nest", "out");
        // A harmless entry first: refusing only when the bad one comes up would already have written it.
        WriteHostileArchive(archive, name);

        Assert.False(ZipHelp.UPZipFile(archive, output, out string errorOut));

        Assert.Contains(name, errorOut);
        Assert.Contains("outside", errorOut);
        // The archive is the one file left, so the harmless "fine.txt" was not written either: the
        // names have to be checked before the first entry is unpacked.
        Assert.Equal(new[] { archive }, Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
        Assert.Throws<InvalidDataException>(() => ZipHelp.UPZipFileByPassword(archive, output, null));
    }

    /// <summary>
    /// Two dots count as a parent step only when they make up a whole path segment. "a..b.txt" and
    /// "..hidden" merely contain them, and a leading "./" stays in the folder.
    /// </summary>
    [Theory]
    [InlineData("a..b.txt")]
    [InlineData("dir/..hidden")]
    [InlineData("./dot/x.txt")]
    public void Names_that_only_look_like_parent_steps_are_unpacked(string name)
    {
        string archive = PathOf("odd.zip");
        WriteArchive(archive, null, false, (name, "ok"));

        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), out string errorOut), errorOut);

        Assert.Equal("ok", File.ReadAllText(Path.Combine(PathOf("out"), name)));
    }

    [Fact]
    public void The_archive_path_is_trimmed()
    {
        string archive = PathOf("t.zip");
        WriteArchive(archive, null, false, ("x.txt", "ok"));

        // Spaces and a tab around the path must be removed before the file is opened.
        Assert.True(ZipHelp.UPZipFileByPassword("  " + archive + " \t", PathOf("out"), null));

        Assert.Equal("ok", File.ReadAllText(PathOf("out", "x.txt")));
    }

    // ---- Output limit ----
    private const long Limit = 1024 * 1024;

    // Writes an archive of entries of zeros; with `claim`, the local and central headers say each has that many bytes.
    private static void WriteZeros(string path, long? claim, params (string Name, int Bytes)[] entries)
    {
        // Without Zip64 the sizes stay in the 32-bit header fields that are patched below. Runs of
        // zeros compress to very little, so the archives remain small.
        using (var s = new ZipOutputStream(File.Create(path)) { UseZip64 = UseZip64.Off })
        {
            foreach (var (name, size) in entries)
            {
                s.PutNextEntry(new ZipEntry(name) { Size = size });
                s.Write(new byte[size]);
            }
            s.Finish();
        }
        // With no claim the headers keep the true sizes.
        if (claim is not long claimed) return;
        byte[] bytes = File.ReadAllBytes(path);
        // Pairs each header signature with the offset of its uncompressed size, which is 22 in the
        // local header and 24 in the central one.
        foreach (var (signature, sizeAt) in new[] { (new byte[] { 0x50, 0x4B, 0x03, 0x04 }, 22), (new byte[] { 0x50, 0x4B, 0x01, 0x02 }, 24) })
        {
            for (int at = bytes.AsSpan().IndexOf(signature); at >= 0;)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + sizeAt), (uint)claimed);
                // Searches on from just behind the current signature. The result is relative to
                // that point: a hit at 40 after a header at 0 means the next one is at 44.
                int next = bytes.AsSpan(at + 4).IndexOf(signature);
                at = next < 0 ? -1 : at + 4 + next;
            }
        }
        File.WriteAllBytes(path, bytes);
        // Confirms that the reader now reports the claimed size, so that the case really tests a
        // false header.
        Assert.All(Entries(path), e => Assert.Equal(claimed, e.Size));
    }

    [Theory]
    [InlineData("one entry declared over the limit", null, 2 * 1024 * 1024, 0, "declares")]
    [InlineData("two entries together over the limit", null, 600 * 1024, 600 * 1024, "declares")]
    [InlineData("an entry that claims 10 bytes and inflates to 2 MiB", 10L, 2 * 1024 * 1024, 0, "inflates past the limit")]
    public void An_archive_that_would_write_more_than_the_limit_is_refused_and_leaves_no_file(string what, long? claim, int first, int second, string reason)
    {
        string archive = PathOf("big.zip");
        // A second size of 0 means a single entry. The pair of 614,400 bytes each stays below the
        // limit of 1,048,576 one by one and passes it together at 1,228,800.
        var entries = second > 0 ? new[] { ("a.bin", first), ("b.bin", second) } : new[] { ("a.bin", first) };
        WriteZeros(archive, claim, entries);

        Assert.False(ZipHelp.UPZipFile(archive, PathOf("out"), null, Limit, out string errorOut), what);

        // The reason tells the two guards apart: "declares" comes from the sizes in the headers,
        // and "inflates past the limit" from the bytes that come out when the headers claim too
        // little.
        Assert.True(errorOut.Contains(reason, StringComparison.Ordinal), errorOut);
        // Searches the whole test folder, so a partly written file would be found wherever it was
        // put.
        Assert.Equal(new[] { archive }, Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_archive_of_exactly_the_limit_unpacks_and_no_limit_is_the_default()
    {
        string archive = PathOf("fits.zip");
        // Two halves of 524,288 bytes add up to the limit exactly, which must still be accepted.
        WriteZeros(archive, null, ("a.bin", (int)Limit / 2), ("b.bin", (int)Limit / 2));

        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out"), null, Limit, out string errorOut), errorOut);
        Assert.True(ZipHelp.UPZipFile(archive, PathOf("out2"), out errorOut), errorOut);

        Assert.Equal(Limit / 2, new FileInfo(PathOf("out", "b.bin")).Length);
        Assert.Equal(Limit / 2, new FileInfo(PathOf("out2", "a.bin")).Length);
    }
}
