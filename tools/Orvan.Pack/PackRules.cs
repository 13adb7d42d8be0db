using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvan.Pack;

/// <summary>
/// The rules file "pack.rules.json" at the root of a content folder (format in docs/content-packer.md): which
/// folders and files become which packs, their dependencies, the version text, the Lua folder, and the name
/// patterns that pick zipped, packaged, background, dynamic and unchecked files.
/// </summary>
public sealed class PackRules
{
    /// <summary>The rules file name inside the content folder.</summary>
    public const string FileName = "pack.rules.json";

    /// <summary>Gets or sets the version text "app:res:code", e.g. "1.0.0:2:2".</summary>
    public string? Version { get; set; }

    /// <summary>Gets or sets the folder of the Lua scripts (null: no scripts).</summary>
    public string? Lua { get; set; }

    /// <summary>Gets or sets the folder of the language files (null: no language archives); see docs/content-packer.md.</summary>
    public string? Language { get; set; }

    /// <summary>Gets or sets the folder of built-in content copied as it is into the package's "builtin/" (null: none).</summary>
    public string? Builtin { get; set; }
    /// <summary>Gets or sets the chat word list, one word a line (null: no word-filter archive); see docs/text-services.md.</summary>
    public string? KeyWords { get; set; }

    /// <summary>Gets or sets the pack rules, in order.</summary>
    public List<PackRule?> Packs { get; set; } = new();

    /// <summary>Gets or sets further direct dependencies by pack name.</summary>
    public Dictionary<string, string?[]?> Dependencies { get; set; } = new();

    /// <summary>Gets or sets the fallback font asset names by resource path of a font file.</summary>
    public Dictionary<string, string?[]?> FontFallbacks { get; set; } = new();

    /// <summary>Gets or sets the patterns of files the CDN stores zlib-compressed.</summary>
    public string?[] Zip { get; set; } = [];

    /// <summary>Gets or sets the patterns of content packs copied into the app package (null: all but background and dynamic ones).</summary>
    public string?[]? Package { get; set; }

    /// <summary>Gets or sets the patterns of files the background downloader fetches.</summary>
    public string?[] Background { get; set; } = [];

    /// <summary>Gets or sets the patterns of files whose download is not checked against the listed MD5.</summary>
    public string?[] NoCompareMd5 { get; set; } = [];

    /// <summary>Gets or sets the patterns of files that belong to dynamically loaded modules.</summary>
    public string?[] DynLoad { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise be ignored and silently change the build.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the rules file of <paramref name="sourceDir"/>; throws <see cref="PackException"/> when it is missing or broken.</summary>
    public static PackRules Load(string sourceDir)
    {
        string path = Path.Combine(sourceDir, FileName);
        if (!File.Exists(path))
            throw new PackException($"no {FileName} in the source folder {sourceDir}");
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            throw new PackException($"{FileName}: cannot be read ({e.Message})", e);
        }
    }

    /// <summary>Parses rules JSON; throws <see cref="PackException"/> on a broken document.</summary>
    public static PackRules Parse(byte[] json)
    {
        try
        {
            return JsonSerializer.Deserialize<PackRules>(json, Options)
                ?? throw new PackException($"{FileName}: the document is null");
        }
        catch (JsonException e)
        {
            string where = (e.LineNumber is { } line ? $" at line {line + 1}" : "") + (string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})");
            throw new PackException($"{FileName}: broken{where}: {FirstSentence(e.Message)}", e);
        }
    }

    // The serializer appends path and position details the line number already gives.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }
}

/// <summary>One pack rule: a folder (one pack for it, or one per file) or a list of files merged into one pack.</summary>
public sealed class PackRule
{
    /// <summary>Gets or sets the folder whose files (subfolders included) the rule takes.</summary>
    public string? Folder { get; set; }

    /// <summary>Gets or sets the files the rule takes (instead of a folder).</summary>
    public string?[]? Files { get; set; }

    /// <summary>Gets or sets whether each file becomes its own pack, named by its lower-cased resource path.</summary>
    public bool Each { get; set; }

    /// <summary>Gets or sets the pack name (default for a folder: the lower-cased folder; required for files).</summary>
    public string? Name { get; set; }

    /// <summary>Gets or sets the file stored first (the main asset), relative to the folder or one of the files.</summary>
    public string? Main { get; set; }

    /// <summary>Gets or sets whether asset bodies are stored zlib-compressed inside the pack.</summary>
    public bool Compress { get; set; }

    /// <summary>Gets or sets the direct dependencies of every pack the rule makes.</summary>
    public string?[] DependsOn { get; set; } = [];
}
