using System.Text.Json;

namespace Orvan.Client.Tests;

/// <summary>
/// The main job (the development host with the sample content) started in a chosen language: the language archives load
/// before and after the update, and the choice is the preference the game keeps.
/// </summary>
public sealed class LanguageMainJobTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-language-job-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_update_runs_in_the_language_chosen_on_the_command_line_and_the_choice_stays()
    {
        string devices = Path.Combine(_tmp, "devices");

        var thai = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false,
            "--headless", "--device", "android", "--data-dir", devices, "--quit-after-update", "--language", "thai");

        Assert.True(thai.ExitCode == 0, thai.Describe());
        // Before the update: the kinds and the update screen's texts (the whole language loads after it, when the run
        // may already be quitting).
        Assert.Contains("Localization: the update screen's texts in Thai: 20 texts, 4 languages on offer", thai.Stdout);
        Assert.DoesNotContain("[Error]", thai.Stdout);
        Assert.Equal("Thai", StoredLanguage(Path.Combine(devices, "android", "prefs.json")));

        // No option: the stored choice; simplified Chinese then reads the files of Chinese.
        var again = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false,
            "--headless", "--device", "android", "--data-dir", devices, "--quit-after-update");
        var chinese = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false,
            "--headless", "--device", "android", "--data-dir", devices, "--quit-after-update", "--language", "ChineseSimplified");

        Assert.Contains("Localization: the update screen's texts in Thai", again.Stdout);
        Assert.True(chinese.ExitCode == 0, chinese.Describe());
        Assert.Contains("Localization: the update screen's texts in Chinese: 20 texts", chinese.Stdout);
        Assert.DoesNotContain("[Error]", chinese.Stdout);
    }

    private static string StoredLanguage(string prefs)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        return json.RootElement.GetProperty("values").GetProperty("language").GetProperty("v").GetString()!;
    }
}
