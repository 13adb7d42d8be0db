using System.Globalization;
using System.Text;

namespace Orvan.CrashHarness;

/// <summary>What a passing crash-consistency run did: starts, kills by update phase, finished runs and what it saw on disk.</summary>
public sealed class CrashHarnessReport
{
    /// <summary>Gets the seed the run used.</summary>
    public int Seed { get; init; }
    /// <summary>Gets the number of child processes started, the last run included.</summary>
    public int Starts { get; set; }
    /// <summary>Gets the number of kills delivered to a running child.</summary>
    public int Kills { get; set; }
    /// <summary>Gets the number of runs that finished by themselves before their kill time (the last run excluded).</summary>
    public int Completions { get; set; }
    /// <summary>Gets the number of runs left alone (not killed) that had to finish within the deadline.</summary>
    public int UnkilledRuns { get; set; }
    /// <summary>Gets how often the device was wiped and the app package installed again after a finished run.</summary>
    public int FreshDevices { get; set; }
    /// <summary>Gets the number of content generations packed, the package's included.</summary>
    public int Generations { get; set; }
    /// <summary>Gets the kills by the last update phase the child had logged.</summary>
    public SortedDictionary<string, int> KillsByPhase { get; } = new(StringComparer.Ordinal);
    /// <summary>Gets the number of kills after which temporary files of interrupted writes were found.</summary>
    public int KillsWithTempFiles { get; set; }
    /// <summary>Gets the most temporary files found after one kill.</summary>
    public int MostTempFiles { get; set; }
    /// <summary>Gets the temporary files left in the writable folder after the last run.</summary>
    public int TempFilesAtEnd { get; set; }
    /// <summary>Gets the number of kills after which an asset-list record marked installed had no file.</summary>
    public int KillsWithListedButMissing { get; set; }
    /// <summary>Gets the unlisted files seen in the writable folder (relative paths).</summary>
    public SortedSet<string> OtherFiles { get; } = new(StringComparer.Ordinal);
    /// <summary>Gets the duration of one uninterrupted update from a fresh device, in seconds (the kill-time range).</summary>
    public double FullRunSeconds { get; set; }
    /// <summary>Gets the duration of the whole harness run, in seconds.</summary>
    public double ElapsedSeconds { get; set; }

    /// <summary>Gets a few lines describing the run.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(c, $"seed {Seed}: {Kills} kills in {Starts} starts, {Completions} runs finished before their kill, {UnkilledRuns} left alone to finish, {Generations} content generations, {FreshDevices} fresh devices");
        sb.AppendLine(c, $"kills by phase: {string.Join(", ", KillsByPhase.Select(p => $"{p.Key} {p.Value}"))}");
        sb.AppendLine(c, $"temporary files: after {KillsWithTempFiles} kills (at most {MostTempFiles}), {TempFilesAtEnd} at the end; listed but missing after {KillsWithListedButMissing} kills");
        if (OtherFiles.Count > 0) sb.AppendLine(c, $"unlisted files: {string.Join(", ", OtherFiles)}");
        sb.Append(c, $"full update {FullRunSeconds:0.00} s; whole run {ElapsedSeconds:0.0} s");
        return sb.ToString();
    }
}

/// <summary>A consistency fault found by the harness: the message says what, after which kill, and how to replay it.</summary>
public sealed class CrashConsistencyException(string message) : Exception(message);
