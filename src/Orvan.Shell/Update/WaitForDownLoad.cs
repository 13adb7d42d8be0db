using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Downloads one file of the update: turns a relative name into its CDN URL (or takes a full URL) and wraps one
/// <see cref="HttpsReqAgent"/> for a frame-stepped task. Run <see cref="DownLoad"/>, then read <see cref="text"/>,
/// <see cref="bytes"/> or <see cref="MainAsset{T}"/>; a failure is logged and leaves them empty. Never retries.
/// </summary>
public sealed class WaitForDownLoad : IWait
{
    // The pack opened from the downloaded bytes by MainAsset; unloaded with its assets by Unload.
    private AssetPack? m_bundle;

    /// <summary>
    /// Prepares the download of <paramref name="name"/>: a full URL when <paramref name="isFullPath"/>, otherwise a CDN
    /// name with <paramref name="strCrc"/> (the expected MD5) as cache breaker, or the ticket when it is null or empty.
    /// The body may have at most <paramref name="maxBytes"/> bytes (<see cref="ResponseCaps.Default"/> when not given;
    /// negative: no cap); a longer one fails the download.
    /// </summary>
    public WaitForDownLoad(string name, string? strCrc = null, bool isFullPath = false, long maxBytes = ResponseCaps.Default)
    {
        ArgumentNullException.ThrowIfNull(name);
        MaxBytes = maxBytes;
        ShellUtils.GameDebug("WaitForDownLoad : " + name);
        if (isFullPath) m_strPath = name;
        else if (string.IsNullOrEmpty(strCrc)) m_strPath = ResourcePath.GetServerFilePath(name);
        else m_strPath = ResourcePath.GetServerFilePath(name, strCrc);
    }

    /// <summary>Gets the most body bytes accepted (negative: no cap).</summary>
    public long MaxBytes { get; }

    /// <summary>Gets the URL of the request, or null after <see cref="Unload"/>.</summary>
    public string? m_strPath { get; private set; }

    /// <summary>Gets the request, created by <see cref="DownLoad"/>; null before and after <see cref="Unload"/>.</summary>
    public HttpsReqAgent? m_www { get; private set; }

    // ---- Running ----
    /// <summary>Downloads the URL as a frame-stepped task; a failure is logged (URL masked, reason in full).</summary>
    public IEnumerator DownLoad()
    {
        string url = m_strPath
            ?? throw new InvalidOperationException("WaitForDownLoad was unloaded; create a new one to download again.");
        m_www?.Dispose();
        var www = new HttpsReqAgent(url, MaxBytes);
        m_www = www;
        var download = www.DownLoad();
        while (download.MoveNext()) yield return download.Current;

        string failure = www.error;
        if (!string.IsNullOrEmpty(failure))
        {
            ShellUtils.GameError(string.Format("DownLoad failed! path = {0}", url), true);
            ShellUtils.GameError(string.Format("DownLoad failed! errorCode = {0}", failure));
        }
    }

    /// <summary>Gets whether a waiting task must stay suspended: a request runs.</summary>
    public bool keepWaiting => m_www?.keepWaiting ?? false;

    /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="keepWaiting"/>.</summary>
    public bool KeepWaiting => keepWaiting;

    /// <summary>Gets whether a request was made and has ended.</summary>
    public bool isDone => m_www?.isDone ?? false;

    // ---- Results ----
    /// <summary>Gets the body as text; "" without a request, while it runs and after a failure.</summary>
    public string text => m_www?.text ?? "";

    /// <summary>Gets the body; an empty array without a request, while it runs and after a failure (shared: do not change it).</summary>
    public byte[] bytes => m_www?.bytes ?? [];

    /// <summary>Gets the number of body bytes received; 0 without a request.</summary>
    public long bytesDownloaded => m_www?.bytesDownloaded ?? 0;

    /// <summary>Gets "" without a request, while it runs and on success, otherwise why it failed.</summary>
    public string error => m_www?.error ?? "";

    /// <summary>
    /// Opens the downloaded bytes as a pack (kept until <see cref="Unload"/>), loads all its assets and returns the
    /// first one when it is a <typeparamref name="T"/>; null when the bytes are no pack or the first asset is of another kind.
    /// </summary>
    public T? MainAsset<T>() where T : class, IAsset
    {
        var pack = m_www?.assetBundle;
        if (pack is null) return null;
        m_bundle = pack;
        var assets = pack.LoadAllAssets();
        return assets.Length > 0 ? assets[0] as T : null;
    }

    // ---- Lifetime ----
    /// <summary>Unloads the pack with its assets, disposes the request (cancelling it if it runs) and forgets the URL.</summary>
    public void Unload()
    {
        m_bundle?.Unload(true);
        m_bundle = null;
        m_www?.Dispose();
        m_www = null;
        m_strPath = null;
    }
}
