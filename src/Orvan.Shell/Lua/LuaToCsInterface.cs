using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>The scripts' requests that change the life cycle of the shell.</summary>
public class LuaToCsInterface
{
    private static LuaToCsInterface? _instance;

    /// <summary>Gets the single instance, created on first use.</summary>
    public static LuaToCsInterface Instance => _instance ??= new LuaToCsInterface();

    /// <summary>Set by <see cref="BackToLogin"/>; the start-up component acts on it at its next fixed step.</summary>
    public bool isBackToLogin;

    /// <summary>Asks for a return to login at the next fixed step, so the script call that asked completes first.</summary>
    public void BackToLogin() => isBackToLogin = true;

    /// <summary>
    /// Ends the script host, lets go of what the scripts made, runs the update again and starts a fresh script host
    /// when it is done: the UI objects, the unshown preloaded icons and the model pool (no group's keep list) go.
    /// </summary>
    public void OnBackToLogin()
    {
        isBackToLogin = false;
        AppFacde.Instance.RemoveProxy(AppFacde.Lua);
        UIModelManager.Instance.FFeeDestroyAll(-1);
        IconModelPool.Instance.DestroyPreLoadData();
        GameModelPool.Instance.DestroyAll(-1);
        SoundManager.Instance.ClearSoundAndMusic(-1);
        var manager = UpdateManager.Instance;
        manager.StartTask(manager.FFeeLoad(OnUpdateFinish));
    }

    /// <summary>The update after a return to login is over: a new "Lua" module starts a fresh script host.</summary>
    public void OnUpdateFinish()
    {
        ShellUtils.GameDebug("OnUpdateFinish", false);
        AppFacde.Instance.RegisterProxy(new LuaProxy());
    }

    /// <summary>Starts the background download of optional content (<see cref="SilentDownManager.StartSilentDown"/>).</summary>
    public void StartSilentDown(bool isAlwayGetDownList = true) => SilentDownManager.Instance.StartSilentDown(isAlwayGetDownList);

    [StaticReset]
    internal static void ResetForTests() => _instance = null;
}
