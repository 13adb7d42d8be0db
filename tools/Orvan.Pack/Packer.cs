using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Pack;

/// <summary>
/// The content packer: reads a content folder with its rules file and writes the app-package data
/// (OUT/package/&lt;platform&gt;/, plus OUT/package.apk for Android) and the CDN folder (OUT/cdn/&lt;platform&gt;/).
/// Everything is checked before anything is written, so bad input leaves an earlier output untouched.
/// The same input gives byte-identical output.
/// </summary>
public static partial class Packer
{
    // ---- Output layout ----
    /// <summary>The folder under OUT holding the app-package data.</summary>
    public const string PackageFolder = "package";
    /// <summary>The folder under OUT holding the CDN files.</summary>
    public const string CdnFolder = "cdn";
    /// <summary>The emulated phone's package zip under OUT (Android only); the data sits under "assets/".</summary>
    public const string ApkFile = "package.apk";

    // Progress is reported every this many files, or after a second without a line.
    private const int ProgressEvery = 200;
    // Files in the package zip get this time stamp, so the zip depends on content only.
    private static readonly DateTime FixedFileTime = new(2000, 1, 1, 12, 0, 0, DateTimeKind.Local);

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlatformName();

    // ---- Running ----
    /// <summary>
    /// Builds the outputs for <paramref name="options"/>; throws <see cref="PackException"/> on bad input (one-line
    /// message) and lets I/O errors of writing propagate. Installs the settings' keys in <see cref="ScrambleKeys"/>.
    /// </summary>
    public static PackResult Run(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.SourceDir)) throw new PackException("no source folder given");
        if (string.IsNullOrWhiteSpace(options.OutDir)) throw new PackException("no output folder given");
        string source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.SourceDir));
        string outDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutDir));
        string platform = options.Platform;
        if (!Directory.Exists(source)) throw new PackException($"source folder not found: {source}");
        if (!PlatformName().IsMatch(platform ?? ""))
            throw new PackException($"platform \"{platform}\" is not a plain folder name (letters, digits, '_' and '-')");
        if (File.Exists(outDir)) throw new PackException($"the output folder is a file: {outDir}");
        string packageRoot = Path.Combine(outDir, PackageFolder);
        string cdnRoot = Path.Combine(outDir, CdnFolder);
        if (IsInside(outDir, source)) throw new PackException($"the output folder {outDir} must not be inside the source folder {source}");
        if (IsInside(source, packageRoot) || IsInside(source, cdnRoot))
            throw new PackException($"the source folder {source} lies inside the output the packer replaces");

        var log = options.Log ?? (_ => { });
        var warnings = new List<string>();
        var signing = PackSettings.ApplyKeys(options, source, warnings);
        var rules = PackRules.Load(source);
        string[] version = ParseVersion(rules.Version);
        var plan = PackPlan.Make(source, rules, platform!, warnings);
        var flags = new FileFlags(rules);
        // Screens name toolkit components and font faces; the client registers the same at start-up.
        UiToolkit.RegisterComponents();
        var templates = new TemplateCheck(plan);

        var progress = new Progress(plan.FileCount, log);
        var files = new List<OutputFile>();
        foreach (var pack in plan.Packs)
            files.Add(new OutputFile(pack.Name, WritePack(source, pack, templates, progress), IsLua: false, IsContent: true));
        files.AddRange(WriteScripts(source, plan, progress, out byte[] luaPack));
        files.Add(new OutputFile(PackPlan.LuaPack, luaPack, IsLua: false, IsContent: false));
        files.Add(new OutputFile(PackPlan.MergeConfigPack, WriteMergeConfig(plan), IsLua: false, IsContent: false));
        // The client reads its package folder and manifest pack under one name on every platform; only the
        // CDN folder is named after the platform.
        files.Add(new OutputFile(ContentPaths.PackageFolder, WriteManifest(plan), IsLua: false, IsContent: false));
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        // The lists: the CDN one names every file with its bits; the package one names what the package holds.
        var cdnList = NewList(version);
        // The signed list names its version text, so a CDN cannot pair it with another one.
        cdnList.strVersionText = string.Join(':', version);
        var packageList = NewList(version);
        var down = new UpdateFileInfoList();
        var cdnBytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var inPackage = new List<OutputFile>();
        foreach (var f in files)
        {
            var bits = flags.Of(f);
            byte[] served = bits.Zip ? ZlibCompress.CompressBytes(f.Bytes) ?? throw new InvalidOperationException($"cannot compress {f.Name}") : f.Bytes;
            cdnBytes[f.Name] = served;
            // The MD5 is of the bytes the CDN serves, the size of the bytes stored after inflating.
            string md5 = UpdateUtils.GetMD5(served);
            // A zipped file is stored inflated, so the served MD5 cannot check it on the device; this one can.
            string? storedMd5 = bits.Zip ? UpdateUtils.GetMD5(f.Bytes) : null;
            var record = new UpdateFileInfo { name = f.Name, md5 = md5, size = f.Bytes.LongLength, location = bits.Location, storedMd5 = storedMd5 };
            (f.IsLua ? cdnList.dicLuaInfo : cdnList.dicResInfo)[f.Name] = record;
            if (bits.Background) down.listResDown.Add(record);

            if (f.IsLua)
            {
                // Scripts reach the device inside "lua/lua" and are copied out to "luabytes/" on first start.
                packageList.dicLuaInfo[f.Name] = new UpdateFileInfo { name = f.Name, md5 = md5, size = f.Bytes.LongLength, location = UpdateFileTag.IsLua, storedMd5 = storedMd5 };
            }
            else if (!f.IsContent || flags.InPackage(f.Name, bits))
            {
                packageList.dicResInfo[f.Name] = new UpdateFileInfo { name = f.Name, md5 = md5, size = f.Bytes.LongLength, location = UpdateFileTag.InStreamPath, storedMd5 = storedMd5 };
                inPackage.Add(f);
            }
        }
        warnings.AddRange(flags.UnusedPatterns());
        byte[] versionBytes = Encoding.UTF8.GetBytes(string.Join(':', version));
        byte[] downPack = new PackWriter().Add(PackPlan.AssetListDownFile, AssetKind.Blob, UpdateUtils.SerializeToBytes(down)).ToArray();

        var builtin = ReadBuiltin(source, rules.Builtin);

        // ---- Writing: nothing above touched the output ----
        DeleteTree(packageRoot);
        DeleteTree(cdnRoot);
        string apk = Path.Combine(outDir, ApkFile);
        if (File.Exists(apk)) File.Delete(apk);

        string packageDir = Path.Combine(packageRoot, ContentPaths.PackageFolder);
        WriteFile(packageDir, PackPlan.VersionFile, versionBytes);
        WriteFile(packageDir, PackPlan.AssetListFile, UpdateUtils.SerializeToBytes(packageList));
        foreach (var f in inPackage) WriteFile(packageDir, f.Name, f.Bytes);
        // Built-in content is read outside packs and lists (BuiltinContent), straight from the package.
        foreach (var (name, bytes) in builtin) WriteFile(Path.Combine(packageRoot, BuiltinContent.Folder), name, bytes);

        string cdnDir = Path.Combine(cdnRoot, platform!);
        byte[] cdnListBytes = UpdateUtils.SerializeToBytes(cdnList);
        WriteFile(cdnDir, PackPlan.VersionFile, versionBytes);
        WriteFile(cdnDir, PackPlan.AssetListFile, cdnListBytes);
        // Detached signatures: the files keep their formats, and the package carries the keys to check them.
        WriteFile(cdnDir, ContentSignature.SignatureName(PackPlan.VersionFile), signing.Sign(versionBytes));
        WriteFile(cdnDir, ContentSignature.SignatureName(PackPlan.AssetListFile), signing.Sign(cdnListBytes));
        WriteFile(packageDir, ContentSignature.PublicKeyFileName, signing.PackageKeyFile());
        WriteFile(cdnDir, PackPlan.AssetListDownFile, downPack);
        foreach (var f in files) WriteFile(cdnDir, f.Name, cdnBytes[f.Name]);

        string? apkPath = null;
        if (platform!.Equals(PackOptions.DefaultPlatform, StringComparison.OrdinalIgnoreCase))
        {
            foreach (string file in Directory.EnumerateFiles(packageRoot, "*", SearchOption.AllDirectories))
                File.SetLastWriteTime(file, FixedFileTime);
            PackageFileSystem.CreatePackage(apk, packageRoot);
            apkPath = apk;
        }

        foreach (string w in warnings) log("warning: " + w);
        log(signing.Describe());
        log(string.Create(CultureInfo.InvariantCulture,
            $"packed {plan.Packs.Count} packs and {plan.Scripts.Count} scripts ({inPackage.Count} files in the package, {files.Count} on the CDN) into {outDir}"));
        return new PackResult(packageDir, cdnDir, apkPath, plan.Packs.Select(p => p.Name).ToArray(),
            plan.Scripts.Select(s => s.Key).ToArray(), warnings);
    }

    // ---- Built-in content ----
    private static List<(string Name, byte[] Bytes)> ReadBuiltin(string source, string? folder)
    {
        var files = new List<(string, byte[])>();
        if (folder is null) return files;
        string dir = Path.GetFullPath(Path.Combine(source, folder));
        if (!IsInside(dir, source) || !Directory.Exists(dir))
            throw new PackException($"the built-in folder \"{folder}\" is not a folder inside the source folder");
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files.Add((Path.GetRelativePath(dir, file).Replace('\\', '/'), File.ReadAllBytes(file)));
        return files;
    }

    // ---- Packs ----
    private static byte[] WritePack(string source, PlannedPack pack, TemplateCheck templates, Progress progress)
    {
        var writer = new PackWriter();
        foreach (var a in pack.Assets)
        {
            byte[] body = a.Body ?? SourceKinds.Encode(a.RelativePath, a.AssetName, a.Kind, ReadSource(source, a.RelativePath), a.FontFallbacks);
            // The source bytes are read fresh for each pack, so scrambling in place touches no one else's copy.
            if (a.Scrambled) body = ContentScrambling.XorLuaBytes(body);
            if (a.Kind == AssetKind.Template) templates.Check(pack, a, body);
            writer.Add(a.AssetName, a.Kind, body, pack.Compress);
            progress.Step();
        }
        return writer.ToArray();
    }

    private static List<OutputFile> WriteScripts(string source, PackPlan plan, Progress progress, out byte[] luaPack)
    {
        var writer = new PackWriter();
        var files = new List<OutputFile>();
        foreach (var s in plan.Scripts)
        {
            byte[] scrambled = ContentScrambling.XorLuaBytes(ReadSource(source, s.RelativePath));
            writer.Add(s.Key, AssetKind.Blob, scrambled);
            files.Add(new OutputFile(PackPlan.LuaBytesFolder + "/" + s.Key, scrambled, IsLua: true, IsContent: false));
            progress.Step();
        }
        luaPack = writer.ToArray();
        return files;
    }

    private static byte[] WriteMergeConfig(PackPlan plan)
    {
        var config = new MergeResConfigB { hasRelfectionRes = false };
        foreach (var (path, at) in plan.Merge)
            config.dicMerge[path] = new MergeBundleConfigBVo { strBundle = at.Pack, strAssetName = at.Asset };
        return new PackWriter().Add(PackPlan.MergeConfigPack, AssetKind.Blob, UpdateUtils.SerializeToBytes(config)).ToArray();
    }

    private static byte[] WriteManifest(PackPlan plan)
    {
        var manifest = new PackManifest(plan.Packs.Select(p => KeyValuePair.Create(p.Name, p.Dependencies.ToArray())));
        return new PackWriter().Add(manifest).ToArray();
    }

    private static UpdateFileInfoDic NewList(string[] version) => new()
    {
        strAppVersion = version[0],
        strResVersion = version[1],
        strCodeVersion = version[2],
    };

    // ---- Helpers ----
    /// <summary>
    /// Checks the version text "app:res:code": the app version is three decimal numbers, the resource and code versions
    /// decimal numbers joined by '.' (devices refuse versions lower than they installed, so versions must be ordered).
    /// </summary>
    internal static string[] ParseVersion(string? text)
    {
        const string Form = "\"app:res:code\" such as \"1.0.0:2:2\"";
        if (string.IsNullOrEmpty(text)) throw new PackException($"{PackRules.FileName}: \"version\" is missing ({Form})");
        string[] fields = text.Split(':');
        if (fields.Length != 3 || fields.Any(f => f.Length == 0 || f.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))))
            throw new PackException($"{PackRules.FileName}: \"version\" \"{text}\" is not {Form}");
        string[] app = fields[0].Split('.');
        if (app.Length != 3 || app.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
            throw new PackException($"{PackRules.FileName}: \"version\" \"{text}\": the app version must be three decimal numbers joined by '.'");
        if (!ContentVersion.TryParse(fields[1], out _) || !ContentVersion.TryParse(fields[2], out _))
            throw new PackException($"{PackRules.FileName}: \"version\" \"{text}\": the resource and code versions must be decimal numbers (joined by '.')");
        return fields;
    }

    private static byte[] ReadSource(string source, string rel)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(source, rel));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{rel}: cannot be read ({e.Message})", e);
        }
    }

    private static void WriteFile(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void DeleteTree(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else if (File.Exists(path)) File.Delete(path);
    }

    private static bool IsInside(string path, string folder)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Equals(folder, cmp) || path.StartsWith(folder + Path.DirectorySeparatorChar, cmp);
    }

    private sealed record OutputFile(string Name, byte[] Bytes, bool IsLua, bool IsContent);

    /// <summary>The location bits and package choice of each output name, from the rules file's patterns.</summary>
    private sealed class FileFlags(PackRules rules)
    {
        private readonly NamePatternList _zip = new("zip", rules.Zip);
        private readonly NamePatternList _background = new("background", rules.Background);
        private readonly NamePatternList _dynLoad = new("dynLoad", rules.DynLoad);
        private readonly NamePatternList _noCompare = new("noCompareMd5", rules.NoCompareMd5);
        private readonly NamePatternList? _package = rules.Package is null ? null : new("package", rules.Package);

        public Bits Of(OutputFile f)
        {
            bool zip = _zip.Matches(f.Name), background = _background.Matches(f.Name);
            bool dyn = _dynLoad.Matches(f.Name), noCompare = _noCompare.Matches(f.Name);
            int location = (zip ? UpdateFileTag.IsZip : 0) | (f.IsLua ? UpdateFileTag.IsLua : 0)
                | (background ? UpdateFileTag.IsDownBackground : 0) | (dyn ? UpdateFileTag.DynLoad : 0)
                | (noCompare ? UpdateFileTag.NoCompareMd5 : 0);
            return new Bits(location, zip, background, dyn);
        }

        // Without a "package" list, every content pack but the background and dynamic ones goes in.
        public bool InPackage(string name, Bits bits) => _package?.Matches(name) ?? !(bits.Background || bits.DynLoad);

        public IEnumerable<string> UnusedPatterns() =>
            new[] { _zip, _background, _dynLoad, _noCompare, _package }.OfType<NamePatternList>()
                .SelectMany(l => l.Unused.Select(p => $"\"{l.Key}\" pattern \"{p}\" matches no file"));
    }

    private readonly record struct Bits(int Location, bool Zip, bool Background, bool DynLoad);

    /// <summary>Reports progress every <see cref="ProgressEvery"/> files or after a second without a line.</summary>
    private sealed class Progress(int total, Action<string> log)
    {
        private readonly Stopwatch _sinceLine = Stopwatch.StartNew();
        private int _done;

        public void Step()
        {
            _done++;
            if (_done % ProgressEvery != 0 && _sinceLine.ElapsedMilliseconds < 1000) return;
            log(string.Create(CultureInfo.InvariantCulture, $"packing: {_done}/{total} files"));
            _sinceLine.Restart();
        }
    }
}
