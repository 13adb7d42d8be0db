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

    /// <summary>Asks for a return to login at the next fixed step.</summary>
    public void BackToLogin() => isBackToLogin = true;

    /// <summary>Ends the script host, runs the update again and starts a fresh script host when it is done.</summary>
    public void OnBackToLogin()
    {
        isBackToLogin = false;
        AppFacde.Instance.RemoveProxy(AppFacde.Lua);
        var manager = UpdateManager.Instance;
        manager.StartTask(manager.FFeeLoad(OnUpdateFinish));
    }

    private static void OnUpdateFinish() => AppFacde.Instance.RegisterProxy(new LuaProxy());

    [StaticReset]
    internal static void ResetForTests() => _instance = null;
}
