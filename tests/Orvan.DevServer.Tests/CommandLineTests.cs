using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public partial class CommandLineTests : IDisposable
{
    private readonly CdnFolder _cdn = new();

    public void Dispose() => _cdn.Dispose();

    // ---- Parsing ----
    [Theory]
    [InlineData("", "--cdn is missing")]
    [InlineData("--port 0", "--cdn is missing")]
    [InlineData("--cdn {cdn}", "--port is missing")]
    [InlineData("--cdn", "--cdn needs a value")]
    [InlineData("--cdn {cdn} --port", "--port needs a value")]
    [InlineData("--cdn --port 0", "--cdn needs a value")]
    [InlineData("--cdn {cdn} --port abc", "--port must be a number")]
    [InlineData("--cdn {cdn} --port -1", "--port must be a number")]
    [InlineData("--cdn {cdn} --port 65536", "--port must be a number")]
    [InlineData("--cdn {cdn} --port 0 --port 1", "--port is given twice")]
    [InlineData("--cdn {cdn} --port 0 --whitelist", "--whitelist needs a value")]
    [InlineData("--cdn {cdn} --port 0 --verbose", "unknown argument \"--verbose\"")]
    [InlineData("--cdn {cdn}/missing --port 0", "does not exist")]
    [InlineData("--cdn {cdn} --port 0 --limit-kbps 0", "--limit-kbps must be a whole number of 1 or more")]
    [InlineData("--cdn {cdn} --port 0 --limit-kbps fast", "--limit-kbps must be a whole number of 1 or more")]
    [InlineData("--cdn {cdn} --port 0 --limit-kbps", "--limit-kbps needs a value")]
    [InlineData("--cdn {cdn} --port 0 --reports", "--reports needs a value")]
    [InlineData("--cdn {cdn} --port 0 --reports a --reports b", "--reports is given twice")]
    public async Task A_bad_command_line_prints_one_line_and_exits_2(string line, string reason)
    {
        string[] args = line.Replace("{cdn}", _cdn.Root, StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = await DevServerCommand.RunAsync(args, stdout, stderr, CancellationToken.None);

        Assert.Equal(DevServerCommand.ExitUsage, code);
        string error = stderr.ToString();
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orvan.DevServer: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal("", stdout.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--cdn x -h")]
    public async Task Help_prints_the_usage_and_exits_0(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = await DevServerCommand.RunAsync(line.Split(' '), stdout, stderr, CancellationToken.None);

        Assert.Equal(DevServerCommand.ExitOk, code);
        Assert.StartsWith("usage: Orvan.DevServer --cdn DIR --port N [--whitelist TEXT]", stdout.ToString(), StringComparison.Ordinal);
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public async Task A_port_in_use_exits_1_with_one_line()
    {
        await using var taken = await DevServer.StartAsync(new DevServerOptions());
        var stderr = new StringWriter();

        int code = await DevServerCommand.RunAsync(["--cdn", _cdn.Root, "--port", taken.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new StringWriter(), stderr, CancellationToken.None);

        Assert.Equal(DevServerCommand.ExitStartFailed, code);
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orvan.DevServer: cannot listen on 127.0.0.1:", stderr.ToString(), StringComparison.Ordinal);
    }

    // ---- Serving ----
    [Fact]
    public async Task In_process_run_serves_until_cancelled_and_logs_each_request()
    {
        var stdout = new StringWriter();
        using var stop = new CancellationTokenSource();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });

        var run = DevServerCommand.RunAsync(["--cdn", _cdn.Root, "--port", "0", "--whitelist", "yes"], stdout, new StringWriter(), stop.Token);
        int port = await WaitForPortAsync(() => { lock (stdout) return stdout.ToString(); });
        Assert.Equal("yes", await http.GetStringAsync($"http://127.0.0.1:{port}/cdnphp/html/white.php?type=android"));
        Assert.Equal("1.0.0:2:2", await http.GetStringAsync($"http://127.0.0.1:{port}/cdn/Android/version.txt?1767000000"));

        stop.Cancel();

        Assert.Equal(DevServerCommand.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        string output = stdout.ToString();
        Assert.Contains("GET /cdnphp/html/white.php?type=android 200", output, StringComparison.Ordinal);
        Assert.Contains("GET /cdn/Android/version.txt?1767000000 200", output, StringComparison.Ordinal);
        Assert.EndsWith("stopped" + Environment.NewLine, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_child_process_prints_its_port_serves_the_folder_and_stops_on_sigterm()
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "Orvan.DevServer.dll");
        Assert.True(File.Exists(tool), $"The server {tool} was not built next to the tests.");
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { tool, "--cdn", _cdn.Root, "--port", "0" }) psi.ArgumentList.Add(arg);

        using var child = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            int port = await WaitForPortAsync(() => { lock (output) return output.ToString(); }, () => child.HasExited);
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });

            Assert.Equal(_cdn.Read("Android/assetlist"), await http.GetByteArrayAsync($"http://127.0.0.1:{port}/cdn/Android/assetlist?abc"));
            Assert.Equal("0", await http.GetStringAsync($"http://127.0.0.1:{port}/white.php"));

            if (OperatingSystem.IsWindows())
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
                return;
            }
            Assert.Equal(0, Kill(child.Id, SigTerm));
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}; stderr: {errors}");
            string text;
            lock (output) text = output.ToString();
            Assert.Contains("GET /cdn/Android/assetlist?abc 200", text, StringComparison.Ordinal);
            Assert.EndsWith("stopped" + Environment.NewLine, text, StringComparison.Ordinal);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    private static async Task<int> WaitForPortAsync(Func<string> output, Func<bool>? exited = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            string text = output();
            var match = ListeningLine().Match(text);
            if (match.Success)
            {
                // The first line is exactly the address line, so scripts can read it.
                Assert.StartsWith("listening on ", text, StringComparison.Ordinal);
                return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (exited?.Invoke() == true) Assert.Fail("The server stopped before it printed its port: " + text);
            await Task.Delay(20);
        }
        Assert.Fail("The server printed no port: " + output());
        return 0;
    }

    [GeneratedRegex(@"^listening on 127\.0\.0\.1:(\d+)\r?$", RegexOptions.Multiline)]
    private static partial Regex ListeningLine();

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
