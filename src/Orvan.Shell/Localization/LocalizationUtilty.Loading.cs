using System.Collections;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

public partial class LocalizationUtilty
{
    // ---- Start-up ----
    /// <summary>
    /// Loads the kind file ("kind" of "language/format"), then the current language's text file only, then runs
    /// <paramref name="action"/>: what the update screen needs before the update (frame-stepped; at once in development mode).
    /// </summary>
    public void LoadKindsOfLanguage(Action? action)
    {
        if (ResourceManager.isDebug)
        {
            if (ReadRaw(LanguageFiles.KindAsset, exactName: false, LanguageFiles.FormatFolder) is { } kinds) ParseKindFile(kinds);
            LoadUpdatePageLanguage(action);
            return;
        }
        ResourceManager.Instance.StartTask(LoadKinds(action));
    }

    /// <summary>Loads the current language's text file only (not its UI file), then runs <paramref name="action"/>.</summary>
    public void LoadUpdatePageLanguage(Action? action)
    {
        string language = CurrentLanguage.ToString();
        if (ResourceManager.isDebug)
        {
            if (ReadRaw(LanguageFiles.TextAssetOf(language), exactName: false) is { } texts) ParseTextFile(texts);
            Invoke(action);
            return;
        }
        ResourceManager.Instance.StartTask(LoadTexts(language, action));
    }

    private IEnumerator LoadKinds(Action? action)
    {
        yield return LoadBundle(LanguageFiles.FormatBundle, loader =>
        {
            if (ReadAsset(loader, LanguageFiles.KindAsset) is { } kinds) ParseKindFile(kinds);
        });
        LoadUpdatePageLanguage(action);
    }

    private IEnumerator LoadTexts(string language, Action? action)
    {
        yield return LoadBundle(LanguageFiles.BundleOf(language), loader =>
        {
            if (ReadAsset(loader, LanguageFiles.TextAssetOf(language)) is { } texts) ParseTextFile(texts);
        });
        ShellUtils.GameDebug("Localization: the update screen's texts in " + language + ": " + Dic_lan_data.Count + " texts, "
            + Kind_datas.Count + " languages on offer", false);
        Invoke(action);
    }

    // ---- Switching ----
    /// <summary>
    /// The bundle sequence of <see cref="SwitchLanguage"/> (frame-stepped): "language/format" for its format and kind
    /// files, then the current language's archive for the UI file <paramref name="ui_file_name"/> and the text file
    /// <paramref name="lua_file_name"/>, releasing each archive after reading it, then <paramref name="action"/>. A
    /// missing archive or asset leaves its table as it was. In development mode the raw files are read at once.
    /// </summary>
    public IEnumerator StartCoLoadBundle(string ui_file_name, string lua_file_name, Action? action)
    {
        if (ResourceManager.isDebug)
        {
            ReadRawAll(ui_file_name, lua_file_name);
            Invoke(action);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return LoadAll(ui_file_name, lua_file_name, action);
    }

    // The switch sequence; null file names are those of the language current once the kind file is in.
    private IEnumerator LoadAll(string? uiName, string? textName, Action? action)
    {
        yield return LoadBundle(LanguageFiles.FormatBundle, loader =>
        {
            if (ReadAsset(loader, LanguageFiles.FormatAsset) is { } formats) ParseFormatFile(formats);
            if (ReadAsset(loader, LanguageFiles.KindAsset) is { } kinds) ParseKindFile(kinds);
        });
        // Named after the kinds are in: the current-language rule may move to the first language on offer.
        string language = CurrentLanguage.ToString();
        uiName ??= LanguageFiles.UiAssetOf(language);
        textName ??= LanguageFiles.TextAssetOf(language);
        yield return LoadBundle(LanguageFiles.BundleOf(language), loader =>
        {
            if (ReadAsset(loader, uiName) is { } ui) ParseUIFile(ui);
            if (ReadAsset(loader, textName) is { } texts) ParseTextFile(texts);
        });
        ReportLoaded(language);
        Invoke(action);
    }

    // Requests a whole archive through the resource manager, hands its loader to read (the loader holds no pack when
    // the archive is missing), then releases it with everything loaded from it.
    private static IEnumerator LoadBundle(string bundle, Action<AssetBundleLoader> read)
    {
        AssetBundleLoader? loaded = null;
        var manager = ResourceManager.Instance;
        manager.LoadLoader(new ABFileLoader(bundle, true), l => loaded = l);
        while (loaded is null) yield return Wait.NextFrame;
        try
        {
            if (loaded.abFile is null) ShellUtils.GameError("Localization: the language archive \"" + bundle + "\" could not be loaded");
            else read(loaded);
        }
        catch (Exception e)
        {
            ShellUtils.GameError("Localization: reading the language archive \"" + bundle + "\" failed: " + e);
        }
        manager.Unload(bundle, true);
    }

    // The text of a scrambled text asset (names compared ignoring case), or null when the archive lacks it.
    private static string? ReadAsset(AssetBundleLoader loader, string name)
    {
        if (loader.FFeeLoadAsset<TextBlob>(name) is not { } blob)
        {
            ShellUtils.GameError("Localization: the language archive \"" + loader.oOppstrBundleName + "\" has no text asset \"" + name + "\"");
            return null;
        }
        // The pack's bytes stay as they are: the asset is cached until the archive is unloaded.
        return LanguageFiles.Decode(ResourceManager.DecryptBytes((byte[])blob.Bytes.Clone()));
    }

    // ---- Development mode ----
    /// <summary>Gets the raw language folder development mode reads: the project data folder + "/_Assets/_RawAssets/Language".</summary>
    public static string RawLanguageFolder => DeviceInfo.AppDataPath + "/" + LanguageFiles.RawFolder;

    private void ReadRawAll(string? ui, string? text)
    {
        if (ReadRaw(LanguageFiles.FormatAsset, exactName: true) is { } formats) ParseFormatFile(formats);
        if (ReadRaw(LanguageFiles.KindAsset, exactName: false, LanguageFiles.FormatFolder) is { } kinds) ParseKindFile(kinds);
        ui ??= GetLanguageResourceName(LanResourceType.UI);
        text ??= GetLanguageResourceName(LanResourceType.LUA);
        if (ReadRaw(ui, exactName: false) is { } uiText) ParseUIFile(uiText);
        if (ReadRaw(text, exactName: false) is { } texts) ParseTextFile(texts);
        ReportLoaded(m_currentLanguage.ToString());
    }

    private void ReportLoaded(string language) =>
        ShellUtils.GameDebug("Localization: " + language + " loaded: " + Kind_datas.Count + " languages on offer, "
            + Dic_format.Count + " formats, " + Dic_ui_data.Count + " UI groups, " + Dic_lan_data.Count + " texts", false);

    // The first ".txt" file (in ordinal path order) below the raw folder, or its subfolder, whose name without extension
    // is <paramref name="name"/>; plain UTF-8, nothing unscrambled. Null, logged, when there is none.
    private static string? ReadRaw(string name, bool exactName, string? subfolder = null)
    {
        string folder = subfolder is null ? RawLanguageFolder : RawLanguageFolder + "/" + subfolder;
        var comparison = exactName ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        try
        {
            if (Directory.Exists(folder))
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                string? path = Directory.EnumerateFiles(folder, "*.txt", options)
                    .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, comparison))
                    .Order(StringComparer.Ordinal)
                    .FirstOrDefault();
                if (path is not null) return LanguageFiles.Decode(File.ReadAllBytes(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("Localization: the raw language file \"" + name + "\" cannot be read: " + e.Message);
            return null;
        }
        ShellUtils.GameError("Localization: no raw language file \"" + name + ".txt\" below " + folder);
        return null;
    }
}
