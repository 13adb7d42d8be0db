/*
 * Spoils a content folder or a command line and checks how the packer refuses it. Most cases start
 * from the standard content, make one change picked by the case name, and run PackCommand in
 * process through RunCommand, which captures both output streams. The tests about earlier output
 * and a nested output folder call Pack directly, so they see a PackException instead of an exit
 * code. A case name links a row of Cases to an arm of the switch, so the two must be edited
 * together.
 */
namespace Orvan.Pack.Tests;

/// <summary>Bad input stops the packer with exit code 1 (2 for the command line itself) and one line naming the cause.</summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so one case's spoiled content cannot reach
    /// the next.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Fills a minimal rules file: packs lands inside the array, while extra lands after its
    /// closing bracket and so must bring its own leading comma, as the "dependencies" text of the
    /// cycle case does.
    /// </summary>
    private static string Rules(string packs, string extra = "") =>
        $$"""{ "version": "1.0.0:2:2", "lua": "lua", "packs": [ {{packs}} ] {{extra}} }""";

    /// <summary>
    /// With "each" the first entry yields one pack per file, such as uiprefabs/bag, and the second
    /// yields uiatlas/common. There is no trailing comma, so cases can append text that starts with
    /// one.
    /// </summary>
    private const string Standard = """
        { "folder": "UIPrefabs", "each": true, "dependsOn": ["uiatlas/common"] },
        { "folder": "UIAtlas/common" }
        """;

    // Each case changes the standard content; the expected text must appear in the one-line reason.
    public static TheoryData<string, string> Cases => new()
    {
        { "unknown kind", "unknown asset kind" },
        { "claimed twice", "is claimed twice" },
        { "unsafe folder", "\"../outside\" is not a safe relative path" },
        { "rooted file", "is not a safe relative path" },
        { "unsafe source file", "is not a safe relative path" },
        { "missing source", "source folder not found" },
        { "broken rules", "pack.rules.json: broken" },
        { "misspelt rules key", "packz" },
        { "no rules", "no pack.rules.json" },
        { "no settings", "no --settings given and no orvan.settings.json" },
        { "short key", "Scrambling.LuaBytesKey must be 22 printable ASCII characters" },
        { "equal keys", "the three Scrambling keys must differ" },
        { "missing folder", "folder \"Nowhere\" not found" },
        { "unknown dependency", "depends on the unknown pack \"uiatlas/missing\"" },
        { "dependency cycle", "dependency cycle: uiatlas/common -> uiprefabs/bag -> uiatlas/common" },
        { "reserved name", "\"mergeconfig\"" },
        { "file and folder", "would be both a file and the folder" },
        { "two packs one name", "two packs are named \"uiatlas/common\"" },
        { "bad version", "the app version must be three decimal numbers" },
        { "unordered version", "the resource and code versions must be decimal numbers" },
        { "broken texture", "not a PNG, JPEG or QOI image" },
        { "OGG without audio", "Sound/Bgm/login.ogg: Sound \"login\": the bytes are not a WAV, OGG or MP3 clip" },
        { "broken template", "UIPrefabs/bag.prefab.json" },
        { "broken skeleton", "UIAtlas/common/hero.skel.json: Skeleton \"hero\": slot \"s\" names the unknown bone \"x\"" },
        { "script key clash", "both give the script key \"Util\" (keys ignore case)" },
        { "not a script", "not a Lua script" },
    };

    /// <summary>
    /// Both refusals from the content and refusals from the rules or settings take this path; the
    /// expected text is matched as a part of the line, so the rest of the wording may change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_exits_with_code_1_and_one_line_naming_the_cause(string @case, string expected)
    {
        // Valid content comes first so that the case's change is what gets refused. Cases that
        // call _content.Rules then overwrite the whole standard rules file.
        _content.WithStandardContent();
        // Kept in a local because "missing source" points it at a folder that does not exist.
        string source = _content.Source;
        switch (@case)
        {
            case "unknown kind": _content.File("UIPrefabs/notes.md", "# notes"); break;
            // The folder entry for UIPrefabs already takes bag.prefab.json, so naming the file
            // again in another pack claims it a second time.
            case "claimed twice": _content.Rules(Rules(Standard + """, { "files": ["UIPrefabs/bag.prefab.json"], "name": "extra/bag" }""")); break;
            case "unsafe folder": _content.Rules(Rules("""{ "folder": "../outside" }""")); break;
            case "rooted file": _content.Rules(Rules("""{ "files": ["/etc/hostname"], "name": "x" }""")); break;
            case "unsafe source file":
                // On Windows a backslash separates folders, so a file name cannot contain one; a
                // "." segment in the rules reaches the same message there. Elsewhere the backslash
                // is a legal character of the name.
                if (OperatingSystem.IsWindows()) _content.Rules(Rules("""{ "folder": "UIPrefabs/." }"""));
                else _content.File("UIPrefabs/a\\b.txt", "x");
                break;
            case "missing source": source = Path.Combine(_content.Root, "nowhere"); break;
            case "broken rules": _content.Rules("""{ "version": "1.0.0:2:2", "packs": [ """); break;
            case "misspelt rules key": _content.Rules("""{ "version": "1.0.0:2:2", "packz": [] }"""); break;
            case "no rules": File.Delete(Path.Combine(source, "pack.rules.json")); break;
            case "no settings": File.Delete(Path.Combine(source, "orvan.settings.json")); break;
            // "short" has 5 characters where 22 are required; the other two keys stay valid, so
            // the message must name LuaBytesKey.
            case "short key": _content.WriteSettings("short", ContentFolder.ResKey, ContentFolder.StrKey); break;
            // The repeated key has the full 22 characters, so the length check passes and the
            // comparison between keys has to catch it.
            case "equal keys": _content.WriteSettings(ContentFolder.LuaKey, ContentFolder.LuaKey, ContentFolder.StrKey); break;
            case "missing folder": _content.Rules(Rules("""{ "folder": "Nowhere" }""")); break;
            case "unknown dependency": _content.Rules(Rules("""{ "folder": "UIPrefabs", "each": true, "dependsOn": ["uiatlas/missing"] }""")); break;
            // Standard makes uiprefabs/bag depend on uiatlas/common; the added entry points back
            // and closes the loop.
            case "dependency cycle": _content.Rules(Rules(Standard, """, "dependencies": { "uiatlas/common": ["uiprefabs/bag"] }""")); break;
            case "reserved name": _content.Rules(Rules("""{ "files": ["Config/hello.txt"], "name": "mergeconfig" }""")); break;
            // A pack is stored under its name, so "uiprefabs" would need a file where
            // uiprefabs/bag needs a folder.
            case "file and folder": _content.Rules(Rules("""{ "files": ["Config/hello.txt"], "name": "uiprefabs" }, """ + Standard)); break;
            // The given name differs from uiatlas/common only in case, and pack names are
            // lower-cased before they are compared.
            case "two packs one name": _content.Rules(Rules(Standard + """, { "folder": "Config", "name": "UIAtlas/Common" }""")); break;
            case "bad version": _content.Rules(Rules(Standard).Replace("1.0.0:2:2", "1.0:2:2")); break;
            case "unordered version": _content.Rules(Rules(Standard).Replace("1.0.0:2:2", "1.0.0:spring:2")); break;
            case "broken texture": _content.File("UIAtlas/common/common_tex.png", "not an image"); break;
            // With 0 samples Media.Ogg returns the identification page alone, so the header is
            // readable but no page carries audio.
            case "OGG without audio": _content.File("Sound/Bgm/login.ogg", Media.Ogg(0)); break;
            case "broken template": _content.File("UIPrefabs/bag.prefab.json", """{ "name": "Bag", "children": [ """); break;
            case "broken skeleton": _content.File("UIAtlas/common/hero.skel.json", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }"""); break;
            // The key comes from the file name without its folder. Using two folders lets both
            // files exist even where the file system ignores case.
            case "script key clash": _content.File("lua/a/util.lua", "").File("lua/b/Util.lua", ""); break;
            case "not a script": _content.File("lua/readme.txt", "x"); break;
            // A row without an arm fails here instead of running on unspoiled content.
            default: throw new ArgumentOutOfRangeException(nameof(@case), @case, null);
        }

        // A fresh root has no signing key, and that alone is refused with exit code 1. Giving
        // --create-key keeps it from hiding the cause under test.
        var (code, stdout, stderr) = RunCommand("--source", source, "--out", _content.Out, "--create-key");

        Assert.Equal(PackCommand.ExitBadInput, code);
        // Empty entries are dropped, so the final line break does not count as a second line.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orvan.Pack: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("packed", stdout, StringComparison.Ordinal);
        // ContentFolder creates only the source folder up front, so an existing output folder
        // would mean the packer had written something.
        Assert.False(Directory.Exists(_content.Out), "bad input must not write any output");
    }

    /// <summary>
    /// Covers a failure after a good build: neither the set of files nor their bytes may change.
    /// </summary>
    [Fact]
    public void Bad_input_leaves_the_previous_output_as_it_was()
    {
        _content.WithStandardContent().Pack();
        // ToDictionary reads the bytes right away, before the second run. The names go in sorted,
        // which lets the keys be compared in sequence with a new listing.
        var before = ContentFolder.FilesUnder(_content.Out).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_content.Out, f)));

        _content.File("UIPrefabs/notes.md", "# notes");
        Assert.Throws<PackException>(() => _content.Pack());

        Assert.Equal(before.Keys, ContentFolder.FilesUnder(_content.Out));
        foreach (var (rel, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_content.Out, rel)));
    }

    [Fact]
    public void An_output_folder_inside_the_source_is_refused()
    {
        _content.WithStandardContent();
        var e = Assert.Throws<PackException>(() => _content.Pack(Path.Combine(_content.Source, "out")));
        Assert.Contains("must not be inside the source folder", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value of a row is the expected text and the rest become the arguments. The paths x
    /// and y are never created: the command line must be refused with code 2 before a missing
    /// source could give code 1. In the last row --create-key must not be swallowed as the value of
    /// --sign-with.
    /// </summary>
    [Theory]
    [InlineData("unknown argument \"--src\"", "--src", "x", "--out", "y")]
    [InlineData("--out is missing", "--source", "x")]
    [InlineData("--source needs a value", "--out", "y", "--source")]
    [InlineData("--out is given twice", "--source", "x", "--out", "y", "--out", "z")]
    [InlineData("--create-key is given twice", "--source", "x", "--out", "y", "--create-key", "--create-key")]
    [InlineData("--sign-with needs a value", "--source", "x", "--out", "y", "--sign-with", "--create-key")]
    public void A_bad_command_line_exits_with_code_2_and_one_line(string expected, params string[] args)
    {
        var (code, _, stderr) = RunCommand(args);

        Assert.Equal(PackCommand.ExitUsage, code);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the command without a child process, so stdout and stderr are plain strings and an
    /// unhandled exception would surface in the test itself.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunCommand(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = PackCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
