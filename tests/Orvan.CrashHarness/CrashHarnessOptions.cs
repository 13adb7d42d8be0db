using Orvan.Dev;

namespace Orvan.CrashHarness;

/// <summary>How a crash-consistency run is set up: how many kills, the seed, the CDN's pace and where it works.</summary>
public sealed record CrashHarnessOptions
{
    /// <summary>Gets the number of kills that must land in a running update before the last, uninterrupted run.</summary>
    public int Kills { get; init; } = 20;

    /// <summary>Gets the seed of the content and of the kill times; the same seed gives the same content and schedule.</summary>
    public int Seed { get; init; } = Environment.TickCount & int.MaxValue;

    /// <summary>Gets the delay the development server adds to every content file, spreading the downloads over time.</summary>
    public TimeSpan FileDelay { get; init; } = TimeSpan.FromMilliseconds(150);

    /// <summary>Gets how long one run may take to finish by itself before it counts as hanging.</summary>
    public TimeSpan RunTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Gets how often a run is left alone instead of killed (every Nth start; 0: never): it must finish within
    /// <see cref="RunTimeout"/> and leave the install equal to the CDN, so a device the kills left stuck is caught
    /// at once, not only by the last run.
    /// </summary>
    public int UnkilledEvery { get; init; } = 5;

    /// <summary>Gets a test hook called with the server's fault table after every kill (with the kill count), or null.</summary>
    public Action<FaultTable, int>? AfterKill { get; init; }

    /// <summary>Gets the work folder (content, packs, the emulated device), or null for a new temporary folder.</summary>
    public string? WorkDir { get; init; }

    /// <summary>Gets whether to keep the work folder after a passing run (a failing run always keeps it).</summary>
    public bool KeepWorkDir { get; init; }

    /// <summary>Gets the receiver of progress lines, or null.</summary>
    public Action<string>? Log { get; init; }
}
