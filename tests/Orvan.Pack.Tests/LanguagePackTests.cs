/*
 * Packs a small language folder and checks the archives, the warnings and the refusals that come
 * of it. Good writes a valid layout with English, Thai and the format folder; each test then packs
 * it as it is or overwrites or deletes single files first. Doubtful text lines and languages that
 * are not offered only add log lines, while layouts in BadLayouts must raise PackException. Spoil
 * turns a case name from that table into the change on disk.
 */
using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack.Tests;

/// <summary>The language folder becomes the language archives, scrambled with the Lua key; bad layouts stop the packer.</summary>
public class LanguagePackTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// An empty "packs" list and no "lua" entry leave the language folder as the sole source of
    /// packs in the result.
    /// </summary>
    private const string Rules = """{ "version": "1.0.0:2:2", "language": "Language", "packs": [] }""";

    /// <summary>
    /// Returns the shared content folder, so a test can chain another File call; writing to the
    /// same path replaces the text. The kind file offers exactly the two languages that have
    /// folders.
    /// </summary>
    private ContentFolder Good() => _content
        .File("Language/format/kind.txt", "// on offer\nEnglish|English\nThai|ไทย\n")
        .File("Language/format/format.txt", "format|reward|x\n12|abc|-3\n")
        .File("Language/English/ui_English.txt", "preRoot|UIUpdateView|x\nUpdateLabel=Connecting\n")
        .File("Language/English/lua_English.txt", "lan_common_str16=Yes\n")
        .File("Language/Thai/ui_Thai.txt", "preRoot|UIUpdateView|x\nUpdateLabel=กำลังเชื่อมต่อ\n")
        .File("Language/Thai/lua_Thai.txt", "lan_common_str16=ยืนยัน\n")
        .Rules(Rules);

    [Fact]
    public void Each_language_folder_and_the_format_folder_become_an_archive_of_scrambled_texts()
    {
        var result = Good().Pack();

        // Sorted first, so the test does not depend on the order in which packs are built.
        Assert.Equal(["language/english", "language/format", "language/thai"], result.Packs.Order(StringComparer.Ordinal));
        var format = ContentFolder.OpenPack(_content.Package("language/format"));
        Assert.Equal(["format", "kind"], format.AssetNames.Order(StringComparer.Ordinal));
        var thai = ContentFolder.OpenPack(_content.Package("language/thai"));
        Assert.Equal(["lua_Thai", "ui_Thai"], thai.AssetNames.Order(StringComparer.Ordinal));
        // The asset is listed as lua_Thai, so asking for it in capitals also shows that the lookup
        // ignores case.
        byte[] stored = thai.LoadAsset<TextBlob>("LUA_THAI")!.Bytes;
        Assert.NotEqual(Encoding.UTF8.GetBytes("lan_common_str16=ยืนยัน\n"), stored);
        // Unscrambles a copy, so the loaded asset keeps its stored bytes whatever the call does to
        // its argument.
        Assert.Equal("lan_common_str16=ยืนยัน\n", LanguageFiles.Decode(ContentScrambling.XorLuaBytes((byte[])stored.Clone())));
        // Reached by archive name: no merge entries for language files.
        Assert.True(UpdateUtils.UnSerialzeToT<MergeResConfigB>(ContentFolder.MainText(_content.Package("mergeconfig")), out var table));
        Assert.DoesNotContain(table.dicMerge.Keys, k => k.StartsWith("Language/", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_the_shell_would_skip_are_warnings_naming_file_and_line()
    {
        Good().File("Language/English/lua_English.txt", "ok=1\nurl=http://x/?a=1\n\nplain\n");
        var log = new List<string>();

        _content.Pack(log: log);

        Assert.Contains(log, l => l.Contains("Language/English/lua_English.txt line 2: skipped by the shell") && l.Contains("exactly one \"=\""));
        Assert.Contains(log, l => l.Contains("Language/English/lua_English.txt line 4: skipped by the shell"));
        // Searches the whole log, so the other files must be quiet too: the "preRoot" first line
        // of the ui texts and the "//" line of kind.txt may not be reported. An empty line gives
        // no warning either.
        Assert.DoesNotContain(log, l => l.Contains("line 1:") || l.Contains("line 3:"));
    }

    /// <summary>
    /// Each key names an arm of Spoil, and the text beside it must appear in the exception message.
    /// </summary>
    public static TheoryData<string, string> BadLayouts => new()
    {
        { "not a language name", "\"Klingon\" is not a language name" },
        { "case of a language name", "\"thai\" is not a language name" },
        { "missing text file", "Language/Thai/lua_Thai.txt not found" },
        { "stray file", "Language/Thai/notes.txt: a language folder holds ui_Thai.txt and lua_Thai.txt only" },
        { "too deep", "sit one folder deep" },
        { "not text", "UTF-8 \".txt\" files" },
        { "no kind file", "kind.txt not found" },
        { "kind without folder", "offers \"Chinese\", which has no folder Language/Chinese/" },
        { "not UTF-8", "Language/Thai/lua_Thai.txt: not UTF-8 text" },
        { "missing folder", "the language folder \"Lang\" was not found" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_layout_the_shell_could_not_read_stops_the_packer(string why, string reason)
    {
        Good();
        Spoil(why);

        var e = Assert.Throws<PackException>(() => _content.Pack());

        // Assert.True lets a failure show the case name together with the message received.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    /// <summary>
    /// Changes the layout written by Good, which must have run before: two arms delete files that
    /// it created.
    /// </summary>
    private void Spoil(string why)
    {
        var c = _content;
        switch (why)
        {
            // Both text files are present and rightly named after the folder, so the language name
            // itself is what must be refused.
            case "not a language name": c.File("Language/Klingon/ui_Klingon.txt", "x=y").File("Language/Klingon/lua_Klingon.txt", "x=y"); break;
            case "case of a language name": c.File("Language/thai/ui_thai.txt", "x=y").File("Language/thai/lua_thai.txt", "x=y"); break;
            case "missing text file": File.Delete(Path.Combine(c.Source, "Language/Thai/lua_Thai.txt")); break;
            case "stray file": c.File("Language/Thai/notes.txt", "x=y"); break;
            case "too deep": c.File("Language/Thai/old/lua_Thai.txt", "x=y"); break;
            case "not text": c.File("Language/Thai/ui_Thai.json", "{}"); break;
            case "no kind file": File.Delete(Path.Combine(c.Source, "Language/format/kind.txt")); break;
            // This list also drops Thai, but an unoffered folder is only a warning; Chinese,
            // offered without a folder, is what stops the packer.
            case "kind without folder": c.File("Language/format/kind.txt", "English|e\nChinese|c\n"); break;
            // The byte 0xC0 cannot occur in valid UTF-8, so strict decoding fails after the first
            // two characters.
            case "not UTF-8": c.File("Language/Thai/lua_Thai.txt", [0x61, 0x3D, 0xC0, 0xAF]); break;
            // The files stay under Language while the rules now name "Lang", which does not exist.
            case "missing folder": c.Rules("""{ "version": "1.0.0:2:2", "language": "Lang", "packs": [] }"""); break;
            default: throw new ArgumentException(why);
        }
    }

    /// <summary>
    /// The reverse of the "kind without folder" case: a folder without an offer is still packed,
    /// and the log names the language.
    /// </summary>
    [Fact]
    public void A_language_folder_the_kind_file_does_not_offer_is_packed_with_a_warning()
    {
        Good().File("Language/format/kind.txt", "English|English\n");
        var log = new List<string>();

        var result = _content.Pack(log: log);

        Assert.Contains("language/thai", result.Packs);
        Assert.Contains(log, l => l.Contains("Language/Thai/ is packed, but kind.txt does not offer Thai"));
    }
}
