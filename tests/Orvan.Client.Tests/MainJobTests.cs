/*
 * Runs the development host twice on the same data folder and judges it by its exit code, its
 * output and the files it leaves. The first run must pack, install and update; the second must
 * find all of that in place and write nothing under the device's files folder. Run starts the
 * host, while NextSampleVersion and UpdatingFlag read the expected version and the stored flag
 * from JSON.
 */
using System.Text.Json;
using Orvan.DevHost;

namespace Orvan.Client.Tests;

/// <summary>
/// The development host run with no endpoint options: it packs the repository's sample content, serves it in-process and
/// updates the emulated phone from the shipped package to the sample's next version.
/// </summary>
public sealed class MainJobTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-mainjob-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Android installs the package file, iOS the package folder; both fetch the next version from their own CDN folder.
    [Theory]
    [InlineData("android")]
    [InlineData("ios")]
    public void First_run_packs_the_samples_and_updates_the_phone_to_the_next_version_and_the_second_reuses_everything(string device)
    {
        // Both runs get this folder; the second can only reuse what the first left in it.
        string devices = Path.Combine(_tmp, "devices");
        string files = Path.Combine(devices, device, "files");

        var first = Run("--headless", "--device", device, "--data-dir", devices, "--quit-after-update");

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("Desktop: packed the sample content", first.Output);
        Assert.Contains("Desktop: installed the app package", first.Output);
        // The expected version is read from the sample's own update file, so raising it there
        // needs no change here.
        Assert.Equal(NextSampleVersion(), File.ReadAllText(Path.Combine(files, "version.txt")));
        Assert.Equal(0, UpdatingFlag(Path.Combine(devices, device, "prefs.json")));
        // The script of the next version replaced the shipped one.
        Assert.True(File.Exists(Path.Combine(files, "luabytes", "Main")), first.Output);
        Assert.DoesNotContain("[Error]", first.Output);
        // Maps each full path to its last write time. Equality after the second run means no file
        // was added, removed or rewritten, and even a rewrite with identical bytes would show as a
        // newer time.
        var written = Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var second = Run("--headless", "--device", device, "--data-dir", devices, "--quit-after-update");

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("is up to date", second.Output);
        Assert.Contains("is installed already", second.Output);
        Assert.Contains("local file has not change!", second.Output);
        Assert.Equal(written, Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    private static string NextSampleVersion()
    {
        // The search starts at the test's output folder; without samples the test stops here with
        // a clear message.
        string samples = SampleServer.FindSamples(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("No samples folder above the test assembly.");
        string update = Path.Combine(samples, SampleServer.UpdateFolder, SampleServer.UpdateFile);
        // Comments are skipped because the parser rejects them by default.
        using var json = JsonDocument.Parse(File.ReadAllText(update), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return json.RootElement.GetProperty("version").GetString()!;
    }

    private static int UpdatingFlag(string prefs)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        // A missing property throws, so an absent flag fails the test and cannot pass for 0.
        return json.RootElement.GetProperty("values").GetProperty("UpdatingFlag").GetProperty("v").GetInt32();
    }

    private (int ExitCode, string Output) Run(params string[] args)
    {
        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false, args);
        // The full description serves both as the text the assertions search and as their failure
        // message.
        return (run.ExitCode, run.Describe());
    }
}
