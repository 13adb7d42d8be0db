using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The background downloader of content files. For now it only answers on-demand requests, and answers them
/// with a failure at once: the loaders then treat the file as missing.
/// </summary>
public class SilentDownManager
{
    private static SilentDownManager? s_instance;

    /// <summary>Gets the single downloader, created on first use.</summary>
    public static SilentDownManager Instance => s_instance ??= new SilentDownManager();

    /// <summary>Gets the files of the current background run (queued, running and done); 0 until background runs exist.</summary>
    public virtual int intTotalNum => 0;

    /// <summary>Gets the files the current background run has finished; 0 until background runs exist.</summary>
    public virtual int intCurNum => 0;

    /// <summary>
    /// Fetches the content file <paramref name="strFile"/> into the writable folder now, ahead of the background
    /// queue, and calls <paramref name="callback"/> with whether it arrived (main thread). Not available yet:
    /// logs and reports failure before returning.
    /// </summary>
    public virtual void DownFileSyn(string strFile, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(strFile);
        ShellUtils.GameError("SilentDown: on-demand download of \"" + strFile + "\" is not available; the file stays missing.");
        callback?.Invoke(false);
    }

    /// <summary>Replaces the single downloader (tests only; null: a fresh one on next use).</summary>
    internal static void SetForTests(SilentDownManager? manager) => s_instance = manager;

    [StaticReset]
    internal static void ResetForTests() => s_instance = null;
}
