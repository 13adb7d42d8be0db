using System.Diagnostics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Desktop.Tests;

/// <summary>
/// Runs the built executable in a real window (under Xvfb when there is no display) and checks what it saved.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private const int ChannelTolerance = 2;

    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Desktop_run_of_30_frames_quits_cleanly_and_saves_a_frame_in_the_clear_colour()
    {
        string shot = Path.Combine(_tmp, "shot.png");

        var run = RunShell("--device", "desktop", "--frames", "30", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        AssertClearColourAtCentreAndCorners(image);
    }

    [Fact]
    public void Android_run_saves_a_frame_of_the_capped_phone_screen()
    {
        string shot = Path.Combine(_tmp, "shot.png");

        var run = RunShell("--device", "android", "--frames", "30", "--screenshot", shot, "--data-dir", _tmp);

        AssertCleanRun(run);
        using var image = PngImage.Load(shot);
        // Phones start at 1080 × 2340 and the start-up code caps that once to 615 × 1334.
        Assert.Equal((615, 1334), (image.Width, image.Height));
        AssertClearColourAtCentreAndCorners(image);
    }

    // ---- Helpers ----
    private sealed record RunResult(int ExitCode, string Stdout, string Stderr, string CommandLine)
    {
        public string Describe() => $"command: {CommandLine}\nexit code: {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    private static void AssertCleanRun(RunResult run)
    {
        Assert.True(run.ExitCode == 0, "The shell did not exit with 0.\n" + run.Describe());
        string[] lines = run.Stdout.Split('\n');
        Assert.True(lines.Any(l => l.StartsWith("[Info] ", StringComparison.Ordinal)), "No engine log lines on stdout.\n" + run.Describe());
        Assert.False(lines.Any(l => l.StartsWith("[Exception] ", StringComparison.Ordinal)), "The run logged an exception.\n" + run.Describe());
    }

    private static void AssertClearColourAtCentreAndCorners(PngImage image)
    {
        var clear = Orvan.Engine.EngineLoop.ClearColor;
        int[] expected = [ToByte(clear.R), ToByte(clear.G), ToByte(clear.B)];
        (int X, int Y)[] points =
        [
            (image.Width / 2, image.Height / 2),
            (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1),
        ];
        foreach (var (x, y) in points)
        {
            Color c = image.ColorAt(x, y);
            // A frame shown in a window is opaque; a transparent pixel means the clear colour itself is broken.
            Assert.True(c.A == 255, $"Pixel ({x}, {y}) of the screenshot has alpha {c.A}, expected an opaque frame (clear colour {clear}).");
            int[] actual = [c.R, c.G, c.B];
            bool close = expected.Zip(actual).All(p => Math.Abs(p.First - p.Second) <= ChannelTolerance);
            Assert.True(close, $"Pixel ({x}, {y}) of a {image.Width} × {image.Height} screenshot is ({c.R}, {c.G}, {c.B}), " +
                $"expected the clear colour ({expected[0]}, {expected[1]}, {expected[2]}) ± {ChannelTolerance}.");
        }
    }

    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private RunResult RunShell(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "orvan.dll");
        Assert.True(File.Exists(dll), $"The executable {dll} was not built next to the tests.");
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        string dotnet = !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : "dotnet";

        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _tmp,
        };
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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

        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The shell did not quit within {RunTimeout.TotalSeconds:0} s and was killed.\n" +
                new RunResult(-1, Snapshot(stdout), Snapshot(stderr), commandLine).Describe());
        }
        // The timed wait can return before the output pipes are drained; this one waits for them.
        process.WaitForExit();
        return new RunResult(process.ExitCode, Snapshot(stdout), Snapshot(stderr), commandLine);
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

    /// <summary>A PNG read on the CPU through raylib's image loader; needs no window.</summary>
    private sealed class PngImage : IDisposable
    {
        private Image _image;

        private PngImage(Image image) => _image = image;

        public int Width => _image.Width;
        public int Height => _image.Height;

        public static PngImage Load(string path)
        {
            Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
            Image image = RL.LoadImage(path);
            Assert.True(RL.IsImageValid(image), $"The screenshot {path} is not a readable image.");
            return new PngImage(image);
        }

        public Color ColorAt(int x, int y) => RL.GetImageColor(_image, x, y);

        public void Dispose()
        {
            RL.UnloadImage(_image);
            _image = default;
        }
    }
}
