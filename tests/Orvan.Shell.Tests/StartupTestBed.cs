using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

/// <summary>
/// A fresh emulated device and headless engine with the start-up scene, for tests of the start-up
/// sequence. Every static of the engine and the shell is reset on creation and on dispose.
/// </summary>
internal sealed class StartupTestBed : IDisposable
{
    public string DataRoot { get; }
    public DeviceProfile Profile { get; private set; } = null!;
    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; private set; } = null!;
    public List<(string Message, LogKind Kind)> Logs { get; } = new();

    public StartupTestBed(DeviceKind kind, Action<DeviceProfile>? configure = null, string? dataRoot = null)
    {
        DataRoot = dataRoot ?? Directory.CreateTempSubdirectory("orvan-startup").FullName;
        Boot(kind, configure);
    }

    /// <summary>Starts the device: profile, preferences, engine, scene (not yet a frame).</summary>
    public void Boot(DeviceKind kind, Action<DeviceProfile>? configure = null, ShellSettings? settings = null)
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        Profile = DeviceProfile.LoadOrCreate(kind, DataRoot);
        configure?.Invoke(Profile);
        DeviceInfo.Apply(Profile);
        Prefs.Open(Profile.PrefsPath);
        LogHub.Received += (m, _, k) => Logs.Add((m, k));
        Backend = new HeadlessBackend(Clock);
        EngineLoop.Initialize(Backend);
        StartupScene.Build(settings ?? new ShellSettings());
    }

    /// <summary>Quits the running device the normal way (preferences saved) so it can boot again.</summary>
    public void Quit()
    {
        AppHost.Quit();
        EngineLoop.Run();
    }

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            EngineLoop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="max"/> frames.</summary>
    public void FramesUntil(Func<bool> done, int max = 300, double dt = 1.0 / 60)
    {
        // Some steps finish on worker threads: give them real time as well as frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done() && (i < max || watch.Elapsed < TimeSpan.FromSeconds(20)); i++)
        {
            Frames(1, dt);
            if (i >= 10) Thread.Sleep(1);
        }
        Assert.True(done(), $"not reached within {max} frames and 20 s");
    }

    /// <summary>Runs frames until the update has ended and the modules are registered.</summary>
    public void UntilModules(double dt = 1.0 / 60) =>
        FramesUntil(() => Orvan.Core.AppFacde.Instance.RetrieveProxy(Orvan.Core.AppFacde.Lua) is not null, dt: dt);

    public ApplicationStart Start => SceneObject.Find("ApplicationStart")!.Get<ApplicationStart>()!;

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(DataRoot, recursive: true); } catch (IOException) { }
    }
}
