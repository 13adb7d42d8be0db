using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>Fetches a pack through the engine's versioned download cache (version 1); offered for server-hosted bundles.</summary>
public class OOvvABWwwCacheLoader : WwwBundleLoader
{
    /// <summary>The cache version every fetch asks for.</summary>
    public const int CacheVersion = 1;

    /// <summary>The request of the current load; dropped on unload.</summary>
    public PackCacheRequest? www;

    /// <summary>Creates a loader for <paramref name="path"/>; lower-cased only when it is not a full URL and <paramref name="bAutoLower"/>.</summary>
    public OOvvABWwwCacheLoader(string path, bool isFullPath, bool bAutoLower) : base(path, isFullPath, bAutoLower)
    {
    }

    // ---- Response ----
    /// <summary>Gets the pack file's bytes (empty before the request ends or on failure).</summary>
    public byte[] oOppbytes => www?.Bytes ?? [];

    /// <summary>Gets the response as an image, when the bytes are one (null otherwise).</summary>
    public TextureAsset? oOpptexture => oOppbytes is { Length: > 0 } b && TextureAsset.TryReadHeader(b, out _, out _, out _)
        ? new TextureAsset(oOppstrBundleName, b) : null;

    /// <summary>Gets the response as UTF-8 text: "" with a request that has no body, null without one.</summary>
    public string? oOpptext => www is null ? null : System.Text.Encoding.UTF8.GetString(oOppbytes);

    /// <summary>Gets true (kept for the scripts).</summary>
    public bool isLoad => true;

    // ---- Loading ----
    /// <summary>Fetches the pack from the cache or the network as a frame-stepped task; always calls back unless the loader was not idle.</summary>
    public override IEnumerator FFeeLoadAsync(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) yield break;
        oOppm_loadState = OOvvLoadState.Loading;
        string? url = UrlFor(type);
        if (url is not null)
        {
            var request = www = PackCache.Fetch(url, CacheVersion);
            yield return request;
            if (!string.IsNullOrEmpty(request.Error))
                WwwLog.Failure(url, request.Error);
            else
                FFeeOnLoadEnd(request.Pack);
        }
        oOppm_loadState = OOvvLoadState.Loaded;
        onCall?.Invoke(this);
    }

    // ---- Unloading ----
    /// <summary>Unloads the pack and drops the request; refused (false) without a pack, when pinned, or once after the cache flag.</summary>
    public override bool FFeeUnload(bool isAll = false)
    {
        if (!PassesUnloadRules()) return false;
        FFeeOnUnload(isAll);
        www = null;
        oOppm_loadState = OOvvLoadState.None;
        return true;
    }

    internal override void AbortLoad()
    {
        if (oOppm_loadState != OOvvLoadState.Loading) return;
        www = null;
        base.AbortLoad();
    }

    private string? UrlFor(int type)
    {
        if (m_isFullPath)
        {
            if (!string.IsNullOrEmpty(oOppstrBundleName)) return oOppstrBundleName;
            ShellUtils.GameError("Resource: a full-URL loader has an empty URL.");
            return null;
        }
        if (!CheckNames()) return null;
        type = ResolveType(type);
        string? url = EEffGetPath(type);
        if (!string.IsNullOrEmpty(url)) return url;
        ShellUtils.GameError("Resource: no URL for bundle \"" + oOppstrBundleName + "\" at location " + type + ".");
        return null;
    }
}
