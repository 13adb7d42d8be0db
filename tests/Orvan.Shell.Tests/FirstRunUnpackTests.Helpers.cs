/*
 * Packs test content, installs the resulting package on an emulated Android device, and drives the
 * unpacking frame by frame. The usual order is PackAndInstall, Boot, RunUnpack, then checks on
 * files, preferences and the captured log. Quit followed by Boot on the same data root plays a
 * restart, where the new run depends on what the previous one left on disk. Boot replaces the
 * profile and the manager that the other helpers read, so paths and progress must be read through
 * them and not kept from before.
 */
using System.Security.Cryptography;
using System.Text;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public sealed partial class FirstRunUnpackTests
{
    // ---- Helpers: content and packages ----
    private void WriteSource(string rel, string text)
    {
        string path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteRules(string version) => WriteSource("pack.rules.json", $$"""
        { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
        """);

    /// <summary>Packs the content and installs it, optionally without the packaged version text or with another one.</summary>
    private PackResult PackAndInstall(bool withVersionText = true, string? versionText = null)
    {
        // The packer reads the same content folder the tests edit, so a source change reaches the
        // device only through another call.
        var result = Packer.Run(new PackOptions { SourceDir = Source, OutDir = Out, SettingsFile = Path.Combine(Source, ShellSettings.FileName), CreateSigningKey = true });
        string packaged = Path.Combine(PackageData, "version.txt");
        // Deleting or rewriting the text changes just the output folder; the archive the packer
        // built still holds the old one. A false withVersionText wins over any versionText.
        if (!withVersionText) File.Delete(packaged);
        else if (versionText is not null) File.WriteAllText(packaged, versionText);
        // After either edit the archive is built again from the folder; otherwise the packer's own
        // archive is installed as it is.
        Install(!withVersionText || versionText is not null ? RebuildApk() : Apk);
        return result;
    }

    private string RebuildApk()
    {
        // A separate name leaves the packer's archive untouched, while the content is whatever the
        // package folder holds at the time of the call.
        string apk = Path.Combine(_root, "edited.apk");
        PackageFileSystem.CreatePackage(apk, Path.Combine(Out, Packer.PackageFolder));
        return apk;
    }

    private void Install(string apk)
    {
        // The cached archive must close before the package is replaced; a move keeps readers from half a file.
        PackageFileSystem.ReleaseAll();
        // The copy goes beside its target, so the move that follows stays within one folder.
        string temp = Profile.PackagePath + ".new";
        File.Copy(apk, temp, overwrite: true);
        File.Move(temp, Profile.PackagePath, overwrite: true);
    }

    // ---- Helpers: device and engine ----
    private void Boot(bool withRunner = true)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        // Emptied on each boot, so a test that restarts the app sees messages of the latest run
        // alone.
        _logs.Clear();
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
        DeviceInfo.Apply(Profile);
        Prefs.Open(Profile.PrefsPath);
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
        LogHub.Received += (m, _, k) => _logs.Add((m, k));
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        if (withRunner) new SceneObject("Runner").AddComponent<OOvvActionRunner>();
        _manager = UpdateManager.Instance;
    }

    private void Quit()
    {
        // The quit is requested before the loop is entered, so that Run has a reason to return.
        AppHost.Quit();
        EngineLoop.Run();
    }

    private void RunUnpack()
    {
        var task = _manager.StartTask(_manager.DeComposeResource());
        // The frame cap turns an unpacking that hangs into a failed assertion instead of a test
        // that never ends.
        for (int frame = 0; frame < 5000 && task.IsRunning; frame++)
        {
            EngineLoop.RunFrame();
            // The waits finish on worker threads; give them the processor between frames.
            Thread.Sleep(1);
        }
        Assert.False(task.IsRunning, "the unpacking did not finish");
        Assert.Null(task.Fault);
        // The copy's continuation runs in the frame after it was queued.
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        LogHub.DeliverPending();
    }

    private static T Run<T>(T wait) where T : FileTaskWait
    {
        // No frames are run here, so this suits waits that finish on worker threads; one that
        // needs the main loop would time out after 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => !wait.keepWaiting, TimeSpan.FromSeconds(30)), "the wait did not finish");
        return wait;
    }

    private List<string> Messages(LogKind kind)
    {
        // Queued messages reach the list only when delivered, so this must come before the filter.
        LogHub.DeliverPending();
        return _logs.Where(e => e.Kind == kind).Select(e => e.Message).ToList();
    }

    // ---- Helpers: files ----
    private void WriteLocal(string name, string text) => WriteLocal(name, Encoding.UTF8.GetBytes(text));

    private void WriteLocal(string name, byte[] bytes)
    {
        string path = Local(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Ordinal order puts capitals first, so "luabytes/Main" precedes "luabytes/login" in expected
    /// lists. Empty folders do not show up.
    /// </summary>
    private List<string> LocalFiles() =>
        Directory.EnumerateFiles(Profile.WritableDataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Profile.WritableDataPath, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    // Every file's content hash and write time, so a rewrite with equal bytes shows too.
    private Dictionary<string, (string Md5, DateTime Written)> Snapshot() =>
        LocalFiles().ToDictionary(f => f, f => (Md5(File.ReadAllBytes(Local(f))), File.GetLastWriteTimeUtc(Local(f))));

    private UpdateFileInfoDic ReadLocalList()
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(File.ReadAllBytes(Local("assetlist")), out var list));
        return list;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static UpdateFileInfo Info(string name, string md5, long size) => new() { name = name, md5 = md5, size = size };

    private static Dictionary<string, UpdateFileInfo> Dict(params UpdateFileInfo[] infos)
    {
        var dic = new Dictionary<string, UpdateFileInfo>();
        // The records are stored by reference, which lets tests check with Assert.Same which
        // instance survived. A repeated name throws.
        foreach (var i in infos) dic.Add(i.name, i);
        return dic;
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        // The open archive is released before the folder is deleted, since an open file can block
        // its removal.
        PackageFileSystem.ReleaseAll();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
