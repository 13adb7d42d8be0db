using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>One request waiting on a loader: the asset to pick (null: the main asset) and whom to call back.</summary>
public class LoaderRequestVo
{
    /// <summary>The asset to pick inside the bundle, or null for the main asset.</summary>
    public string? strAssetName;
    /// <summary>Receives the asset, when the request wants one.</summary>
    public ResourceCallback? onAssetsCall;
    /// <summary>Receives the loader, when the request wants the whole bundle.</summary>
    public AssetBundleLoader.OnLoaderLoaded? onLoaderCall;
    /// <summary>Handed back to <see cref="onAssetsCall"/>.</summary>
    public object? parms;

    /// <summary>Creates a request for an asset.</summary>
    public LoaderRequestVo(string? strAssetName, ResourceCallback? onAssetsCall, object? parms)
    {
        this.strAssetName = strAssetName;
        this.onAssetsCall = onAssetsCall;
        this.parms = parms;
    }

    /// <summary>Creates a request for a whole bundle.</summary>
    public LoaderRequestVo(string? strAssetName, AssetBundleLoader.OnLoaderLoaded? onLoaderCall, object? parms)
    {
        this.strAssetName = strAssetName;
        this.onLoaderCall = onLoaderCall;
        this.parms = parms;
    }
}

/// <summary>A wait that lasts while any of its loaders is not <see cref="AssetBundleLoader.OOvvLoadState.Loaded"/>.</summary>
public class OOvvLoaderEnumerator : IWait
{
    /// <summary>The loaders waited for.</summary>
    public List<AssetBundleLoader> oOppm_loader = new();

    /// <summary>Adds a loader to wait for.</summary>
    public void AppendLoader(AssetBundleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        oOppm_loader.Add(loader);
    }

    /// <summary>Gets whether any listed loader is not loaded yet.</summary>
    public bool keepWaiting
    {
        get
        {
            foreach (var l in oOppm_loader)
                if (l.oOpploadState != AssetBundleLoader.OOvvLoadState.Loaded) return true;
            return false;
        }
    }

    bool IWait.KeepWaiting => keepWaiting;

    /// <summary>Does nothing (kept for the scripts).</summary>
    public void FFeeTest()
    {
    }
}
