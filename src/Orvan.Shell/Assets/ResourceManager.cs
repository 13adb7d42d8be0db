using System.Collections;
using System.Globalization;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The one entry for loading assets out of packs by resource path: maps a path to a bundle and an asset, keeps one
/// loader per bundle, counts references, loads dependencies first, limits the loads in flight and queues the rest.
/// A component on the scene object "ResourceManager", kept across scenes; every load task runs on it. Main thread only.
/// </summary>
public partial class ResourceManager : Component
{
    // ---- Settings (shared by the process) ----
    /// <summary>Load slots: a bundle load starts while the running count is at most this value (so one more runs).</summary>
    public static int intLoaderLimit = 4;
    /// <summary>The next <see cref="UnloadUnusedAssets"/> also unloads pinned bundles; reset by it.</summary>
    public static bool isForceUnLoad;
    /// <summary>Development mode: language files are read as raw files from the project tree.</summary>
    public static bool isDebug = true;
    /// <summary>Multi-language mode.</summary>
    public static bool isMutiLan = true;
    /// <summary>The single instance, or null.</summary>
    public static ResourceManager? instance;

    /// <summary>The name of the scene object the manager lives on.</summary>
    public const string HostName = "ResourceManager";

    // ---- State ----
    /// <summary>Every loader by bundle name; entries survive unloading and are dropped only by <see cref="UnloadUnusedAssets"/>.</summary>
    public Dictionary<string, AssetBundleLoader> m_dicLoader = new();
    /// <summary>Requests waiting for a bundle that is not loaded yet, by bundle name.</summary>
    public Dictionary<string, List<LoaderRequestVo>> m_dicRequestVo = new();
    /// <summary>Loaders waiting for a free load slot, first in first out, no duplicates.</summary>
    public List<AssetBundleLoader> m_listRequestLoader = new();
    /// <summary>Bundle loads running (each with its dependencies).</summary>
    public int m_intCurLoadCount;

    /// <summary>Gets the single manager: finds or creates the object "ResourceManager" (kept across scenes) and its component.</summary>
    public static ResourceManager Instance
    {
        get
        {
            if (instance is not null && instance.IsAlive) return instance;
            var host = SceneObject.Find(HostName);
            if (host is null)
            {
                host = new SceneObject(HostName);
                host.KeepAcrossScenes();
            }
            instance = host.GetOrAdd<ResourceManager>();
            return instance;
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---- Loading ----
    /// <summary>
    /// Requests the asset at <paramref name="path"/>; <paramref name="callback"/> gets it (null when it cannot be
    /// loaded) and <paramref name="parms"/> once its bundle is loaded, possibly before this call returns.
    /// <paramref name="isUnload"/> false pins a bundle that has no loader yet.
    /// </summary>
    public void Load(string path, ResourceCallback? callback = null, object? parms = null, bool isUnload = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        var ab = GetAbName(path);
        string bundle = ab[0] ?? "";
        if (!ResourcePath.IsSafeRelativeName(bundle))
        {
            ShellUtils.GameError("Resource: refused \"" + path + "\": bundle name \"" + bundle + "\" is not a safe relative name.");
            Invoke(new LoaderRequestVo(ab[1], callback, parms), null, bundle);
            return;
        }
        string name = KeyOf(bundle);
        if (!m_dicLoader.TryGetValue(name, out var loader))
        {
            loader = new ABFileLoader(bundle, true) { oOppisUnload = isUnload };
            m_dicLoader[name] = loader;
        }
        Request(loader, new LoaderRequestVo(ab[1], callback, parms));
    }

    /// <summary>
    /// Requests a whole bundle through a caller-made loader; when the table already has a loader of that name, that
    /// one is used and <paramref name="loader"/> is dropped. <paramref name="onLoaded"/> gets the loader once loaded.
    /// </summary>
    public AssetBundleLoader LoadLoader(AssetBundleLoader loader, AssetBundleLoader.OnLoaderLoaded? onLoaded, bool isUnload = true)
    {
        ArgumentNullException.ThrowIfNull(loader);
        string name = loader.oOppstrBundleName;
        if (m_dicLoader.TryGetValue(name, out var known))
        {
            loader = known;
        }
        else
        {
            loader.oOppisUnload = isUnload;
            m_dicLoader[name] = loader;
        }
        Request(loader, new LoaderRequestVo(name, onLoaded, null));
        return loader;
    }

    /// <summary>
    /// Loads a bundle after its dependencies (frame-stepped, on the manager's object), then passes the load slot to
    /// the first queued loader or gives it back.
    /// </summary>
    public IEnumerator StartLoad(AssetBundleLoader loader, AssetBundleLoader.OnLoaderLoaded? onLoaded = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        yield return EndOfFrame.Instance;

        var deps = new List<AssetBundleLoader>();
        var wait = new OOvvLoaderEnumerator();
        foreach (string depName in UpdateManager.Instance.AllDependencies(loader.oOppstrBundleName))
        {
            string name = KeyOf(depName);
            if (!m_dicLoader.TryGetValue(name, out var dep))
            {
                dep = new ABFileLoader(depName, true);
                m_dicLoader[name] = dep;
            }
            dep.oOppintRefCount++;
            // A pinned bundle pins its dependencies; a pinned dependency stays pinned.
            if (dep.oOppisUnload) dep.oOppisUnload = loader.oOppisUnload;
            loader.listDeps.Add(dep);
            deps.Add(dep);
            wait.AppendLoader(dep);
            // The dependency's own callback serves requests made for it while it loads as a dependency.
            if (dep.oOpploadState == AssetBundleLoader.OOvvLoadState.None) StartTask(dep.FFeeLoadAsync(OnLoaderLoaded));
        }

        // The manifest lists every indirect dependency, so none has a load sequence of its own here. A dependency
        // that falls back to None has no file: waiting on would hold the slot for good.
        AssetBundleLoader? missing;
        while ((missing = FirstMissing(deps)) is null && wait.keepWaiting) yield return Wait.NextFrame;

        if (missing is not null)
        {
            ShellUtils.GameError("Resource: bundle \"" + loader.oOppstrBundleName + "\" needs \"" + missing.oOppstrBundleName + "\", which is missing; its requests get nothing.");
            // The other dependencies settle first, so that releasing them can unload the ones that did load.
            while (deps.Exists(static d => d.oOpploadState == AssetBundleLoader.OOvvLoadState.Loading)) yield return Wait.NextFrame;
            ReleaseDeps(loader, deps);
            FailRequests(loader, onLoaded);
        }
        else
        {
            yield return StartTask(loader.FFeeLoadAsync(onLoaded));
            // A loader that was already loading (as someone's dependency) ended this load at once without calling
            // back: wait for its own load, then serve whatever still waits for it.
            while (loader.oOpploadState == AssetBundleLoader.OOvvLoadState.Loading) yield return Wait.NextFrame;
            OnLoaderLoaded(loader);
        }

        if (m_listRequestLoader.Count > 0)
        {
            var next = m_listRequestLoader[0];
            m_listRequestLoader.RemoveAt(0);
            StartTask(StartLoad(next, OnLoaderLoaded));
        }
        else
        {
            m_intCurLoadCount--;
        }
    }

    /// <summary>Serves every request waiting for the loader's bundle, in order (a null asset when it has no pack).</summary>
    public void OnLoaderLoaded(AssetBundleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (!m_dicRequestVo.Remove(loader.oOppstrBundleName, out var list)) return;
        // Taken out first: a callback may ask for this bundle again, which must start a new list.
        foreach (var vo in list) Serve(loader, vo);
    }

    // ---- Unloading ----
    /// <summary>Releases one reference on the bundle of <paramref name="path"/>; true when the bundle was unloaded. Does nothing while quitting.</summary>
    public bool Unload(string path, bool isAll = true, bool bForce = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ShellUtils.bQuitApp) return false;
        if (!TryGetLoader(path, out var loader)) return false;
        loader.oOppintRefCount--;
        if (loader.oOppintRefCount > 0) return false;
        loader.oOppintRefCount = 0;
        if (bForce) loader.oOppisUnload = true;
        if (!loader.FFeeUnload(isAll)) return false;
        if (loader.listDeps.Count > 0) UnloadDep(loader, isAll);
        return true;
    }

    /// <summary>Releases the loader's references on its dependencies, unloading those left without one, recursively; empties the list.</summary>
    public void UnloadDep(AssetBundleLoader loader, bool isAll = true)
    {
        ArgumentNullException.ThrowIfNull(loader);
        // A copy: releasing a dependency may reach this loader again through a manifest cycle.
        var deps = loader.listDeps.ToArray();
        loader.listDeps.Clear();
        foreach (var dep in deps)
        {
            dep.oOppintRefCount--;
            if (dep.oOppintRefCount <= 0 && dep.FFeeUnload(isAll) && dep.listDeps.Count > 0) UnloadDep(dep, isAll);
        }
    }

    /// <summary>Protects the loaded bundle of <paramref name="path"/> and its dependencies against the next unload attempt.</summary>
    public void Cache(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TryGetLoader(path, out var loader)) loader.FFeeSetCache(true);
    }

    /// <summary>
    /// Stops every load, unloads every bundle that is not pinned or protected, empties the queues (waiting requests
    /// are dropped without callback) and asks the engine to release unused assets.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        StopAllTasks();
        int before = m_dicLoader.Count;
        var kept = new Dictionary<string, AssetBundleLoader>();
        foreach (var (name, loader) in m_dicLoader)
        {
            // A load stopped half-way would otherwise stay "loading" and refuse every later load.
            loader.AbortLoad();
            loader.oOppintRefCount = 0;
            if (isForceUnLoad) loader.oOppisUnload = true;
            if (loader.FFeeUnload(false)) loader.listDeps.Clear();
            else kept[name] = loader;
        }
        isForceUnLoad = false;
        ShellUtils.GameDebug(Clock.RealTime.ToString(CultureInfo.InvariantCulture) + " UnloadUnusedAssets:" + before + " ," + kept.Count, false);

        m_dicLoader = kept;
        m_intCurLoadCount = 0;
        m_listRequestLoader.Clear();
        m_dicRequestVo.Clear();

        AssetHousekeeping.UnloadUnused();
        PackCache.Clear();
        AssetHousekeeping.CollectGarbage();
    }

    // ---- Services ----
    /// <summary>Gets [bundle name, asset name or null] of a resource path.</summary>
    public string?[] GetAbName(string path) => UpdateManager.Instance.FFeeGetAbName(path);

    /// <summary>Gets where a bundle is read from: 0 package, 1 writable folder.</summary>
    public int GetResLocation(string abName) => UpdateManager.Instance.FFeeGetResLocation(abName);

    /// <summary>Compares the local and CDN versions through the update manager and passes the result (-1, 0, 1 or 2) to <paramref name="oncall"/>.</summary>
    public void CompareVersion(Action<int>? oncall, bool isFirst = false) => UpdateManager.Instance.FFeeCompareVersion(oncall, isFirst);

    /// <summary>Marks a script file of the asset list for fetching again.</summary>
    public void FlagMissingLuaFile(string strKey) => UpdateManager.Instance.FlagMissingLuaFile(strKey);

    /// <summary>Marks a resource file of the asset list for fetching again.</summary>
    public void FlagMissingResFile(string strKey) => UpdateManager.Instance.FlagMissingResFile(strKey);

    /// <summary>Logs "path:" and each bundle name in the table (masked).</summary>
    public void ListLoader()
    {
        foreach (var name in m_dicLoader.Keys) ShellUtils.GameDebug("path:" + name, true);
    }

    // ---- Helpers ----
    // The table key of a bundle name: the name an ABFileLoader with lower-casing gives it, so that a merge entry
    // written with capitals and its dependency listing find the same loader.
    private static string KeyOf(string bundle) => bundle.ToLowerInvariant();

    private bool TryGetLoader(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetBundleLoader? loader)
    {
        string bundle = GetAbName(path)[0] ?? "";
        if (m_dicLoader.TryGetValue(bundle, out loader)) return true;
        return m_dicLoader.TryGetValue(KeyOf(bundle), out loader);
    }

    private void Request(AssetBundleLoader loader, LoaderRequestVo vo)
    {
        loader.oOppintRefCount++;
        if (loader.oOpploadState == AssetBundleLoader.OOvvLoadState.Loaded)
        {
            Serve(loader, vo);
            return;
        }
        string name = loader.oOppstrBundleName;
        if (!m_dicRequestVo.TryGetValue(name, out var list)) m_dicRequestVo[name] = list = new List<LoaderRequestVo>();
        list.Add(vo);
        if (loader.oOpploadState != AssetBundleLoader.OOvvLoadState.None) return;
        if (m_intCurLoadCount <= intLoaderLimit)
        {
            m_intCurLoadCount++;
            StartTask(StartLoad(loader, OnLoaderLoaded));
        }
        else if (!m_listRequestLoader.Contains(loader))
        {
            m_listRequestLoader.Add(loader);
        }
    }

    private static AssetBundleLoader? FirstMissing(List<AssetBundleLoader> deps)
    {
        foreach (var d in deps)
            if (d.oOpploadState == AssetBundleLoader.OOvvLoadState.None) return d;
        return null;
    }

    // Gives back the references this sequence took on the dependencies, so the ones that did load can be unloaded.
    private void ReleaseDeps(AssetBundleLoader loader, List<AssetBundleLoader> deps)
    {
        foreach (var dep in deps)
        {
            loader.listDeps.Remove(dep);
            dep.oOppintRefCount--;
            if (dep.oOppintRefCount <= 0 && dep.FFeeUnload(true) && dep.listDeps.Count > 0) UnloadDep(dep, true);
        }
    }

    // Ends a sequence whose bundle cannot load: the requests get a null asset (the loader callbacks the loader,
    // which holds no pack) and the loader stays idle, so a later request tries again.
    private void FailRequests(AssetBundleLoader loader, AssetBundleLoader.OnLoaderLoaded? onLoaded)
    {
        if (onLoaded is not null && onLoaded != OnLoaderLoaded) Invoke(onLoaded, loader);
        if (!m_dicRequestVo.Remove(loader.oOppstrBundleName, out var list)) return;
        foreach (var vo in list) Invoke(vo, null, loader.oOppstrBundleName, loader);
    }

    private static void Serve(AssetBundleLoader loader, LoaderRequestVo vo)
    {
        IAsset? asset = null;
        if (vo.onAssetsCall is not null)
            asset = vo.strAssetName is not null ? loader.FFeeLoadAsset<IAsset>(vo.strAssetName) : loader.oOffmainAsset;
        Invoke(vo, asset, loader.oOppstrBundleName, loader);
    }

    // Calls back one request; a failing callback is logged so that the requests after it are still served.
    private static void Invoke(LoaderRequestVo vo, IAsset? asset, string bundle, AssetBundleLoader? loader = null)
    {
        try
        {
            if (vo.onAssetsCall is not null) vo.onAssetsCall(asset, vo.parms);
            else if (vo.onLoaderCall is not null && loader is not null) vo.onLoaderCall(loader);
        }
        catch (Exception e)
        {
            ShellUtils.GameError("Resource: a callback for bundle \"" + bundle + "\" failed: " + e);
        }
    }

    private static void Invoke(AssetBundleLoader.OnLoaderLoaded onLoaded, AssetBundleLoader loader)
    {
        try
        {
            onLoaded(loader);
        }
        catch (Exception e)
        {
            ShellUtils.GameError("Resource: a callback for bundle \"" + loader.oOppstrBundleName + "\" failed: " + e);
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        intLoaderLimit = 4;
        isForceUnLoad = false;
        isDebug = true;
        isMutiLan = true;
        instance = null;
        key = null;
    }
}
