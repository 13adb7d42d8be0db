using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvan.Shell.Tests;

/// <summary>
/// A real nginx in the foreground on 127.0.0.1 with a config of its own: pid, logs and temporary folders all inside
/// one folder, plain static locations only. Stop it with <see cref="Dispose"/> (SIGTERM, then waits for the exit).
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private const int SigTerm = 15;
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly string _dir;
    // nginx's own stderr (start-up errors come here before the error log is open); guarded by itself.
    private readonly StringBuilder _stderr = new();

    private NginxServer(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Port = port;
    }

    // ---- Lifetime ----
    /// <summary>
    /// Starts nginx with its prefix, config and logs in <paramref name="dir"/> (created), serving
    /// <paramref name="locations"/> (the body of the server block, "PORT" standing for the port chosen), and returns
    /// once it accepts connections; fails the test when nginx is not installed.
    /// </summary>
    /// <remarks>
    /// Under root the workers drop to "nobody", so every served file must be readable by others: folders made with
    /// <see cref="Directory.CreateDirectory(string)"/> are, folders from <see cref="Directory.CreateTempSubdirectory"/> are not.
    /// </remarks>
    public static NginxServer Start(string dir, Func<int, string> locations)
    {
        string nginx = FindNginx();
        Directory.CreateDirectory(dir);
        // Another process can take the free port between our probe and nginx's bind; a new port then helps.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            File.WriteAllText(Path.Combine(dir, "nginx.conf"), Config(dir, port, locations(port)));
            var server = Launch(nginx, dir, port);
            if (server.WaitUntilReady()) return server;
            string why = server.Diagnostics();
            server.Dispose();
            if (attempt == 3 || !why.Contains("Address already in use", StringComparison.Ordinal))
                Assert.Fail($"nginx did not start on 127.0.0.1:{port}.\n{why}");
        }
    }

    /// <summary>Stops nginx with SIGTERM and waits for it to exit (kills it when it does not); safe to call twice.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Kill(_process.Id, SigTerm);
                if (!_process.WaitForExit(StopTimeout)) _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started, or already released.
        }
        _process.Dispose();
    }

    // ---- Addresses and logs ----
    /// <summary>Gets the TCP port nginx listens on.</summary>
    public int Port { get; }

    /// <summary>Gets the host and port without a scheme: "127.0.0.1:PORT".</summary>
    public string Root => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gets the handled requests so far, oldest first, from nginx's access log (one line per finished request).</summary>
    public IReadOnlyList<(string Method, string Path, int Status)> Requests()
    {
        string log = Path.Combine(_dir, "access.log");
        if (!File.Exists(log)) return [];
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var requests = new List<(string, string, int)>();
        while (reader.ReadLine() is { } line)
        {
            string[] parts = line.Split(' ');
            requests.Add((parts[0], parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        return requests;
    }

    /// <summary>Gets nginx's stderr and error log, for failure messages.</summary>
    public string Diagnostics()
    {
        string errorLog = Path.Combine(_dir, "error.log");
        string log = File.Exists(errorLog) ? File.ReadAllText(errorLog) : "";
        lock (_stderr) return $"--- stderr ---\n{_stderr}\n--- error.log ---\n{log}";
    }

    // ---- Helpers ----
    private static string Config(string dir, int port, string locations) => $$"""
        # Written by the tests: everything nginx writes stays in {{dir}}.
        worker_processes 1;
        pid {{dir}}/nginx.pid;
        error_log {{dir}}/error.log warn;
        events { worker_connections 64; }
        http {
            log_format plain '$request_method $uri $status';
            access_log {{dir}}/access.log plain;
            client_body_temp_path {{dir}}/client_body_temp;
            proxy_temp_path {{dir}}/proxy_temp;
            fastcgi_temp_path {{dir}}/fastcgi_temp;
            uwsgi_temp_path {{dir}}/uwsgi_temp;
            scgi_temp_path {{dir}}/scgi_temp;
            server {
                listen 127.0.0.1:{{port}};
        {{locations}}
            }
        }
        """;

    private static NginxServer Launch(string nginx, string dir, int port)
    {
        var psi = new ProcessStartInfo(nginx)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { "-p", dir + "/", "-e", Path.Combine(dir, "error.log"), "-c", Path.Combine(dir, "nginx.conf"), "-g", "daemon off;" })
            psi.ArgumentList.Add(arg);
        var process = new Process { StartInfo = psi };
        var server = new NginxServer(process, dir, port);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (server._stderr) server._stderr.AppendLine(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return server;
    }

    // True once a connection is accepted; false when nginx exits first or the bound passes.
    private bool WaitUntilReady()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < ReadyTimeout)
        {
            if (_process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // Debian installs nginx in /usr/sbin, which is not on an ordinary user's PATH.
    private static string FindNginx()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"]);
        foreach (string folder in folders)
        {
            string candidate = Path.Combine(folder, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        Assert.Fail("nginx is not installed (not on PATH nor in /usr/sbin): install it (apt-get install nginx; bash .ci/run does) to run the static-CDN tests.");
        return "";
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
