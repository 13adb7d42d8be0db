using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>One source file as a pack asset: its resource path ("UIPrefabs/login") and asset name ("login").</summary>
internal sealed record SourceAsset(string RelativePath, string ResourcePath, string AssetName, AssetKind Kind)
{
    public List<string> FontFallbacks { get; } = new();
    /// <summary>Whether the body is stored scrambled with the Lua key (the language files).</summary>
    public bool Scrambled { get; init; }
    /// <summary>The body made from the source at planning time (the word trie), stored instead of the source's own.</summary>
    public byte[]? Body { get; init; }
}

/// <summary>One content pack to write: its assets in pack order (main first) and its direct dependencies.</summary>
internal sealed class PlannedPack(string name, string origin, bool merged, bool compress, List<SourceAsset> assets)
{
    public string Name { get; } = name;
    /// <summary>The rule that made the pack, for messages.</summary>
    public string Origin { get; } = origin;
    /// <summary>Whether the pack's resource paths go into the merge table (every pack that is not one per file).</summary>
    public bool Merged { get; } = merged;
    public bool Compress { get; } = compress;
    public List<SourceAsset> Assets { get; } = assets;
    public List<string> Dependencies { get; } = new();
}

/// <summary>One Lua script: its source file and its key (the name the client loads it by).</summary>
internal sealed record LuaScript(string RelativePath, string Key);

/// <summary>
/// Turns the rules and the files of a content folder into the packs and scripts to write, and refuses
/// anything the client could not load: unknown kinds, files claimed twice, unsafe or clashing names,
/// unknown or circular dependencies.
/// </summary>
internal sealed class PackPlan
{
    // Names the packer writes itself; a content pack may not take them. The client reads the first three
    // under the names of UpdateFileDef, so they come from there.
    internal const string VersionFile = UpdateFileDef.versionFileName;
    internal const string AssetListFile = UpdateFileDef.resAssetListName;
    internal const string MergeConfigPack = UpdateFileDef.mergeConfigName;
    internal const string AssetListDownFile = "assetlistdown";
    internal const string LuaPack = "lua/lua";
    internal const string LuaBytesFolder = "luabytes";

    private readonly string _source;
    private readonly PackRules _rules;
    private readonly string _platform;
    private readonly List<string> _warnings;
    // Source file → the rule that took it.
    private readonly Dictionary<string, string> _claims = new(StringComparer.Ordinal);

    private PackPlan(string source, PackRules rules, string platform, List<string> warnings)
    {
        _source = source;
        _rules = rules;
        _platform = platform;
        _warnings = warnings;
    }

    /// <summary>Gets the content packs, sorted by name.</summary>
    public List<PlannedPack> Packs { get; } = new();
    /// <summary>Gets the scripts, sorted by key.</summary>
    public List<LuaScript> Scripts { get; } = new();
    /// <summary>Gets the merge table entries: resource path → (pack, asset name), sorted by resource path.</summary>
    public SortedDictionary<string, (string Pack, string Asset)> Merge { get; } = new(StringComparer.Ordinal);

    /// <summary>Gets the number of source files the plan reads.</summary>
    public int FileCount => _claims.Count;

    public static PackPlan Make(string source, PackRules rules, string platform, List<string> warnings)
    {
        var plan = new PackPlan(source, rules, platform, warnings);
        plan.Build();
        return plan;
    }

    private void Build()
    {
        var files = ScanFiles();
        var fileSet = new HashSet<string>(files, StringComparer.Ordinal);
        PlanScripts(files);
        PlanLanguages(files);
        PlanBuiltin(files);
        WordListPlan.Plan(_source, _rules.KeyWords, fileSet, Claim, _warnings, Packs);
        for (int i = 0; i < _rules.Packs.Count; i++)
            PlanRule(i, _rules.Packs[i] ?? throw new PackException($"{PackRules.FileName}: pack rule {i + 1} is null"), files, fileSet);

        var left = files.Where(f => !_claims.ContainsKey(f)).ToList();
        if (left.Count > 0)
            _warnings.Add($"{left.Count} file(s) match no rule and are left out: {string.Join(", ", left.Take(3))}{(left.Count > 3 ? ", ..." : "")}");

        Packs.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        CheckPackNames();
        PlanMerge();
        PlanDependencies();
        PlanFontFallbacks();
        CheckOutputNames();
    }

    // ---- Source files ----
    // Every file under the source folder as a "/"-separated relative name, sorted ordinally; hidden entries
    // (a segment starting with ".") and the packer's own files at the root are skipped.
    private List<string> ScanFiles()
    {
        var list = new List<string>();
        foreach (string full in Directory.EnumerateFiles(_source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_source, full);
            if (Path.DirectorySeparatorChar != '/') rel = rel.Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            if (rel is PackRules.FileName or ShellSettings.FileName) continue;
            if (!IsCleanRelative(rel))
                throw new PackException($"source file \"{rel}\" is not a safe relative path");
            list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private void Claim(string file, string by)
    {
        if (_claims.TryGetValue(file, out string? first))
            throw new PackException($"{file} is claimed twice: by {first} and by {by}");
        _claims[file] = by;
    }

    // ---- Scripts ----
    private void PlanScripts(List<string> files)
    {
        if (_rules.Lua is not { } folder) return;
        CheckName(folder, "\"lua\"");
        if (!Directory.Exists(Path.Combine(_source, folder)))
            throw new PackException($"{PackRules.FileName}: the Lua folder \"{folder}\" was not found");
        string by = $"the Lua folder \"{folder}\"";
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string file in files.Where(f => f.StartsWith(folder + "/", StringComparison.Ordinal)))
        {
            if (!file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                throw new PackException($"{file}: not a Lua script (the Lua folder holds .lua files only)");
            Claim(file, by);
            // The client asks for "game.ui.login" and keeps the part after the last dot as the key.
            string module = file[(folder.Length + 1)..^4].Replace('/', '.');
            string key = ContentPaths.LuaFileName(module);
            if (key.Length == 0 || !IsCleanRelative(key))
                throw new PackException($"{file}: gives the script key \"{key}\", which is not a usable file name");
            if (keys.TryGetValue(key, out string? other))
                throw new PackException($"{other} and {file} both give the script key \"{key}\" (keys ignore case)");
            keys[key] = file;
            Scripts.Add(new LuaScript(file, key));
        }
        Scripts.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
    }

    // ---- Built-in content ----
    // Copied as it is into the package's "builtin/" by the packer; claimed here so it is not reported as left out.
    private void PlanBuiltin(List<string> files)
    {
        if (_rules.Builtin is not { } folder) return;
        CheckName(folder, "the built-in folder");
        foreach (string file in files.Where(f => f.StartsWith(folder + "/", StringComparison.Ordinal)))
            Claim(file, $"the built-in folder \"{folder}\"");
    }

    // ---- Language files ----
    // The language folder becomes the archives the shell's localisation reads: "format/" (kind.txt, format.txt) the
    // archive "language/format", and each "<Name>/" (ui_<Name>.txt, lua_<Name>.txt) the archive "language/<name>".
    private void PlanLanguages(List<string> files) => LanguagePlan.Plan(_source, _rules.Language, files, Claim, _warnings, Packs);

    // ---- Pack rules ----
    private void PlanRule(int index, PackRule rule, List<string> files, HashSet<string> fileSet)
    {
        string desc = $"pack rule {index + 1}";
        List<string> taken;
        string by;
        if (rule.Folder is not null && rule.Files is not null)
            throw new PackException($"{PackRules.FileName}: {desc} gives both \"folder\" and \"files\"");
        if (rule.Folder is { } folder)
        {
            CheckName(folder, $"{desc} \"folder\"");
            by = $"{desc} (folder \"{folder}\")";
            if (!Directory.Exists(Path.Combine(_source, folder)))
                throw new PackException($"{PackRules.FileName}: {desc}: folder \"{folder}\" not found");
            taken = files.Where(f => f.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();
            if (taken.Count == 0)
                throw new PackException($"{PackRules.FileName}: {desc}: folder \"{folder}\" has no files");
        }
        else if (rule.Files is { } list)
        {
            by = $"{desc} (files)";
            if (list.Length == 0)
                throw new PackException($"{PackRules.FileName}: {desc}: \"files\" is empty");
            foreach (string? f in list)
            {
                CheckName(f, $"{desc} \"files\"");
                if (!fileSet.Contains(f!))
                    throw new PackException($"{PackRules.FileName}: {desc}: file \"{f}\" not found");
            }
            taken = list.Select(f => f!).OrderBy(f => f, StringComparer.Ordinal).ToList();
        }
        else
        {
            throw new PackException($"{PackRules.FileName}: {desc} gives neither \"folder\" nor \"files\"");
        }

        foreach (string f in taken) Claim(f, by);
        var assets = taken.Select(f =>
        {
            var (kind, resourcePath) = SourceKinds.Classify(f);
            return new SourceAsset(f, resourcePath, resourcePath[(resourcePath.LastIndexOf('/') + 1)..], kind);
        }).ToList();
        var deps = rule.DependsOn.Select(d => { CheckName(d, $"{desc} \"dependsOn\""); return d!.ToLowerInvariant(); }).ToList();

        if (rule.Each)
        {
            if (rule.Name is not null || rule.Main is not null)
                throw new PackException($"{PackRules.FileName}: {desc}: \"name\" and \"main\" do not go with \"each\"");
            foreach (var a in assets)
                AddPack(new PlannedPack(a.ResourcePath.ToLowerInvariant(), by, merged: false, rule.Compress, [a]), deps);
            return;
        }

        string name = rule.Name ?? rule.Folder
            ?? throw new PackException($"{PackRules.FileName}: {desc}: \"name\" is needed with \"files\"");
        CheckName(name, $"{desc} \"name\"");
        if (rule.Main is { } main)
        {
            string mainPath = rule.Folder is null ? main : rule.Folder + "/" + main;
            int at = assets.FindIndex(a => a.RelativePath == mainPath);
            if (at < 0)
                throw new PackException($"{PackRules.FileName}: {desc}: \"main\" \"{main}\" is not one of the rule's files");
            var first = assets[at];
            assets.RemoveAt(at);
            assets.Insert(0, first);
        }
        AddPack(new PlannedPack(name.ToLowerInvariant(), by, merged: true, rule.Compress, assets), deps);
    }

    private void AddPack(PlannedPack pack, List<string> deps)
    {
        pack.Dependencies.AddRange(deps);
        Packs.Add(pack);
    }

    // ---- Checks ----
    private void CheckPackNames()
    {
        for (int i = 1; i < Packs.Count; i++)
        {
            if (Packs[i].Name == Packs[i - 1].Name)
                throw new PackException($"two packs are named \"{Packs[i].Name}\" (from {Packs[i - 1].Origin} and {Packs[i].Origin})");
        }
        foreach (var p in Packs)
        {
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in p.Assets)
            {
                if (seen.TryGetValue(a.AssetName, out string? other))
                    throw new PackException($"pack \"{p.Name}\": {other} and {a.RelativePath} both give the asset name \"{a.AssetName}\" (names ignore case)");
                seen[a.AssetName] = a.RelativePath;
            }
        }
    }

    private void PlanMerge()
    {
        // Every resource path must lead to one asset: a merged path shadows a pack of the same name.
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Packs)
        {
            foreach (var a in p.Assets)
            {
                if (paths.TryGetValue(a.ResourcePath, out string? other))
                    throw new PackException($"{other} and {a.RelativePath} both give the resource path \"{a.ResourcePath}\"");
                paths[a.ResourcePath] = a.RelativePath;
                if (p.Merged) Merge[a.ResourcePath] = (p.Name, a.AssetName);
            }
        }
    }

    private void PlanDependencies()
    {
        var byName = Packs.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var (key, deps) in _rules.Dependencies.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            CheckName(key, "\"dependencies\"");
            if (!byName.TryGetValue(key.ToLowerInvariant(), out var pack))
                throw new PackException($"{PackRules.FileName}: \"dependencies\" names the unknown pack \"{key}\"");
            foreach (string? d in deps ?? [])
            {
                CheckName(d, $"\"dependencies\" of \"{key}\"");
                pack.Dependencies.Add(d!.ToLowerInvariant());
            }
        }
        foreach (var p in Packs)
        {
            var unique = p.Dependencies.Distinct(StringComparer.Ordinal).ToList();
            p.Dependencies.Clear();
            p.Dependencies.AddRange(unique);
            foreach (string d in unique)
            {
                if (d == p.Name) throw new PackException($"pack \"{p.Name}\" depends on itself");
                if (!byName.ContainsKey(d)) throw new PackException($"pack \"{p.Name}\" depends on the unknown pack \"{d}\"");
            }
        }
        CheckCycles(byName);
    }

    // A dependency cycle would make the client's load order depend on where the walk starts; refuse it.
    private void CheckCycles(Dictionary<string, PlannedPack> byName)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (var p in Packs) Visit(p.Name);

        void Visit(string name)
        {
            if (state.TryGetValue(name, out int s))
            {
                if (s == 1)
                {
                    int from = path.IndexOf(name);
                    throw new PackException($"dependency cycle: {string.Join(" -> ", path.Skip(from).Append(name))}");
                }
                return;
            }
            state[name] = 1;
            path.Add(name);
            foreach (string d in byName[name].Dependencies) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }

    private void PlanFontFallbacks()
    {
        foreach (var (key, names) in _rules.FontFallbacks.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var found = Packs.SelectMany(p => p.Assets.Select(a => (Pack: p, Asset: a))).FirstOrDefault(x => x.Asset.ResourcePath == key);
            if (found.Asset is not { Kind: AssetKind.Font } font)
                throw new PackException($"{PackRules.FileName}: \"fontFallbacks\" names \"{key}\", which is no font file of any pack");
            foreach (string? n in names ?? [])
            {
                if (!found.Pack.Assets.Any(a => a.Kind == AssetKind.Font && string.Equals(a.AssetName, n, StringComparison.OrdinalIgnoreCase) && a != font))
                    throw new PackException($"{PackRules.FileName}: the fallback \"{n}\" of \"{key}\" is no other font in pack \"{found.Pack.Name}\"");
                font.FontFallbacks.Add(n!);
            }
        }
    }

    // Output names live side by side in one folder tree, on file systems that may ignore case: a pack may not
    // take a name the packer writes itself, nor be a file where another name needs a folder.
    private void CheckOutputNames()
    {
        var reserved = new[] { VersionFile, AssetListFile, AssetListDownFile, MergeConfigPack, LuaPack, _platform };
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string r in reserved) names[r] = "the packer";
        foreach (var p in Packs)
        {
            if (names.ContainsKey(p.Name) || p.Name.Equals(LuaBytesFolder, StringComparison.OrdinalIgnoreCase)
                || p.Name.StartsWith(LuaBytesFolder + "/", StringComparison.OrdinalIgnoreCase))
                throw new PackException($"the pack name \"{p.Name}\" ({p.Origin}) is one the packer writes itself");
            names[p.Name] = p.Origin;
        }
        foreach (var (name, origin) in names)
        {
            for (int cut = name.IndexOf('/'); cut > 0; cut = name.IndexOf('/', cut + 1))
            {
                if (names.ContainsKey(name[..cut]))
                    throw new PackException($"\"{name[..cut]}\" would be both a file and the folder of \"{name}\" ({origin})");
            }
        }
    }

    /// <summary>Refuses a rules-file name that is not a safe relative path with clean segments.</summary>
    private static void CheckName(string? name, string what)
    {
        if (!IsCleanRelative(name))
            throw new PackException($"{PackRules.FileName}: {what}: \"{name}\" is not a safe relative path");
    }

    internal static bool IsCleanRelative(string? name) =>
        ContentPaths.IsSafeRelativeName(name) && name!.Split('/').All(s => s.Length > 0 && s != ".");
}
