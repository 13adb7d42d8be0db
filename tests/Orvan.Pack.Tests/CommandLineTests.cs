/*
 * Starts the built packer as a separate process and checks what a caller sees: exit code, stdout
 * and stderr. One test makes four runs over the same content folder, and their order matters
 * because the second run leaves the signing key that the third one needs. RunTool finds the tool
 * beside the test assembly and collects the results.
 */
using System.Diagnostics;
using System.Text;
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The built tool run as a child process: arguments, exit code, output lines.</summary>
public class CommandLineTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_tool_packs_with_exit_code_0_and_refuses_bad_input_with_exit_code_1_and_one_line()
    {
        _content.WithStandardContent();

        // A fresh folder has no signing key: the tool makes one only when asked.
        var noKey = RunTool("--source", _content.Source, "--out", _content.Out);
        Assert.Equal(PackCommand.ExitBadInput, noKey.Code);
        Assert.Equal($"Orvan.Pack: signing key \"publisher\" {_content.KeyFile}: not found (give --create-key to make a new key)", noKey.Stderr.TrimEnd());
        Assert.False(File.Exists(_content.KeyFile));

        var ok = RunTool("--source", _content.Source, "--out", _content.Out, "--platform", "Android", "--create-key");
        // Assert.True is used so that a failure shows the child's stderr along with its exit code.
        Assert.True(ok.Code == 0, $"exit {ok.Code}: {ok.Stderr}");
        // Seven packs: two prefabs, one atlas, one config pack, two icons and one sound. The
        // scripts are Main.lua and game/ui/login.lua.
        Assert.Contains("packed 7 packs and 2 scripts", ok.Stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(_content.Apk));
        Assert.True(File.Exists(Path.Combine(_content.CdnDir, "assetlist")));
        Assert.Contains("warning: created a new signing key \"publisher\"", ok.Stdout, StringComparison.Ordinal);
        Assert.Contains("signed with key \"publisher\" (" + ContentSignature.KeyId(File.ReadAllText(_content.KeyFile)) + ")", ok.Stdout, StringComparison.Ordinal);

        _content.File("UIPrefabs/notes.md", "# notes");
        // Needs no --create-key because the run before left a key file, so the stray file is the
        // reason for the refusal.
        var bad = RunTool("--source", _content.Source, "--out", _content.Out);
        Assert.Equal(PackCommand.ExitBadInput, bad.Code);
        string line = Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orvan.Pack: UIPrefabs/notes.md: unknown asset kind", line, StringComparison.Ordinal);

        // Leaving out --out is a usage error, so the code differs from that of bad content.
        var usage = RunTool("--source", _content.Source);
        Assert.Equal(PackCommand.ExitUsage, usage.Code);
    }

    private static (int Code, string Stdout, string Stderr) RunTool(params string[] args)
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "Orvan.Pack.dll");
        Assert.True(File.Exists(tool), $"The packer {tool} was not built next to the tests.");
        // The dotnet command line sets this variable for its children; using it runs the tool on
        // the same host as the tests. Otherwise "dotnet" is looked up on the PATH.
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(tool);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Stderr is drained while stdout is read to its end. Reading them one after the other
        // could hang, with the child blocked on a full stderr pipe.
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return (child.ExitCode, stdout, stderr.Result);
    }
}
