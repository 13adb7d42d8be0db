using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// Keys that drive the emulated device while it runs: F5 cycles the network reachability
/// (local area → carrier → none), F6 sends the app to the background and back, F7 returns to login in the
/// desktop's development mode, so the scripts changed since are run.
/// </summary>
public sealed class DeveloperKeys : Component
{
    protected override void OnFrame()
    {
        if (InputState.KeyPressed(Key.F5))
        {
            DeviceInfo.Reachability = DeviceInfo.Reachability switch
            {
                Reachability.ViaLocalArea => Reachability.ViaCarrier,
                Reachability.ViaCarrier => Reachability.NotReachable,
                _ => Reachability.ViaLocalArea,
            };
            LogHub.Info($"Desktop: network reachability is now {DeviceInfo.Reachability}.");
        }
        if (InputState.KeyPressed(Key.F6))
        {
            EngineLoop.ForcePaused = !EngineLoop.ForcePaused;
            LogHub.Info(EngineLoop.ForcePaused ? "Desktop: app sent to the background." : "Desktop: app back in the foreground.");
        }
        if (InputState.KeyPressed(Key.F7))
        {
            // The scripts' own path back: the host ends at the next fixed step, the update runs, a fresh host reads the files.
            if (Orvan.Core.LuaConst.RawScriptFolder is { } dir)
            {
                LogHub.Info($"Desktop: F7: back to login; the scripts are read again from {dir}.");
                Orvan.Core.LuaToCsInterface.Instance.BackToLogin();
            }
            else
            {
                LogHub.Info("Desktop: F7 reloads the scripts only in the desktop's development mode (--device desktop --lua-dir DIR).");
            }
        }
    }
}
