namespace Orvan.Engine;

/// <summary>The kind of device the shell runs as: this desktop, or an emulated phone.</summary>
public enum DeviceKind
{
    Desktop,
    Android,
    IOS,
}
