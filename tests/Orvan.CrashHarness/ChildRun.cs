using System.Diagnostics;
using System.Text;

namespace Orvan.CrashHarness;

/// <summary>One run of the desktop executable as a child process, its output kept for failure messages.</summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    // Output lines with their arrival time since the start; guarded by itself.
    private readonly List<(TimeSpan At, string Line)> _output = new();
    private readonly Stopwatch _watch = new();

    private ChildRun(Process process, string commandLine)
    {
        _process = process;
        CommandLine = commandLine;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        _watch.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Gets the command line, for messages.</summary>
    public string CommandLine { get; }

    /// <summary>Gets the time since the start.</summary>
    public TimeSpan Elapsed => _watch.Elapsed;

    /// <summary>Gets the exit code; only after the run is over.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Starts <c>dotnet orvan.dll</c> with <paramref name="args"/>.</summary>
    public static ChildRun Start(string orvanDll, IEnumerable<string> args, string workingDirectory)
    {
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(orvanDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return new ChildRun(new Process { StartInfo = psi }, string.Join(' ', new[] { dotnet }.Concat(psi.ArgumentList)));
    }

    /// <summary>Waits until the run ends by itself or <paramref name="limit"/> has passed since its start; true when it ended.</summary>
    public bool WaitUntil(TimeSpan limit)
    {
        var left = limit - Elapsed;
        if (!_process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero)) return false;
        // The timed wait can return before the output pipes are drained; this one waits for them.
        _process.WaitForExit();
        return true;
    }

    /// <summary>
    /// Waits until <paramref name="offset"/> after the first output line matching <paramref name="marker"/>, or until the
    /// run ends by itself (true), or until <paramref name="limit"/> has passed since the start without the line (false).
    /// </summary>
    public bool WaitUntilAfter(Func<string, bool> marker, TimeSpan offset, TimeSpan limit)
    {
        while (true)
        {
            if (TimeOf(marker) is { } seen) return WaitUntil(seen + offset);
            if (_process.HasExited) return WaitUntil(TimeSpan.Zero);
            if (Elapsed >= limit) return false;
            // Output arrives through the pipe within a millisecond or two; a short poll keeps the offset that precise.
            Thread.Sleep(1);
        }
    }

    /// <summary>Kills the process tree (SIGKILL) and waits for it and its output.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended on its own just now.
        }
        _process.WaitForExit();
    }

    /// <summary>Gets the output lines so far (standard output and error, in arrival order).</summary>
    public string[] Lines()
    {
        lock (_output) return _output.Select(o => o.Line).ToArray();
    }

    /// <summary>Gets when the first output line matching <paramref name="match"/> arrived (time since the start), or null.</summary>
    public TimeSpan? TimeOf(Func<string, bool> match)
    {
        lock (_output)
        {
            foreach (var (at, line) in _output)
            {
                if (match(line)) return at;
            }
        }
        return null;
    }

    /// <summary>Gets the last <paramref name="count"/> output lines with the command line, for failure messages.</summary>
    public string Describe(int count = 60)
    {
        var lines = Lines();
        return $"command: {CommandLine}\n--- last {Math.Min(count, lines.Length)} of {lines.Length} output lines ---\n" +
            string.Join('\n', lines.TakeLast(count));
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add((_watch.Elapsed, line));
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
