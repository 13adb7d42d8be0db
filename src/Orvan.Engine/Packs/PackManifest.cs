using System.Text.Json;

namespace Orvan.Engine;

/// <summary>
/// The pack dependency map, stored as the asset <see cref="AssetName"/> in the platform manifest pack. JSON:
/// <c>{"packs": {"uiprefabs/login": ["uiatlas/common", "font/heiti"], "uiatlas/common": []}}</c>, packs and their
/// direct dependencies in written order. Pack names are compared ignoring case and returned as written.
/// </summary>
public sealed class PackManifest : PackedAsset
{
    /// <summary>The asset name the manifest has inside the platform manifest pack.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _packs;
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.OrdinalIgnoreCase);
    // GetAllDependencies answers, built bottom-up on first use (see DependencyWalk) and shared between packs.
    private readonly object _allGate = new();
    private DependencyWalk? _walk;

    /// <summary>Creates a manifest from packs and their direct dependencies in order; a pack may appear once, a repeated dependency counts once.</summary>
    public PackManifest(IEnumerable<KeyValuePair<string, string[]>> packs, string name = AssetName) : base(name)
    {
        ArgumentNullException.ThrowIfNull(packs);
        var order = new List<string>();
        foreach (var (pack, deps) in packs)
        {
            ArgumentNullException.ThrowIfNull(pack, nameof(packs));
            ArgumentNullException.ThrowIfNull(deps, nameof(packs));
            var unique = new List<string>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var d in deps)
                if (seen.Add(d ?? throw new ArgumentException($"Pack \"{pack}\" has a null dependency.", nameof(packs)))) unique.Add(d);
            if (!_direct.TryAdd(pack, unique.ToArray()))
                throw new ArgumentException($"Pack \"{pack}\" appears twice in the manifest.", nameof(packs));
            order.Add(pack);
        }
        _packs = order.ToArray();
    }

    // ---- Queries ----
    /// <summary>Gets every pack the manifest lists, in written order (a copy).</summary>
    public string[] AllPacks => (string[])_packs.Clone();

    /// <summary>Gets the direct dependencies of <paramref name="pack"/> in written order; empty for an unknown pack.</summary>
    public string[] GetDirectDependencies(string pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        return _direct.TryGetValue(pack, out var d) ? (string[])d.Clone() : [];
    }

    /// <summary>
    /// Gets every pack <paramref name="pack"/> depends on, directly or indirectly, each once, dependencies before
    /// the packs that need them (depth-first in written order). A cycle is cut where it closes; the pack itself is
    /// never listed. The list is read-only and shared: getting it copies nothing.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        lock (_allGate)
        {
            _walk ??= new DependencyWalk(_packs, _direct);
            return _walk.Get(pack);
        }
    }

    public override AssetKind Kind => AssetKind.Manifest;

    public override byte[] Encode() => AssetJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("packs");
        foreach (var p in _packs)
        {
            w.WriteStartArray(p);
            foreach (var d in _direct[p]) w.WriteStringValue(d);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>Parses manifest JSON; throws <see cref="InvalidDataException"/> on a bad document.</summary>
    public static PackManifest Parse(string name, byte[] json)
    {
        string what = $"manifest \"{name}\"";
        using var doc = AssetJson.Parse(json, what);
        var list = new List<KeyValuePair<string, string[]>>();
        if (doc.RootElement.TryGetProperty("packs", out var packs))
        {
            if (packs.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: \"packs\" must be an object");
            foreach (var p in packs.EnumerateObject())
                list.Add(new(p.Name, AssetJson.Strings(p.Value, $"{what} pack \"{p.Name}\"")));
        }
        try
        {
            return new PackManifest(list, name);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private protected override void OnReleased() { }
}
