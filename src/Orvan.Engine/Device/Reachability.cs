namespace Orvan.Engine;

/// <summary>How the device reaches the network.</summary>
public enum Reachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}
