/*
 * Tests the wait objects that read, write, hash, decode and delete files or wait for a download,
 * and the crash safety of the file replacement beneath the writes. A typical test creates an
 * object, lets Over spin until it stops waiting, then checks its result and error fields. The
 * asset list saves share a static in-flight flag and a static test hook, and the unflushed writes
 * share a pending count, so those tests depend on clean static state at their start. The last part
 * kills a separate writer process again and again and inspects the file it leaves.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.TornWriteProbe;

namespace Orvan.Shell.Tests;

public sealed partial class WaitObjectTests : ShellTestState
{
    /// <summary>
    /// Upper bound in real time for a single wait. A passing test goes on as soon as its condition
    /// holds, so the 30 seconds are spent only when something hangs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Polls KeepWaiting on the test's thread and returns the same object, so a check can be
    /// chained onto the call. It says nothing about success: an object that ended with an error
    /// passes too, and the caller has to look at error.
    /// </summary>
    private static T Over<T>(T wait) where T : IWait
    {
        Assert.True(SpinWait.SpinUntil(() => !wait.KeepWaiting, Patience), $"{typeof(T).Name} did not finish");
        return wait;
    }

    /// <summary>
    /// Builds a list whose content follows from its arguments: AssetList("12", 3) has version "12"
    /// and the keys bundle/0, bundle/1 and bundle/2 with sizes 0, 1 and 2. Tests recognise a save
    /// by its version and a complete list by its entry count.
    /// </summary>
    private static UpdateFileInfoDic AssetList(string version, int entries)
    {
        var list = new UpdateFileInfoDic { strResVersion = version, strAppVersion = "1.0.0", strCodeVersion = "7" };
        for (int i = 0; i < entries; i++)
            list.dicResInfo[$"bundle/{i}"] = new UpdateFileInfo { name = $"bundle/{i}", md5 = new string('a', 32), size = i, location = 1 };
        return list;
    }

    /// <summary>
    /// Fails the test when the bytes do not decode, which is why the result can be returned as not
    /// null.
    /// </summary>
    private static UpdateFileInfoDic Decode(byte[] bytes)
    {
        Assert.True(UpdateUtils.UnSerialzeToT(bytes, out UpdateFileInfoDic? list));
        return list!;
    }

    // ---- Reading ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_a_missing_local_file_reports_its_full_path(bool isThread)
    {
        var profile = UseDevice(DeviceKind.Desktop);
        var read = new WaitForReadFile();
        Assert.True(read.keepWaiting);

        read.ReadLocalPathString("Config/Missing.TXT", bAutoLower: true, isThread);

        Over(read);
        // Lower-casing applies to the relative name: "Config/Missing.TXT" becomes
        // "config/missing.txt", while the writable folder in front keeps its case.
        Assert.Equal("file not exits:" + profile.WritableDataPath + "/config/missing.txt", read.error);
        Assert.Null(read.oOppText);
        Assert.False(read.keepWaiting);
        Assert.False(read.notComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_a_local_file_gives_its_text_without_the_byte_order_mark_or_its_bytes(bool isThread)
    {
        var profile = UseDevice(DeviceKind.Desktop);
        string path = Path.Combine(profile.WritableDataPath, "version.txt");
        // The first three bytes are the UTF-8 byte-order mark. The text read must drop them and
        // the byte read must return them, so both run on the same file.
        byte[] raw = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1.2.3:45:版本")];
        File.WriteAllBytes(path, raw);

        var text = new WaitForReadFile();
        text.ReadLocalPathString("version.txt", bAutoLower: false, isThread);
        var bytes = new WaitForReadFile();
        // The upper-case name finds version.txt through bAutoLower, which matters on a
        // case-sensitive file system.
        bytes.ReadLocalPathBytes("VERSION.txt", bAutoLower: true, isThread);

        Assert.Equal("1.2.3:45:版本", Over(text).oOppText);
        Assert.True(string.IsNullOrEmpty(text.error));
        Assert.Equal(raw, Over(bytes).oOppBytes);
        Assert.Null(bytes.oOppText);
    }

    [Fact]
    public void Package_reads_through_file_paths_work_for_a_folder_and_for_an_Android_package()
    {
        var desktop = UseDevice(DeviceKind.Desktop);
        Directory.CreateDirectory(Path.Combine(desktop.PackagePath, "Android"));
        File.WriteAllText(Path.Combine(desktop.PackagePath, "Android", "version.txt"), "1.0.0:1");
        var fromFolder = new WaitForReadFile();
        fromFolder.ReadStreamPathString("version.txt", bAutoLower: true, isThread: true);
        // This read has to finish before the device is switched below, because the paths depend on
        // the device in use.
        Assert.Equal("1.0.0:1", Over(fromFolder).oOppText);

        var android = UseDevice(DeviceKind.Android);
        BuildPackage(android, ("Android/version.txt", "2.0.0:2"));
        var fromPackage = new WaitForReadFile();
        fromPackage.ReadStreamPathString("version.txt", bAutoLower: true, isThread: true);
        var missing = new WaitForReadFile();
        missing.ReadStreamPathBytes("nope.txt", bAutoLower: true, isThread: true);

        Assert.Equal("2.0.0:2", Over(fromPackage).oOppText);
        // The expected path is worked out while the Android profile is still active, the same one
        // the read was started under.
        Assert.Equal("file not exits:" + ResourcePath.GetStreamFilePath("nope.txt"), Over(missing).error);
        Assert.Null(missing.oOppBytes);
    }

    [Fact]
    public void A_wait_object_reads_one_file_only()
    {
        UseDevice(DeviceKind.Desktop);
        var read = new WaitForReadFile();
        read.ReadLocalPathBytes("a", false, false);
        // The object is used up by its first call, even though that call names a file that was not
        // created. The second call throws at once instead of reporting through error.
        Assert.Throws<InvalidOperationException>(() => read.ReadLocalPathBytes("b", false, false));
    }

    // ---- Writing ----
    [Fact]
    public void Each_write_form_creates_missing_folders_and_writes_the_whole_content()
    {
        string root = Path.Combine(TempDir, "w");
        // The zero in the middle and the 255 at the end would show a write that treats the data as
        // text or stops at a zero byte.
        byte[] data = [1, 2, 3, 0, 255];
        string bytesPath = root + "/a/b/c/data.bin";
        string textPath = root + "/d/e/text.txt";
        string recordPath = root + "/f/assetlist";

        // The three writers are created before the first is waited for, so they may run side by
        // side; their targets lie in different folders that do not exist yet.
        var writes = new FileTaskWait[]
        {
            new OOvvWaitForFileWrite(bytesPath, data, -1),
            new OOvvWaitForFileWrite(textPath, "版本:1"),
            new OOvvWaitForFileWrite(recordPath, AssetList("12", 3)),
        };

        foreach (var w in writes)
            Assert.True(string.IsNullOrEmpty(Over(w).error), w.error);
        Assert.Equal(data, File.ReadAllBytes(bytesPath));
        Assert.Equal(Encoding.UTF8.GetBytes("版本:1"), File.ReadAllBytes(textPath)); // no byte-order mark
        var list = Decode(File.ReadAllBytes(recordPath));
        Assert.Equal("12", list.strResVersion);
        Assert.Equal(3, list.dicResInfo.Count);
    }

    [Fact]
    public void A_record_that_encodes_to_nothing_keeps_the_old_file()
    {
        string path = Path.Combine(TempDir, "assetlistdown");
        File.WriteAllText(path, "old");
        var empty = new UpdateFileInfoList(); // an empty repeated field encodes to zero bytes
        Assert.Empty(UpdateUtils.SerializeToBytes(empty));

        var plain = new OOvvWaitForFileWrite(path, empty);
        var locked = new LockWaitforFileWrite(path, empty);

        // There is no Over here: with nothing to write, both forms must be finished as soon as the
        // constructor returns.
        Assert.False(plain.keepWaiting);
        Assert.False(locked.keepWaiting);
        Assert.Equal("serializeData error, tyte is null!", plain.error);
        Assert.Equal("serializeData error, tyte is null!", locked.error);
        // An empty encoding counts as a failed one, so the old file must not be replaced by a file
        // of zero bytes.
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_reports_the_error_and_leaves_the_old_target_and_no_temporary_file()
    {
        // A folder where the file should go: the final rename fails after the temporary file was written.
        string path = Path.Combine(TempDir, "target");
        // The inner folder keeps the target from being empty, so a rename cannot take its place,
        // and it shows afterwards that the target was left alone.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        var write = Over(new OOvvWaitForFileWrite(path, new byte[1000], -1));

        Assert.False(string.IsNullOrEmpty(write.error));
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        // The target must be the sole entry in TempDir; a temporary file left beside it would be a
        // second one.
        Assert.Equal([path], Directory.GetFileSystemEntries(TempDir));
    }

    [Fact]
    public void Back_to_back_asset_list_saves_write_in_order_one_at_a_time_and_keep_the_flag_up_until_the_last()
    {
        const int Saves = 8;
        const int Entries = 5_000;
        string path = Path.Combine(TempDir, "data", "assetlist");
        // Each writer waits here once it has its turn, so the test decides when each save may write.
        using var step = new SemaphoreSlim(0);
        // The hook runs on the writers' side while the test thread goes on, hence the Interlocked
        // calls. writing counts the savers inside the hook and overlapped counts the times a
        // second one got in.
        int writing = 0, overlapped = 0;
        LockWaitforFileWrite.BeforeWriteForTests = () =>
        {
            // Increment returns the new value, so a result of 2 means another save was still
            // inside its turn.
            if (Interlocked.Increment(ref writing) > 1) Interlocked.Increment(ref overlapped);
            // The wait is bounded, so a test that fails early does not leave a writer blocked for
            // good.
            step.Wait(Patience);
            Interlocked.Decrement(ref writing);
        };
        // The whole queue is built before the first permit is released, so save 0 is held in the
        // hook while the later ones line up behind it.
        var saves = new List<LockWaitforFileWrite>();
        for (int i = 0; i < Saves; i++)
            saves.Add(new LockWaitforFileWrite(path, AssetList(i.ToString(), Entries)));

        // A reader that never stops looking at the file while the saves run: it must always see a complete list.
        var bad = new List<string>();
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // There is no file until save 0 has written, so a missing file at this check
                    // is not an error.
                    if (!File.Exists(path)) continue;
                    byte[] bytes = File.ReadAllBytes(path);
                    // Decoding alone is not enough, since a shortened list might still decode; the
                    // count of 5,000 entries must match as well.
                    if (!UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(bytes, out var seen) || seen.dicResInfo.Count != Entries)
                        lock (bad) bad.Add($"{bytes.Length} bytes do not decode as a complete list");
                }
                catch (FileNotFoundException)
                {
                    lock (bad) bad.Add("the file was missing after it had existed");
                }
            }
        });
        reader.Start();

        for (int i = 0; i < Saves; i++)
        {
            // saves[0] is asked in every round, also after it is over itself: keepWaiting follows
            // the shared flag, whereas IsOver tells about the single save.
            Assert.True(saves[0].keepWaiting, $"the flag was down before save {i} wrote");
            Assert.All(saves.Skip(i), s => Assert.False(s.IsOver));
            // One permit lets exactly one save write. After round 3, for example, the file must
            // hold version "3" and saves 4 to 7 must still be unfinished.
            step.Release();
            Assert.True(SpinWait.SpinUntil(() => saves[i].IsOver, Patience), $"save {i} did not finish");
            Assert.Equal(i.ToString(), Decode(File.ReadAllBytes(path)).strResVersion);
            // The last save is left out because the flag may drop as soon as it is done.
            if (i < Saves - 1)
                Assert.True(LockWaitforFileWrite.isInFlight, $"save {i} cleared the flag while later saves were in flight");
        }
        // Waits for the flag separately, because the loop above has waited only for IsOver of the
        // last save.
        Assert.True(SpinWait.SpinUntil(() => !LockWaitforFileWrite.isInFlight, Patience));
        stop.Cancel();
        // After the join the reader no longer touches bad, so the list can be checked without the
        // lock.
        reader.Join();

        Assert.Equal(0, overlapped);
        Assert.Empty(bad);
        Assert.All(saves, s => Assert.True(string.IsNullOrEmpty(s.error), s.error));
        Assert.All(saves, s => Assert.False(s.keepWaiting));
        // A single file in the folder shows that none of the eight saves left a temporary file
        // behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Many_free_running_asset_list_saves_leave_the_last_one()
    {
        string path = Path.Combine(TempDir, "data", "assetlist");
        // ToList creates the 16 saves once and in order. Without it each later pass over the
        // sequence would construct new saves.
        var saves = Enumerable.Range(0, 16).Select(i => new LockWaitforFileWrite(path, AssetList(i.ToString(), 200))).ToList();

        Assert.True(SpinWait.SpinUntil(() => saves.All(s => s.IsOver), Patience));

        Assert.False(LockWaitforFileWrite.isInFlight);
        Assert.All(saves, s => Assert.True(string.IsNullOrEmpty(s.error), s.error));
        // The versions run from "0" to "15", so "15" shows that the saves took effect in the order
        // they were created.
        Assert.Equal("15", Decode(File.ReadAllBytes(path)).strResVersion);
    }

    [Fact]
    public void An_asset_list_save_first_makes_the_files_stored_without_a_flush_durable()
    {
        string a = Path.Combine(TempDir, "data", "a.bin"), b = Path.Combine(TempDir, "data", "sub", "b.bin");
        AtomicFile.WriteAllBytes(a, [1, 2, 3], flushToDisk: false);
        AtomicFile.WriteAllBytes(b, [4, 5], flushToDisk: false);
        // Replaced again before the save: recorded once, flushed in its newest form.
        AtomicFile.WriteAllBytes(a, [6], flushToDisk: false);
        // Three writes went to two paths, and the pending record goes by path, so the count is 2.
        // This needs the record to be empty when the test starts.
        Assert.Equal(2, AtomicFile.PendingFlushCount);
        // -1 cannot be a count, so the check for 0 below also proves that the hook ran.
        int pendingAtWrite = -1;
        LockWaitforFileWrite.BeforeWriteForTests = () => pendingAtWrite = AtomicFile.PendingFlushCount;

        var save = new LockWaitforFileWrite(Path.Combine(TempDir, "data", "assetlist"), AssetList("1", 10));
        Assert.True(SpinWait.SpinUntil(() => save.IsOver, Patience));

        Assert.True(string.IsNullOrEmpty(save.error), save.error);
        // The count is taken just before the list is written. Zero means the files it may refer to
        // were flushed first, so a durable list does not point to data that could still be lost.
        Assert.Equal(0, pendingAtWrite);
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(a));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(b));
        // A file gone before the flush is skipped, not an error.
        AtomicFile.WriteAllBytes(a, [7], flushToDisk: false);
        File.Delete(a);
        AtomicFile.FlushPendingToDisk();
        Assert.Equal(0, AtomicFile.PendingFlushCount);
    }

    // ---- Hashing, decoding, deleting ----
    [Fact]
    public void ComputeMD5_gives_lower_case_hex_and_a_fixed_error_for_a_null_array()
    {
        var abc = Over(new OOvvWaitForComputeMD5(Encoding.ASCII.GetBytes("abc")));
        // A null array ends as a finished object with an error; the constructor does not throw.
        var none = Over(new OOvvWaitForComputeMD5(null));

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", abc.md5);
        Assert.True(string.IsNullOrEmpty(abc.error));
        Assert.Null(none.md5);
        Assert.Equal("get md5 is null!", none.error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void Serialze_of_no_bytes_reports_bytes_is_null(byte[]? buffer)
    {
        // Null and an empty array take the same way out, with the same message and no object.
        var decode = Over(new OOvvWaitForSerialze<UpdateFileInfoDic>(buffer));

        Assert.Equal("bytes is null!", decode.error);
        Assert.Null(decode.tObj);
    }

    /// <summary>
    /// In the broken input the tag byte 0x0F is (1 &lt;&lt; 3) | 7, so decoding must stop at the
    /// first byte. The failure shows up in error, with tObj left null.
    /// </summary>
    [Fact]
    public void Serialze_decodes_a_record_and_reports_a_broken_one()
    {
        byte[] good = UpdateUtils.SerializeToBytes(AssetList("3", 2));
        var ok = Over(new OOvvWaitForSerialze<UpdateFileInfoDic>(good));
        // Field 1 with wire type 7, which does not exist.
        var bad = Over(new OOvvWaitForSerialze<UpdateFileInfoDic>([0x0F, 0x01, 0x02]));

        Assert.True(string.IsNullOrEmpty(ok.error), ok.error);
        Assert.Equal("3", ok.tObj!.strResVersion);
        Assert.Equal(2, ok.tObj.dicResInfo.Count);
        Assert.False(string.IsNullOrEmpty(bad.error));
        Assert.Null(bad.tObj);
    }

    [Fact]
    public void DelDirectory_empties_the_folder_but_keeps_it_and_a_missing_folder_is_no_error()
    {
        string root = Path.Combine(TempDir, "cache");
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        File.WriteAllText(Path.Combine(root, "top.txt"), "x");
        File.WriteAllText(Path.Combine(root, "a", "b", "deep.txt"), "y");

        // The tree has a file at the top and one two folders down, so emptying it needs a
        // recursive delete that still spares the root.
        var del = Over(new OOvvWaitForDelDirectory(root));
        var missing = Over(new OOvvWaitForDelDirectory(Path.Combine(TempDir, "never")));

        Assert.True(string.IsNullOrEmpty(del.error), del.error);
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Assert.True(string.IsNullOrEmpty(missing.error), missing.error);
    }

    [Fact]
    public void BasicWaitfor_is_over_at_once()
    {
        var wait = new OOvvBasicWaitfor();
        Assert.False(wait.keepWaiting);
        // The cast checks the interface's KeepWaiting too, the one Over relies on.
        Assert.False(((IWait)wait).KeepWaiting);
    }

    // ---- Waiting for a download ----
    [Fact]
    public void FileDown_is_over_at_once_for_an_existing_file()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        File.WriteAllBytes(Path.Combine(profile.WritableDataPath, "bundle"), [1]);
        // Sets the clock to a fixed value; the file already exists, so the 10 second limit plays
        // no part.
        TimeUtils.realtimeSinceStartup = 50f;

        Assert.False(new WaitForFileDown("bundle", 10f).keepWaiting);
    }

    [Fact]
    public void FileDown_waits_until_the_file_appears_or_the_limit_passes()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        // The clock is set before the objects are created because the limit counts from their
        // creation: 100 plus 5 puts the end at 105.
        TimeUtils.realtimeSinceStartup = 100f;
        var timesOut = new WaitForFileDown("never", 5f);
        var appears = new WaitForFileDown("later", 5f);

        // 4.5 of the 5 seconds have passed, so both objects still wait.
        TimeUtils.realtimeSinceStartup = 104.5f;
        Assert.True(timesOut.keepWaiting);
        Assert.True(appears.keepWaiting);
        File.WriteAllBytes(Path.Combine(profile.WritableDataPath, "later"), [1]);
        // The file is looked for on each check, so its arrival ends this wait without a change of
        // the clock; the other object is not affected.
        Assert.False(appears.keepWaiting);
        Assert.True(timesOut.keepWaiting);

        // Exactly 5 seconds have passed, and the limit counts as reached at equality. Running out
        // of time is not reported as an error.
        TimeUtils.realtimeSinceStartup = 105f;
        Assert.False(timesOut.keepWaiting);
        Assert.True(string.IsNullOrEmpty(timesOut.error));
    }

    // ---- Crash safety ----
    [Fact]
    public void Killing_a_writer_mid_write_always_leaves_the_old_or_the_new_complete_file()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Orvan.TornWriteProbe.dll");
        Assert.True(File.Exists(probe), $"The probe {probe} was not built next to the tests.");
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Prefers the dotnet host named by the environment and falls back to the one found on the
        // search path.
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";

        // Content A is put in place before the first kill, so even a child that dies before its
        // first rename must leave a complete file.
        byte[] a = ProbeContent.Create(0);
        string hashA = Convert.ToHexString(SHA256.HashData(a));
        string hashB = Convert.ToHexString(SHA256.HashData(ProbeContent.Create(1)));
        string target = Path.Combine(TempDir, "big", "assetlist");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, a);

        // The fixed seed repeats the same series of delays, though the point a kill hits still
        // varies with the machine.
        var random = new Random(12345);
        var budget = Stopwatch.StartNew();
        int kills = 0, cutWrites = 0;
        var seen = new HashSet<string>();
        // Stops after 20 kills or 15 seconds, whichever comes first. The time is checked between
        // rounds, so a round that has begun is finished.
        while (kills < 20 && budget.Elapsed < TimeSpan.FromSeconds(15))
        {
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(target);
            using var child = Process.Start(psi)!;
            var stderr = new StringBuilder();
            // Lines arrive on another thread, hence the lock. Reading them as they come also keeps
            // the child from blocking on a full error pipe.
            child.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            child.BeginErrorReadLine();
            try
            {
                // Blocks until the child reports that it is writing, so the delay starts from
                // there and not from process start. A child that ends without output gives null
                // and fails below.
                string? first = child.StandardOutput.ReadLine();
                if (first != "writing")
                {
                    child.WaitForExit();
                    Assert.Fail($"The probe did not start (printed '{first}'): {stderr}");
                }
                Thread.Sleep(random.Next(0, 250));
                // A child that has ended by itself would make the kill meaningless, so this fails
                // the test with its exit code and error output.
                if (child.HasExited)
                {
                    child.WaitForExit();
                    Assert.Fail($"The probe stopped by itself with {child.ExitCode}: {stderr}");
                }
            }
            finally
            {
                // Also runs when an assertion above failed, so the child does not outlive its
                // round.
                if (!child.HasExited)
                    child.Kill(entireProcessTree: true);
                // The target is read only after the process is really gone, since Kill does not
                // wait for the end.
                child.WaitForExit();
            }
            kills++;

            Assert.True(File.Exists(target), $"After kill {kills} the target is gone.");
            string hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(target)));
            Assert.True(hash == hashA || hash == hashB,
                $"After kill {kills} the target ({new FileInfo(target).Length} bytes) is neither content A nor content B.");
            seen.Add(hash);
            // A leftover temporary file means the kill fell between creating it and renaming it.
            if (Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp").Length > 0)
                cutWrites++;
            // Clears the leftovers so that the next round counts its own cut write and not this
            // one again.
            AtomicFile.RemoveLeftoverTempFiles(target);
        }

        // On a slow machine the time budget may end the loop early; with fewer than 5 kills the
        // result would say too little.
        Assert.True(kills >= 5, $"Only {kills} kills fitted in the time budget.");
        // Both contents seen and writes cut off: the kills did land in the loop, not before or after it.
        Assert.True(seen.Count == 2 || cutWrites > 0, $"{kills} kills, {cutWrites} cut writes, {seen.Count} contents seen.");
    }
}

public class AssetListSaveFlagTests
{
    [Fact]
    public void The_save_flag_is_clear_before_any_save_so_waiting_downloads_go_on()
    {
        // This class sets up its own clean state, because it does not derive from ShellTestState.
        StaticState.ResetAll();
        Assert.False(LockWaitforFileWrite.isInFlight);
    }
}
