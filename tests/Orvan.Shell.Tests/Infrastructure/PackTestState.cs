using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// A headless engine on an emulated device with helpers that write real packs into the package and writable
/// folders and step frames until asynchronous loads settle.
/// </summary>
public abstract class PackTestState : ShellTestState
{
    protected const string LuaKey = "LuaKey-0123456789abcde";
    protected const string ResKey = "ResKey-ABCDEFGHIJKLMNO";
    protected const string StrKey = "StrKey-zyxwvutsrqponml";

    // Frames to wait for worker-thread loads before a test gives up (a bound, not a timing assertion).
    private const int MaxFrames = 2000;

    protected PackTestState(DeviceKind kind = DeviceKind.Desktop)
    {
        Profile = UseDevice(kind);
        Prefs.Open(Profile.PrefsPath);
        EngineLoop.Initialize(new HeadlessBackend(Clock));
        ScrambleKeys.Set(LuaKey, ResKey, StrKey);
    }

    protected DeviceProfile Profile { get; }
    protected ManualClock Clock { get; } = new();

    /// <summary>Gets the folder the package's content files sit in (desktop and iOS devices).</summary>
    protected string PackageFolder => Path.Combine(Profile.PackagePath, "Android");

    /// <summary>Writes a pack of text assets (first one = main asset) at <paramref name="relative"/> under <paramref name="folder"/>.</summary>
    protected static string WritePack(string folder, string relative, params (string Name, string Text)[] texts)
    {
        var writer = new PackWriter();
        foreach (var (name, text) in texts) writer.AddText(name, text);
        string path = Path.Combine(folder, relative);
        writer.WriteTo(path);
        return path;
    }

    /// <summary>Writes a pack into the package folder.</summary>
    protected string PackagePack(string relative, params (string Name, string Text)[] texts) => WritePack(PackageFolder, relative, texts);

    /// <summary>Writes a pack into the writable folder.</summary>
    protected string LocalPack(string relative, params (string Name, string Text)[] texts) => WritePack(Profile.WritableDataPath, relative, texts);

    /// <summary>Installs a dependency manifest (pack → direct dependencies) in the update manager.</summary>
    protected static void UseManifest(params (string Pack, string[] Deps)[] packs) =>
        UpdateManager.Instance.oOppm_mainfest = new PackManifest(packs.Select(p => new KeyValuePair<string, string[]>(p.Pack, p.Deps)));

    /// <summary>Runs one frame.</summary>
    protected void Frame()
    {
        Clock.Advance(1.0 / 60);
        EngineLoop.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when it never does.</summary>
    protected void RunUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < MaxFrames && !done(); i++)
        {
            Frame();
            if (!done()) Thread.Sleep(1); // let the worker threads of the loads run
        }
        Assert.True(done(), "never happened: " + what);
    }

    /// <summary>Runs a loader's load task on a host object until it ends.</summary>
    protected FrameTask RunLoad(System.Collections.IEnumerator load)
    {
        var task = Host.StartTask(load);
        RunUntil(() => !task.IsRunning, "the load task ended");
        return task;
    }

    /// <summary>Gets a component to host tasks on.</summary>
    protected Component Host => _host ??= new SceneObject("TaskHost").AddComponent<TaskHost>();
    private TaskHost? _host;

    /// <summary>Gets the text of a text asset, or null.</summary>
    protected static string? TextOf(IAsset? asset) => (asset as TextBlob)?.Text;

    protected sealed class TaskHost : Component
    {
    }
}
