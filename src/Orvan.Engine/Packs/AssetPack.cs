namespace Orvan.Engine;

/// <summary>
/// An opened pack: its index, checked against the checksum and limits on open, and its bodies, decoded on
/// demand. Opening never throws for bad data: a damaged or hostile pack opens as null with a "Pack:" error in
/// the log. Asset names are compared ignoring case. Loading and unloading are main-thread calls.
/// </summary>
public sealed class AssetPack
{
    // The whole file; null once unloaded.
    private byte[]? _data;
    private readonly PackEntry[] _entries;
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    // Decoded assets by entry index; the pack keeps them alive until it is unloaded.
    private readonly PackedAsset?[] _loaded;

    private AssetPack(byte[] data, PackEntry[] entries, string name)
    {
        _data = data;
        _entries = entries;
        _loaded = new PackedAsset?[entries.Length];
        for (int i = 0; i < entries.Length; i++) _byName[entries[i].Name] = i;
        Name = name;
    }

    // ---- Opening ----
    /// <summary>Opens a pack from a file path or a package URL (<c>jar:file://…!/…</c>); null with a logged error when it cannot be read or is damaged.</summary>
    public static AssetPack? LoadFromFile(string pathOrPackageUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrPackageUrl);
        byte[]? data = ReadFile(pathOrPackageUrl);
        return data is null ? null : Open(data, FileNameOf(pathOrPackageUrl), pathOrPackageUrl);
    }

    /// <summary>Opens a pack from a file path or package URL on a worker thread; yield the result in a frame task.</summary>
    public static PackLoad LoadFromFileAsync(string pathOrPackageUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrPackageUrl);
        return PackLoad.Start(() => LoadFromFile(pathOrPackageUrl));
    }

    /// <summary>Opens a pack held in memory (the array is kept, not copied, and must not change); null with a logged error when damaged.</summary>
    public static AssetPack? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(data, "", "memory");
    }

    /// <summary>Opens a pack held in memory on a worker thread; yield the result in a frame task.</summary>
    public static PackLoad LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return PackLoad.Start(() => LoadFromMemory(data));
    }

    // ---- Identity ----
    /// <summary>Gets or sets the pack's name: the file name when loaded from a file, "" from memory.</summary>
    public string Name { get; set; }

    /// <summary>Gets the asset names in pack order (a copy).</summary>
    public string[] AssetNames => _entries.Select(e => e.Name).ToArray();

    /// <summary>Gets whether the pack has an asset named <paramref name="name"/> (ignoring case).</summary>
    public bool Contains(string name) => _byName.ContainsKey(name ?? throw new ArgumentNullException(nameof(name)));

    /// <summary>Gets whether the asset named <paramref name="name"/> (ignoring case) is the pack's main asset.</summary>
    internal bool IsMain(string name) => _entries.Length > 0 && string.Equals(_entries[0].Name, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Gets whether <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded => _data is null;

    // ---- Loading assets ----
    /// <summary>Gets the first asset of the pack (decoding it on first use), or null for an empty or unloaded pack.</summary>
    public IAsset? MainAsset => _entries.Length == 0 ? null : LoadAt(0, typeof(IAsset));

    /// <summary>
    /// Loads one asset by name (ignoring case) when its class is <paramref name="kind"/> or derives from it
    /// (<c>typeof(IAsset)</c> takes any); null when absent, of another kind, undecodable (logged) or the pack is unloaded.
    /// The same object is returned on every call until the pack is unloaded.
    /// </summary>
    public IAsset? LoadAsset(string name, Type kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckKind(kind);
        return _byName.TryGetValue(name, out int i) ? LoadAt(i, kind) : null;
    }

    /// <summary>Loads one asset of class <typeparamref name="T"/> by name (ignoring case); see <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string name) where T : class, IAsset => (T?)LoadAsset(name, typeof(T));

    /// <summary>Loads every asset in pack order ([0] is the main asset); undecodable ones are logged and left out.</summary>
    public IAsset[] LoadAllAssets() => LoadAll(typeof(IAsset)).ToArray();

    /// <summary>Loads every asset of class <typeparamref name="T"/> in pack order.</summary>
    public T[] LoadAllAssets<T>() where T : class, IAsset => LoadAll(typeof(T)).Cast<T>().ToArray();

    // ---- Unloading ----
    /// <summary>
    /// Stops the pack loading anything more and drops its data. With <paramref name="unloadLoadedAssets"/> the assets
    /// loaded from it are released (their payloads dropped); otherwise they live on while referenced
    /// (<see cref="AssetHousekeeping.UnloadUnused"/> forgets them when nothing does).
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is not { } a) continue;
            if (unloadLoadedAssets) a.Release();
            else AssetHousekeeping.Adopt(a);
            _loaded[i] = null;
        }
        _data = null;
    }

    public override string ToString() => $"AssetPack \"{Name}\" ({_entries.Length} assets{(IsUnloaded ? ", unloaded" : "")})";

    // ---- Helpers ----
    internal static AssetPack? Open(byte[] data, string name, string source)
    {
        if (data.LongLength > PackFormat.MaxFileLength)
        {
            LogHub.Error($"Pack: {source}: {data.LongLength} bytes is more than the limit");
            return null;
        }
        if (!PackFormat.TryReadIndex(data, out var entries, out string error))
        {
            LogHub.Error($"Pack: {source}: refused: {error}");
            return null;
        }
        return new AssetPack(data, entries, name);
    }

    private IEnumerable<IAsset> LoadAll(Type kind)
    {
        var list = new List<IAsset>();
        for (int i = 0; i < _entries.Length; i++)
            if (LoadAt(i, kind) is { } a) list.Add(a);
        return list;
    }

    private IAsset? LoadAt(int i, Type kind)
    {
        var e = _entries[i];
        if (!kind.IsAssignableFrom(AssetCodec.ClassOf(e.Kind))) return null;
        if (_loaded[i] is { } cached) return cached;
        if (_data is null)
        {
            LogHub.Warning($"Pack: \"{Name}\" is unloaded; \"{e.Name}\" cannot be loaded");
            return null;
        }
        try
        {
            var asset = AssetCodec.Decode(e.Kind, e.Name, PackFormat.ReadBody(_data, e));
            _loaded[i] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Every decoder failure alike (a JSON key that is not UTF-8 throws InvalidOperationException, a bad
            // number FormatException...): a malformed body is refused, never thrown at the loader.
            LogHub.Error($"Pack: \"{Name}\": asset \"{e.Name}\" ({e.Kind}) cannot be decoded: {ex.Message}");
            return null;
        }
    }

    private static void CheckKind(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!typeof(IAsset).IsAssignableFrom(kind))
            throw new ArgumentException($"{kind.FullName} is not an asset type (IAsset).", nameof(kind));
    }

    private static byte[]? ReadFile(string pathOrUrl)
    {
        if (PackageFileSystem.IsPackageUrl(pathOrUrl))
        {
            if (PackageFileSystem.TryReadAllBytes(pathOrUrl, out byte[] bytes, out string error)) return bytes;
            LogHub.Error($"Pack: cannot open {pathOrUrl}: {error}");
            return null;
        }
        try
        {
            var info = new FileInfo(pathOrUrl);
            if (info.Exists && info.Length > PackFormat.MaxFileLength)
            {
                LogHub.Error($"Pack: {pathOrUrl}: {info.Length} bytes is more than the limit");
                return null;
            }
            return File.ReadAllBytes(pathOrUrl);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogHub.Error($"Pack: cannot open {pathOrUrl}: {e.Message}");
            return null;
        }
    }

    private static string FileNameOf(string pathOrUrl)
    {
        if (PackageFileSystem.TryParse(pathOrUrl, out _, out string entry))
            return entry.Length == 0 ? "" : entry[(entry.LastIndexOf('/') + 1)..];
        return Path.GetFileName(pathOrUrl);
    }
}
