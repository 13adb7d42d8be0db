namespace Orvan.Engine;

/// <summary>
/// The standard resolver of template asset references over loaded packs. A template in pack P may reference P and
/// the packs P depends on (directly or not, as <see cref="PackManifest"/> lists them); names inside assets (an
/// atlas's texture, a material's shader and textures, a font's fallbacks) are looked up in the asset's own pack,
/// then its dependencies in manifest order, and shaders last in <see cref="ShaderLibrary"/> and <see cref="BuiltinContent"/>. Run-time objects built
/// from an asset (materials, font faces) are made once and shared until <see cref="ClearConverted"/>. Main thread.
/// </summary>
public sealed class PackAssetResolver
{
    private readonly PackManifest? _manifest;
    private readonly Func<string, AssetPack?> _findPack;
    // Converted objects by source asset and run-time type; a released asset's entries are dropped on sight.
    private readonly Dictionary<(IAsset Asset, Type Type), object> _converted = new(new KeyComparer());
    // Conversions running now, so a cycle (two fonts falling back on each other) ends instead of recursing.
    private readonly HashSet<(IAsset Asset, Type Type)> _converting = new(new KeyComparer());

    /// <summary>
    /// Creates a resolver over the packs <paramref name="findPack"/> gives by pack name (null: not loaded), with the
    /// dependencies of <paramref name="manifest"/> (null: every pack stands alone).
    /// </summary>
    public PackAssetResolver(PackManifest? manifest, Func<string, AssetPack?> findPack)
    {
        ArgumentNullException.ThrowIfNull(findPack);
        _manifest = manifest;
        _findPack = findPack;
    }

    /// <summary>Gets the resolver for templates stored in the pack <paramref name="pack"/>.</summary>
    public IAssetResolver For(string pack)
    {
        ArgumentException.ThrowIfNullOrEmpty(pack);
        return new Scope(this, pack);
    }

    /// <summary>Instantiates the template <paramref name="template"/> (null: the main asset) of <paramref name="pack"/> with that pack's resolver; null with a warning when there is none.</summary>
    public SceneObject? Instantiate(string pack, string? template = null, SceneObject? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(pack);
        var p = _findPack(pack);
        var t = p is null ? null : template is null ? p.MainAsset as Template : p.LoadAsset<Template>(template);
        if (t is null)
        {
            LogHub.Warning($"Template: pack \"{pack}\" {(p is null ? "is not loaded" : $"has no template {(template is null ? "as its main asset" : $"\"{template}\"")}")}");
            return null;
        }
        return t.Instantiate(parent, For(pack));
    }

    /// <summary>Forgets every converted object (call after unloading packs, so their assets can go).</summary>
    public void ClearConverted() => _converted.Clear();

    // ---- Resolving ----
    private object? Resolve(string scope, AssetReference reference, Type wanted, out string problem)
    {
        var assetType = AssetConversions.AssetTypeFor(wanted);
        if (assetType is null)
        {
            problem = $"{wanted.Name} is not an asset type";
            return null;
        }
        string? pack = InScope(scope, reference.Pack);
        if (pack is null)
        {
            problem = $"pack \"{reference.Pack}\" is not \"{scope}\" or one of its dependencies";
            return null;
        }
        var loaded = _findPack(pack);
        if (loaded is null || loaded.IsUnloaded)
        {
            problem = $"pack \"{pack}\" is not loaded";
            return null;
        }
        var asset = reference.Asset is null ? loaded.MainAsset : loaded.LoadAsset(reference.Asset, typeof(IAsset));
        if (asset is null)
        {
            problem = reference.Asset is null ? $"pack \"{pack}\" has no main asset" : $"pack \"{pack}\" has no asset \"{reference.Asset}\"";
            return null;
        }
        Stamp(asset, pack, loaded);
        if (!assetType.IsInstanceOfType(asset))
        {
            problem = $"it is {Article(asset.GetType().Name)}, not {Article(assetType.Name)}";
            return null;
        }
        if (wanted.IsInstanceOfType(asset))
        {
            problem = "";
            return asset;
        }
        var made = Convert(asset, wanted, out problem);
        return made;
    }

    private object? Convert(IAsset asset, Type wanted, out string problem)
    {
        problem = "";
        var key = (asset, wanted);
        if (_converted.TryGetValue(key, out var hit))
        {
            if (asset is not PackedAsset { IsReleased: true }) return hit;
            _converted.Remove(key);
        }
        if (!_converting.Add(key))
        {
            problem = $"{asset.Name} needs itself to be made into {Article(wanted.Name)}";
            return null;
        }
        try
        {
            var context = new AssetConversionContext(asset, (name, kind) => FindNamed(asset, name, kind),
                (other, type) => Convert(other, type, out _));
            var made = AssetConversions.Convert(wanted, asset, context);
            if (made is null)
            {
                problem = $"{asset.GetType().Name} \"{asset.Name}\" cannot be made into {Article(wanted.Name)}";
                return null;
            }
            _converted[key] = made;
            return made;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            problem = $"{asset.GetType().Name} \"{asset.Name}\" cannot be made into {Article(wanted.Name)}: {e.Message}";
            return null;
        }
        finally
        {
            _converting.Remove(key);
        }
    }

    private IAsset? FindNamed(IAsset owner, string name, Type kind)
    {
        if (owner is PackedAsset { Reference: { } origin })
        {
            foreach (string pack in Search(origin.Pack))
            {
                var loaded = _findPack(pack);
                if (loaded is null || loaded.IsUnloaded) continue;
                if (loaded.LoadAsset(name, kind) is { } found)
                {
                    Stamp(found, pack, loaded);
                    return found;
                }
            }
        }
        if (kind != typeof(ShaderAsset)) return null;
        // Shaders go by their own name: a loaded shader pack's or the engine's built-in ones, then the app package's.
        if (ShaderLibrary.Find(name) is { } known) return known;
        return IsBuiltinName(name) ? BuiltinContent.Load<ShaderAsset>(name) : null;
    }

    // The pack itself, then everything it depends on in the manifest's order.
    private IEnumerable<string> Search(string pack)
    {
        yield return pack;
        if (_manifest is null) yield break;
        foreach (string d in _manifest.GetAllDependencies(pack)) yield return d;
    }

    // The pack's name as the resolver looks it up, when a template of `scope` may reference it; else null.
    private string? InScope(string scope, string pack)
    {
        if (string.Equals(scope, pack, StringComparison.OrdinalIgnoreCase)) return scope;
        if (_manifest is null) return null;
        foreach (string d in _manifest.GetAllDependencies(scope))
            if (string.Equals(d, pack, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }

    // Assets remember where they came from, so templates captured from live objects write the same reference.
    private static void Stamp(IAsset asset, string pack, AssetPack loaded)
    {
        if (asset is not PackedAsset packed || packed.Reference is not null) return;
        packed.Reference = loaded.IsMain(asset.Name) ? new AssetReference(pack) : new AssetReference(pack, asset.Name);
    }

    private static bool IsBuiltinName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.Contains('\\') && !name.Contains(':') && !name.Split('/').Any(s => s is "" or "." or "..");

    private static string Article(string noun) => ("AEIOU".Contains(noun[0]) ? "an " : "a ") + noun;

    private sealed class Scope(PackAssetResolver owner, string pack) : IAssetResolver
    {
        public object? Resolve(AssetReference reference, Type wanted, out string problem)
        {
            ArgumentNullException.ThrowIfNull(wanted);
            return owner.Resolve(pack, reference, wanted, out problem);
        }

        public IAsset? FindNamed(IAsset asset, string name, Type kind)
        {
            ArgumentNullException.ThrowIfNull(asset);
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(kind);
            return owner.FindNamed(asset, name, kind);
        }
    }

    private sealed class KeyComparer : IEqualityComparer<(IAsset Asset, Type Type)>
    {
        public bool Equals((IAsset Asset, Type Type) a, (IAsset Asset, Type Type) b) => ReferenceEquals(a.Asset, b.Asset) && a.Type == b.Type;
        public int GetHashCode((IAsset Asset, Type Type) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Asset), k.Type);
    }
}
