using System.Security.Cryptography;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Shell.Tests.UpdateRun;

namespace Orvan.Shell.Tests;

/// <summary>
/// A content folder, an emulated device and a headless engine for whole update runs: content version 1 packed into
/// the app package installed on the device, a newer version packed as the CDN folder for whatever server a test
/// puts in front of it. Resets the shell statics on every boot and on dispose.
/// </summary>
internal sealed class UpdateTestBed : IDisposable
{
    /// <summary>The version of the installed app package.</summary>
    public const string Version1 = "1.0.0:2:2";
    /// <summary>The version the CDN usually holds: same app, newer resources and code.</summary>
    public const string Version2 = "1.0.0:3:3";

    private readonly List<(string Message, LogKind Kind)> _logs = new();

    /// <summary>Writes the version 1 content under a new temporary folder named after <paramref name="purpose"/>.</summary>
    public UpdateTestBed(string purpose)
    {
        Root = Path.Combine(Path.GetTempPath(), purpose, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
        WriteSource(ShellSettings.FileName, ContentSettingsJson);
        WriteSource("Config/hello.txt", "hello, content\n");
        WriteSource("Config/limits.json", """{ "maxLoads": 5 }""");
        WriteSource("lua/Main.lua", "function MainStart() print('v1') end\n");
        WriteSource("lua/util/strings.lua", "return {}\n");
        Profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, DataRoot);
    }

    // ---- Folders ----
    /// <summary>Gets the temporary folder everything of this bed lives in; deleted on dispose.</summary>
    public string Root { get; }

    /// <summary>Gets the content folder the packer reads.</summary>
    public string Source => Path.Combine(Root, "content");

    /// <summary>Gets the root of the emulated devices' folders.</summary>
    public string DataRoot => Path.Combine(Root, "device");

    /// <summary>Gets the packer's CDN folder (OUT/cdn), filled by <see cref="PackVersion1Behind"/>.</summary>
    public string CdnRoot => Path.Combine(Root, "out-cdn", Packer.CdnFolder);

    /// <summary>Gets the version 1 app package (the packer's package.apk), made by <see cref="PackVersion1Behind"/>.</summary>
    public string PackageFile => Path.Combine(Root, "out-v1", Packer.ApkFile);

    /// <summary>Gets or sets the device the next <see cref="Boot"/> starts (its kind is kept, its files reloaded).</summary>
    public DeviceProfile Profile { get; set; }

    /// <summary>Gets the path of <paramref name="name"/> in the device's writable data folder.</summary>
    public string Local(string name) => Path.Combine(Profile.WritableDataPath, name);

    /// <summary>Gets the path of <paramref name="name"/> in the CDN's Android folder.</summary>
    public string Cdn(string name) => Path.Combine(CdnRoot, "Android", name);

    // ---- Content and packages ----
    /// <summary>Writes <paramref name="text"/> to <paramref name="rel"/> under the content folder.</summary>
    public void WriteSource(string rel, string text)
    {
        string path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Installs the version 1 package on the device and packs a CDN folder of <paramref name="cdnVersion"/> with
    /// changed content into <see cref="CdnRoot"/>; no server is started.
    /// </summary>
    public void PackVersion1Behind(string cdnVersion)
    {
        WriteRules(Version1);
        Packer.Run(new PackOptions
        {
            SourceDir = Source,
            OutDir = Path.GetDirectoryName(PackageFile)!,
            SettingsFile = Path.Combine(Source, ShellSettings.FileName),
            CreateSigningKey = true,
        });
        PackageFileSystem.ReleaseAll();
        File.Copy(PackageFile, Profile.PackagePath, overwrite: true);

        WriteSource("Config/hello.txt", "hello, changed content\n");
        WriteSource("lua/Main.lua", "function MainStart() print('v2') end\n");
        WriteRules(cdnVersion);
        Packer.Run(new PackOptions
        {
            SourceDir = Source,
            OutDir = Path.GetDirectoryName(CdnRoot)!,
            SettingsFile = Path.Combine(Source, ShellSettings.FileName),
            CreateSigningKey = true,
        });
    }

    private void WriteRules(string version) =>
        WriteSource("pack.rules.json", $$"""
            { "version": "{{version}}", "lua": "lua", "packs": [ { "folder": "Config", "each": true } ] }
            """);

    // ---- Device and engine ----
    /// <summary>Gets the update manager of the last <see cref="Boot"/>.</summary>
    public UpdateManager Manager { get; private set; } = null!;

    /// <summary>Gets or sets how often the finish callback of <see cref="RunLoad"/> ran since the last boot.</summary>
    public int Finished { get; set; }

    /// <summary>
    /// Starts the device and a headless engine with the update scene; when given, the whitelist and CDN-information
    /// endpoints (LAN and WAN) point at <paramref name="whitelistUrl"/> and <paramref name="cdnInfoUrl"/>
    /// ("HOST:PORT/path", no scheme).
    /// </summary>
    public void Boot(bool isUpdate, string? whitelistUrl = null, string? cdnInfoUrl = null)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        _logs.Clear();
        Finished = 0;
        Profile = DeviceProfile.LoadOrCreate(Profile.Kind, DataRoot);
        DeviceInfo.Apply(Profile);
        DeviceInfo.Reachability = Reachability.ViaLocalArea;
        Prefs.Open(Profile.PrefsPath);
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
        LogHub.Received += (m, _, k) => _logs.Add((m, k));
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        new SceneObject("Main Camera");
        new SceneObject(UpdateProcessView.HostName);
        new SceneObject("Runner").AddComponent<OOvvActionRunner>();
        var config = AppDefConfig.Instance;
        if (whitelistUrl is not null) config.LanHttpWhite = config.WanHttpWhite = whitelistUrl;
        if (cdnInfoUrl is not null) config.LanHttpCdn = config.WanHttpCdn = cdnInfoUrl;
        UpdateParmsData.isUpdate = isUpdate;
        Manager = UpdateManager.Instance;
    }

    /// <summary>Runs a whole update as start-up does and waits for its end; <paramref name="describe"/> adds to the failure message.</summary>
    public void RunLoad(Func<string>? describe = null)
    {
        var task = Manager.StartTask(Manager.FFeeLoad(() => Finished++));
        RunFramesUntil(() => !task.IsRunning && Manager.oOppm_updateStateMVo.m_updateState == UpdateState.End,
            () => $"the update run (state {Manager.oOppm_updateStateMVo.m_updateState})" + (describe is null ? "" : "\n" + describe()));
        Assert.Null(task.Fault);
        // Nothing is left to finish a frame later.
        for (int i = 0; i < 3; i++) Frame();
    }

    /// <summary>Gets the log messages of <paramref name="kind"/> since the last boot.</summary>
    public List<string> Messages(LogKind kind)
    {
        LogHub.DeliverPending();
        return _logs.Where(e => e.Kind == kind).Select(e => e.Message).ToList();
    }

    // ---- Files ----
    /// <summary>Gets every entry's MD5 (resources and code) of an asset list, by name.</summary>
    public static SortedDictionary<string, string> Md5Table(UpdateFileInfoDic list) =>
        new(list.dicResInfo.Concat(list.dicLuaInfo).ToDictionary(e => e.Key, e => e.Value.md5), StringComparer.Ordinal);

    /// <summary>Gets every writable file's content hash and write time, so a rewrite with equal bytes shows too.</summary>
    public Dictionary<string, (string Md5, DateTime Written)> Snapshot() =>
        Directory.EnumerateFiles(Profile.WritableDataPath, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Profile.WritableDataPath, f).Replace('\\', '/'),
                f => (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))), File.GetLastWriteTimeUtc(f)));

    public void Dispose()
    {
        StaticState.ResetAll();
        PackageFileSystem.ReleaseAll();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
