/*
 * Checks reading packaged files through WaitForReadStreamFile, from an archive built for an
 * Android profile and from a plain folder. A test picks the device, puts files under the package's
 * "Android" folder, creates the wait object and passes its Read routine to RunInEngine, which runs
 * engine frames until the routine ends. The text, bytes and logged errors are checked after that.
 */
using System.Collections;
using System.Diagnostics;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public sealed partial class WaitObjectTests
{
    // ---- Reading packaged files through the engine's request ----
    private sealed class Host : Component
    {
    }

    private static void BuildPackage(DeviceProfile profile, params (string Name, string Text)[] files)
    {
        string source = Path.Combine(profile.DeviceRoot, "package-source");
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        PackageFileSystem.CreatePackage(profile.PackagePath, source);
    }

    /// <summary>
    /// Sets up a headless engine, starts the routine as a task on a new scene object and runs
    /// frames by hand. The deadline is real time from a Stopwatch, because the engine itself gets a
    /// ManualClock. A routine that stops with a fault also ends the loop, so the fault is checked
    /// separately.
    /// </summary>
    private static void RunInEngine(IEnumerator routine)
    {
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        var task = new SceneObject("reader").AddComponent<Host>().StartTask(routine);
        var clock = Stopwatch.StartNew();
        while (task.IsRunning && clock.Elapsed < Patience)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
        Assert.False(task.IsRunning, "the read did not finish");
        Assert.Null(task.Fault);
    }

    [Fact]
    public void ReadStreamFile_reads_from_an_Android_package()
    {
        var profile = UseDevice(DeviceKind.Android);
        BuildPackage(profile, ("Android/version.txt", "3.1.4:15"), ("Android/lua/lua", "bytes"));
        var version = new WaitForReadStreamFile("version.txt");
        var lua = new WaitForReadStreamFile("lua/lua");
        Assert.StartsWith("jar:file:", version.m_strPath, StringComparison.Ordinal);
        // Before Read has run, text and bytes are empty rather than null; Unload must bring both
        // back to this state.
        Assert.Equal("", version.text);
        Assert.Empty(version.bytes);

        RunInEngine(Both(version.Read(), lua.Read()));

        Assert.Equal("3.1.4:15", version.text);
        Assert.Equal("bytes"u8.ToArray(), lua.bytes);
        Assert.Empty(Logs(LogKind.Error));
        version.Unload();
        Assert.Null(version.m_strPath);
        Assert.Equal("", version.text);
        Assert.Empty(version.bytes);
    }

    /// <summary>
    /// Joins two reads into one routine, since RunInEngine takes a single one; the second is
    /// yielded after the first has finished.
    /// </summary>
    private static IEnumerator Both(IEnumerator first, IEnumerator second)
    {
        yield return first;
        yield return second;
    }

    [Fact]
    public void ReadStreamFile_reads_from_a_plain_package_folder()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        Directory.CreateDirectory(Path.Combine(profile.PackagePath, "Android"));
        File.WriteAllText(Path.Combine(profile.PackagePath, "Android", "version.txt"), "1.0.0:2:3");
        var read = new WaitForReadStreamFile("version.txt");

        RunInEngine(read.Read());

        Assert.Equal("1.0.0:2:3", read.text);
        Assert.Empty(Logs(LogKind.Error));
    }

    [Theory]
    [InlineData(DeviceKind.Android)]
    [InlineData(DeviceKind.Desktop)]
    public void ReadStreamFile_of_a_missing_file_logs_the_path_hidden_and_the_error_and_stays_empty(DeviceKind kind)
    {
        var profile = UseDevice(kind);
        if (kind == DeviceKind.Android)
            BuildPackage(profile, ("Android/version.txt", "1"));
        var read = new WaitForReadStreamFile("missing.txt");
        // The path is taken before the read so that the expected message does not depend on what
        // the object holds afterwards.
        string url = read.m_strPath!;

        RunInEngine(read.Read());

        var errors = Logs(LogKind.Error);
        // One failure gives two entries in a fixed order: the masked path first, then the error
        // code with the file name readable.
        Assert.Equal(2, errors.Count);
        Assert.Equal(Masked("ReadStreamFile failed! path = " + url), errors[0]);
        Assert.StartsWith("ReadStreamFile failed! errorCode = ", errors[1], StringComparison.Ordinal);
        Assert.Contains("missing.txt", errors[1], StringComparison.Ordinal);
        Assert.Equal("", read.text);
        Assert.Empty(read.bytes);
    }
}
