namespace Orvan.Engine;

/// <summary>The platform the shell runs as (an emulated phone reports the phone's kind).</summary>
public enum PlatformKind
{
    Android,
    IOS,
    WindowsPlayer,
    LinuxPlayer,
    MacPlayer,
    WindowsEditor,
    LinuxEditor,
    MacEditor,
}
