using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Fetches a pack (or raw bytes, text or an image) through the engine request on a package URL, a local URL or a
/// full URL; the shell reads the Lua bundle out of the package with it on first start.
/// </summary>
public class OvABWwwLoader : WwwBundleLoader
{
    /// <summary>The request of the current load; disposed on unload.</summary>
    public EngineRequest? www;

    // The image made from the response on first read of texture, and the request it came from.
    private TextureAsset? _texture;
    private EngineRequest? _textureOf;

    /// <summary>Creates a loader for <paramref name="path"/>; lower-cased only when it is not a full URL and <paramref name="bAutoLower"/>.</summary>
    public OvABWwwLoader(string path, bool isFullPath, bool bAutoLower) : base(path, isFullPath, bAutoLower)
    {
    }

    // ---- Response ----
    /// <summary>Gets the response bytes; empty without a request (the array is shared: do not change it).</summary>
    public byte[] bytes => www?.Bytes ?? [];

    /// <summary>Gets the number of body bytes received; 0 without a request.</summary>
    public long bytesDownloaded => www?.Bytes.LongLength ?? 0;

    /// <summary>Gets the response as text; null without a request.</summary>
    public string? text => www?.Text;

    /// <summary>Gets the response as an image (PNG, JPEG or QOI), made on first read; null without a request or when the bytes are no image.</summary>
    public TextureAsset? texture => www is null ? null : ImageOf(www);

    // ---- Loading ----
    /// <summary>Fetches the URL as a frame-stepped task and keeps the response's pack; always calls back unless the loader was not idle.</summary>
    public override IEnumerator FFeeLoadAsync(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) yield break;
        oOppm_loadState = OOvvLoadState.Loading;
        string? url = UrlFor(type);
        if (url is not null)
        {
            var request = EngineRequest.Get(url);
            Replace(request);
            yield return request;
            if (!string.IsNullOrEmpty(request.Error))
                WwwLog.Failure(url, request.Error);
            else
                FFeeOnLoadEnd(request.Pack);
        }
        oOppm_loadState = OOvvLoadState.Loaded;
        onCall?.Invoke(this);
    }

    /// <summary>
    /// Fetches the URL and returns once the request has ended (the main thread blocks meanwhile: meant for package
    /// and local URLs). Takes no pack: the data is in <see cref="bytes"/>, <see cref="text"/> and <see cref="texture"/>.
    /// </summary>
    public override void FFeeLoad(OnLoaderLoaded? onCall = null, int type = OOvvLoadType.Default)
    {
        if (oOppm_loadState != OOvvLoadState.None) return;
        oOppm_loadState = OOvvLoadState.Loading;
        string? url = UrlFor(type);
        if (url is not null)
        {
            var request = EngineRequest.Get(url);
            Replace(request);
            var spin = new SpinWait();
            while (!request.IsDone) spin.SpinOnce(sleep1Threshold: 10);
            if (!string.IsNullOrEmpty(request.Error)) WwwLog.Failure(url, request.Error);
        }
        oOppm_loadState = OOvvLoadState.Loaded;
        onCall?.Invoke(this);
    }

    // ---- Unloading ----
    /// <summary>Unloads the pack and disposes the request; refused (false) without a pack, when pinned, or once after the cache flag.</summary>
    public override bool FFeeUnload(bool isAll = false)
    {
        if (!PassesUnloadRules()) return false;
        FFeeOnUnload(isAll);
        Replace(null);
        oOppm_loadState = OOvvLoadState.None;
        return true;
    }

    internal override void AbortLoad()
    {
        if (oOppm_loadState != OOvvLoadState.Loading) return;
        Replace(null);
        base.AbortLoad();
    }

    // ---- Helpers ----
    // The URL of a load: the name itself for a full URL, else the path of the resolved location; null (logged) when
    // the name is not safe or the location gives no URL.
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

    private void Replace(EngineRequest? next)
    {
        www?.Dispose();
        www = next;
        _texture = null;
        _textureOf = null;
    }

    private TextureAsset? ImageOf(EngineRequest request)
    {
        if (ReferenceEquals(_textureOf, request)) return _texture;
        _textureOf = request;
        _texture = WwwLog.Image(oOppstrBundleName, request.Bytes);
        return _texture;
    }
}

/// <summary>Shared pieces of the request-based loaders.</summary>
internal static class WwwLog
{
    /// <summary>Logs a failed fetch: the URL masked, the reason in full.</summary>
    public static void Failure(string url, string? error)
    {
        ShellUtils.GameDebug("E:" + url, true);
        ShellUtils.GameDebug("E:" + error, false);
    }

    /// <summary>Gets an image over <paramref name="bytes"/>, or null when they are empty or no PNG, JPEG or QOI image.</summary>
    public static TextureAsset? Image(string name, byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            return new TextureAsset(name, bytes);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
