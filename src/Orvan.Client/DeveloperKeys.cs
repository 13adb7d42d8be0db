using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// Keys that drive the emulated device while it runs: F5 cycles the network reachability
/// (local area → carrier → none), F6 sends the app to the background and back.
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
    }
}
