/*
 * Turns the command line into a CrashHarnessOptions record, runs the crash harness with it and
 * reports the outcome as a process exit code. Main parses first, so a bad argument ends the
 * process before any work folder or child process exists. Progress lines go to standard output
 * through the Log callback, failures to standard error.
 */
using System.Globalization;

namespace Orvan.CrashHarness;

/// <summary>
/// The release check: <c>Orvan.CrashHarness [--kills N] [--seed N] [--delay-ms N] [--unkilled-every N] [--run-timeout-s N] [--work DIR] [--keep]</c>.
/// Exit codes: 0 every check passed, 1 a consistency fault (the message names the seed), 2 a bad command line.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Orvan.CrashHarness [--kills N (default 200)] [--seed N] [--delay-ms N] [--unkilled-every N (default 5, 0 never)] [--run-timeout-s N (default 120)] [--work DIR] [--keep]";

    public static int Main(string[] args)
    {
        CrashHarnessOptions? options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Orvan.CrashHarness: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        try
        {
            UpdateCrashHarness.Run(options);
            Console.WriteLine("passed");
            return 0;
        }
        catch (CrashConsistencyException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("FAILED");
            return 1;
        }
    }

    // Null for --help.
    private static CrashHarnessOptions? Parse(string[] args)
    {
        var options = new CrashHarnessOptions { Kills = 200, Log = line => Console.WriteLine(line) };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: for "--kills 50" i
            // goes 0, 1, 2. When the value is missing i stays put, so the message still names the
            // option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            int Number(int min)
            {
                // Must be read before Value() moves i, or the error would name the value instead
                // of the option.
                string name = args[i];
                string text = Value();
                // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                // number above int.MaxValue.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{name} needs a whole number of {min} or more, got '{text}'.");
                return n;
            }
            switch (args[i])
            {
                case "--kills": options = options with { Kills = Number(0) }; break;
                case "--seed": options = options with { Seed = Number(0) }; break;
                case "--delay-ms": options = options with { FileDelay = TimeSpan.FromMilliseconds(Number(0)) }; break;
                case "--unkilled-every": options = options with { UnkilledEvery = Number(0) }; break;
                case "--run-timeout-s": options = options with { RunTimeout = TimeSpan.FromSeconds(Number(1)) }; break;
                case "--work": options = options with { WorkDir = Path.GetFullPath(Value()) }; break;
                case "--keep": options = options with { KeepWorkDir = true }; break;
                // Returns at once: earlier options are dropped and later ones go unchecked, but a
                // bad option before it has already thrown.
                case "-h" or "--help": return null;
                default: throw new FormatException($"unknown option '{args[i]}'.");
            }
        }
        return options;
    }
}
