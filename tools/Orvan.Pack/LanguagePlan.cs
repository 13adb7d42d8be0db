using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>
/// Plans the language archives from the rules' language folder: "format/kind.txt" and "format/format.txt" become the
/// archive "language/format" (assets "kind", "format"), and each "&lt;Name&gt;/" folder, named exactly like a language
/// of the system-language enumeration, the archive "language/&lt;name in lower case&gt;" with "ui_&lt;Name&gt;" and
/// "lua_&lt;Name&gt;". Bodies are scrambled with the Lua key. The files are read with the shell's own readers, so a
/// line the shell would skip is a warning here, and a layout the shell could not find is an error.
/// </summary>
/// <remarks>
/// The folder mirrors the raw folder of the shell's development mode ("_Assets/_RawAssets/Language" below the project
/// data folder): a copy of it there gives development mode the same files.
/// </remarks>
internal static class LanguagePlan
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Plan(string source, string? folder, List<string> files, Action<string, string> claim, List<string> warnings, List<PlannedPack> packs)
    {
        if (folder is null) return;
        if (!PackPlan.IsCleanRelative(folder))
            throw new PackException($"{PackRules.FileName}: \"language\": \"{folder}\" is not a safe relative path");
        if (!Directory.Exists(Path.Combine(source, folder)))
            throw new PackException($"{PackRules.FileName}: the language folder \"{folder}\" was not found");
        string by = $"the language folder \"{folder}\"";

        // Folder name → its files, by file name; only "<folder>/<sub>/<file>.txt" has a place.
        var byFolder = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string file in files.Where(f => f.StartsWith(folder + "/", StringComparison.Ordinal)))
        {
            claim(file, by);
            string[] parts = file[(folder.Length + 1)..].Split('/');
            if (parts.Length != 2)
                throw new PackException($"{file}: language files sit one folder deep: {folder}/{LanguageFiles.FormatFolder}/ or {folder}/<Language>/");
            if (!parts[1].EndsWith(".txt", StringComparison.Ordinal))
                throw new PackException($"{file}: language files are UTF-8 \".txt\" files");
            if (!byFolder.TryGetValue(parts[0], out var list)) byFolder[parts[0]] = list = new List<string>();
            list.Add(parts[1]);
        }

        if (!byFolder.TryGetValue(LanguageFiles.FormatFolder, out var formatFiles) || !formatFiles.Contains(LanguageFiles.KindAsset + ".txt"))
            throw new PackException($"{folder}/{LanguageFiles.FormatFolder}/{LanguageFiles.KindAsset}.txt not found: the languages on offer are listed there");

        var kinds = new List<(string Name, string Value)>();
        foreach (var (sub, names) in byFolder)
        {
            bool isFormat = sub == LanguageFiles.FormatFolder;
            string[] allowed = isFormat
                ? [LanguageFiles.KindAsset, LanguageFiles.FormatAsset]
                : [LanguageFiles.UiAssetOf(sub), LanguageFiles.TextAssetOf(sub)];
            if (!isFormat && !LanguageFiles.TryParseLanguage(sub, ignoreCase: false, out _))
                throw new PackException($"{folder}/{sub}: \"{sub}\" is not a language name (the system-language names, exactly: English, Chinese, ChineseTraditional, Thai, ...)");
            foreach (string name in names)
            {
                if (!allowed.Contains(name[..^4], StringComparer.Ordinal))
                    throw new PackException($"{folder}/{sub}/{name}: a language folder holds {string.Join(" and ", allowed.Select(a => a + ".txt"))} only");
            }
            if (!isFormat)
            {
                foreach (string need in allowed.Where(a => !names.Contains(a + ".txt")))
                    throw new PackException($"{folder}/{sub}/{need}.txt not found: the shell reads it when {sub} is chosen");
            }
            else if (!names.Contains(LanguageFiles.FormatAsset + ".txt"))
            {
                warnings.Add($"{folder}/{LanguageFiles.FormatFolder} has no {LanguageFiles.FormatAsset}.txt: the scripts get no formats");
            }

            var assets = new List<SourceAsset>();
            foreach (string name in names.Order(StringComparer.Ordinal))
            {
                string rel = $"{folder}/{sub}/{name}";
                string asset = name[..^4];
                Check(rel, ReadText(source, rel), asset, isFormat, warnings, kinds);
                assets.Add(new SourceAsset(rel, rel[..^4], asset, AssetKind.Blob) { Scrambled = true });
            }
            string pack = isFormat ? LanguageFiles.FormatBundle : LanguageFiles.BundleOf(sub);
            // Reached by archive name, so no merge entries; the main asset does not matter.
            packs.Add(new PlannedPack(pack, by, merged: false, compress: false, assets));
        }

        foreach (var (name, _) in kinds)
        {
            if (!byFolder.ContainsKey(name) || name == LanguageFiles.FormatFolder)
                throw new PackException($"{folder}/{LanguageFiles.FormatFolder}/{LanguageFiles.KindAsset}.txt offers \"{name}\", which has no folder {folder}/{name}/ (names are exact)");
        }
        if (kinds.Count == 0)
            throw new PackException($"{folder}/{LanguageFiles.FormatFolder}/{LanguageFiles.KindAsset}.txt offers no language");
        foreach (string sub in byFolder.Keys.Where(s => s != LanguageFiles.FormatFolder && !kinds.Any(k => k.Name == s)))
            warnings.Add($"{folder}/{sub}/ is packed, but {LanguageFiles.KindAsset}.txt does not offer {sub}");
    }

    // Reads a language file with the shell's reader of its kind; lines the shell skips become warnings.
    private static void Check(string rel, string text, string asset, bool isFormat, List<string> warnings, List<(string, string)> kinds)
    {
        void Skipped(int line, string why) => warnings.Add($"{rel} line {line}: skipped by the shell: {why}");
        if (isFormat && asset == LanguageFiles.KindAsset) kinds.AddRange(LanguageFiles.ReadKinds(text, Skipped));
        else if (isFormat) LanguageFiles.ReadFormats(text, Skipped);
        else if (asset.StartsWith("ui_", StringComparison.Ordinal)) LanguageFiles.ReadUi(text, Skipped);
        else LanguageFiles.ReadTexts(text, Skipped);
    }

    private static string ReadText(string source, string rel)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(source, rel));
            // The shell decodes leniently; a broken byte would show as a replacement glyph, so it is refused here.
            StrictUtf8.GetString(bytes);
            return LanguageFiles.Decode(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new PackException($"{rel}: not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{rel}: cannot be read ({e.Message})", e);
        }
    }
}
