/*
 * Turns the command-line arguments into DevServerOptions, starts a DevServer with them and keeps
 * it running until the caller's token is cancelled. RunAsync works in stages: it collects raw
 * option strings, checks them, starts the server, prints a banner, waits, then stops and disposes
 * the server. Bad input leaves through Fail before anything is started, so a usage error has no
 * server to clean up. The standard output writer is shared with the request log callback, and both
 * sides lock the writer itself to keep their lines whole.
 */
using System.Globalization;
using System.Net;

namespace Orvan.Dev;

/// <summary>
/// The command line: <c>--cdn DIR --port N [--whitelist TEXT] [--limit-kbps N] [--reports DIR]</c>. Serves until <c>stop</c> is cancelled (Ctrl+C,
/// SIGTERM). Exit codes: 0 stopped normally, 1 the server could not start, 2 a bad command line; every failure
/// prints one line to the error writer.
/// </summary>
public static class DevServerCommand
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The usage line printed by --help and after a bad command line.</summary>
    public const string Usage = "usage: Orvan.DevServer --cdn DIR --port N [--whitelist TEXT] [--limit-kbps N] [--reports DIR]";

    /// <summary>Parses <paramref name="args"/>, serves until <paramref name="stop"/> is cancelled and returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        string? cdn = null, port = null, whitelist = null, limit = null, reports = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Help is acted on only where an option name is expected: "--cdn --help" fails with a
            // missing value, and "--cdn -h" takes "-h" as the folder.
            if (a is "-h" or "--help")
            {
                stdout.WriteLine(Usage);
                stdout.WriteLine("Serves DIR (the packer's OUT/cdn) under /cdn/, the whitelist answer at /white.php and");
                stdout.WriteLine("/cdnphp/html/white.php (TEXT, default 0) and the CDN information at /cdn.php and");
                stdout.WriteLine("/cdnphp/html/cdn.php on 127.0.0.1:N; port 0 picks a free port. Ctrl+C stops it.");
                stdout.WriteLine("--limit-kbps N shares N kilobits per second among all answers (a slow CDN).");
                stdout.WriteLine("Client error reports (POST /user/log_client.php) are listed at /user/log_client_list;");
                stdout.WriteLine("--reports DIR also appends them to DIR/client-reports.jsonl.");
                return ExitOk;
            }
            // A ref local must be bound when declared, so cdn is just a starting target; the
            // switch rebinds it to the matching variable or returns, and the checks below then
            // serve all options.
            ref string? slot = ref cdn;
            switch (a)
            {
                case "--cdn": slot = ref cdn; break;
                case "--port": slot = ref port; break;
                case "--whitelist": slot = ref whitelist; break;
                case "--limit-kbps": slot = ref limit; break;
                case "--reports": slot = ref reports; break;
                default: return Fail(stderr, ExitUsage, $"unknown argument \"{a}\"; {Usage}");
            }
            // Refusing a value that starts with "--" keeps "--cdn --port 80" from taking "--port"
            // as the folder. A single dash passes, so "--port -1" is rejected later by the number
            // check.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail(stderr, ExitUsage, $"{a} needs a value; {Usage}");
            if (slot is not null) return Fail(stderr, ExitUsage, $"{a} is given twice");
            // Stores through the ref into the chosen variable and steps over the value, so with
            // "--cdn" at index 0 the next pass starts at index 2.
            slot = args[++i];
        }
        if (cdn is null) return Fail(stderr, ExitUsage, $"--cdn is missing; {Usage}");
        if (port is null) return Fail(stderr, ExitUsage, $"--port is missing; {Usage}");
        // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail to parse and no
        // lower bound is needed; 65536 parses but exceeds MaxPort.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int portNumber) || portNumber > IPEndPoint.MaxPort)
            return Fail(stderr, ExitUsage, $"--port must be a number from 0 to {IPEndPoint.MaxPort}, not \"{port}\"");
        // Zero means no limit and can only come from leaving the option out, because an explicit 0
        // is refused below.
        int kbps = 0;
        if (limit is not null && (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out kbps) || kbps < 1))
            return Fail(stderr, ExitUsage, $"--limit-kbps must be a whole number of 1 or more, not \"{limit}\"");
        if (!Directory.Exists(cdn))
            return Fail(stderr, ExitUsage, $"--cdn folder \"{cdn}\" does not exist");

        DevServer server;
        try
        {
            server = await DevServer.StartAsync(new DevServerOptions
            {
                Port = portNumber,
                CdnDir = cdn,
                WhitelistAnswer = whitelist ?? "0",
                LimitKbps = kbps,
                ReportStore = reports,
                RequestLog = line =>
                {
                    // Requests can finish concurrently, and may do so while the banner is printed,
                    // hence the same lock as there.
                    lock (stdout) stdout.WriteLine(line);
                },
            }, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Cancellation during start-up counts as a normal stop; the filter lets a cancellation
            // from another source propagate.
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kestrel reports a port in use as an IOException.
            return Fail(stderr, ExitStartFailed, $"cannot listen on 127.0.0.1:{portNumber}: {e.Message}");
        }

        await using (server)
        {
            lock (stdout)
            {
                stdout.WriteLine("listening on " + server.Root);
                stdout.WriteLine($"cdn: {server.Url(DevServer.CdnPath)}/ serves {server.CdnDir}");
                stdout.WriteLine($"cdn_domain: {server.CdnRoot}; endpoints: {DevServer.WhitelistPath} {DevServer.WanWhitelistPath} {DevServer.CdnInfoPath} {DevServer.WanCdnInfoPath}");
                if (kbps > 0) stdout.WriteLine($"bandwidth: {kbps} kbps shared by all answers");
                stdout.WriteLine($"error reports: {DevServer.ReportPath}, listed at {DevServer.ReportListPath}{(server.ReportFile is null ? "" : ", stored in " + server.ReportFile)}");
                // Pushes the banner out before the long wait, so a script reading a buffered pipe
                // can see that the server is up.
                stdout.Flush();
            }
            try
            {
                // This delay ends only by cancellation, so the exception swallowed below is the
                // normal way out.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            await server.StopAsync();
        }
        // Printed after the server has been both stopped and disposed.
        lock (stdout) stdout.WriteLine("stopped");
        return ExitOk;
    }

    /// <summary>
    /// Hands the code back so that callers can report and exit in one return statement.
    /// </summary>
    private static int Fail(TextWriter stderr, int code, string reason)
    {
        // One line whatever the reason holds, so scripts can show it as is.
        stderr.WriteLine("Orvan.DevServer: " + reason.ReplaceLineEndings(" "));
        return code;
    }
}
