using System.Security.Cryptography;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// What the download tests stand on: a content folder packed by the real packer into a package installed on an emulated
/// Android device and a CDN folder served by the development server on 127.0.0.1, and the shell's update driver run
/// frame by frame on a manual clock. A test class writes its content and its pack rules (<see cref="Rules"/>).
/// </summary>
public abstract class DownloadTestBase : IDisposable
{
    protected const string Version1 = "1.0.0:2:2";
    protected const string Version2 = "1.0.0:3:3";

    protected readonly string _root;
    protected readonly List<(string Message, LogKind Kind)> _logs = new();
    protected DevServer? _server;
    protected UpdateManager _manager = null!;

    protected DownloadTestBase(string purpose)
    {
        _root = Path.Combine(Path.GetTempPath(), purpose, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
        WriteSource(ShellSettings.FileName, ContentSettingsJson);
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
    }

    // ---- Folders ----
    protected string Source => Path.Combine(_root, "content");
    protected string DataRoot => Path.Combine(_root, "device");
    protected string CdnOut => Path.Combine(_root, "out-cdn");
    protected string CdnRoot => Path.Combine(CdnOut, Packer.CdnFolder);
    protected string CdnAndroid => Path.Combine(CdnRoot, "Android");
    protected DeviceProfile Profile { get; set; }
    protected string Local(string name) => Path.Combine(Profile.WritableDataPath, name);
    protected string Cdn(string name) => Path.Combine(CdnAndroid, name);

    /// <summary>The pack rules of the content folder at <paramref name="version"/>, zipping the packs named in <paramref name="zip"/>.</summary>
    protected abstract string Rules(string version, string[]? zip);

    // ---- Helpers: content, packages and the CDN ----
    protected void WriteSource(string rel, string text)
    {
        string path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void WriteRules(string version, string[]? zip = null) => WriteSource("pack.rules.json", Rules(version, zip));

    // Packs version 1, installs its package, starts the device and unpacks it.
    protected void InstallVersion1(bool withKey = true)
    {
        string outDir = Path.Combine(_root, "out-v1");
        Packer.Run(new PackOptions { SourceDir = Source, OutDir = outDir, SettingsFile = Path.Combine(Source, ShellSettings.FileName), CreateSigningKey = true });
        string apk = Path.Combine(outDir, Packer.ApkFile);
        if (!withKey)
        {
            File.Delete(Path.Combine(outDir, Packer.PackageFolder, "Android", ContentSignature.PublicKeyFileName));
            apk = Path.Combine(_root, "nokey.apk");
            PackageFileSystem.CreatePackage(apk, Path.Combine(outDir, Packer.PackageFolder));
        }
        PackageFileSystem.ReleaseAll();
        File.Copy(apk, Profile.PackagePath, overwrite: true);
        Boot();
        RunTask(_manager.DeComposeResource());
        // The copy's continuation runs in the frames after it was queued.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(Version1, File.ReadAllText(Local("version.txt")));
    }

    protected void PackCdn(string version, string[]? zip = null)
    {
        WriteRules(version, zip);
        Packer.Run(new PackOptions { SourceDir = Source, OutDir = CdnOut, SettingsFile = Path.Combine(Source, ShellSettings.FileName), CreateSigningKey = true });
    }

    // Writes a changed CDN list with a valid publisher signature.
    protected void ResignList(UpdateFileInfoDic list)
    {
        byte[] bytes = UpdateUtils.SerializeToBytes(list);
        File.WriteAllBytes(Cdn("assetlist"), bytes);
        string key = File.ReadAllText(Path.Combine(_root, "keys", "publisher.pem"));
        File.WriteAllBytes(Cdn("assetlist.sig"), ContentSignature.Sign(bytes, key));
    }

    protected void StartServer() => StartServerOn(CdnRoot);

    protected void StartServerOn(string cdnDir)
    {
        Directory.CreateDirectory(cdnDir);
        // Started off the test's thread: the engine's main thread must stay the one that booted it.
        _server = Task.Run(() => DevServer.StartAsync(new DevServerOptions { Port = 0, CdnDir = cdnDir })).GetAwaiter().GetResult();
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
    }

    // ---- Helpers: device and engine ----
    protected void Boot()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        _logs.Clear();
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
        DeviceInfo.Apply(Profile);
        DeviceInfo.Reachability = Reachability.ViaLocalArea;
        Prefs.Open(Profile.PrefsPath);
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
        LogHub.Received += (m, _, k) => _logs.Add((m, k));
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        new SceneObject("Runner").AddComponent<OOvvActionRunner>();
        _manager = UpdateManager.Instance;
    }

    protected void RunDownload()
    {
        if (_server is not null) ResourcePath.SetCdnPath(_server.CdnRoot, "");
        RunTask(_manager.CompareAssetAndDownload(0));
    }

    protected void RunTask(System.Collections.IEnumerator routine)
    {
        var task = _manager.StartTask(routine);
        RunFramesUntil(() => !task.IsRunning, "the step finished");
        Assert.Null(task.Fault);
    }

    protected List<string> Messages(LogKind kind)
    {
        LogHub.DeliverPending();
        return _logs.Where(e => e.Kind == kind).Select(e => e.Message).ToList();
    }

    // ---- Helpers: files ----
    protected List<string> LocalFiles() =>
        Directory.EnumerateFiles(Profile.WritableDataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Profile.WritableDataPath, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    // Every file's content hash and write time, so a rewrite with equal bytes shows too.
    protected Dictionary<string, (string Md5, DateTime Written)> Snapshot(string[]? except = null) =>
        LocalFiles().Where(f => except is null || !except.Contains(f))
            .ToDictionary(f => f, f => (Md5(File.ReadAllBytes(Local(f))), File.GetLastWriteTimeUtc(Local(f))));

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose()
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        StaticState.ResetAll();
        PackageFileSystem.ReleaseAll();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        GC.SuppressFinalize(this);
    }
}
