using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The update driver: runs the resource update before the game scripts start. A component on its own
/// scene object "UpdateManager", in a variant chosen once per process by platform.
/// </summary>
public class UpdateManager : Component
{
    public const string luaFileName = "lua/lua";

    public static UpdateManager? instance;

    /// <summary>The record shared with the update screen.</summary>
    public UpdateStateMVo oOppm_updateStateMVo = new();

    /// <summary>
    /// Gets the single manager: finds or creates the object "UpdateManager" (kept across scenes) and adds
    /// the variant for this platform.
    /// </summary>
    public static UpdateManager Instance
    {
        get
        {
            if (instance is not null && instance.IsAlive) return instance;
            var host = SceneObject.Find("UpdateManager");
            if (host is null)
            {
                host = new SceneObject("UpdateManager");
                host.KeepAcrossScenes();
            }
            instance = DeviceInfo.IsMobile ? host.GetOrAdd<PhoneUpdateManager>() : host.GetOrAdd<PcUpdateManager>();
            return instance;
        }
    }

    /// <summary>Runs one update pass (frame-stepped) and calls <paramref name="callback"/> when it ends normally.</summary>
    public IEnumerator FFeeLoad(UpdateFinishCallback? callback)
    {
        OnLoad(callback);
        yield break;
    }

    /// <summary>Starts the variant's update; the base calls back at once.</summary>
    protected virtual void OnLoad(UpdateFinishCallback? callback) => callback?.Invoke();

    /// <summary>Sets the state shown on the update screen.</summary>
    public void SetState(UpdateState state) => oOppm_updateStateMVo.m_updateState = state;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The phone variant: the update runs as a frame-stepped task after the screen is shown.</summary>
public class PhoneUpdateManager : UpdateManager
{
    protected override void OnLoad(UpdateFinishCallback? callback)
    {
        SetState(UpdateState.Connecting);
        StartTask(OnStartUpdate(callback));
    }

    /// <summary>The base phone run: wait for the end of the frame, set <see cref="UpdateState.End"/>, call back.</summary>
    protected virtual IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return EndOfFrame.Instance;
        SetState(UpdateState.End);
        callback?.Invoke();
    }
}

/// <summary>The desktop variant: no update at all, no network access; the finished screen shows for one frame.</summary>
public class PcUpdateManager : UpdateManager
{
    protected override void OnLoad(UpdateFinishCallback? callback)
    {
        if (SceneObject.Find("GameState") is null) new SceneObject("GameState");
        StartTask(OnStartUpdate(callback));
    }

    protected virtual IEnumerator OnStartUpdate(UpdateFinishCallback? callback)
    {
        yield return EndOfFrame.Instance;
        var vo = oOppm_updateStateMVo;
        vo.m_totalUpdateCount = vo.m_currentUpdateCount = 10;
        vo.m_totalUpdateSize = vo.m_currentUpdateSize = 10;
        SetState(UpdateState.End);
        yield return EndOfFrame.Instance;
        callback?.Invoke();
    }
}
