using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>Receives an asset (null when it could not be loaded) and the parameters given with the request.</summary>
public delegate void ResourceCallback(IAsset? asset, object? parms);

/// <summary>
/// Owns one pack ("bundle") by name: finds where it lives (package, writable folder, or only on the content
/// server), loads it synchronously or as a frame-stepped task, hands out its assets and unloads it. The
/// resource manager creates loaders, counts references on them and fills <see cref="listDeps"/>.
/// </summary>
public abstract class AssetBundleLoader
{
    // ---- Types ----
    /// <summary>The location values the load operations take as <c>type</c>.</summary>
    public static class OOvvLoadType
    {
        /// <summary>Resolve the location from the update manager.</summary>
        public const int Default = -1;
        /// <summary>The package's read-only data folder.</summary>
        public const int Stream = 0;
        /// <summary>The app's writable data folder.</summary>
        public const int Cache = 1;
        /// <summary>No path: path selection yields "".</summary>
        public const int Other = 100;
    }

    /// <summary>The life-cycle state of a loader; <see cref="UnLoad"/> is never entered (an unloaded loader returns to <see cref="None"/>).</summary>
    public enum OOvvLoadState
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
        UnLoad = 3,
    }

    /// <summary>Receives a loader whose load has ended.</summary>
    public delegate void OnLoaderLoaded(AssetBundleLoader loader);

    // ---- State ----
    /// <summary>References held by requesters and dependants (maintained by the resource manager).</summary>
    public long oOppintRefCount;
    /// <summary>The bundle name: the key in the manager's table and the name under the writable folder.</summary>
    public string oOppstrBundleName;
    /// <summary>The name used for the package path and for on-demand download; always equal to <see cref="oOppstrBundleName"/>.</summary>
    public string oOppstrBundleNameRefle;
    /// <summary>False pins the bundle: <see cref="FFeeUnload"/> refuses while it is false.</summary>
    public bool oOppisUnload = true;
    /// <summary>The dependency loaders this loader holds a reference on.</summary>
    public List<AssetBundleLoader> listDeps = new();
    /// <summary>The cached main asset (the bundle's first asset).</summary>
    public IAsset? oOppm_mainAssets;
    /// <summary>One-shot protection against the next unload attempt.</summary>
    public bool oOppm_isCache;
    /// <summary>The loaded pack; null when not loaded or when loading failed.</summary>
    public AssetPack? oOppm_bundle;
    /// <summary>The life-cycle state.</summary>
    public OOvvLoadState oOppm_loadState = OOvvLoadState.None;

    /// <summary>Creates a loader for <paramref name="bundleName"/> (already lower-cased as the variant wants).</summary>
    protected AssetBundleLoader(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        oOppstrBundleName = bundleName;
        oOppstrBundleNameRefle = bundleName;
    }

    // ---- Paths ----
    /// <summary>Gets the package path or URL; null in the base.</summary>
    public virtual string? oOppstrStreamPath => null;
    /// <summary>Gets the writable-folder path or URL; null in the base.</summary>
    public virtual string? oOppstrLocalPath => null;
    /// <summary>Gets the local path when the local file exists, else the package path; null in the base.</summary>
    public virtual string? oOppstrLoadPath => null;

    /// <summary>Gets whether a file exists at the writable-folder path of <see cref="oOppstrBundleName"/>.</summary>
    public bool oOppbExistsLocalFile =>
        ResourcePath.IsSafeRelativeName(oOppstrBundleName) && File.Exists(ResourcePath.GetDecompressFilePath(oOppstrBundleName));

    /// <summary>Gets the path for a location: 0 package, 1 writable folder, -1 whichever holds the file; "" for any other value.</summary>
    public string? EEffGetPath(int type) => type switch
    {
        OOvvLoadType.Stream => oOppstrStreamPath,
        OOvvLoadType.Cache => oOppstrLocalPath,
        OOvvLoadType.Default => oOppstrLoadPath,
        _ => "",
    };

    // ---- Loading ----
    /// <summary>Gets the life-cycle state.</summary>
    public OOvvLoadState oOpploadState => oOppm_loadState;

    /// <summary>Gets the loaded pack, or null.</summary>
    public AssetPack? abFile => oOppm_bundle;

    /// <summary>Loads the bundle as a frame-stepped task and calls <paramref name="onCall"/> when it ends; the base ends at once.</summary>
    public virtual IEnumerator FFeeLoadAsync(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        yield break;
    }

    /// <summary>Loads the bundle before returning and calls <paramref name="onCall"/>; the base does nothing.</summary>
    public virtual void FFeeLoad(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
    }

    // ---- Unloading ----
    /// <summary>Unloads the bundle (<paramref name="isAll"/>: also the objects loaded from it); true when it was unloaded. The base returns true and does nothing.</summary>
    public virtual bool FFeeUnload(bool isAll = false) => true;

    /// <summary>Sets the one-shot unload protection on this loader and, recursively, on its dependencies.</summary>
    public void FFeeSetCache(bool value) => SetCache(value, new HashSet<AssetBundleLoader>());

    /// <summary>Unloads when no reference is left; false otherwise or when the unload is refused.</summary>
    public bool FFeeAutoUnload(bool isAll = false) => oOppintRefCount <= 0 && FFeeUnload(isAll);

    // ---- Assets ----
    /// <summary>Gets the asset <paramref name="name"/> of kind <typeparamref name="T"/>; null without a bundle. <paramref name="test"/> has no effect.</summary>
    public T? FFeeLoadAsset<T>(string name, bool test = true) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(name);
        return oOppm_bundle?.LoadAsset<T>(name);
    }

    /// <summary>Gets every asset of the bundle in pack order; empty without a bundle.</summary>
    public IAsset[] FFeeLoadAllAssets() => oOppm_bundle?.LoadAllAssets() ?? [];

    /// <summary>Gets every asset of kind <typeparamref name="T"/> in pack order; empty without a bundle.</summary>
    public T[] FFeeLoadAllAssets<T>() where T : class, IAsset => oOppm_bundle?.LoadAllAssets<T>() ?? [];

    /// <summary>Gets the main asset (the first one), loading every asset on first use; null without a bundle or for an empty one.</summary>
    public IAsset? oOffmainAsset
    {
        get
        {
            if (oOppm_mainAssets is null)
            {
                var all = FFeeLoadAllAssets();
                oOppm_mainAssets = all.Length > 0 ? all[0] : null;
            }
            return oOppm_mainAssets;
        }
    }

    /// <summary>Gets the main asset as <typeparamref name="T"/>; null when there is none; throws <see cref="InvalidCastException"/> when it is of another kind.</summary>
    public T? FFeeMainAsset<T>() where T : class, IAsset
    {
        var main = oOffmainAsset;
        if (main is null) return null;
        return main as T ?? throw new InvalidCastException(
            $"The main asset \"{main.Name}\" of bundle \"{oOppstrBundleName}\" is a {main.GetType().Name}, not a {typeof(T).Name}.");
    }

    // ---- Steps shared by the variants ----
    /// <summary>Ends a load: clears the main-asset cache and keeps <paramref name="bundle"/> (may be null).</summary>
    public void FFeeOnLoadEnd(AssetPack? bundle)
    {
        oOppm_mainAssets = null;
        oOppm_bundle = bundle;
    }

    /// <summary>Clears the main-asset cache and unloads the held pack (<paramref name="isAll"/>: with the objects loaded from it).</summary>
    public void FFeeOnUnload(bool isAll)
    {
        oOppm_mainAssets = null;
        if (oOppm_bundle is null) return;
        oOppm_bundle.Unload(isAll);
        oOppm_bundle = null;
    }

    /// <summary>Replaces <see cref="OOvvLoadType.Default"/> by the update manager's location of the bundle (0 package, 1 writable folder).</summary>
    protected int ResolveType(int type)
    {
        if (type != OOvvLoadType.Default) return type;
        int location = UpdateManager.Instance.FFeeGetResLocation(oOppstrBundleName);
        if (location == OOvvLoadType.Stream) oOppstrBundleNameRefle = oOppstrBundleName;
        return location;
    }

    /// <summary>
    /// Gets whether the names are safe to join to a folder; logs and answers false otherwise. A name from a
    /// manifest, a merge table or a script must never reach outside the data folders.
    /// </summary>
    protected bool CheckNames()
    {
        if (ResourcePath.IsSafeRelativeName(oOppstrBundleName) && ResourcePath.IsSafeRelativeName(oOppstrBundleNameRefle)) return true;
        ShellUtils.GameError("Resource: refused bundle name \"" + oOppstrBundleName + "\": not a safe relative name.");
        return false;
    }

    /// <summary>
    /// Applies the refusal rules of every variant: no bundle, pinned, or protected once by the cache flag
    /// (which the refusal consumes). True when the unload may go on.
    /// </summary>
    protected bool PassesUnloadRules(bool extraRefusal = false)
    {
        if (oOppm_bundle is null || !oOppisUnload || oOppm_isCache || extraRefusal)
        {
            oOppm_isCache = false;
            return false;
        }
        return true;
    }

    /// <summary>Returns a loader whose load task was stopped while loading to <see cref="OOvvLoadState.None"/>, dropping any request in flight.</summary>
    internal virtual void AbortLoad()
    {
        if (oOppm_loadState != OOvvLoadState.Loading) return;
        oOppm_loadState = OOvvLoadState.None;
    }

    private void SetCache(bool value, HashSet<AssetBundleLoader> seen)
    {
        // The dependency lists of two packs can point at each other through a manifest cycle.
        if (!seen.Add(this)) return;
        oOppm_isCache = value;
        foreach (var dep in listDeps) dep.SetCache(value, seen);
    }

    public override string ToString() => $"{GetType().Name} \"{oOppstrBundleName}\" ({oOppm_loadState}, refs {oOppintRefCount})";
}
