using System.Globalization;

namespace Orvan.Bench;

/// <summary>The command line shared by the window benchmarks: <c>&lt;command&gt; [--frames N] [--hidden]</c>, and the display they need.</summary>
internal static class WindowBenchArgs
{
    /// <summary>
    /// Reads <paramref name="args"/> (frames at least 10, 600 when not given); false, with the reason on stderr, for an
    /// unknown option or when there is no display to open the window on.
    /// </summary>
    public static bool TryParse(string[] args, string command, out int frames, out bool hidden)
    {
        frames = 600;
        hidden = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--hidden": hidden = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; usage: {command} [--frames N] [--hidden]");
                    return false;
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine($"{command} needs a display; run it under xvfb-run -a");
            return false;
        }
        return true;
    }
}
