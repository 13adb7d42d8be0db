/*
 * Exercises PackageFileSystem, which reads files inside an Android-style zip package through
 * jar:file: URLs. The constructor packs a small source tree into base.apk, and most tests append
 * an entry path to the _assets URL and read through it. Archives stay open between reads, so one
 * group of tests checks when a replaced package is noticed: by a new length, by a new write time,
 * or after an explicit release. Others cover URL parsing, refused names, error texts, and reading
 * on many threads while the archive is being released.
 */
using System.Text;

namespace Orvan.Engine.Tests;

public sealed class PackageFileSystemTests : PlatformTestState
{
    /// <summary>
    /// The archive's path on disk; _assets is the URL of the "assets" folder inside it, without a
    /// trailing slash, so tests append "/name".
    /// </summary>
    private readonly string _apk;
    private readonly string _assets;

    public PackageFileSystemTests()
    {
        // This tree lies outside the package folder; CreatePackage stores its files under "assets"
        // because no other prefix is given.
        string source = Path.Combine(TempDir, "source");
        Write(source, "config.json", "{\"v\":1}");
        Write(source, "lua/main.lua", "print('main')");
        Write(source, "lua/sub/util.lua", "return {}");
        Write(source, "with space.txt", "spaced");
        // Outside the package, next to it: must never be reachable through a package URL.
        Write(TempDir, "android/secret.txt", "secret");
        _apk = Path.Combine(TempDir, "android", "base.apk");
        PackageFileSystem.CreatePackage(_apk, source);
        _assets = PackageFileSystem.ToUrl(_apk, "assets");
    }

    private static void Write(string root, string name, string text)
    {
        // Names may contain folders, which are created first. That is also how the "android"
        // folder comes to exist before the package is written into it.
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Read(string url)
    {
        // The error text doubles as the assertion message, so a failed read says why.
        Assert.True(PackageFileSystem.TryReadAllBytes(url, out byte[] bytes, out string error), error);
        return Encoding.UTF8.GetString(bytes);
    }

    private string BuildPackage(string name, string mainLua)
    {
        // The package holds a single entry, so two packages whose scripts have equal length can be
        // expected to match in size; the test that depends on this asserts it first.
        string source = Path.Combine(TempDir, name);
        Write(source, "lua/main.lua", mainLua);
        string apk = Path.Combine(TempDir, name + ".apk");
        PackageFileSystem.CreatePackage(apk, source);
        return apk;
    }

    // Rewrites the file's bytes without a new inode, as `cp` does; .NET's own File.Copy would refuse while the
    // archive is open, because .NET on Unix emulates Windows share modes with advisory locks.
    private static void OverwriteInPlace(string path, byte[] bytes)
    {
        // Truncate needs an existing file. The wide share flags let the write go ahead while the
        // package system still has the archive open.
        using var s = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        s.Write(bytes);
    }

    // ---- Reading ----

    [Fact]
    public void Entries_are_read_through_the_jar_url()
    {
        Assert.Equal("print('main')", Read(_assets + "/lua/main.lua"));
        Assert.Equal("{\"v\":1}", Read(_assets + "/config.json"));
        Assert.True(PackageFileSystem.Exists(_assets + "/lua/sub/util.lua"));
        Assert.False(PackageFileSystem.Exists(_assets + "/lua")); // a folder is not a file
    }

    [Fact]
    public void Plain_file_apis_cannot_open_package_urls_just_like_on_a_phone()
    {
        string url = _assets + "/config.json";

        Assert.False(File.Exists(url));
        // ThrowsAny accepts subclasses of IOException, since the exact type for such a path
        // differs between operating systems.
        Assert.ThrowsAny<IOException>(() => File.ReadAllBytes(url));
        Assert.True(PackageFileSystem.Exists(url));
    }

    [Theory]
    [InlineData("/with%20space.txt")]
    [InlineData("/with space.txt")]
    [InlineData("//lua//main.lua")]
    public void Entry_names_are_percent_decoded_and_empty_segments_collapse(string tail)
    {
        // An encoded and a literal space name the same entry, and doubled slashes after the assets
        // folder count as one.
        Assert.True(PackageFileSystem.TryReadAllBytes(_assets + tail, out byte[] bytes, out string error), error);
        Assert.NotEmpty(bytes);
    }

    [Fact]
    public void The_single_and_triple_slash_file_forms_name_the_same_archive()
    {
        if (OperatingSystem.IsWindows())
            return; // a drive path has no single-slash form
        Assert.True(PackageFileSystem.TryParse("jar:file:" + _apk + "!/assets/a.txt", out string one, out string e1));
        Assert.True(PackageFileSystem.TryParse("jar:file://" + _apk + "!/assets/a.txt", out string three, out string e3));
        Assert.True(PackageFileSystem.TryParse("JAR:FILE://localhost" + _apk + "!/assets/a.txt", out string local, out _));
        Assert.Equal(_apk, one);
        Assert.Equal(_apk, three);
        Assert.Equal(_apk, local);
        Assert.Equal("assets/a.txt", e1);
        Assert.Equal(e1, e3);
    }

    [Fact]
    public void OpenRead_gives_a_seekable_copy_that_outlives_the_archive()
    {
        using var stream = PackageFileSystem.OpenRead(_assets + "/lua/main.lua", out string error);
        Assert.NotNull(stream);
        Assert.Equal("", error);
        // Closing the archives and then reading another entry, which opens the package again,
        // shows that the stream holds its own data. Position 5 skips "print", leaving "('main')".
        PackageFileSystem.ReleaseAll();
        Read(_assets + "/config.json");

        Assert.True(stream.CanSeek);
        stream.Position = 5;
        Assert.Equal("('main')", new StreamReader(stream).ReadToEnd());
    }

    [Fact]
    public void List_names_the_files_under_a_folder_relative_to_it()
    {
        // Names come back sorted, with forward slashes and relative to the folder asked for; a
        // trailing slash makes no difference. A package that does not exist gives an empty list,
        // not an exception.
        Assert.Equal(["main.lua", "sub/util.lua"], PackageFileSystem.List(_assets + "/lua"));
        Assert.Equal(["main.lua", "sub/util.lua"], PackageFileSystem.List(_assets + "/lua/"));
        Assert.Equal(["config.json", "lua/main.lua", "lua/sub/util.lua", "with space.txt"], PackageFileSystem.List(_assets));
        Assert.Empty(PackageFileSystem.List(_assets + "/lu")); // a name prefix is not a folder
        Assert.Empty(PackageFileSystem.List(PackageFileSystem.ToUrl(Path.Combine(TempDir, "none.apk"), "assets")));
    }

    // ---- Errors ----

    [Fact]
    public void A_missing_entry_or_package_is_reported_clearly()
    {
        // On failure the byte array is empty rather than null, and the start of the error text
        // tells a missing entry from a missing package.
        Assert.False(PackageFileSystem.TryReadAllBytes(_assets + "/nope.lua", out byte[] bytes, out string error));
        Assert.Empty(bytes);
        Assert.StartsWith("entry not found: assets/nope.lua", error);

        string missing = PackageFileSystem.ToUrl(Path.Combine(TempDir, "gone", "base.apk"), "assets/config.json");
        Assert.False(PackageFileSystem.TryReadAllBytes(missing, out _, out error));
        Assert.StartsWith("package not found: ", error);
        Assert.False(PackageFileSystem.Exists(missing));
        Assert.Null(PackageFileSystem.OpenRead(missing, out error));
        Assert.StartsWith("package not found: ", error);

        // Without an entry path the URL names the archive itself, which is a third kind of error.
        Assert.False(PackageFileSystem.TryReadAllBytes(PackageFileSystem.ToUrl(_apk), out _, out error));
        Assert.StartsWith("not a file: ", error);
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_unreadable_not_a_crash()
    {
        string fake = Path.Combine(TempDir, "fake.apk");
        File.WriteAllText(fake, "this is not a zip");

        Assert.False(PackageFileSystem.TryReadAllBytes(PackageFileSystem.ToUrl(fake, "assets/a"), out _, out string error));
        Assert.StartsWith("package unreadable: ", error);
    }

    /// <summary>
    /// Each tail follows the archive path. They cover "..", plain and percent-encoded, an encoded
    /// slash, a backslash in both forms, an absolute path and a drive letter, so names have to be
    /// judged after decoding. A single "." segment is refused too, although it would stay inside. A
    /// doubled slash straight after "!/" is refused, while one after "assets" merely collapses.
    /// </summary>
    public static TheoryData<string> RefusedTails => new()
    {
        "!/assets/../secret.txt",
        "!/../secret.txt",
        "!/assets/%2E%2E/%2E%2E/secret.txt",
        "!/assets/..%2F..%2Fsecret.txt",
        "!/assets/./config.json",
        "!/assets\\config.json",
        "!/assets%5Cconfig.json",
        "!//etc/passwd",
        "!/C:/secret.txt",
    };

    [Theory]
    [MemberData(nameof(RefusedTails))]
    public void Names_that_could_leave_the_package_are_refused(string tail)
    {
        // The archive path gets forward slashes, so a backslash can come only from the tail being
        // tested.
        string url = "jar:file://" + _apk.Replace('\\', '/') + tail;

        Assert.False(PackageFileSystem.TryParse(url, out _, out _));
        Assert.False(PackageFileSystem.Exists(url));
        Assert.False(PackageFileSystem.TryReadAllBytes(url, out byte[] bytes, out string error));
        Assert.Empty(bytes);
        Assert.StartsWith("bad package URL: ", error);
    }

    [Theory]
    [InlineData("file:///data/base.apk!/assets/a.txt")]
    [InlineData("jar:http://example.com/base.apk!/assets/a.txt")]
    [InlineData("jar:file:relative/base.apk!/assets/a.txt")]
    [InlineData("jar:file://otherhost/data/base.apk!/assets/a.txt")]
    [InlineData("jar:file:///data/base.apk")]
    [InlineData("/data/base.apk!/assets/a.txt")]
    [InlineData("")]
    public void Anything_but_a_local_jar_file_url_is_not_parsed(string url)
    {
        // Each case breaks one part of the form: the jar prefix, the file scheme, an absolute
        // archive path, a local host, or the "!/" separator. Both outputs are then empty strings,
        // not null.
        Assert.False(PackageFileSystem.TryParse(url, out string archive, out string entry));
        Assert.Equal("", archive);
        Assert.Equal("", entry);
    }

    [Fact]
    public void Not_a_package_url_is_named_in_the_error()
    {
        Assert.False(PackageFileSystem.IsPackageUrl("/data/a.txt"));
        Assert.False(PackageFileSystem.TryReadAllBytes("/data/a.txt", out _, out string error));
        Assert.Equal("not a package URL: /data/a.txt", error);
    }

    // ---- Threads ----

    [Fact]
    public void Many_threads_read_at_once_while_the_archive_is_released_under_them()
    {
        var expected = new Dictionary<string, string>
        {
            [_assets + "/config.json"] = "{\"v\":1}",
            [_assets + "/lua/main.lua"] = "print('main')",
            [_assets + "/lua/sub/util.lua"] = "return {}",
            [_assets + "/with%20space.txt"] = "spaced",
        };
        var urls = expected.Keys.ToArray();
        // Readers record failures here instead of asserting, because an exception that escapes a
        // plain thread ends the process. The main thread checks the bag after joining them.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The gate holds the threads back until they are all started, so reads and releases
        // overlap.
        using var go = new ManualResetEventSlim();
        // Counts the readers still working. Each one decrements it in a finally block, so the
        // releaser's loop ends even when a reader fails.
        int running = 8;
        var readers = Enumerable.Range(0, running).Select(t => new Thread(() =>
        {
            go.Wait();
            try
            {
                for (int i = 0; i < 400; i++)
                {
                    // The thread number shifts the starting entry: at i = 0, thread 0 reads the
                    // first URL and thread 5 the second, so different entries are read at the same
                    // moment.
                    string url = urls[(i + t) % urls.Length];
                    if (!PackageFileSystem.TryReadAllBytes(url, out byte[] bytes, out string error))
                        failures.Add(error);
                    else if (Encoding.UTF8.GetString(bytes) != expected[url])
                        failures.Add("wrong bytes for " + url);
                    // Each thread also lists the package eight times, at i = 0, 50 and so on to
                    // 350; the constructor packed four files.
                    if (i % 50 == 0 && PackageFileSystem.List(_assets).Count != 4)
                        failures.Add("short listing");
                }
            }
            catch (Exception e)
            {
                failures.Add(e.ToString());
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        })).ToList();
        // Written only by the releaser and read after its Join, so it needs no interlocking.
        int releases = 0;
        var releaser = new Thread(() =>
        {
            go.Wait();
            while (Volatile.Read(ref running) > 0)
            {
                PackageFileSystem.Release(_apk);
                releases++;
                Thread.Yield();
            }
        });

        readers.ForEach(r => r.Start());
        releaser.Start();
        go.Set();
        readers.ForEach(r => r.Join());
        releaser.Join();

        Assert.True(releases > 0);
        Assert.Empty(failures);
    }

    // ---- Replacing the package ----

    [Fact]
    public void A_package_copied_over_the_open_one_takes_effect_when_its_length_changes()
    {
        // This first read opens the archive, so the test starts from a package already in use.
        Assert.Equal("print('main')", Read(_assets + "/lua/main.lua"));
        var stamp = File.GetLastWriteTimeUtc(_apk);
        string v2 = BuildPackage("v2", "print('version two, longer than before')");

        File.Move(v2, _apk, overwrite: true); // how an installer puts a package in place
        File.SetLastWriteTimeUtc(_apk, stamp); // only the length tells

        Assert.Equal("print('version two, longer than before')", Read(_assets + "/lua/main.lua"));
        // Version two contains only lua/main.lua, so an entry from the old package must be gone as
        // well.
        Assert.False(PackageFileSystem.Exists(_assets + "/config.json"));
    }

    [Fact]
    public void A_package_of_the_same_length_takes_effect_when_its_write_time_changes()
    {
        string v1 = BuildPackage("v1", "AAAAAAAA");
        string v2 = BuildPackage("v2", "BBBBBBBB");
        // Equal lengths are asserted first; otherwise the length could reveal the change and the
        // write time would not be tested.
        Assert.Equal(new FileInfo(v1).Length, new FileInfo(v2).Length);
        string url = PackageFileSystem.ToUrl(v1, "assets/lua/main.lua");
        Assert.Equal("AAAAAAAA", Read(url));
        var stamp = File.GetLastWriteTimeUtc(v1);

        OverwriteInPlace(v1, File.ReadAllBytes(v2));
        // The time is set explicitly, two seconds on, so the result does not hang on how finely
        // the file system records writes.
        File.SetLastWriteTimeUtc(v1, stamp.AddSeconds(2));

        Assert.Equal("BBBBBBBB", Read(url));
    }

    [Fact]
    public void Release_closes_the_archive_so_the_next_read_sees_the_new_file()
    {
        string v1 = BuildPackage("v1", "AAAAAAAA");
        string v2 = BuildPackage("v2", "BBBBBBBB");
        string url = PackageFileSystem.ToUrl(v1, "assets/lua/main.lua");
        Assert.Equal("AAAAAAAA", Read(url));
        // The count covers packages that have been read: building v1 and v2 leaves nothing open,
        // and base.apk is not touched in this test.
        Assert.Equal(1, PackageFileSystem.OpenArchiveCount);
        var stamp = File.GetLastWriteTimeUtc(v1);

        PackageFileSystem.Release(v1);
        Assert.Equal(0, PackageFileSystem.OpenArchiveCount);
        File.Delete(v1); // possible on every system once released
        File.Copy(v2, v1);
        File.SetLastWriteTimeUtc(v1, stamp); // same length and time: only the release makes it visible

        Assert.Equal("BBBBBBBB", Read(url));
    }

    [Fact]
    public void CreatePackage_over_an_open_package_replaces_it_and_leaves_no_temporary_files()
    {
        // Opens the package first, so that CreatePackage has to replace a file that is in use.
        Assert.Equal("print('main')", Read(_assets + "/lua/main.lua"));
        string source = Path.Combine(TempDir, "next");
        Write(source, "lua/main.lua", "print('next')");

        PackageFileSystem.CreatePackage(_apk, source);

        Assert.Equal("print('next')", Read(_assets + "/lua/main.lua"));
        // Only the package and its neighbour from the constructor may remain; a leftover working
        // file would show up as an extra name.
        Assert.Equal(["base.apk", "secret.txt"], Directory.GetFiles(Path.GetDirectoryName(_apk)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void CreatePackage_with_an_empty_prefix_puts_files_at_the_root()
    {
        string source = Path.Combine(TempDir, "rooted");
        Write(source, "a/b.txt", "b");
        string apk = Path.Combine(TempDir, "rooted.apk");

        PackageFileSystem.CreatePackage(apk, source, assetsPrefix: "");

        Assert.Equal("b", Read(PackageFileSystem.ToUrl(apk, "a/b.txt")));
        // A prefix containing ".." is rejected as an argument, and a missing source folder throws
        // rather than producing an empty package.
        Assert.Throws<ArgumentException>(() => PackageFileSystem.CreatePackage(apk, source, "../up"));
        Assert.Throws<DirectoryNotFoundException>(() => PackageFileSystem.CreatePackage(apk, Path.Combine(TempDir, "missing")));
    }
}
