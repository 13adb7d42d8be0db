using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// Decides which language the client shows, persists the player's choice in the preference "language", loads the
/// language tables from the language archives (or, in development mode, from raw files below the project data
/// folder), gives the scripts their texts and formats, rewrites the labels of new UI objects and supplies the update
/// screen's words. Main thread only; the files are parsed inside load callbacks.
/// </summary>
/// <remarks>
/// Archives: "language/format" holds the text assets "kind" and "format"; "language/&lt;name in lower case&gt;" holds
/// "ui_&lt;Name&gt;" and "lua_&lt;Name&gt;". Their bytes are scrambled with the Lua key. Line formats: <see cref="LanguageFiles"/>.
/// </remarks>
public partial class LocalizationUtilty : Singleton<LocalizationUtilty>
{
    /// <summary>The preference holding the chosen language's name.</summary>
    public const string LanguagePrefKey = "language";

    // ---- Types ----
    /// <summary>The kinds of language file a resource name is asked for.</summary>
    public enum LanResourceType
    {
        None = 0,
        UI = 1,
        LUA = 2,
    }

    /// <summary>One entry of a UI group (child path, text) or of the kind list (language name, second field).</summary>
    public struct Data
    {
        public string child;
        public string value;

        public Data(string child, string value)
        {
            this.child = child;
            this.value = value;
        }

        public override readonly string ToString() => child + "=" + value;
    }

    /// <summary>One format record: its raw fields and each field's type, "number" or "string".</summary>
    public struct FormatData
    {
        public string[] type;
        public string[] value;

        public FormatData(string[] type, string[] value)
        {
            this.type = type;
            this.value = value;
        }
    }

    // ---- State ----
    // The language last made current; reading CurrentLanguage may replace it (the current-language rule).
    private LanguageId m_currentLanguage = LanguageId.English;
    // The tables, created empty on first access; each load of a file kind replaces its table's content.
    private Dictionary<string, List<Data>>? dic_ui_data;
    private Dictionary<string, string>? dic_lan_data;
    private Dictionary<string, List<FormatData>>? dic_format;
    private List<Data>? kind_datas;
    // A stored name outside the enumeration, logged once instead of on every read of CurrentLanguage.
    private string? m_reportedBadPref;

    /// <summary>Gets or sets the UI label texts per UI root: child path and text, in file order.</summary>
    public Dictionary<string, List<Data>> Dic_ui_data { get => dic_ui_data ??= new(StringComparer.Ordinal); set => dic_ui_data = value; }
    /// <summary>Gets or sets the texts by key for the scripts and the update screen.</summary>
    public Dictionary<string, string> Dic_lan_data { get => dic_lan_data ??= new(StringComparer.Ordinal); set => dic_lan_data = value; }
    /// <summary>Gets or sets the format records by format name.</summary>
    public Dictionary<string, List<FormatData>> Dic_format { get => dic_format ??= new(StringComparer.Ordinal); set => dic_format = value; }
    /// <summary>Gets or sets the languages on offer, in file order (language name, second field); the first is the default.</summary>
    public List<Data> Kind_datas { get => kind_datas ??= new(); set => kind_datas = value; }

    // ---- Current language ----
    /// <summary>
    /// Gets the current language by the current-language rule (which may change it): simplified Chinese, and
    /// traditional Chinese when not on offer, read as <see cref="LanguageId.Chinese"/>; with multi-language support on,
    /// the stored choice wins, and a language not on offer falls back to the default. Setting sets it only.
    /// </summary>
    public LanguageId CurrentLanguage
    {
        get
        {
            m_currentLanguage = MapChinese(m_currentLanguage);
            if (!ResourceManager.isMutiLan) return m_currentLanguage;
            string stored = Prefs.GetString(LanguagePrefKey, "");
            if (stored.Length > 0)
            {
                // The stored choice meets the Chinese mapping of step one too: read literally, a stored
                // "ChineseSimplified" is never on offer and would fall back to the default language.
                if (LanguageFiles.TryParseLanguage(stored, ignoreCase: true, out var chosen)) m_currentLanguage = MapChinese(chosen);
                else ReportBadPref(stored);
            }
            if (!HasLanguageKind(m_currentLanguage)) m_currentLanguage = GetDefaultLanguage();
            return m_currentLanguage;
        }
        set => m_currentLanguage = value;
    }

    // Simplified Chinese, and traditional Chinese when the kind list does not offer it, read as Chinese.
    private LanguageId MapChinese(LanguageId language) =>
        language == LanguageId.ChineseSimplified || (language == LanguageId.ChineseTraditional && !HasLanguageKind(LanguageId.ChineseTraditional))
            ? LanguageId.Chinese
            : language;

    /// <summary>Gets whether the kind list offers <paramref name="language"/> (its name compared ignoring case).</summary>
    public bool HasLanguageKind(LanguageId language)
    {
        string name = language.ToString();
        foreach (var kind in Kind_datas)
            if (string.Equals(kind.child, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Gets the language of the first kind entry; English when there is none or its name is no language.</summary>
    public LanguageId GetDefaultLanguage() =>
        Kind_datas.Count > 0 && LanguageFiles.TryParseLanguage(Kind_datas[0].child, ignoreCase: true, out var first) ? first : LanguageId.English;

    /// <summary>Gets the asset name of the current language's UI ("ui_" + name) or text ("lua_" + name) file; "" otherwise.</summary>
    public string GetLanguageResourceName(LanResourceType rType) => rType switch
    {
        LanResourceType.UI => LanguageFiles.UiAssetOf(CurrentLanguage.ToString()),
        LanResourceType.LUA => LanguageFiles.TextAssetOf(CurrentLanguage.ToString()),
        _ => "",
    };

    /// <summary>Gets the current language's name.</summary>
    public string GetLanguageFileExt() => CurrentLanguage.ToString();

    /// <summary>Gets the current language's name.</summary>
    public string GetCurrentLanguage() => CurrentLanguage.ToString();

    /// <summary>Gets the current language.</summary>
    public LanguageId GetCurLanguageType() => CurrentLanguage;

    // ---- Choosing ----
    /// <summary>
    /// Switches to the stored language, or to the current one when none is stored (a stored name outside the
    /// enumeration counts as none), loading all its files, then runs <paramref name="action"/>.
    /// </summary>
    public void LoadDefaultLanguageConfigData(Action? action)
    {
        string stored = Prefs.GetString(LanguagePrefKey, "");
        // The rule reads the stored name ignoring case, so its exact spelling is taken from the enumeration here.
        string name = LanguageFiles.TryParseLanguage(stored, ignoreCase: true, out var chosen) ? chosen.ToString() : CurrentLanguage.ToString();
        SetCurrentLanguage(name, action);
    }

    /// <summary>
    /// Stores <paramref name="language"/> (the exact name of a language) as the player's choice when it differs from
    /// the stored one, then switches to it. A name outside the enumeration changes nothing: it is logged and
    /// <paramref name="action"/> still runs, so a caller waiting for it goes on.
    /// </summary>
    public void SetCurrentLanguage(string language, Action? action = null)
    {
        if (!LanguageFiles.TryParseLanguage(language, ignoreCase: false, out var chosen))
        {
            ShellUtils.GameError("Localization: \"" + language + "\" is not a language name; the language stays " + m_currentLanguage);
            Invoke(action);
            return;
        }
        if (Prefs.GetString(LanguagePrefKey, "") != language) Prefs.SetString(LanguagePrefKey, language);
        SwitchLanguage(chosen, action);
    }

    /// <summary>
    /// Makes <paramref name="systemLanguage"/> current and loads its format, kind, UI and text files (a frame-stepped
    /// task on the resource manager; at once in development mode), then runs <paramref name="action"/>.
    /// </summary>
    /// <remarks>
    /// The UI and text files are named after the kind file is read: named before, a first switch (no kind list yet)
    /// would name the default language's files and look for them in the archive of the language the rule then settles on.
    /// </remarks>
    public void SwitchLanguage(LanguageId systemLanguage, Action? action)
    {
        m_currentLanguage = systemLanguage;
        if (ResourceManager.isDebug)
        {
            ReadRawAll(null, null);
            Invoke(action);
            return;
        }
        ResourceManager.Instance.StartTask(LoadAll(null, null, action));
    }

    // ---- Tables ----
    /// <summary>Gets the text of <paramref name="key"/>, or "" when the text file has none.</summary>
    public string GetLanText(string key) => key is not null && Dic_lan_data.TryGetValue(key, out var text) ? text : "";

    /// <summary>Gets the records of the format <paramref name="name"/>, or null when there is no such format.</summary>
    public List<FormatData>? GetLanFormatData(string name) => name is not null && Dic_format.TryGetValue(name, out var list) ? list : null;

    /// <summary>Gets the whole format table.</summary>
    public Dictionary<string, List<FormatData>> GetLanFormatData() => Dic_format;

    /// <summary>
    /// Rewrites the labels below <paramref name="parent"/> from the UI group <paramref name="root"/>: for each entry in
    /// order, the descendant at its child path (inactive ones too) that carries a label gets the entry's text, with
    /// backslash-n as a line feed. Nothing happens without such a group.
    /// </summary>
    public void SwitchUILableText(string root, SceneObject? parent)
    {
        if (root is null || parent is null || !parent.IsAlive || !Dic_ui_data.TryGetValue(root, out var group)) return;
        foreach (var entry in group)
        {
            if (parent.FindChild(entry.child)?.Get<Orvan.UI.UiLabel>() is { } label)
                label.Text = LanguageFiles.UnescapeLineFeeds(entry.value);
        }
    }

    // ---- Parsing (each replaces its table) ----
    /// <summary>Replaces the kind list with the entries of a kind file.</summary>
    public void ParseKindFile(string text)
    {
        var kinds = Kind_datas;
        kinds.Clear();
        foreach (var (name, value) in LanguageFiles.ReadKinds(text)) kinds.Add(new Data(name, value));
    }

    /// <summary>Replaces the format table with the groups of a format file.</summary>
    public void ParseFormatFile(string text)
    {
        var formats = Dic_format;
        formats.Clear();
        foreach (var (group, types, values) in LanguageFiles.ReadFormats(text))
        {
            if (!formats.TryGetValue(group, out var list)) formats[group] = list = new List<FormatData>();
            list.Add(new FormatData(types, values));
        }
    }

    /// <summary>Replaces the UI table with the groups of a UI file.</summary>
    public void ParseUIFile(string text)
    {
        var ui = Dic_ui_data;
        ui.Clear();
        foreach (var (root, child, value) in LanguageFiles.ReadUi(text))
        {
            if (!ui.TryGetValue(root, out var list)) ui[root] = list = new List<Data>();
            list.Add(new Data(child, value));
        }
    }

    /// <summary>Replaces the text table with the texts of a text file.</summary>
    public void ParseTextFile(string text)
    {
        var texts = Dic_lan_data;
        texts.Clear();
        foreach (var (key, value) in LanguageFiles.ReadTexts(text)) texts[key] = value;
    }

    // ---- Helpers ----
    private void ReportBadPref(string stored)
    {
        if (m_reportedBadPref == stored) return;
        m_reportedBadPref = stored;
        ShellUtils.GameError("Localization: the stored language \"" + stored + "\" is not a language name; it is left out");
    }

    private static void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            ShellUtils.GameError("Localization: a language-load callback failed: " + e);
        }
    }
}
