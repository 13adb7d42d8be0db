using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Client;

/// <summary>
/// A scene that shows one packed UI screen (--scene ui-preview): the screen's template pack, and the packs it depends
/// on as the content's manifest lists them, are opened from a package folder (the packer's package/&lt;platform&gt;
/// output, --packs) and instantiated under a UI root, so a screen authored as JSON can be looked at as the game
/// would load it. Without --packs the development host packs the sample content first.
/// </summary>
public static class UiPreview
{
    /// <summary>The scene's name for --scene.</summary>
    public const string Name = "ui-preview";

    /// <summary>The screen shown without --screen.</summary>
    public const string DefaultScreen = "uiprefabs/login";

    /// <summary>Builds the scene: a UI root with its camera and the screen <paramref name="screen"/> from <paramref name="packageDir"/>.</summary>
    public static void Build(string packageDir, string screen)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        new SceneObject("Camera", root).AddComponent<UiCamera>();
        // The folder is named by its platform, and so is the pack holding the manifest.
        string full = Path.GetFullPath(packageDir);
        var manifestPath = Path.Combine(full, Path.GetFileName(Path.TrimEndingDirectorySeparator(full)));
        var manifest = AssetPack.LoadFromFile(manifestPath)?.LoadAsset<PackManifest>(PackManifest.AssetName);
        if (manifest is null)
        {
            LogHub.Error($"UI preview: no content manifest in {packageDir} (the packer's package/<platform> folder is wanted).");
            return;
        }
        var packs = new Dictionary<string, AssetPack?>(StringComparer.OrdinalIgnoreCase);
        AssetPack? Find(string name)
        {
            if (packs.TryGetValue(name, out var known)) return known;
            // Pack names come from the manifest; one that would leave the folder is not opened.
            string path = Path.GetFullPath(Path.Combine(full, name));
            known = path.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path)
                ? AssetPack.LoadFromFile(path)
                : null;
            packs[name] = known;
            return known;
        }
        var shown = new PackAssetResolver(manifest, Find).Instantiate(screen, parent: root);
        if (shown is null) LogHub.Error($"UI preview: the screen \"{screen}\" could not be loaded from {packageDir}.");
        else
        {
            LogHub.Info($"UI preview: showing \"{screen}\" from {packageDir}.");
            ShowInLanguage(shown, Find);
        }
    }

    // With language archives in the content, the screen's labels take the texts of its UI group in the language the
    // current-language rule settles on (the "language" preference, --language), as a new UI object of the game does.
    // Then every label's characters are checked against its font and fallbacks, so a missing glyph is said, not drawn.
    private static void ShowInLanguage(SceneObject shown, Func<string, AssetPack?> find)
    {
        if (find(LanguageFiles.FormatBundle) is not { } format) return;
        var lan = LocalizationUtilty.Instance;
        if (Text(format, LanguageFiles.FormatAsset) is { } formats) lan.ParseFormatFile(formats);
        if (Text(format, LanguageFiles.KindAsset) is { } kinds) lan.ParseKindFile(kinds);
        string language = lan.CurrentLanguage.ToString();
        if (find(LanguageFiles.BundleOf(language)) is { } pack)
        {
            if (Text(pack, LanguageFiles.UiAssetOf(language)) is { } ui) lan.ParseUIFile(ui);
            if (Text(pack, LanguageFiles.TextAssetOf(language)) is { } texts) lan.ParseTextFile(texts);
        }
        lan.SwitchUILableText(shown.Name, shown);

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        int labels = 0;
        foreach (var label in shown.GetInChildren<UiLabel>())
        {
            labels++;
            if (label.Face is not { } face) continue;
            foreach (var rune in label.Text.EnumerateRunes())
            {
                if (System.Text.Rune.IsControl(rune) || face.HasGlyph(rune.Value) || face.Fallbacks.Any(f => f.HasGlyph(rune.Value))) continue;
                missing.Add($"U+{rune.Value:X4}");
            }
        }
        if (missing.Count == 0) LogHub.Info($"UI preview: {labels} labels in {language}; every character has a glyph.");
        else LogHub.Warning($"UI preview: {labels} labels in {language}; no glyph for {string.Join(' ', missing)}.");
    }

    private static string? Text(AssetPack pack, string name) =>
        pack.LoadAsset<TextBlob>(name) is { } blob ? LanguageFiles.Decode(ContentScrambling.XorLuaBytes((byte[])blob.Bytes.Clone())) : null;
}
