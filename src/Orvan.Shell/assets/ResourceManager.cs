using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>The single entry for loading and unloading assets by resource path.</summary>
public class ResourceManager : Component
{
    /// <summary>Development mode: language files are read as raw files from the project tree.</summary>
    public static bool isDebug = true;
    /// <summary>Multi-language mode.</summary>
    public static bool isMutiLan = true;
}
