namespace Orvan.Engine.Tests;

/// <summary>
/// Resets every static around each test, captures stdout of the log hub, and owns a
/// temporary folder that is deleted afterwards.
/// </summary>
public abstract class PlatformTestState : IDisposable
{
    protected PlatformTestState()
    {
        StaticState.ResetAll();
        Directory.CreateDirectory(TempDir);
        // The hub serialises its own writes, so a plain writer sees exactly what stdout would.
        LogHub.ConsoleOverride = _stdout;
    }

    /// <summary>Gets a fresh folder for this test's files.</summary>
    protected string TempDir { get; } = Path.Combine(Path.GetTempPath(), "orvan-platform-tests", Guid.NewGuid().ToString("N"));

    private readonly StringWriter _stdout = new() { NewLine = "\n" };

    /// <summary>Gets what the log hub wrote to standard output.</summary>
    protected string StdoutText => _stdout.ToString();

    /// <summary>Gets the stdout lines written so far.</summary>
    protected string[] StdoutLines() => StdoutText.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Delivers the queued log entries and returns them.</summary>
    protected static List<(string Message, string Stack, LogKind Kind)> Deliver()
    {
        var got = new List<(string, string, LogKind)>();
        Action<string, string, LogKind> h = (m, s, k) => got.Add((m, s, k));
        LogHub.Received += h;
        try
        {
            LogHub.DeliverPending();
        }
        finally
        {
            LogHub.Received -= h;
        }
        return got;
    }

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
