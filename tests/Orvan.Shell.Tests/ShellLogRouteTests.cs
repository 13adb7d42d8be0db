using System.Text.RegularExpressions;

namespace Orvan.Shell.Tests;

public class ShellLogRouteTests
{
    // The shell writes only through ShellUtils.GameDebug / GameError, so every line gets the hide flag's
    // masking and errors reach the error report; a direct call to the engine log or the console skips both.
    [Fact]
    public void Shell_code_logs_only_through_GameDebug_and_GameError()
    {
        string shell = Path.Combine(RepoRoot(), "src", "Orvan.Shell");
        var direct = new Regex(@"\b(LogHub\s*\.\s*(Info|Warning|Error|Log)\w*|Console\s*\.\s*(Write|Error|Out))");
        var offenders = new List<string>();
        foreach (string file in Directory.EnumerateFiles(shell, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (Path.GetFileName(file) == "ShellUtils.cs") continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (direct.IsMatch(lines[i]) && !lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                    offenders.Add(Path.GetRelativePath(shell, file) + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.Empty(offenders);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvan.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Orvan.slnx) was not found above the test folder");
    }
}
