/*
 * Drives LocalizationUtilty directly with small texts handed to its parse methods, so no archive
 * has to be packed or loaded. Tests of the language rule and the update words first set the
 * multi-language switch, the kinds, the preference and the current language, then read the result,
 * which depends on all of these together. Other tests apply a parsed ui group to a scene tree and
 * write script files below the device root. The sample folder and repository root found at the end
 * also serve LanguageArchiveTests.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;
using static Orvan.Core.LocalizationUtilty;

namespace Orvan.Shell.Tests;

/// <summary>The four language file formats, the current-language rule, the update words and the script file sandbox.</summary>
public class LanguageFileTests : PackTestState
{
    private static LocalizationUtilty Lan => LocalizationUtilty.Instance;

    // ---- Line formats ----
    [Theory]
    [InlineData("a=b", "a", "b")]
    [InlineData("key=Line one\\nLine two", "key", "Line one\nLine two")]
    [InlineData("key=\\n\\n", "key", "\n\n")]
    [InlineData("key=", "key", "")]
    [InlineData(" spaced = kept ", " spaced ", " kept ")]
    [InlineData("=no key", "", "no key")]
    public void A_text_line_with_one_equals_sign_is_stored_with_its_line_breaks(string line, string key, string text)
    {
        // In the data rows "\\n" is a backslash followed by the letter n, which the parser turns
        // into a real line break. Nothing is trimmed, and an empty key or an empty text is still
        // stored.
        Lan.ParseTextFile(line);

        Assert.Equal(new Dictionary<string, string> { [key] = text }, Lan.Dic_lan_data);
    }

    [Theory]
    [InlineData("a=b=c")]
    [InlineData("no separator")]
    [InlineData("url=http://x/?a=1")]
    public void A_text_line_with_more_or_fewer_than_two_parts_is_ignored(string line)
    {
        // Good lines on both sides show that a bad one is skipped without ending the parse. The
        // url row fails because its query adds a second equals sign, which makes three parts.
        Lan.ParseTextFile("first=1\n" + line + "\nlast=2");

        Assert.Equal(new Dictionary<string, string> { ["first"] = "1", ["last"] = "2" }, Lan.Dic_lan_data);
    }

    [Fact]
    public void Lines_break_at_every_carriage_return_and_line_feed_and_a_later_key_wins()
    {
        // The pair \r\n yields an empty line between its two characters, which is ignored for
        // having no equals sign. The final a=4 overwrites a=1.
        Lan.ParseTextFile("a=1\r\nb=2\rc=3\n\n\r\na=4");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "4", ["b"] = "2", ["c"] = "3" }, Lan.Dic_lan_data);
    }

    [Fact]
    public void Each_parse_replaces_its_table()
    {
        // Both tables start with an old entry, so a parser that merged instead of replacing would
        // leave "old" or "Old" among the keys.
        Lan.ParseTextFile("old=1");
        Lan.ParseUIFile("preRoot|Old|x\nLabel=old");
        Lan.ParseTextFile("new=2");
        Lan.ParseUIFile("preRoot|New|x\nLabel=new");

        Assert.Equal(["new"], Lan.Dic_lan_data.Keys);
        Assert.Equal(["New"], Lan.Dic_ui_data.Keys);
    }

    [Fact]
    public void Format_records_are_typed_per_field_and_grouped_under_their_header()
    {
        // A header needs exactly three fields, and its second names the group. The repeated reward
        // header adds to the existing group, so 0 becomes its third record, while 1001|Potion goes
        // to shop.
        Lan.ParseFormatFile("""
            format|reward|count, item, bonus
            12|abc|-3
            2147483648|+7| 5
            format|only two
            format|shop|x
            1001|Potion
            format|reward|again
            0
            """);

        var reward = Lan.GetLanFormatData("reward")!;
        // 2147483648 is one above the largest 32-bit integer and so counts as a string, whereas
        // "+7" and " 5", with sign or leading space, are numbers.
        Assert.Equal([["number", "string", "number"], ["string", "number", "number"], ["number"]], reward.Select(r => r.type));
        Assert.Equal(["12", "abc", "-3"], reward[0].value);
        // "format|only two" has two fields: no header, and not a record either.
        Assert.Equal(["reward", "shop"], Lan.GetLanFormatData().Keys.Order());
        // One record only, since the later reward header ends the shop group. Asking for an
        // unknown group gives null, not an empty list.
        Assert.Single(Lan.GetLanFormatData("shop")!);
        Assert.Null(Lan.GetLanFormatData("missing"));
    }

    [Fact]
    public void Ui_groups_take_lines_of_exactly_two_parts_under_their_root()
    {
        // Lines before a header have no root and are dropped. The four-field preRoot line is no
        // header, so UIUpdateView stays the root and BtnLeft still lands there. An empty root name
        // does take effect: it closes the group and loses the line after it, until the next header
        // reopens UIUpdateView and appends to it.
        Lan.ParseUIFile("""
            Orphan=before any header
            preRoot|UIUpdateView|x
            UpdateLabel=Connecting
            Bad=a=b
            preRoot|too|many|fields
            ObjAlert/BtnLeft/Label=Yes
            preRoot||empty
            Lost=no root
            preRoot|UIUpdateView|again
            version=v
            """);

        Assert.Equal(["UIUpdateView"], Lan.Dic_ui_data.Keys);
        Assert.Equal(["UpdateLabel=Connecting", "ObjAlert/BtnLeft/Label=Yes", "version=v"],
            Lan.Dic_ui_data["UIUpdateView"].Select(d => d.ToString()));
    }

    [Fact]
    public void Kind_lines_skip_comments_and_lines_without_a_second_field()
    {
        // The bare "Thai" has no second field and is dropped; the fuller line after it counts,
        // with its third field ignored.
        Lan.ParseKindFile("// languages\nEnglish|English\nThai\nThai|ไทย|extra\n");

        Assert.Equal([("English", "English"), ("Thai", "ไทย")], Lan.Kind_datas.Select(k => (k.child, k.value)));
        Assert.True(Lan.HasLanguageKind(LanguageId.Thai));
        Assert.False(Lan.HasLanguageKind(LanguageId.Chinese));
    }

    // ---- Current-language rule ----
    [Theory]
    // multi-language, kinds, current, stored preference → expected
    [InlineData(false, "", LanguageId.ChineseSimplified, "", LanguageId.Chinese)]
    [InlineData(false, "", LanguageId.ChineseTraditional, "Thai", LanguageId.Chinese)]
    [InlineData(false, "", LanguageId.Thai, "English", LanguageId.Thai)]
    [InlineData(true, "English|e\nChineseTraditional|t", LanguageId.ChineseTraditional, "", LanguageId.ChineseTraditional)]
    [InlineData(true, "English|e\nChinese|c", LanguageId.ChineseSimplified, "", LanguageId.Chinese)]
    [InlineData(true, "English|e\nThai|t", LanguageId.English, "thai", LanguageId.Thai)]
    [InlineData(true, "English|e\nChinese|c", LanguageId.English, "ChineseSimplified", LanguageId.Chinese)]
    [InlineData(true, "English|e\nChinese|c", LanguageId.English, "ChineseTraditional", LanguageId.Chinese)]
    [InlineData(true, "Thai|t\nEnglish|e", LanguageId.French, "", LanguageId.Thai)]
    [InlineData(true, "English|e\nThai|t", LanguageId.Thai, "Klingon", LanguageId.Thai)]
    [InlineData(true, "English|e\nThai|t", LanguageId.Thai, "10", LanguageId.Thai)]
    [InlineData(true, "", LanguageId.Thai, "", LanguageId.English)]
    [InlineData(true, "Klingon|k", LanguageId.Thai, "", LanguageId.English)]
    public void The_current_language_rule(bool multi, string kinds, LanguageId current, string stored, LanguageId expected)
    {
        // Without multi-language support the preference is ignored and both Chinese variants
        // become Chinese. With it, a stored name that is offered wins, whatever its case; unknown
        // names and numbers such as "10" are passed over in favour of the current language. A
        // Chinese variant that is not offered falls back to Chinese. Any other language not
        // offered gives way to the first kind, so French with Thai listed first gives Thai, and
        // with no usable kind the answer is English.
        ResourceManager.isMutiLan = multi;
        Lan.ParseKindFile(kinds);
        // An empty string in a data row means that no preference is stored at all.
        if (stored.Length > 0) Prefs.SetString(LanguagePrefKey, stored);
        Lan.CurrentLanguage = current;

        Assert.Equal(expected, Lan.CurrentLanguage);
        Assert.Equal(expected.ToString(), Lan.GetCurrentLanguage());
    }

    [Fact]
    public void Without_multi_language_support_simplified_Chinese_reads_the_archive_of_Chinese()
    {
        ResourceManager.isMutiLan = false;
        Lan.CurrentLanguage = LanguageId.ChineseSimplified;

        // Resource names use the language after the rule has been applied, so the file is named
        // for Chinese although ChineseSimplified was set. The bundle name is the same language in
        // lower case.
        Assert.Equal("ui_Chinese", Lan.GetLanguageResourceName(LanResourceType.UI));
        Assert.Equal("lua_Chinese", Lan.GetLanguageResourceName(LanResourceType.LUA));
        Assert.Equal("", Lan.GetLanguageResourceName(LanResourceType.None));
        Assert.Equal("language/chinese", LanguageFiles.BundleOf(Lan.GetLanguageFileExt()));
    }

    [Fact]
    public void A_stored_name_outside_the_enumeration_is_logged_once_and_left_out()
    {
        Lan.ParseKindFile("English|e\nThai|t");
        // .NET enum parsing accepts a comma-separated list and combines the values, so this text
        // could parse without being the name of one language.
        Prefs.SetString(LanguagePrefKey, "English, Thai");
        Lan.CurrentLanguage = LanguageId.Thai;

        // Repeated reads must not repeat the error; the single log entry below covers all three.
        for (int i = 0; i < 3; i++) Assert.Equal(LanguageId.Thai, Lan.CurrentLanguage);

        Assert.Single(Logs(LogKind.Error), m => m.Contains("\"English, Thai\" is not a language name"));
    }

    [Fact]
    public void SetCurrentLanguage_takes_only_the_exact_name_and_still_calls_back()
    {
        // Development mode calls back before SetCurrentLanguage returns, so the counter can be
        // checked without running frames.
        ResourceManager.isDebug = true;
        int called = 0;

        Lan.SetCurrentLanguage("thai", () => called++);

        // A refused name still triggers the callback, so a caller waiting for it is not left
        // hanging, but nothing is stored. The match is stricter here than for a stored preference,
        // where "thai" is accepted.
        Assert.Equal(1, called);
        Assert.False(Prefs.HasKey(LanguagePrefKey));
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("\"thai\" is not a language name"));

        Lan.SetCurrentLanguage("Thai", () => called++);

        Assert.Equal(2, called);
        Assert.Equal("Thai", Prefs.GetString(LanguagePrefKey));
    }

    // ---- Update words ----
    [Theory]
    // multi-language, kinds loaded, language, index → word
    [InlineData(true, false, LanguageId.English, 13, "[c]Yes[/c]")]
    [InlineData(true, false, LanguageId.ChineseSimplified, 13, "[c]确定[/c]")]
    [InlineData(true, false, LanguageId.ChineseTraditional, 14, "[c]退出游戲[/c]")]
    [InlineData(true, false, LanguageId.Thai, 0, "[c]กำลังเชื่อมต่อเซิร์ฟเวอร์...[/c]")]
    [InlineData(true, false, LanguageId.French, 10, "[c]Version: {0}[/c]")]
    [InlineData(true, true, LanguageId.English, 13, "from the file")]
    [InlineData(true, true, LanguageId.English, 14, "")]
    [InlineData(false, false, LanguageId.English, 13, "Yes")]
    [InlineData(false, true, LanguageId.Chinese, 13, "确定")]
    [InlineData(false, false, LanguageId.ChineseTraditional, 13, "確定")]
    [InlineData(true, false, LanguageId.English, 16, "")]
    [InlineData(true, true, LanguageId.English, 16, "")]
    [InlineData(false, false, LanguageId.English, 16, "")]
    [InlineData(false, false, LanguageId.English, -1, "")]
    public void GetUpdateWord(bool multi, bool kinds, LanguageId language, int index, string expected)
    {
        // The word comes from the parsed text file only when multi-language is on and kinds are
        // loaded; a key missing there gives an empty string, not the built-in word. Otherwise the
        // built-in table answers for the language that was set, even where CurrentLanguage would
        // resolve to another, and French gets English. Built-in words are wrapped in [c] and [/c]
        // only with multi-language on. Indexes outside 0 to 15 give an empty string.
        ResourceManager.isMutiLan = multi;
        if (kinds) Lan.ParseKindFile("English|English");
        // The first key belongs to index 13, so index 14 finds nothing in this file. The second
        // key must not be reachable through index 16.
        Lan.ParseTextFile("lan_common_str16=from the file\nlan_common_str17=beyond the table");
        Lan.CurrentLanguage = language;

        Assert.Equal(expected, Lan.GetUpdateWord(index));
    }

    [Fact]
    public void The_update_word_keys_are_the_sixteen_of_the_sample_text_files()
    {
        foreach (string file in Directory.EnumerateFiles(SampleLanguageFolder, "lua_*.txt", SearchOption.AllDirectories))
        {
            var texts = LanguageFiles.ReadTexts(File.ReadAllText(file));
            Assert.All(UpdateWordKeys, k => Assert.True(texts.ContainsKey(k), $"{file} lacks {k}"));
        }
        // Comparing the distinct count as well catches a key listed twice, which the plain count
        // would miss.
        Assert.Equal(UpdateWordCount, UpdateWordKeys.Count);
        Assert.Equal(UpdateWordCount, UpdateWordKeys.Distinct().Count());
    }

    [Theory]
    [InlineData("English", LanguageId.English)]
    [InlineData("Chinese", LanguageId.Chinese)]
    [InlineData("ChineseTraditional", LanguageId.ChineseTraditional)]
    [InlineData("Thai", LanguageId.Thai)]
    public void The_sample_text_files_carry_the_built_in_words(string folder, LanguageId language)
    {
        var texts = LanguageFiles.ReadTexts(File.ReadAllText(Path.Combine(SampleLanguageFolder, folder, "lua_" + folder + ".txt")));

        // Equal texts mean that a word stays the same when GetUpdateWord moves from the built-in
        // table to the loaded file.
        for (int i = 0; i < UpdateWordCount; i++) Assert.Equal(BuiltInUpdateWord(language, i), texts[UpdateWordKeys[i]]);
    }

    // ---- Labels ----
    [Fact]
    public void SwitchUILableText_rewrites_the_labels_at_the_group_paths_and_leaves_the_rest()
    {
        var root = new SceneObject("UIUpdateView");
        var status = Label("UpdateLabel", root, "old status");
        var alert = new SceneObject("ObjAlert", root);
        // The alert is inactive to show that labels below a hidden object are found and rewritten
        // too.
        alert.SetActive(false);
        var left = Label("Label", new SceneObject("BtnLeft", alert), "old left");
        var untouched = Label("Other", root, "kept");
        new SceneObject("version", root); // no label on it
        // This raw string leaves \n as two characters; the label must end up with a real line
        // break. A path with no object and an object with no label are both passed over, and the
        // Other group must not touch the label of that name under this root.
        Lan.ParseUIFile("""
            preRoot|UIUpdateView|x
            UpdateLabel=Line one\nLine two
            ObjAlert/BtnLeft/Label=Yes
            version=1.0
            Missing/Path=nothing there
            preRoot|Other|x
            Other=not this group
            """);

        Lan.SwitchUILableText("UIUpdateView", root);
        // An unknown group and a null root must both return quietly and change nothing.
        Lan.SwitchUILableText("NoSuchGroup", root);
        Lan.SwitchUILableText("UIUpdateView", null);

        Assert.Equal("Line one\nLine two", status.Text);
        Assert.Equal("Yes", left.Text);
        Assert.Equal("kept", untouched.Text);
    }

    private static UiLabel Label(string name, SceneObject parent, string text)
    {
        var label = new SceneObject(name, parent).AddComponent<UiLabel>();
        label.Text = text;
        return label;
    }

    // ---- Script files ----
    [Theory]
    [InlineData("notes.txt", true)]
    [InlineData("lan/dump.txt", true)]
    [InlineData("../prefs.json", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b.txt", false)]
    [InlineData("c:x.txt", false)]
    [InlineData("./x", false)]
    [InlineData("", false)]
    [InlineData("x\0y", false)]
    public void CreateFile_writes_only_below_the_script_files_folder(string path, bool written)
    {
        // Refusal goes by how the path is written, not just where it leads: "./x" would resolve
        // inside the folder and is still refused. "a/../../x" steps into a, back out, and then
        // above the root.
        Assert.Equal(written, Lan.CreateFile(path, "内容"));

        // The sweep below covers the whole device root and exempts profile.json and prefs.json,
        // which live outside the script folder without CreateFile having made them.
        string root = ScriptFilesRoot;
        if (written) Assert.Equal("内容", File.ReadAllText(Path.Combine(root, path)));
        else Assert.Contains(Logs(LogKind.Error), m => m.Contains("CreateFile refused"));
        // Nothing escaped: every file the call could make is inside the sandbox.
        Assert.All(Directory.EnumerateFiles(Profile.DeviceRoot, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(root, StringComparison.Ordinal) && Path.GetFileName(f) is not ("profile.json" or "prefs.json")),
            f => Assert.Fail("written outside the sandbox: " + f));
    }

    [Fact]
    public void CreateFile_takes_an_absolute_path_inside_the_sandbox_and_replaces_the_file()
    {
        // The folder x is not created beforehand, so the first call has to make it.
        string inside = Path.Combine(ScriptFilesRoot, "x", "y.txt");
        Assert.True(Lan.CreateFile(inside, "one"));
        Assert.True(Lan.CreateFile(inside, "two"));
        Assert.Equal("two", File.ReadAllText(inside));
        Assert.False(Lan.CreateFile(Path.Combine(Profile.WritableDataPath, "version.txt"), "x"));
        // The sibling's path begins with the same characters as the sandbox root, so a plain
        // prefix comparison without a separator would let it through.
        Assert.False(Lan.CreateFile(ScriptFilesRoot + "-sibling/x.txt", "x"));
        Assert.False(File.Exists(Path.Combine(Profile.WritableDataPath, "version.txt")));
    }

    /// <summary>Gets the sample content's language folder.</summary>
    internal static string SampleLanguageFolder => Path.Combine(RepoRoot, "samples", "content", "Language");

    /// <summary>Gets the repository root (the folder holding Orvan.slnx).</summary>
    internal static string RepoRoot
    {
        get
        {
            // Climbs from the folder the tests run in, because its depth below the root depends on
            // the build output. Parent is null at the top of the drive, which ends the loop and
            // leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Orvan.slnx"))) return dir.FullName;
            throw new InvalidOperationException("Orvan.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}
