namespace Orvan.Engine;

/// <summary>
/// Content shipped in the app package outside packs, in the folder "builtin/" of
/// <see cref="DeviceInfo.PackageDataPath"/> (a plain folder, or a package URL read through
/// <see cref="PackageFileSystem"/>). A name is tried as given, then with the usual extensions of the asked kind.
/// Loaded assets are cached by name and kind until <see cref="Release"/>. Main thread.
/// </summary>
public static class BuiltinContent
{
    /// <summary>The folder under the package data path that holds built-in content.</summary>
    public const string Folder = "builtin";

    private static readonly Dictionary<(string Name, Type Kind), PackedAsset> _cache = new();

    // ---- Loading ----
    /// <summary>Loads built-in content <paramref name="name"/> as <typeparamref name="T"/>; null with a warning when it is missing or does not decode.</summary>
    public static T? Load<T>(string name) where T : class, IAsset
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var kind = AssetCodec.KindOf(typeof(T))
            ?? throw new ArgumentException($"{typeof(T).Name} is not an asset class that built-in content can be loaded as.", nameof(T));
        if (name.StartsWith('/') || name.Contains('\\') || name.Contains(':') || name.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"Built-in content name \"{name}\" must be a relative path without '.', '..' or empty parts.", nameof(name));
        lock (_cache)
        {
            if (_cache.TryGetValue((name, typeof(T)), out var hit)) return (T)(IAsset)hit;
        }
        foreach (string candidate in Candidates(name, kind))
        {
            if (!TryRead(candidate, out byte[] bytes)) continue;
            try
            {
                // A built-in font is a plain font file, not a pack body with a description.
                PackedAsset asset = kind == AssetKind.Font ? new FontAsset(name, bytes) : AssetCodec.Decode(kind, name, bytes);
                lock (_cache) _cache[(name, typeof(T))] = asset;
                return (T)(IAsset)asset;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                LogHub.Warning($"Builtin: \"{name}\" cannot be read as {typeof(T).Name}: {e.Message}");
                return null;
            }
        }
        LogHub.Warning($"Builtin: \"{name}\" not found in {Location("")}");
        return null;
    }

    /// <summary>Releases a built-in asset: its payload is dropped and the next <see cref="Load{T}"/> reads it again; releasing twice does nothing.</summary>
    public static void Release(IAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is not PackedAsset packed) throw new ArgumentException($"{asset.GetType().Name} is not an engine asset.", nameof(asset));
        lock (_cache)
        {
            var key = _cache.FirstOrDefault(p => ReferenceEquals(p.Value, packed)).Key;
            if (key.Name is null)
            {
                if (packed.IsReleased) return;
                throw new ArgumentException($"{packed} was not loaded as built-in content.", nameof(asset));
            }
            _cache.Remove(key);
        }
        packed.Release();
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_cache) _cache.Clear();
    }

    // ---- Helpers ----
    private static IEnumerable<string> Candidates(string name, AssetKind kind)
    {
        yield return name;
        string[] extensions = kind switch
        {
            AssetKind.Blob => [".txt", ".bytes", ".json"],
            AssetKind.Texture => [".png", ".jpg", ".qoi"],
            AssetKind.Sound => [".wav", ".ogg", ".mp3"],
            AssetKind.Font => [".ttf", ".otf"],
            _ => [".json"],
        };
        foreach (var e in extensions) yield return name + e;
    }

    private static string Location(string name)
    {
        string root = DeviceInfo.PackageDataPath.TrimEnd('/', '\\');
        return PackageFileSystem.IsPackageUrl(root) ? $"{root}/{Folder}/{name}" : Path.Combine(root, Folder, name);
    }

    private static bool TryRead(string name, out byte[] bytes)
    {
        string location = Location(name);
        if (PackageFileSystem.IsPackageUrl(location))
            return PackageFileSystem.TryReadAllBytes(location, out bytes, out _);
        bytes = [];
        try
        {
            if (!File.Exists(location)) return false;
            bytes = File.ReadAllBytes(location);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHub.Warning($"Builtin: cannot read {location}: {e.Message}");
            return false;
        }
    }
}
