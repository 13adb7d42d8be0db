namespace Orvan.Client.Tests;

/// <summary>
/// The development host with the sample content, driven into each state of the update screen on purpose from its
/// command line or the emulated phone's profile; --quit-after-update tells by its exit code where the update stopped.
/// </summary>
public sealed class UpdateStatesMainJobTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(150);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-update-states-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Options, the phone's profile before its first start (null: the defaults), the exit code, a line the run prints.
    public static TheoryData<string, string?, int, string> Cases => new()
    {
        // A newer app version on the server: the new-package alert.
        { "--new-app", null, 6, "it waits for the player (StartDownApp)" },
        // The carrier network: the mobile-download alert.
        { "", """{ "reachability": "ViaCarrier" }""", 6, "it waits for the player (WaitWifi)" },
        // Too little free disk for the files.
        { "", """{ "freeDiskBytes": 1000 }""", 4, "no free space" },
        // A wrong signature on the version text: the CDN retry alert, with the reason in the log.
        { "--bad-signature", null, 5, "has a wrong signature version.txt.sig" },
        // The server is down for longer than the 10-second retry window.
        { "--cdn-outage 14", null, 5, "the CDN retry alert is up" },
        // A short outage is ridden out by the retries; a slow server only slows the update.
        { "--cdn-outage 2 --limit-kbps 2000", null, 0, "the update run is over" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_state_is_reached_on_purpose(string options, string? profile, int exitCode, string printed)
    {
        string devices = Path.Combine(_tmp, "devices");
        if (profile is not null)
        {
            Directory.CreateDirectory(Path.Combine(devices, "android"));
            File.WriteAllText(Path.Combine(devices, "android", "profile.json"), profile);
        }
        string[] args = ["--headless", "--device", "android", "--data-dir", devices, "--quit-after-update",
            .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false, args);

        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Contains(printed, run.Stdout + run.Stderr, StringComparison.Ordinal);
    }
}
