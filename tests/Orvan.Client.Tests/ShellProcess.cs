using System.Diagnostics;
using System.Text;

namespace Orvan.Client.Tests;

/// <summary>Runs the executable built next to the tests as a child process and collects what it printed.</summary>
internal static class ShellProcess
{
    /// <summary>What a run printed and how it ended.</summary>
    internal sealed record Result(int ExitCode, string Stdout, string Stderr, string CommandLine)
    {
        public string Describe() => $"command: {CommandLine}\nexit code: {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    /// <summary>
    /// Runs the client <c>orvan</c> with <paramref name="args"/> in <paramref name="workDir"/>; with <paramref name="needsDisplay"/>
    /// and no DISPLAY it runs under <c>xvfb-run -a</c>. Fails the test when it does not quit within <paramref name="timeout"/>.
    /// </summary>
    public static Result Run(string workDir, TimeSpan timeout, bool needsDisplay, params string[] args) =>
        Run("orvan.dll", workDir, timeout, needsDisplay, args);

    /// <summary>Runs the development host <c>orvan-dev</c> (the client with the sample packing and server) as <see cref="Run(string, TimeSpan, bool, string[])"/> does.</summary>
    public static Result RunHost(string workDir, TimeSpan timeout, bool needsDisplay, params string[] args) =>
        Run("orvan-dev.dll", workDir, timeout, needsDisplay, args);

    private static Result Run(string assembly, string workDir, TimeSpan timeout, bool needsDisplay, string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, assembly);
        Assert.True(File.Exists(dll), $"The executable {dll} was not built next to the tests.");
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";

        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        if (needsDisplay && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string? xvfbRun = FindOnPath("xvfb-run");
            if (xvfbRun is null)
                Assert.Fail("There is no display (DISPLAY is unset) and no xvfb-run on PATH: install xvfb (apt-get install xvfb xauth) or run under a display.");
            psi.FileName = xvfbRun;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add(dotnet);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        string commandLine = string.Join(' ', new[] { psi.FileName }.Concat(psi.ArgumentList));

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The shell did not quit within {timeout.TotalSeconds:0} s and was killed.\n" +
                new Result(-1, Snapshot(stdout), Snapshot(stderr), commandLine).Describe());
        }
        // The timed wait can return before the output pipes are drained; this one waits for them.
        process.WaitForExit();
        return new Result(process.ExitCode, Snapshot(stdout), Snapshot(stderr), commandLine);
    }

    private static string Snapshot(StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
