using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvan.Pack;
using Orvan.Resource;

namespace Orvan.CrashHarness;

/// <summary>
/// Writes and packs numbered generations of one content folder: generation 1 becomes the app package, every later one a
/// CDN folder with most files changed and newer resource and code versions. The content follows from the seed alone.
/// </summary>
public sealed class ContentGenerations
{
    // ---- Content shape ----
    private const int BlobCount = 40;
    private const int ZipCount = 12;
    private const int ConfigCount = 4;
    private const int ScriptCount = 8;
    private const int MinBlobBytes = 3 * 1024;
    private const int MaxBlobBytes = 300 * 1024;
    // The share of files a new generation changes; the rest keep the bytes of the generation before.
    private const double ChangeRate = 0.85;

    private readonly string _root;
    private readonly int _seed;
    private readonly string _settingsFile;
    private readonly List<ContentGeneration> _generations = new();

    /// <summary>Prepares generations under <paramref name="root"/> packed with the scrambling keys of <paramref name="shellSettingsFile"/> (the child's settings).</summary>
    public ContentGenerations(string root, int seed, string shellSettingsFile)
    {
        _root = root;
        _seed = seed;
        Directory.CreateDirectory(root);
        // The child descrambles with the keys next to its executable, so the content must be packed with those keys;
        // the signing key is made by the packer on first use (asked for) and signs every generation.
        var keys = ShellSettings.Load(shellSettingsFile).Scrambling;
        if (string.IsNullOrEmpty(keys.LuaBytesKey) || string.IsNullOrEmpty(keys.ResBytesKey) || string.IsNullOrEmpty(keys.StrBytesKey))
            throw new InvalidOperationException($"{shellSettingsFile} holds no scrambling keys; the content could not be packed for the child.");
        _settingsFile = Path.Combine(root, "content-settings.json");
        File.WriteAllText(_settingsFile, JsonSerializer.Serialize(new
        {
            Scrambling = new { keys.LuaBytesKey, keys.ResBytesKey, keys.StrBytesKey },
            Signing = new { PrivateKeyFile = "keys/publisher.pem" },
        }));
    }

    // ---- Generations ----
    /// <summary>Gets the generations packed so far, the first (the package) at index 0.</summary>
    public IReadOnlyList<ContentGeneration> All => _generations;

    /// <summary>Gets the app package's generation (packing it on first use).</summary>
    public ContentGeneration Package => _generations.Count > 0 ? _generations[0] : PackNext();

    /// <summary>Gets the newest generation.</summary>
    public ContentGeneration Newest => _generations[^1];

    /// <summary>Writes and packs the next generation (the first one when none is packed yet) and returns it.</summary>
    public ContentGeneration PackNext()
    {
        int number = _generations.Count + 1;
        string source = Path.Combine(_root, $"content-{number}");
        string outDir = Path.Combine(_root, $"out-{number}");
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        WriteContent(source, number);
        string version = VersionText(number);
        File.WriteAllText(Path.Combine(source, "pack.rules.json"), RulesJson(version));
        var result = Packer.Run(new PackOptions { SourceDir = source, OutDir = outDir, SettingsFile = _settingsFile, CreateSigningKey = true });
        var generation = ContentGeneration.Read(number, version, outDir, result.CdnDir, result.PackageDir, result.ApkPath);
        _generations.Add(generation);
        return generation;
    }

    /// <summary>Gets the version text of generation <paramref name="number"/>: the app version stays, resource and code versions grow.</summary>
    public static string VersionText(int number) => $"1.0.0:{number + 1}:{number + 1}";

    // ---- Content ----
    private static string RulesJson(string version) => $$"""
        {
          "version": "{{version}}",
          "lua": "lua",
          "packs": [
            { "folder": "Data", "each": true },
            { "folder": "Config" }
          ],
          "zip": ["data/zip_*", "luabytes/*"]
        }
        """;

    private void WriteContent(string source, int generation)
    {
        for (int i = 0; i < BlobCount; i++)
            Write(source, $"Data/blob_{i:00}.bytes", Bytes("blob", i, generation, compressible: false));
        for (int i = 0; i < ZipCount; i++)
            Write(source, $"Data/zip_{i:00}.bytes", Bytes("zip", i, generation, compressible: i % 2 == 0));
        for (int i = 0; i < ConfigCount; i++)
            Write(source, $"Config/settings_{i}.json", Encoding.UTF8.GetBytes(ConfigText(i, LastChange("config", i, generation))));
        for (int i = 0; i < ScriptCount; i++)
            Write(source, $"lua/game/mod_{i:00}.lua", Encoding.UTF8.GetBytes(ScriptText(i, LastChange("lua", i, generation))));
        // Harmless when the shell runs it after the update.
        Write(source, "lua/Main.lua", Encoding.UTF8.GetBytes($"-- generation {generation}\nfunction MainStart() end\n"));
    }

    private static void Write(string source, string relative, byte[] bytes)
    {
        string path = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // The bytes of one file as of the last generation up to this one that changed it.
    private byte[] Bytes(string kind, int index, int generation, bool compressible)
    {
        int made = LastChange(kind, index, generation);
        var random = Rng(kind, index, made);
        // Log-uniform sizes: many small files and a few large ones.
        double t = random.NextDouble();
        int size = (int)(MinBlobBytes * Math.Pow((double)MaxBlobBytes / MinBlobBytes, t));
        var bytes = new byte[size];
        if (compressible)
        {
            // Repeated text, so the CDN's zipped body is much smaller than the stored file.
            byte[] line = Encoding.ASCII.GetBytes($"{kind} {index} generation {made} line {random.Next()}\n");
            for (int i = 0; i < size; i++) bytes[i] = line[i % line.Length];
        }
        else
        {
            random.NextBytes(bytes);
        }
        return bytes;
    }

    private string ConfigText(int index, int made)
    {
        var random = Rng("config", index, made);
        var values = Enumerable.Range(0, 200).Select(_ => random.Next(1_000_000));
        return $$"""{ "index": {{index}}, "generation": {{made}}, "values": [{{string.Join(", ", values)}}] }""";
    }

    private string ScriptText(int index, int made)
    {
        var random = Rng("lua", index, made);
        var filler = new byte[1024 + random.Next(4096)];
        random.NextBytes(filler);
        return $"-- module {index}, generation {made}\nreturn {{ id = {index}, generation = {made}, data = \"{Convert.ToHexString(filler)}\" }}\n";
    }

    // The newest generation up to generation that changed the file (every file is new in generation 1).
    private int LastChange(string kind, int index, int generation)
    {
        for (int g = generation; g > 1; g--)
        {
            if (Rng(kind + "-change", index, g).NextDouble() < ChangeRate) return g;
        }
        return 1;
    }

    private Random Rng(string kind, int index, int generation)
    {
        // string.GetHashCode is randomised per process; the content must be the same in every run of a seed.
        int kindCode = kind.Aggregate(17, (h, c) => unchecked(h * 31 + c));
        return new Random(unchecked(_seed * 1_000_003 + kindCode * 7_919 + index * 101 + generation));
    }
}

/// <summary>One packed generation: its version text, output folders and the content each listed file must have once stored.</summary>
public sealed class ContentGeneration
{
    private ContentGeneration(int number, string versionText, string cdnDir, string packageDir, string? apkPath,
        UpdateFileInfoDic cdnList, Dictionary<string, string> storedMd5, Dictionary<string, string> servedToStored)
    {
        Number = number;
        VersionText = versionText;
        CdnDir = cdnDir;
        PackageDir = packageDir;
        ApkPath = apkPath;
        CdnList = cdnList;
        StoredMd5 = storedMd5;
        ServedToStored = servedToStored;
    }

    /// <summary>Gets the generation number (1 = the app package).</summary>
    public int Number { get; }
    /// <summary>Gets the version text "app:res:code".</summary>
    public string VersionText { get; }
    /// <summary>Gets the CDN folder the development server serves ("OUT/cdn", holding the platform folder).</summary>
    public string CdnRoot => Path.GetDirectoryName(CdnDir)!;
    /// <summary>Gets the CDN platform folder ("OUT/cdn/Android").</summary>
    public string CdnDir { get; }
    /// <summary>Gets the package platform folder ("OUT/package/Android").</summary>
    public string PackageDir { get; }
    /// <summary>Gets the phone's app package file, or null.</summary>
    public string? ApkPath { get; }
    /// <summary>Gets the CDN's asset list.</summary>
    public UpdateFileInfoDic CdnList { get; }
    /// <summary>Gets the MD5 (lower-case hex) of every listed file as stored on the device: zipped files inflated.</summary>
    public IReadOnlyDictionary<string, string> StoredMd5 { get; }
    /// <summary>Gets the stored MD5 of each listed file by its CDN MD5 (the one the asset lists carry): "name\nmd5" → stored MD5.</summary>
    public IReadOnlyDictionary<string, string> ServedToStored { get; }

    /// <summary>Gets every record of the CDN's asset list, resources and scripts.</summary>
    public IEnumerable<UpdateFileInfo> Records => CdnList.dicResInfo.Values.Concat(CdnList.dicLuaInfo.Values);

    internal static ContentGeneration Read(int number, string versionText, string outDir, string cdnDir, string packageDir, string? apkPath)
    {
        if (!UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(File.ReadAllBytes(Path.Combine(cdnDir, "assetlist")), out var list))
            throw new InvalidDataException($"The packed asset list of generation {number} in {outDir} does not decode.");
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var servedToStored = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var record in list.dicResInfo.Values.Concat(list.dicLuaInfo.Values))
        {
            byte[] kept = StoredBytes(cdnDir, record);
            if (kept.LongLength != record.size)
                throw new InvalidDataException($"Generation {number}: {record.name} is {kept.Length} bytes stored, the list says {record.size}.");
            stored[record.name] = Md5(kept);
            servedToStored[Key(record.name, record.md5)] = Md5(kept);
        }
        return new ContentGeneration(number, versionText, cdnDir, packageDir, apkPath, list, stored, servedToStored);
    }

    /// <summary>Reads the bytes the device stores for the listed file <paramref name="name"/>: the CDN's body, inflated when zipped.</summary>
    public byte[] StoredBytes(string name)
    {
        var record = CdnList.dicResInfo.GetValueOrDefault(name) ?? CdnList.dicLuaInfo.GetValueOrDefault(name)
            ?? throw new ArgumentException($"Generation {Number} does not list {name}.", nameof(name));
        return StoredBytes(CdnDir, record);
    }

    // The asset list's MD5 is the served body's; the device keeps a zipped file inflated.
    private static byte[] StoredBytes(string cdnDir, UpdateFileInfo record)
    {
        byte[] served = File.ReadAllBytes(Path.Combine(cdnDir, record.name));
        return record.isZip ? Inflate(served) : served;
    }

    /// <summary>Gets the key of <see cref="ServedToStored"/> for a name and its listed MD5.</summary>
    public static string Key(string name, string listedMd5) => name + "\n" + listedMd5;

    /// <summary>Gets the lower-case hex MD5 of <paramref name="bytes"/>.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] Inflate(byte[] served)
    {
        using var input = new ZLibStream(new MemoryStream(served), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
