using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.SDK;

namespace Orvan.Shell.Tests;

/// <summary>Puts every static of the engine and of the start-up shell back to a fresh process.</summary>
internal static class ShellStatics
{
    public static void Reset()
    {
        EngineLoop.ResetForTests();
        Singleton<AppFacde>.ResetForTests();
        Singleton<ModulesLoader>.ResetForTests();
        Singleton<GameNetWork>.ResetForTests();
        Singleton<LocalizationUtilty>.ResetForTests();
        SoundManager.ResetForTests();
        LuaToCsInterface.ResetForTests();
        PlatformIterface.ResetForTests();
        iOSPlatformInterface.ResetBuiltInsForTests();
        OOvvActionRunner.ResetForTests();
        JhSDKInterface.Reset();
        AppDefConfig.m_instance = null;
        AppDefConfig.updateAppType = AppDefConfig.UpdateAppType.DownApp;
        UpdateManager.instance = null;
        ShellUtils.bQuitApp = false;
        LogToScreen.bUse = false;
        HttpMgr.bHtppsProtocol = false;
        ResourceManager.isDebug = true;
        ResourceManager.isMutiLan = true;
        UpdateParmsData.ResetForTests();
        ResourcePath.ResetForTests();
        ScrambleKeys.ResetForTests();
        LockWaitforFileWrite.ResetForTests();
        ResourceManager.ResetForTests();
        SilentDownManager.SetForTests(null);
        OOvvWaitForCopyLua.ResetForTests();
        TimeUtils.realtimeSinceStartup = 0;
        TimeUtils.time = 0;
    }

    /// <summary>Masks <paramref name="text"/> the way a hidden log line is written: odd positions but the last become "*".</summary>
    public static string Masked(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 1; i < chars.Length - 1; i += 2) chars[i] = '*';
        return new string(chars);
    }
}
