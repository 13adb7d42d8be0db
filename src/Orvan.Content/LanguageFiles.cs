using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The language files the content packer writes and the shell reads: their archive and asset names, the raw folder
/// development mode reads instead, and the four line formats (kind, format, UI and text files). The packer checks the
/// files with the same readers the shell parses them with, so a line the shell would ignore is reported at pack time.
/// </summary>
/// <remarks>
/// Every file is split into lines at each carriage return and each line feed; empty lines are skipped.
/// <list type="bullet">
/// <item>Kind file: "//" starts a comment; other lines are "name|value[|…]" (one language on offer each).</item>
/// <item>Format file: "format|name|x" starts (or continues) the group "name"; other lines are records of "|"-separated fields.</item>
/// <item>UI file: "preRoot|root|x" starts (or continues) the group of the UI root "root"; other lines are "child/path=text".</item>
/// <item>Text file: "key=text", a later key overriding an earlier one; backslash-n in the text is a line feed.</item>
/// </list>
/// Nothing is trimmed: a field is exactly the text between its separators.
/// </remarks>
public static class LanguageFiles
{
    // ---- Names ----
    /// <summary>The archive holding the kind and format files.</summary>
    public const string FormatBundle = "language/format";
    /// <summary>The kind file's asset name in <see cref="FormatBundle"/> (and its raw file name).</summary>
    public const string KindAsset = "kind";
    /// <summary>The format file's asset name in <see cref="FormatBundle"/> (and its raw file name, exactly).</summary>
    public const string FormatAsset = "format";
    /// <summary>The folder of the language archives and of the raw files.</summary>
    public const string Folder = "language";
    /// <summary>The raw language folder below the project data folder, read in development mode.</summary>
    public const string RawFolder = "_Assets/_RawAssets/Language";
    /// <summary>The subfolder of <see cref="RawFolder"/> (and of the content folder's language folder) holding the kind and format files.</summary>
    public const string FormatFolder = "format";

    /// <summary>Gets the archive of a language: "language/" + the name in lower case.</summary>
    public static string BundleOf(string languageName) => Folder + "/" + languageName.ToLowerInvariant();
    /// <summary>Gets the UI file's asset name of a language: "ui_" + the name.</summary>
    public static string UiAssetOf(string languageName) => "ui_" + languageName;
    /// <summary>Gets the text file's asset name of a language: "lua_" + the name.</summary>
    public static string TextAssetOf(string languageName) => "lua_" + languageName;

    /// <summary>
    /// Finds the language whose enumeration name is <paramref name="name"/> (ignoring case when asked); false for
    /// anything else, numbers and flag lists ("English, Thai") included, which the enumeration parser would accept.
    /// </summary>
    public static bool TryParseLanguage(string? name, bool ignoreCase, out LanguageId language)
    {
        language = LanguageId.English;
        if (string.IsNullOrEmpty(name)) return false;
        var names = ignoreCase ? NamesIgnoringCase : NamesExact;
        return names.TryGetValue(name, out language);
    }

    private static readonly FrozenDictionary<string, LanguageId> NamesExact =
        Enum.GetValues<LanguageId>().ToFrozenDictionary(v => v.ToString(), StringComparer.Ordinal);
    private static readonly FrozenDictionary<string, LanguageId> NamesIgnoringCase =
        Enum.GetValues<LanguageId>().ToFrozenDictionary(v => v.ToString(), StringComparer.OrdinalIgnoreCase);

    // ---- Text ----
    /// <summary>Decodes a language file's bytes (already unscrambled) as UTF-8, dropping a byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Gets the non-empty lines of <paramref name="text"/> with their line numbers (from 1; CR LF counts as one break).</summary>
    public static IEnumerable<(int Number, string Text)> Lines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int number = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] is not ('\r' or '\n')) continue;
            if (i > start) yield return (number, text[start..i]);
            if (i < text.Length && !(text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')) number++;
            start = i + 1;
        }
    }

    // ---- Readers ----
    /// <summary>
    /// Reads a kind file: each entry is (language name, the second field). A line with one field has no second one
    /// and is skipped (<paramref name="ignored"/> hears of it, with the other skipped lines of every reader).
    /// </summary>
    public static List<(string Name, string Value)> ReadKinds(string text, Action<int, string>? ignored = null)
    {
        var kinds = new List<(string, string)>();
        foreach (var (number, line) in Lines(text))
        {
            if (line.StartsWith("//", StringComparison.Ordinal)) continue;
            string[] fields = line.Split('|');
            if (fields.Length < 2)
            {
                ignored?.Invoke(number, "a kind line needs a language name and a second field, separated by \"|\"");
                continue;
            }
            kinds.Add((fields[0], fields[1]));
        }
        return kinds;
    }

    /// <summary>
    /// Reads a format file into groups of records in file order; each record is its fields and their types
    /// ("number" for a 32-bit signed integer, else "string"). A record before any group header has no group and is skipped.
    /// </summary>
    public static List<(string Group, string[] Types, string[] Values)> ReadFormats(string text, Action<int, string>? ignored = null)
    {
        var records = new List<(string, string[], string[])>();
        string? group = null;
        foreach (var (number, line) in Lines(text))
        {
            string[] fields = line.Split('|');
            if (line.StartsWith("format", StringComparison.Ordinal))
            {
                if (fields.Length == 3) group = fields[1];
                else ignored?.Invoke(number, $"a \"format\" header needs exactly three \"|\"-separated fields, not {fields.Length}");
                continue;
            }
            if (group is null)
            {
                ignored?.Invoke(number, "a record before any \"format|name|…\" header has no group");
                continue;
            }
            records.Add((group, fields.Select(TypeOf).ToArray(), fields));
        }
        return records;
    }

    /// <summary>Gets the type a format record gives a field: "number" when it parses as a 32-bit signed integer, else "string".</summary>
    public static string TypeOf(string field) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "number" : "string";

    /// <summary>
    /// Reads a UI file into (UI root, child path, text) entries in file order. A line with more or fewer than two
    /// "="-separated parts, and a line before any group header (or after a header with an empty root name), are skipped.
    /// </summary>
    public static List<(string Root, string Child, string Text)> ReadUi(string text, Action<int, string>? ignored = null)
    {
        var entries = new List<(string, string, string)>();
        string? root = null;
        foreach (var (number, line) in Lines(text))
        {
            if (line.StartsWith("preRoot", StringComparison.Ordinal))
            {
                string[] fields = line.Split('|');
                if (fields.Length == 3)
                {
                    // A header without a root name starts no group: the lines under it have nowhere to go.
                    root = fields[1].Length > 0 ? fields[1] : null;
                    if (root is null) ignored?.Invoke(number, "a \"preRoot\" header with an empty root name");
                    continue;
                }
            }
            string[] parts = line.Split('=');
            if (parts.Length != 2)
            {
                ignored?.Invoke(number, $"a UI line needs exactly one \"=\" (it has {parts.Length - 1}), so a text cannot hold \"=\"");
                continue;
            }
            if (root is null)
            {
                ignored?.Invoke(number, "a label line before any \"preRoot|root|…\" header has no UI root");
                continue;
            }
            entries.Add((root, parts[0], parts[1]));
        }
        return entries;
    }

    /// <summary>
    /// Reads a text file into key → text, a later line overriding an earlier one; backslash-n in a text becomes a line
    /// feed. A line with more or fewer than two "="-separated parts is skipped.
    /// </summary>
    public static Dictionary<string, string> ReadTexts(string text, Action<int, string>? ignored = null)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (number, line) in Lines(text))
        {
            string[] parts = line.Split('=');
            if (parts.Length != 2)
            {
                ignored?.Invoke(number, $"a text line needs exactly one \"=\" (it has {parts.Length - 1}), so a text cannot hold \"=\"");
                continue;
            }
            texts[parts[0]] = UnescapeLineFeeds(parts[1]);
        }
        return texts;
    }

    /// <summary>Replaces every two-character sequence backslash-n by a line feed.</summary>
    public static string UnescapeLineFeeds(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);
}
