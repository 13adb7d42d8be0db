using System.Security.Cryptography;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// The versioned download cache of packs: a pack fetched once for a URL and version is kept on the device
/// and opened from there next time, without the network. A newer version of the same URL replaces the
/// older one. The cache lives in the device folder, outside the app's writable data.
/// </summary>
public static class PackCache
{
    private static string? _folderOverride;

    /// <summary>Gets or sets the cache folder (default: "cache/packs" in the device folder).</summary>
    public static string Folder
    {
        get => _folderOverride ?? Path.Combine(DeviceInfo.Profile.DeviceRoot, "cache", "packs");
        set => _folderOverride = value;
    }

    /// <summary>Opens the pack at <paramref name="url"/> from the cache when it holds <paramref name="version"/>, else downloads and keeps it.</summary>
    public static PackCacheRequest Fetch(string url, int version)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        return new PackCacheRequest(url, version, Folder);
    }

    /// <summary>Deletes every cached pack; false when the folder could not be emptied (logged).</summary>
    public static bool Clear()
    {
        var folder = Folder;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Error($"Pack cache: could not clear {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>Gets the cache file prefix of a URL: a hash, so any URL gives a safe file name.</summary>
    internal static string KeyOf(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    [StaticReset]
    internal static void ResetForTests() => _folderOverride = null;
}

/// <summary>A pack fetched through <see cref="PackCache"/>: yield it, then read <see cref="Pack"/> or <see cref="Error"/>.</summary>
public sealed class PackCacheRequest : AsyncOp
{
    private readonly Task<(AssetPack? Pack, string? Error, bool FromCache, byte[] Bytes)> _work;

    internal PackCacheRequest(string url, int version, string folder)
    {
        Url = url;
        Version = version;
        _work = Task.Run(() => RunAsync(url, version, folder));
    }

    /// <summary>Gets the URL asked for.</summary>
    public string Url { get; }
    /// <summary>Gets the version asked for.</summary>
    public int Version { get; }
    public override bool IsDone => _work.IsCompleted;
    /// <summary>Gets the pack once done, or null on failure.</summary>
    public AssetPack? Pack => IsDone ? _work.Result.Pack : null;
    /// <summary>Gets the failure text once done (null on success).</summary>
    public string? Error => IsDone ? _work.Result.Error : null;
    /// <summary>Gets the pack file's bytes once done (empty on failure).</summary>
    public byte[] Bytes => IsDone ? _work.Result.Bytes : [];
    /// <summary>Gets whether the pack came from the cache without a download.</summary>
    public bool FromCache => IsDone && _work.Result.FromCache;

    private static async Task<(AssetPack?, string?, bool, byte[])> RunAsync(string url, int version, string folder)
    {
        string key = PackCache.KeyOf(url);
        string path = Path.Combine(folder, $"{key}.v{version}");
        string name = EngineRequest.NameFromUrl(url);
        try
        {
            if (File.Exists(path))
            {
                var stored = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                var cached = AssetPack.LoadFromMemory(stored);
                if (cached is not null)
                {
                    cached.Name = name;
                    return (cached, null, true, stored);
                }
                // A damaged cache entry is dropped and fetched again.
                LogHub.Warning($"Pack cache: the cached copy of {url} is damaged; downloading it again.");
                File.Delete(path);
            }

            using var request = EngineRequest.Get(url);
            await request.Completion.ConfigureAwait(false);
            if (!string.IsNullOrEmpty(request.Error)) return (null, request.Error, false, []);
            var bytes = request.Bytes;
            var pack = AssetPack.LoadFromMemory(bytes);
            if (pack is null) return (null, $"not a pack: {url}", false, []);
            pack.Name = name;

            Keep(folder, key, path, bytes);
            return (pack, null, false, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Error($"Pack cache: {url}: {e.Message}");
            return (null, $"pack cache failed: {e.Message}", false, []);
        }
    }

    private static void Keep(string folder, string key, string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var older in Directory.EnumerateFiles(folder, key + ".v*"))
                if (older != path) File.Delete(older);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The downloaded pack is still good; only the next start has to fetch it again.
            LogHub.Warning($"Pack cache: could not keep {path}: {e.Message}");
        }
    }
}
