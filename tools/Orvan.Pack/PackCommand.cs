/*
 * Turns command-line arguments into one packer run and its outcome into an exit code. Run reads
 * the arguments left to right into locals, checks that both folders were given, and only then
 * calls Packer.Run, so a usage error is reported before packing starts. Progress lines go to
 * stdout through the Log callback, while failures go through Fail to stderr.
 */
namespace Orvan.Pack;

/// <summary>
/// The command line: <c>--source DIR --out DIR [--platform NAME] [--settings FILE] [--sign-with NAME] [--create-key]</c>. Exit codes: 0 done,
/// 1 bad input or a failed write, 2 a bad command line; every failure prints one line to the error writer.
/// </summary>
public static class PackCommand
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 1;
    public const int ExitUsage = 2;

    private const string Usage =
        "usage: Orvan.Pack --source DIR --out DIR [--platform Android] [--settings FILE] [--sign-with NAME] [--create-key]";

    /// <summary>Parses <paramref name="args"/>, runs the packer and returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? source = null, outDir = null, settings = null, platform = null, signWith = null;
        bool createKey = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Help wins over whatever follows it, but an error in an earlier argument has already
            // returned.
            if (a is "-h" or "--help")
            {
                stdout.WriteLine(Usage);
                return ExitOk;
            }
            if (a == "--create-key")
            {
                if (createKey) return Fail(stderr, ExitUsage, $"{a} is given twice");
                createKey = true;
                continue;
            }
            // A ref local must be bound when declared; the switch rebinds it or returns, so the
            // checks below serve all value options.
            ref string? slot = ref source;
            switch (a)
            {
                case "--source": slot = ref source; break;
                case "--out": slot = ref outDir; break;
                case "--platform": slot = ref platform; break;
                case "--settings": slot = ref settings; break;
                case "--sign-with": slot = ref signWith; break;
                default: return Fail(stderr, ExitUsage, $"unknown argument \"{a}\"; {Usage}");
            }
            // Only a leading "--" marks a missing value: "--out --platform" fails here, while
            // "--out -h" stores "-h" as the folder.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail(stderr, ExitUsage, $"{a} needs a value; {Usage}");
            if (slot is not null) return Fail(stderr, ExitUsage, $"{a} is given twice");
            // Stepping i past the value keeps the loop from reading it as an option.
            slot = args[++i];
        }
        if (source is null) return Fail(stderr, ExitUsage, $"--source is missing; {Usage}");
        if (outDir is null) return Fail(stderr, ExitUsage, $"--out is missing; {Usage}");

        try
        {
            // Assigning Platform replaces its initialiser, so null must become the default here;
            // SettingsFile and SignWith keep null as a meaningful choice.
            Packer.Run(new PackOptions
            {
                SourceDir = source,
                OutDir = outDir,
                Platform = platform ?? PackOptions.DefaultPlatform,
                SettingsFile = settings,
                SignWith = signWith,
                CreateSigningKey = createKey,
                Log = stdout.WriteLine,
            });
            return ExitOk;
        }
        catch (PackException e)
        {
            return Fail(stderr, ExitBadInput, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, ExitBadInput, "cannot write the output: " + e.Message);
        }
    }

    private static int Fail(TextWriter stderr, int code, string reason)
    {
        // Folding matters for system messages and echoed arguments, which may hold line breaks:
        // "a\r\nb" prints as "a b".
        stderr.WriteLine("Orvan.Pack: " + PackException.OneLine(reason));
        return code;
    }
}
