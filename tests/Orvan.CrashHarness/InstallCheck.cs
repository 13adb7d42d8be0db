using System.Text.Json;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.CrashHarness;

/// <summary>What one look at an emulated phone's install found: faults, and states that are allowed but worth counting.</summary>
public sealed class InstallFindings
{
    /// <summary>Gets the faults: torn or unreadable files, asset-list records that claim content the disk does not hold, a wrong final state.</summary>
    public List<string> Faults { get; } = new();
    /// <summary>Gets the temporary files of interrupted atomic writes (relative paths); allowed, never read.</summary>
    public List<string> TempFiles { get; } = new();
    /// <summary>Gets the asset-list records marked as installed whose file is missing (the next start marks them for download).</summary>
    public List<string> ListedButMissing { get; } = new();
    /// <summary>Gets the files of the writable folder that no generation lists (relative paths).</summary>
    public List<string> OtherFiles { get; } = new();
    /// <summary>Gets the installed version text, or null when there is none.</summary>
    public string? VersionText { get; set; }
}

/// <summary>Reads an emulated Android device's folder and checks it against the packed generations.</summary>
public static class InstallCheck
{
    private const string VersionFile = "version.txt";
    private const string AssetList = "assetlist";
    private const string VersionMark = "versionmark";

    // ---- After a kill ----
    /// <summary>
    /// Checks that nothing in <paramref name="deviceRoot"/> is torn: the preference store and the asset list read, the
    /// version text is one the shell writes, every listed file holds one complete generation's content, and no asset-list
    /// record claims content its file does not hold.
    /// </summary>
    public static InstallFindings CheckNotTorn(string deviceRoot, IReadOnlyList<ContentGeneration> generations)
    {
        var findings = new InstallFindings();
        ReadPrefs(deviceRoot, findings);
        string files = Path.Combine(deviceRoot, "files");
        if (!Directory.Exists(files)) return findings;

        var known = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var g in generations)
        {
            foreach (var (name, md5) in g.StoredMd5)
            {
                if (!known.TryGetValue(name, out var set)) known[name] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(md5);
            }
        }

        foreach (string path in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
        {
            string rel = Relative(files, path);
            if (IsTempFile(rel))
            {
                findings.TempFiles.Add(rel);
                continue;
            }
            switch (rel)
            {
                case VersionFile:
                    findings.VersionText = File.ReadAllText(path);
                    if (!AllowedVersionTexts(generations).Contains(findings.VersionText))
                        findings.Faults.Add($"version.txt holds \"{findings.VersionText}\", not a version text the shell writes.");
                    continue;
                case AssetList:
                    CheckListClaims(path, files, generations, findings);
                    continue;
                case AssetList + AssetListJournal.Suffix:
                    // Replayed with the list it extends; a journal without its list is never read.
                    continue;
                case VersionMark:
                    // The highest installed resource and code versions, "res:code", written whole.
                    string mark = File.ReadAllText(path);
                    if (!generations.Any(g => g.VersionText.Split(':') is [_, var res, var code] && mark == res + ":" + code))
                        findings.Faults.Add($"versionmark holds \"{mark}\", not the versions of a generation.");
                    continue;
            }
            if (known.TryGetValue(rel, out var allowed))
            {
                byte[] bytes = File.ReadAllBytes(path);
                if (!allowed.Contains(ContentGeneration.Md5(bytes)))
                    findings.Faults.Add($"{rel} ({bytes.Length} bytes) is torn: it is no generation's complete content.");
            }
            else
            {
                findings.OtherFiles.Add(rel);
            }
        }
        return findings;
    }

    // ---- After the last run ----
    /// <summary>
    /// Checks that the install equals <paramref name="cdn"/>: its version text, an asset list with the CDN's versions and
    /// MD5 table, every listed file with its stored content (in the writable folder, or in the package when the record
    /// says so), and the update flag cleared in the preference store.
    /// </summary>
    public static InstallFindings CheckEqualsCdn(string deviceRoot, ContentGeneration cdn, ContentGeneration package, IReadOnlyList<ContentGeneration> generations)
    {
        var findings = CheckNotTorn(deviceRoot, generations);
        string files = Path.Combine(deviceRoot, "files");

        string versionPath = Path.Combine(files, VersionFile);
        string? version = File.Exists(versionPath) ? File.ReadAllText(versionPath) : null;
        if (version != cdn.VersionText) findings.Faults.Add($"version.txt is \"{version}\", the CDN's is \"{cdn.VersionText}\".");

        int? flag = ReadPrefs(deviceRoot, new InstallFindings()) is { } prefs ? IntValue(prefs, InfoConfig.Shared2object_strUpdatingFlag) : null;
        if (flag != 0) findings.Faults.Add($"UpdatingFlag in prefs.json is {(flag is null ? "missing" : flag)}, expected 0.");

        string listPath = Path.Combine(files, AssetList);
        if (!File.Exists(listPath) || !UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(File.ReadAllBytes(listPath), out var installed))
        {
            findings.Faults.Add("The installed asset list is missing or does not decode.");
            return findings;
        }
        // A finished update saved the whole list, which drops the journal.
        if (File.Exists(AssetListJournal.PathOf(listPath))) findings.Faults.Add("The asset list's journal is still there after the update.");
        var want = (cdn.CdnList.strAppVersion, cdn.CdnList.strResVersion, cdn.CdnList.strCodeVersion);
        var have = (installed.strAppVersion, installed.strResVersion, installed.strCodeVersion);
        if (want != have) findings.Faults.Add($"The installed asset list has versions {have}, the CDN's {want}.");

        var cdnTable = Md5Table(cdn.CdnList);
        var installedTable = Md5Table(installed);
        foreach (var (name, md5) in cdnTable)
        {
            if (!installedTable.TryGetValue(name, out string? got)) findings.Faults.Add($"The installed asset list lacks {name}.");
            else if (got != md5) findings.Faults.Add($"The installed asset list has {name} with MD5 {got}, the CDN's is {md5}.");
        }
        foreach (string name in installedTable.Keys.Except(cdnTable.Keys))
            findings.Faults.Add($"The installed asset list has {name}, which the CDN does not list.");

        foreach (var record in installed.dicResInfo.Values.Concat(installed.dicLuaInfo.Values))
        {
            if (!cdn.StoredMd5.TryGetValue(record.name, out string? expected)) continue;
            // Scripts always run from the writable folder; resources from there when marked local, else from the package.
            bool local = record.isInLocalPath || record.isLua;
            string path = Path.Combine(local ? files : package.PackageDir, record.name);
            string where = local ? "the writable folder" : "the package";
            if (!File.Exists(path)) findings.Faults.Add($"{record.name} is listed in {where} but is not there.");
            else if (ContentGeneration.Md5(File.ReadAllBytes(path)) != expected)
                findings.Faults.Add($"{record.name} in {where} is not the CDN's content.");
        }
        return findings;
    }

    // ---- Helpers ----
    /// <summary>Gets whether <paramref name="relative"/> is an atomic writer's temporary name of some file.</summary>
    public static bool IsTempFile(string relative)
    {
        string name = Path.GetFileName(relative);
        // "<target>.<32 hex digits>.tmp"
        const int tail = 1 + 32 + 4;
        return name.Length > tail && AtomicFile.IsTempFileOf(name, name[..^tail]);
    }

    private static void CheckListClaims(string path, string files, IReadOnlyList<ContentGeneration> generations, InstallFindings findings)
    {
        // What the shell reads: the list with its journal replayed. A damaged journal is allowed (the shell drops it
        // and compares again), a torn last append too.
        var list = AssetListJournal.ReadInstalled(path, out byte[]? bytes, out _);
        if (list is null)
        {
            findings.Faults.Add($"assetlist ({bytes?.Length ?? 0} bytes) does not decode.");
            return;
        }
        foreach (var record in list.dicResInfo.Values.Concat(list.dicLuaInfo.Values))
        {
            // "0" marks a file for download again; a record kept in the package names no local content.
            if (record.md5 == "0" || !(record.isInLocalPath || record.isLua)) continue;
            string file = Path.Combine(files, record.name);
            if (!File.Exists(file))
            {
                findings.ListedButMissing.Add(record.name);
                continue;
            }
            string key = ContentGeneration.Key(record.name, record.md5);
            var claimed = generations.Select(g => g.ServedToStored.GetValueOrDefault(key)).FirstOrDefault(m => m is not null);
            if (claimed is null)
                findings.Faults.Add($"assetlist lists {record.name} with MD5 {record.md5}, which no generation has.");
            else if (ContentGeneration.Md5(File.ReadAllBytes(file)) != claimed)
                findings.Faults.Add($"assetlist lists {record.name} with MD5 {record.md5}, but the file holds other content: the shell would keep it.");
        }
    }

    // The texts the shell writes: a generation's, the marker of a package without one, and the form of a check that
    // found damaged files ("app:res:code:" with "1" for a changed part).
    private static HashSet<string> AllowedVersionTexts(IReadOnlyList<ContentGeneration> generations)
    {
        var texts = new HashSet<string>(StringComparer.Ordinal) { UpdateManager.NoVersionText };
        foreach (var g in generations)
        {
            texts.Add(g.VersionText);
            string[] f = g.VersionText.Split(':');
            foreach (string res in new[] { f[1], "1" })
            {
                foreach (string code in new[] { f[2], "1" }) texts.Add($"{f[0]}:{res}:{code}:");
            }
        }
        return texts;
    }

    private static JsonElement? ReadPrefs(string deviceRoot, InstallFindings findings)
    {
        string path = Path.Combine(deviceRoot, "prefs.json");
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                findings.Faults.Add("prefs.json has no \"values\" object.");
                return null;
            }
            return values.Clone();
        }
        catch (JsonException e)
        {
            findings.Faults.Add($"prefs.json does not parse: {e.Message}");
            return null;
        }
    }

    private static int? IntValue(JsonElement values, string key) =>
        values.TryGetProperty(key, out var entry) && entry.TryGetProperty("v", out var v) && v.TryGetInt32(out int i) ? i : null;

    private static SortedDictionary<string, string> Md5Table(UpdateFileInfoDic list) =>
        new(list.dicResInfo.Concat(list.dicLuaInfo).ToDictionary(e => e.Key, e => e.Value.md5), StringComparer.Ordinal);

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
