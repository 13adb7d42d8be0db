using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvan.Dev;
using Orvan.Engine;
using Orvan.Pack;
using Orvan.Resource;

namespace Orvan.DevHost;

/// <summary>
/// The embedded default of a run without --server: the sample content packed twice (the shipped package and a
/// newer CDN version), reused while its sources are unchanged, and served by a development server in this process.
/// </summary>
public sealed class SampleServer : IAsyncDisposable
{
    /// <summary>The folder under the samples root with the content the package ships.</summary>
    public const string ContentFolder = "content";
    /// <summary>The folder under the samples root with the next version's changed files and its update.json.</summary>
    public const string UpdateFolder = "update";
    /// <summary>The file of the update folder that names the next version.</summary>
    public const string UpdateFile = "update.json";
    private const string StampFile = "sources.sha256";

    private readonly DevServer _server;

    private SampleServer(DevServer server, string packagePath, string iosPackagePath, bool reused)
    {
        _server = server;
        PackagePath = packagePath;
        IosPackagePath = iosPackagePath;
        Reused = reused;
    }

    // ---- Results ----
    /// <summary>Gets the "127.0.0.1:port" the server listens on.</summary>
    public string HostAndPort => _server.Root;
    /// <summary>Gets the app package of the shipped version (the packer's package.apk).</summary>
    public string PackagePath { get; }
    /// <summary>Gets the iOS app folder of the shipped version (the packer's OUT/package for the iOS platform).</summary>
    public string IosPackagePath { get; }
    /// <summary>Gets whether an earlier pack was up to date and used as it was.</summary>
    public bool Reused { get; }

    /// <summary>Gets the development server, for faults and the bandwidth limit.</summary>
    public DevServer Server => _server;

    // ---- Life ----
    /// <summary>
    /// Packs the samples under <paramref name="samplesRoot"/> into <paramref name="outDir"/> unless the pack there was
    /// made from the same sources, then starts the development server on a free port of 127.0.0.1.
    /// Throws <see cref="PackException"/> or an IO exception when the samples cannot be packed.
    /// </summary>
    public static SampleServer Start(string samplesRoot, string outDir) => Start(samplesRoot, outDir, newApp: false);

    /// <summary>
    /// Like <see cref="Start(string, string)"/>; with <paramref name="newApp"/> the next version is also packed as a newer
    /// app package (the update file's "appVersion") and served in its place: its CDN folder, and its package under "/apk/",
    /// so the phone's version check finds a new app package.
    /// </summary>
    public static SampleServer Start(string samplesRoot, string outDir, bool newApp)
    {
        ArgumentException.ThrowIfNullOrEmpty(samplesRoot);
        ArgumentException.ThrowIfNullOrEmpty(outDir);
        string content = Path.Combine(samplesRoot, ContentFolder);
        string update = Path.Combine(samplesRoot, UpdateFolder);
        string shipped = Path.Combine(outDir, "shipped");
        string next = Path.Combine(outDir, "next");
        // iOS is packed apart (the packer replaces its output's package and CDN folders) and its CDN folder is
        // served beside Android's.
        string shippedIos = Path.Combine(outDir, "shipped-ios");
        string nextIos = Path.Combine(outDir, "next-ios");
        string iosPackage = Path.Combine(shippedIos, Packer.PackageFolder);
        string iosCdn = Path.Combine(next, Packer.CdnFolder, ContentPaths.IosCdnFolder);
        string stampPath = Path.Combine(outDir, StampFile);

        string stamp = SourcesStamp(content, update);
        bool reused = File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp
            && File.Exists(Path.Combine(shipped, Packer.ApkFile)) && Directory.Exists(Path.Combine(next, Packer.CdnFolder))
            && Directory.Exists(iosPackage) && Directory.Exists(iosCdn);
        if (reused)
        {
            LogHub.Info($"Desktop: the sample content in {outDir} is up to date.");
        }
        else
        {
            // The stamp goes first, so a pack cut off half way is never taken for an up-to-date one.
            if (File.Exists(stampPath)) File.Delete(stampPath);
            string settings = Path.Combine(content, ShellSettings.FileName);
            PackContent(content, shipped);
            PackContent(content, shippedIos, ContentPaths.IosCdnFolder);
            string nextSource = Path.Combine(outDir, "next-source");
            WriteNextSource(content, update, nextSource);
            Packer.Run(new PackOptions { SourceDir = nextSource, OutDir = next, SettingsFile = settings, CreateSigningKey = true });
            Packer.Run(new PackOptions { SourceDir = nextSource, OutDir = nextIos, SettingsFile = settings, CreateSigningKey = true, Platform = ContentPaths.IosCdnFolder });
            CopyTree(Path.Combine(nextIos, Packer.CdnFolder, ContentPaths.IosCdnFolder), iosCdn);
            AtomicFile.WriteAllBytes(stampPath, Encoding.ASCII.GetBytes(stamp + "\n"));
            LogHub.Info($"Desktop: packed the sample content into {outDir}.");
        }

        var options = new DevServerOptions { Port = 0, CdnDir = Path.Combine(next, Packer.CdnFolder) };
        if (newApp)
        {
            string nextApp = PackNewApp(content, update, outDir, stamp);
            options = new DevServerOptions { Port = 0, CdnDir = Path.Combine(nextApp, Packer.CdnFolder), PackageFile = Path.Combine(nextApp, Packer.ApkFile) };
        }
        // Off this thread: it is (or becomes) the frame loop's, and must not carry the server's start-up.
        var server = Task.Run(() => DevServer.StartAsync(options)).GetAwaiter().GetResult();
        LogHub.Info($"Desktop: the development server with the sample content listens on {server.Root}.");
        return new SampleServer(server, Path.Combine(shipped, Packer.ApkFile), iosPackage, reused);
    }

    /// <summary>Packs a content folder (its rules and its own orvan.settings.json) into <paramref name="outDir"/> for <paramref name="platform"/>.</summary>
    public static PackResult PackContent(string contentDir, string outDir, string platform = PackOptions.DefaultPlatform) =>
        Packer.Run(new PackOptions { SourceDir = contentDir, OutDir = outDir, SettingsFile = Path.Combine(contentDir, ShellSettings.FileName), Platform = platform, CreateSigningKey = true });

    /// <summary>Packs the sample content into <paramref name="outDir"/> for --scene ui-preview and returns its package folder.</summary>
    public static string PackPreview(string samplesRoot, string outDir) =>
        PackContent(Path.Combine(samplesRoot, ContentFolder), outDir).PackageDir;

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync() => await _server.DisposeAsync().ConfigureAwait(false);

    // ---- Finding the samples ----
    /// <summary>
    /// Finds the samples folder (the one holding content/pack.rules.json) in or above <paramref name="starts"/>, in
    /// their order; null when there is none, as for an executable copied away from its sources.
    /// </summary>
    public static string? FindSamples(params string[] starts)
    {
        foreach (string start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "samples");
                if (File.Exists(Path.Combine(candidate, ContentFolder, "pack.rules.json"))) return candidate;
            }
        }
        return null;
    }

    // ---- Sources ----
    // A hash of every source file's relative name and bytes: a changed, added or removed file makes a new pack.
    private static string SourcesStamp(string content, string update)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (root, tag) in new[] { (content, "content"), (update, "update") })
        {
            if (!Directory.Exists(root)) continue;
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                         .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                         .Order(StringComparer.Ordinal))
            {
                byte[] bytes = File.ReadAllBytes(Path.Combine(root, file));
                hash.AppendData(Encoding.UTF8.GetBytes($"{tag}/{file}\n{bytes.Length}\n"));
                hash.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // The next version packed once more with a newer app version, again only when the sources changed.
    private static string PackNewApp(string content, string update, string outDir, string stamp)
    {
        string nextApp = Path.Combine(outDir, "next-app");
        string stampPath = Path.Combine(nextApp, StampFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp && File.Exists(Path.Combine(nextApp, Packer.ApkFile)))
            return nextApp;
        if (File.Exists(stampPath)) File.Delete(stampPath);
        string source = Path.Combine(outDir, "next-app-source");
        string version = WriteNextSource(content, update, source, newApp: true);
        Packer.Run(new PackOptions { SourceDir = source, OutDir = nextApp, SettingsFile = Path.Combine(content, ShellSettings.FileName), CreateSigningKey = true });
        AtomicFile.WriteAllBytes(stampPath, Encoding.ASCII.GetBytes(stamp + "\n"));
        LogHub.Info($"Desktop: packed the sample's next version as a new app package ({version}) into {nextApp}.");
        return nextApp;
    }

    // The next version's source: the content with the update's files laid over it and its version in the rules; with
    // newApp the version's app field is the update file's "appVersion". Returns the version written.
    private static string WriteNextSource(string content, string update, string target, bool newApp = false)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        CopyTree(content, target);
        string? version = null, appVersion = null;
        if (Directory.Exists(update))
        {
            foreach (string file in Directory.EnumerateFiles(update, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(update, file);
                if (rel == UpdateFile) continue;
                string to = Path.Combine(target, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
            string updateJson = Path.Combine(update, UpdateFile);
            if (File.Exists(updateJson))
            {
                var json = ReadJson(updateJson);
                version = json?["version"]?.GetValue<string>();
                appVersion = json?["appVersion"]?.GetValue<string>();
            }
        }
        if (string.IsNullOrEmpty(version)) throw new PackException($"{Path.Combine(update, UpdateFile)} names no \"version\" for the next content.");
        if (newApp)
        {
            if (string.IsNullOrEmpty(appVersion) || appVersion.Contains(':'))
                throw new PackException($"{Path.Combine(update, UpdateFile)} names no \"appVersion\" (major.minor.patch) for the new app package.");
            int colon = version.IndexOf(':');
            version = appVersion + (colon >= 0 ? version[colon..] : "");
        }

        string rulesPath = Path.Combine(target, "pack.rules.json");
        var rules = ReadJson(rulesPath) as JsonObject ?? throw new PackException($"{rulesPath} is not a JSON object.");
        rules["version"] = version;
        File.WriteAllText(rulesPath, rules.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return version;
    }

    private static JsonNode? ReadJson(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new PackException($"{path} is not valid JSON: {e.Message}");
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
