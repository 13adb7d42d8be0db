using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// Puts the engine and the shell's statics back to their start state around each test, captures the log
/// hub's entries and owns a temporary device folder that is deleted afterwards.
/// </summary>
public abstract class ShellTestState : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _logs = new();

    protected ShellTestState()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        LogHub.Received += (m, _, k) => _logs.Add((m, k));
        Directory.CreateDirectory(TempDir);
    }

    /// <summary>Gets a fresh folder for this test's devices and files.</summary>
    protected string TempDir { get; } = Path.Combine(Path.GetTempPath(), "orvan-shell-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Creates the device <paramref name="kind"/> under <see cref="TempDir"/> and makes it the current device.</summary>
    protected DeviceProfile UseDevice(DeviceKind kind)
    {
        var profile = DeviceProfile.LoadOrCreate(kind, TempDir);
        DeviceInfo.Apply(profile);
        PlatformIterface.ResetForTests();
        return profile;
    }

    /// <summary>Delivers the queued log entries and returns every entry captured so far.</summary>
    protected List<(string Message, LogKind Kind)> Logs()
    {
        LogHub.DeliverPending();
        return _logs;
    }

    /// <summary>Gets the captured messages of one kind.</summary>
    protected List<string> Logs(LogKind kind) => Logs().Where(e => e.Kind == kind).Select(e => e.Message).ToList();

    /// <summary>Forgets the entries captured so far (after delivering them).</summary>
    protected void ClearLogs()
    {
        LogHub.DeliverPending();
        _logs.Clear();
    }

    /// <summary>Masks <paramref name="text"/> the way a hidden log line is written: odd positions but the last become "*".</summary>
    protected static string Masked(string text) => LogMasking.Masked(text);

    public void Dispose()
    {
        StaticState.ResetAll();
        try
        {
            Directory.Delete(TempDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

}
