using Orvan.Engine;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// An update killed after its files were journaled but before the whole list was saved at its end: the next start
/// replays the journal (a torn last append ignored, a damaged journal dropped), compares what it does not name
/// again, fetches nothing twice, and leaves the whole list without a journal.
/// </summary>
public sealed class JournalRestartTests : DownloadTestBase
{
    private const int Changed = 12;

    public JournalRestartTests() : base("orvan-journal-restart-tests")
    {
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteRules(Version1);
    }

    protected override string Rules(string version, string[]? zip) => $$"""
        { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
        """;

    private string JournalPath => AssetListJournal.PathOf(Local("assetlist"));

    [Theory]
    [InlineData("intact")]
    [InlineData("torn in its last append")]
    [InlineData("damaged")]
    public void A_start_after_a_kill_before_the_whole_save_loads_what_the_journal_names_and_compares_the_rest_again(string journal)
    {
        InstallVersion1();
        for (int i = 0; i < Changed; i++) WriteSource($"Config/f{i:00}.txt", new string((char)('a' + i), 3000 + i));
        PackCdn(Version2);
        StartServer();
        var names = ReadList(Cdn("assetlist")).dicResInfo.Keys.Where(k => k.StartsWith("config/f", StringComparison.Ordinal)).ToList();
        Assert.Equal(Changed, names.Count);

        string killed = KillBeforeTheWholeSave(names);
        Restore(killed);
        byte[] bytes = File.ReadAllBytes(JournalPath);
        switch (journal)
        {
            case "torn in its last append": File.WriteAllBytes(JournalPath, bytes[..^3]); break;
            case "damaged":
                bytes[12] ^= 0x20;
                File.WriteAllBytes(JournalPath, bytes);
                break;
        }
        var seen = AssetListJournal.ReadInstalled(Local("assetlist"), out _, out var replay);
        Assert.Equal(journal switch { "intact" => JournalReplay.Applied, "damaged" => JournalReplay.Dropped, _ => JournalReplay.TornTail }, replay);
        var unnamed = names.Where(n => !seen!.dicResInfo.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        if (journal == "intact") Assert.Empty(unnamed);
        if (journal == "damaged") Assert.Equal(names.Order(StringComparer.Ordinal), unnamed);

        // The next start: the installed files are checked, the list loaded as the shell reads it, then compared and
        // downloaded.
        Boot();
        RunTask(_manager.DeComposeResource());
        for (int i = 0; i < 3; i++) Frame();
        RunTask(_manager.InitAssetMd5Info());
        Assert.Equal(names.Except(unnamed).Order(StringComparer.Ordinal),
            names.Where(_manager.dataFileVersion.dicResInfo.ContainsKey).Order(StringComparer.Ordinal));
        _server!.ClearRequests();
        RunDownload();

        // Every file was whole on disk: the ones the journal does not name are compared by their hash and kept, so none
        // is fetched again.
        Assert.DoesNotContain(_server.Requests, r => names.Any(n => r.Path.EndsWith("/" + n, StringComparison.Ordinal)));
        if (journal == "damaged") Assert.Contains(Messages(LogKind.Error), m => m.Contains("journal is damaged", StringComparison.Ordinal));
        Assert.Equal(Version2, File.ReadAllText(Local("version.txt")));
        Assert.False(File.Exists(JournalPath), "the whole save at the end leaves no journal");
        Assert.Equal(UpdateTestBed.Md5Table(ReadList(Cdn("assetlist"))), UpdateTestBed.Md5Table(ReadList(Local("assetlist"))));
    }

    // Runs the update until its whole save at the end, with every file journaled, copies the device as a kill would
    // leave it, then lets the update finish. Returns the copy's folder.
    private string KillBeforeTheWholeSave(List<string> names)
    {
        using var release = new ManualResetEventSlim(false);
        int held = 0;
        LockWaitforFileWrite.BeforeWriteForTests = () =>
        {
            if (!File.Exists(JournalPath)) return;
            var replayed = AssetListJournal.ReadInstalled(Local("assetlist"), out _, out _);
            if (replayed is null || !names.All(replayed.dicResInfo.ContainsKey)) return;
            Interlocked.Exchange(ref held, 1);
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var task = _manager.StartTask(_manager.CompareAssetAndDownload(0));
        RunFramesUntil(() => Volatile.Read(ref held) == 1, "the whole save held, every file journaled");

        Assert.DoesNotContain(ReadList(Local("assetlist")).dicResInfo.Keys, names.Contains);
        string copy = Path.Combine(_root, "killed");
        CopyFolder(DataRoot, copy);
        release.Set();
        RunFramesUntil(() => !task.IsRunning, "the update finished");
        Assert.Null(task.Fault);
        LockWaitforFileWrite.BeforeWriteForTests = null;
        return copy;
    }

    private void Restore(string copy)
    {
        StaticState.ResetAll();
        PackageFileSystem.ReleaseAll();
        Directory.Delete(DataRoot, recursive: true);
        CopyFolder(copy, DataRoot);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
