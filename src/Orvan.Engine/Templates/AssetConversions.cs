namespace Orvan.Engine;

/// <summary>
/// Run-time objects that template fields may hold while the template stores the asset they are built from: a
/// <see cref="Material"/> from a <see cref="MaterialAsset"/> (registered here), and kinds other layers register
/// (the UI registers its font faces). Each conversion also tells which asset an object came from, so
/// <see cref="Template.FromObject"/> can write the reference back. Any thread.
/// </summary>
public static class AssetConversions
{
    private sealed record Entry(Type Asset, Func<IAsset, AssetConversionContext, object?> Convert, Func<object, IAsset?> SourceOf);

    private static readonly object _gate = new();
    // Run-time type → its conversion; guarded by _gate.
    private static readonly Dictionary<Type, Entry> _byType = new();

    static AssetConversions() => RegisterEngineConversions();

    // The engine's own conversions; other layers register theirs at start-up.
    private static void RegisterEngineConversions()
    {
        Register<MaterialAsset, Material>(
            (asset, ctx) => Material.FromAsset(asset, name => ctx.Find<ShaderAsset>(name), name => ctx.Find<TextureAsset>(name)),
            m => m.Asset);
        // A texture field may hold run-time pixels too; templates store only the packed textures among them.
        Register<TextureAsset, ITexture>((asset, _) => asset, t => t as TextureAsset);
    }

    /// <summary>Forgets the other layers' conversions; the engine's stay.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_gate) _byType.Clear();
        RegisterEngineConversions();
    }

    // ---- Registering ----
    /// <summary>
    /// Registers how a <typeparamref name="TObject"/> is built from a <typeparamref name="TAsset"/> and how to find the
    /// asset an object was built from. Registering a type again replaces its conversion.
    /// </summary>
    public static void Register<TAsset, TObject>(Func<TAsset, AssetConversionContext, TObject?> convert, Func<TObject, TAsset?> sourceOf)
        where TAsset : class, IAsset where TObject : class
    {
        ArgumentNullException.ThrowIfNull(convert);
        ArgumentNullException.ThrowIfNull(sourceOf);
        if (typeof(IAsset).IsAssignableFrom(typeof(TObject)))
            throw new ArgumentException($"{typeof(TObject).Name} is an asset itself; templates store it without a conversion.", nameof(convert));
        lock (_gate)
            _byType[typeof(TObject)] = new Entry(typeof(TAsset), (a, ctx) => convert((TAsset)a, ctx), o => sourceOf((TObject)o));
        // Field lists scanned before this registration left fields of this type out.
        TemplateFields.Forget();
    }

    // ---- Lookup ----
    /// <summary>
    /// Gets the asset class a field of <paramref name="fieldType"/> is stored as: the type itself for an asset class,
    /// the source asset class for a registered run-time type, null otherwise.
    /// </summary>
    public static Type? AssetTypeFor(Type fieldType)
    {
        ArgumentNullException.ThrowIfNull(fieldType);
        if (typeof(IAsset).IsAssignableFrom(fieldType)) return fieldType;
        lock (_gate) return _byType.TryGetValue(fieldType, out var e) ? e.Asset : null;
    }

    /// <summary>Gets the asset <paramref name="value"/> was built from (itself for an asset), or null.</summary>
    public static IAsset? SourceOf(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is IAsset asset) return asset;
        Entry? e;
        lock (_gate) e = _byType.GetValueOrDefault(value.GetType());
        return e?.SourceOf(value);
    }

    /// <summary>Builds a <paramref name="wanted"/> object from <paramref name="asset"/>; null when no conversion fits. Conversions may throw.</summary>
    internal static object? Convert(Type wanted, IAsset asset, AssetConversionContext context)
    {
        Entry? e;
        lock (_gate) e = _byType.GetValueOrDefault(wanted);
        return e is not null && e.Asset.IsInstanceOfType(asset) ? e.Convert(asset, context) : null;
    }
}

/// <summary>What a conversion may ask while it builds a run-time object from an asset.</summary>
public sealed class AssetConversionContext
{
    private readonly Func<string, Type, IAsset?> _find;
    private readonly Func<IAsset, Type, object?> _convert;

    /// <summary>Creates a context for converting <paramref name="asset"/>: names are found by <paramref name="find"/>, other assets converted by <paramref name="convert"/>.</summary>
    public AssetConversionContext(IAsset asset, Func<string, Type, IAsset?> find, Func<IAsset, Type, object?> convert)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(find);
        ArgumentNullException.ThrowIfNull(convert);
        Asset = asset;
        _find = find;
        _convert = convert;
    }

    /// <summary>Gets the asset being converted.</summary>
    public IAsset Asset { get; }

    /// <summary>Finds an asset the converted one names (a shader, a texture, a fallback font), from the pack that holds it; null when none.</summary>
    public T? Find<T>(string name) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(name);
        return _find(name, typeof(T)) as T;
    }

    /// <summary>Gets another asset converted (shared with every other use of it); null when it cannot be.</summary>
    public T? Convert<T>(IAsset asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        return _convert(asset, typeof(T)) as T;
    }
}
