// Files asked for by name: queued in front of the background queue, or fetched at once for a loader.

using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

public partial class SilentDownManager
{
    /// <summary>Seconds <see cref="DownFileSyn(string)"/> waits for a file the downloader is fetching already.</summary>
    public const float FileDownWaitSeconds = 5;

    /// <summary>
    /// Queues, in front of the background queue, each of <paramref name="files"/> that belongs in the writable folder,
    /// is not complete there and is named by the installed asset list (checked against that record). Needs a
    /// downloader (<see cref="StartSilentDown"/>); unsafe and unlisted names are logged and skipped.
    /// </summary>
    public void DownFile(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var manager = UpdateManager.Instance;
        var installed = m_downHelper?.oOppm_dataCacheFile ?? manager.m_dataFileVersion;
        string root = ResourcePath.oOpplocalFilePath;
        var list = new List<UpdateFileInfo>();
        foreach (string name in files)
        {
            if (name is null) continue;
            if (TrustedRecord(installed, name, "DownFile") is not { } record) continue;
            if (manager.FFeeGetResLocation(name) != AssetBundleLoader.OOvvLoadType.Cache || IsComplete(root, record)) continue;
            list.Add(record);
        }
        if (list.Count > 0 && m_downHelper is { } helper) helper.InsertDownList(list, 0, false);
    }

    /// <summary>
    /// Fetches <paramref name="file"/> now, ahead of the queue (frame-stepped). Ends at once without a downloader, for
    /// a name that is not safe or that the installed asset list does not name; waits up to
    /// <see cref="FileDownWaitSeconds"/> for a file being fetched already.
    /// </summary>
    public IEnumerator DownFileSyn(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!ResourcePath.IsSafeRelativeName(file))
        {
            ShellUtils.GameError("SilentDown: unsafe file name refused: " + file);
            yield break;
        }
        if (m_downHelper is not { } helper)
        {
            ShellUtils.GameError("SilentDown: no background downloader, \"" + file + "\" stays missing");
            yield break;
        }
        if (helper.GetDownningFileInfo(file) is not null)
        {
            yield return new WaitForFileDown(file, FileDownWaitSeconds);
            yield break;
        }
        if (TrustedRecord(helper.oOppm_dataCacheFile, file, "DownFileSyn") is not { } record) yield break;
        helper.RemoveDownFile(file);
        yield return helper.FFeeLoad(record);
    }

    /// <summary>
    /// Fetches <paramref name="strFile"/> as <see cref="DownFileSyn(string)"/> does, as a task of this component, and
    /// calls <paramref name="callback"/> (main thread) with whether the file is complete in the writable folder now.
    /// The callback comes also when the task is stopped, and before this returns when there is nothing to fetch.
    /// </summary>
    public virtual void DownFileSyn(string strFile, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(strFile);
        if (!IsAlive || !Owner.ActiveInHierarchy)
        {
            // A task that cannot start would never call back, and the loader waiting for it would wait for ever.
            ShellUtils.GameError("SilentDown: the manager is not on an active object, \"" + strFile + "\" stays missing");
            callback?.Invoke(false);
            return;
        }
        StartTask(FetchThenCall(strFile, callback));
    }

    private IEnumerator FetchThenCall(string file, Action<bool>? callback)
    {
        try
        {
            yield return DownFileSyn(file);
        }
        finally
        {
            callback?.Invoke(IsCompleteLocal(file));
        }
    }
}
