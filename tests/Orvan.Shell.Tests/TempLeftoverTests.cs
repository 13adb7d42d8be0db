using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// Temporary files a killed writer left behind go when this process first writes into their folder, whichever
/// writer that is, and only then: a folder is scanned once per process, not once per stored file.
/// </summary>
public sealed class TempLeftoverTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvan-leftover-tests", Guid.NewGuid().ToString("N"));

    public TempLeftoverTests()
    {
        StaticState.ResetAll();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // The writers that take temporary names next to their targets.
    public static TheoryData<string> Writers => new() { "atomic", "atomic-deferred", "atomic-create", "zlib-compress", "zlib-decompress" };

    private void Write(string writer, string target)
    {
        string source = Path.Combine(_root, "source.bin");
        switch (writer)
        {
            case "atomic":
                AtomicFile.WriteAllBytes(target, [1, 2, 3]);
                break;
            case "atomic-deferred":
                AtomicFile.WriteAllBytes(target, [1, 2, 3], flushToDisk: false);
                break;
            case "atomic-create":
                AtomicFile.CreateOrReplace(target, [1, 2, 3], flushToDisk: false);
                break;
            case "zlib-compress":
                File.WriteAllBytes(source, new byte[1000]);
                Assert.True(ZlibCompress.CompressFile(source, target));
                break;
            case "zlib-decompress":
                File.WriteAllBytes(source, ZlibCompress.CompressBytes(new byte[1000])!);
                Assert.True(ZlibCompress.DecompressFile(source, target));
                break;
        }
    }

    private static string Leftover(string target) => $"{target}.{Guid.NewGuid():N}.tmp";

    [Theory]
    [MemberData(nameof(Writers))]
    public void The_first_write_into_a_folder_clears_every_leftover_there_once(string writer)
    {
        string folder = Path.Combine(_root, "content");
        string elsewhere = Path.Combine(_root, "other");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(elsewhere);
        string[] leftovers = [Leftover(Path.Combine(folder, "a")), Leftover(Path.Combine(folder, "b.bytes")), Leftover(Path.Combine(folder, "written"))];
        // Not temporary names of this writer's form: kept.
        string[] strangers =
        [
            Path.Combine(folder, "notes.bak.tmp"),
            Path.Combine(folder, "a.0123456789ABCDEF0123456789ABCDEF.tmp"), // upper-case digits
            Path.Combine(folder, ".0123456789abcdef0123456789abcdef.tmp"),  // no target name
        ];
        string otherLeftover = Leftover(Path.Combine(elsewhere, "c"));
        foreach (string f in leftovers.Concat(strangers).Append(otherLeftover)) File.WriteAllText(f, "cut off");

        Write(writer, Path.Combine(folder, "written"));

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(strangers, f => Assert.True(File.Exists(f), f));
        Assert.True(File.Exists(otherLeftover), "a folder not written into is left alone");
        Assert.True(File.Exists(Path.Combine(folder, "written")));

        // Once per process: a file that appears later is no leftover of a killed run, and is not looked for again.
        string later = Leftover(Path.Combine(folder, "a"));
        File.WriteAllText(later, "not ours to judge");
        Write(writer, Path.Combine(folder, "second"));
        Assert.True(File.Exists(later));

        // The next process (a reset here) clears it at its first write.
        StaticState.ResetAll();
        Write(writer, Path.Combine(folder, "third"));
        Assert.False(File.Exists(later));
        Assert.Equal(strangers.Order(StringComparer.Ordinal), Directory.GetFiles(folder, "*.tmp").Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Parallel_first_writes_into_one_folder_never_lose_each_others_temporary_files()
    {
        string folder = Path.Combine(_root, "busy");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 20; i++) File.WriteAllText(Leftover(Path.Combine(folder, $"f{i}")), "cut off");

        // Every writer starts at once in a folder not cleared yet; a clear racing a write would take its temporary
        // file and fail the rename.
        using var start = new Barrier(16);
        var writers = Enumerable.Range(0, 16).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < 50; i++) AtomicFile.WriteAllBytes(Path.Combine(folder, $"t{t}-{i}"), [(byte)t, (byte)i], flushToDisk: false);
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(writers);

        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Equal(16 * 50, Directory.GetFiles(folder).Length);
        Assert.Equal(1, AtomicFile.ClearedFolderCount);
    }
}
