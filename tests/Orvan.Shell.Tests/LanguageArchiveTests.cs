/*
 * Loads language tables end to end and checks what the shared LocalizationUtilty instance holds
 * afterwards. The constructor builds the package and sets the two static ResourceManager switches;
 * a test then picks a language, starts a load with a callback that sets a flag, and lets RunUntil
 * drive the frames until the flag is set. Only after that are the tables, preferences and logs
 * read, because archive loading does not finish inside the call. Development mode is the
 * exception, since it calls back before returning.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;
using static Orvan.Core.LocalizationUtilty;

namespace Orvan.Shell.Tests;

/// <summary>
/// The sample content's language files, packed by the real packer into the app package of a desktop device and read
/// back through the resource manager's bundle path; and development mode reading the same files raw.
/// </summary>
public class LanguageArchiveTests : PackTestState
{
    /// <summary>
    /// A property rather than a field, so code that runs after Singleton ResetForTests asks for
    /// Instance again instead of holding on to the earlier object.
    /// </summary>
    private static LocalizationUtilty Lan => LocalizationUtilty.Instance;

    /// <summary>
    /// xUnit constructs the class anew for every fact and every data row, so the packing and both
    /// switches are redone before each case.
    /// </summary>
    public LanguageArchiveTests()
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled ones, such
        // as {{LuaKey}}, are filled in.
        string settings = Path.Combine(TempDir, "pack.settings.json");
        File.WriteAllText(settings, $$"""
            { "Scrambling": { "LuaBytesKey": "{{LuaKey}}", "ResBytesKey": "{{ResKey}}", "StrBytesKey": "{{StrKey}}" },
              "Signing": { "PrivateKeyFile": "key.pem" } }
            """);
        string outDir = Path.Combine(TempDir, "out");
        Packer.Run(new PackOptions { SourceDir = Path.Combine(LanguageFileTests.RepoRoot, "samples", "content"), OutDir = outDir, SettingsFile = settings, CreateSigningKey = true });
        CopyTree(Path.Combine(outDir, Packer.PackageFolder, "Android"), PackageFolder);
        // Static state that another test may have left on true; with true, loads would read raw
        // files and bypass the archives under test.
        ResourceManager.isDebug = false;
        ResourceManager.isMutiLan = true;
    }

    [Fact]
    public void Start_up_reads_the_kinds_and_only_the_text_file_of_the_current_language()
    {
        Lan.CurrentLanguage = LanguageId.Thai;
        bool done = false;

        Lan.LoadKindsOfLanguage(() => done = true);
        RunUntil(() => done, "the kinds and the update page's texts loaded");

        Assert.Equal([("English", "English"), ("Chinese", "简体中文"), ("ChineseTraditional", "繁體中文"), ("Thai", "ไทย")],
            Lan.Kind_datas.Select(k => (k.child, k.value)));
        Assert.Equal("ยืนยัน", Lan.GetUpdateWord(13));
        Assert.Equal("ยินดีต้อนรับกลับ {0}!\nการเดินทางยังคงดำเนินต่อไป", Lan.GetLanText("lan_common_welcome"));
        // Empty tables here show that start-up left the ui and format files alone; a full switch
        // fills both.
        Assert.Empty(Lan.Dic_ui_data);
        Assert.Empty(Lan.Dic_format);
        AssertArchivesReleased();
    }

    /// <summary>
    /// "Japanese" is a known name that the sample kinds do not offer, so the first kind, English,
    /// is shown; "ChineseSimplified" settles on Chinese.
    /// </summary>
    [Theory]
    [InlineData("ChineseTraditional", LanguageId.ChineseTraditional, "確定", "退出游戲")]
    [InlineData("ChineseSimplified", LanguageId.Chinese, "确定", "退出游戏")]
    [InlineData("Chinese", LanguageId.Chinese, "确定", "退出游戏")]
    [InlineData("English", LanguageId.English, "Yes", "Quit Game")]
    [InlineData("Japanese", LanguageId.English, "Yes", "Quit Game")]
    public void A_switch_loads_format_kind_ui_and_text_files_of_the_language_the_rule_settles_on(string chosen, LanguageId shown, string yes, string quit)
    {
        bool done = false;

        Lan.SetCurrentLanguage(chosen, () => done = true);
        Assert.False(done, "the archives load over frames, as a task on the resource manager");
        RunUntil(() => done, "the language switch");

        // The preference keeps the name as chosen, not the language shown: "Japanese" stays stored
        // while CurrentLanguage is English.
        Assert.Equal(chosen, Prefs.GetString(LanguagePrefKey));
        Assert.Equal(shown, Lan.CurrentLanguage);
        Assert.Equal(yes, Lan.GetUpdateWord(13));
        Assert.Equal(4, Lan.Kind_datas.Count);
        // The types are judged per field, so 12, abc and -3 give number, string, number, while the
        // values themselves stay strings.
        var reward = Lan.GetLanFormatData("reward")!;
        Assert.Equal(["number", "string", "number"], reward[0].type);
        Assert.Equal(["12", "abc", "-3"], reward[0].value);
        var update = Lan.Dic_ui_data["UIUpdateView"];
        Assert.Contains(update, d => d.child == "ObjAlert/BtnRight/Label" && d.value == quit);
        AssertArchivesReleased();
    }

    [Fact]
    public void The_stored_choice_is_what_the_default_language_data_loads_next_time()
    {
        Prefs.SetString(LanguagePrefKey, "thai");
        // Set to English so that a Thai result can come only from the stored preference, which is
        // matched regardless of case and written back as "Thai".
        Lan.CurrentLanguage = LanguageId.English;
        bool done = false;

        Lan.LoadDefaultLanguageConfigData(() => done = true);
        RunUntil(() => done, "the default language data");

        Assert.Equal(LanguageId.Thai, Lan.CurrentLanguage);
        Assert.Equal("Thai", Prefs.GetString(LanguagePrefKey));
        Assert.Equal("ออกจากเกม", Lan.GetUpdateWord(14));
    }

    [Fact]
    public void A_missing_language_archive_leaves_its_tables_as_they_were_and_still_calls_back()
    {
        // English is loaded first to give the tables known contents; the later "Yes" checks prove
        // that the failed Thai load did not clear them.
        bool done = false;
        Lan.SetCurrentLanguage("English", () => done = true);
        RunUntil(() => done, "English loaded");
        File.Delete(Path.Combine(PackageFolder, "language", "thai"));
        // Without this reset RunUntil would see the flag from the English load and return before
        // the second switch had ended.
        done = false;

        Lan.SetCurrentLanguage("Thai", () => done = true);
        RunUntil(() => done, "the switch to Thai ended");

        Assert.Equal("Yes", Lan.GetUpdateWord(13));
        Assert.Equal("Yes", Lan.Dic_ui_data["UIUpdateView"].Single(d => d.child == "ObjAlert/BtnLeft/Label").value);
        Assert.Contains(Logs(LogKind.Error), m => m.Contains("\"language/thai\""));
    }

    [Fact]
    public void The_archives_hold_scrambled_text_only()
    {
        // Reads the blob straight from the pack, without the resource manager's decoding, to see
        // the bytes as stored.
        byte[] kind = AssetPack.LoadFromFile(Path.Combine(PackageFolder, "language", "format"))!.LoadAsset<TextBlob>("kind")!.Bytes;

        Assert.True(kind.AsSpan().IndexOf("English|English"u8) < 0, "the kind file is stored in clear");
        // The clone keeps the stored bytes unchanged, whatever DecryptBytes does to the array it
        // is given.
        Assert.StartsWith("// Languages on offer", LanguageFiles.Decode(ResourceManager.DecryptBytes((byte[])kind.Clone())));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    [InlineData("ChineseTraditional")]
    [InlineData("Thai")]
    public void Development_mode_reads_the_same_tables_from_a_copy_of_the_content_language_folder(string language)
    {
        var fromArchives = Load(language);
        CopyTree(LanguageFileTests.SampleLanguageFolder, RawLanguageFolder);
        // Drops the tables filled from the archives; otherwise the comparison could pass on
        // leftovers without the raw files having been read.
        Singleton<LocalizationUtilty>.ResetForTests();
        ResourceManager.isDebug = true;
        bool done = false;

        Lan.SetCurrentLanguage(language, () => done = true);

        Assert.True(done, "development mode calls back at once");
        Assert.Equal(fromArchives, Snapshot());
        Assert.DoesNotContain(Logs(LogKind.Error), m => m.Contains("Localization"));
    }

    // ---- Helpers ----
    private (string Kinds, string Formats, string Ui, string Texts) Load(string language)
    {
        bool done = false;
        Lan.SetCurrentLanguage(language, () => done = true);
        RunUntil(() => done, "the switch to " + language);
        return Snapshot();
    }

    /// <summary>
    /// Flattens the tables to strings so that tuple equality compares contents, not list
    /// references. Groups are sorted by ordinal key because a dictionary promises no order, while
    /// records keep their file order. The first reward record becomes
    /// "reward:12|abc|-3:number|string|number".
    /// </summary>
    private static (string, string, string, string) Snapshot() =>
    (
        string.Join("\n", Lan.Kind_datas.Select(k => k.child + "|" + k.value)),
        string.Join("\n", Lan.Dic_format.OrderBy(g => g.Key, StringComparer.Ordinal).SelectMany(g => g.Value.Select(r => g.Key + ":" + string.Join("|", r.value) + ":" + string.Join("|", r.type)))),
        string.Join("\n", Lan.Dic_ui_data.OrderBy(g => g.Key, StringComparer.Ordinal).SelectMany(g => g.Value.Select(d => g.Key + ":" + d))),
        string.Join("\n", Lan.Dic_lan_data.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => t.Key + "=" + t.Value))
    );

    /// <summary>
    /// Call it once the callback has run. Loaders whose names do not start with "language/" are not
    /// looked at.
    /// </summary>
    private static void AssertArchivesReleased()
    {
        foreach (var (name, loader) in ResourceManager.Instance.m_dicLoader.Where(l => l.Key.StartsWith("language/", StringComparison.Ordinal)))
        {
            Assert.True(loader.oOpploadState == AssetBundleLoader.OOvvLoadState.None, $"{name} is still {loader.oOpploadState}");
            Assert.Equal(0, loader.oOppintRefCount);
        }
    }

    /// <summary>
    /// Rebuilds the relative path below the target, so from/language/thai lands at
    /// to/language/thai. Existing files are overwritten, others in the target remain, and empty
    /// folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
