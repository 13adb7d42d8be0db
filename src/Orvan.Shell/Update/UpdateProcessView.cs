using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The update screen on the scene object "UpdateObjectRt": shows the shared state record of an update run and answers
/// its alerts. For now it draws nothing and reports itself shown at once; the alert answers are the ones the drawn
/// screen will call.
/// </summary>
public class UpdateProcessView : Component
{
    /// <summary>The scene object the screen lives on.</summary>
    public const string HostName = "UpdateObjectRt";

    /// <summary>The record shown, or null before <see cref="Init"/>.</summary>
    public UpdateStateMVo? oOppm_stateVo;

    // ---- Opening ----
    /// <summary>
    /// Opens the screen on "UpdateObjectRt" with <paramref name="vo"/> and calls <paramref name="onShown"/> once it is
    /// shown (at once). A missing "UpdateObjectRt" is logged and created, so an update never waits for a screen.
    /// </summary>
    public static UpdateProcessView Init(UpdateStateMVo vo, Action? onShown)
    {
        ArgumentNullException.ThrowIfNull(vo);
        var host = SceneObject.Find(HostName);
        if (host is null)
        {
            ShellUtils.GameError("UpdateProcessView: no scene object \"" + HostName + "\"; created an empty one");
            host = new SceneObject(HostName);
        }
        var view = host.GetOrAdd<UpdateProcessView>();
        view.oOppm_stateVo = vo;
        onShown?.Invoke();
        return view;
    }

    /// <summary>Gets the open screen, or null when none was opened.</summary>
    public static UpdateProcessView? Find() => SceneObject.Find(HostName)?.Get<UpdateProcessView>();

    // ---- Alert answers ----
    /// <summary>Allows downloading over a mobile network: <see cref="UpdateState.WaitWifi"/> becomes <see cref="UpdateState.Updating"/>.</summary>
    public void OnClickContinueDown() => Answer(UpdateState.WaitWifi, UpdateState.Updating);

    /// <summary>Confirms the CDN retry alert: <see cref="UpdateState.WaitCdn"/> becomes <see cref="UpdateState.Connecting"/>.</summary>
    public void OnClickContinueWaitCdn() => Answer(UpdateState.WaitCdn, UpdateState.Connecting);

    /// <summary>Quits the application (the only answer to <see cref="UpdateState.NoFreeSpace"/>).</summary>
    public void OnClickQuit() => AppHost.Quit();

    // An answer to an alert that is no longer up (a late click) changes nothing.
    private void Answer(UpdateState alert, UpdateState next)
    {
        var vo = oOppm_stateVo;
        if (vo is null || vo.m_updateState != alert) return;
        vo.m_updateState = next;
    }
}
