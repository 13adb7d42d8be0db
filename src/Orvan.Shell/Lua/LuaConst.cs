using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// The binding layer's static settings. The shell's own reading of installed scripts does not use these folders;
/// only the desktop's development mode reads <see cref="luaDir"/>.
/// </summary>
public static class LuaConst
{
    /// <summary>The project's Lua source folders (development builds only): the content folder's script folder, or null when none was given.</summary>
    public static string? luaDir;

    /// <summary>The platform sub-folder name.</summary>
    public const string osDir = "Android";

    /// <summary>Whether the socket library is opened for the scripts.</summary>
    public const bool openLuaSocket = true;

    /// <summary>Whether the remote debugger is opened for the scripts.</summary>
    public const bool openLuaDebugger = false;

    /// <summary>Gets the folder for downloaded Lua under the writable data folder.</summary>
    public static string luaResDir => DeviceInfo.WritableDataPath + "/Lua";

    /// <summary>Gets the remote debugger's folder beneath <see cref="luaResDir"/>.</summary>
    public static string zbsDir => luaResDir + "/lualibs/mobdebug";

    /// <summary>
    /// Gets the folder scripts are read from raw in the desktop's development mode (the desktop device, the resource
    /// manager's development switch on and <see cref="luaDir"/> an existing folder), or null when the installed
    /// scripts are read.
    /// </summary>
    public static string? RawScriptFolder =>
        DeviceInfo.Kind == DeviceKind.Desktop && ResourceManager.isDebug && luaDir is { } dir && Directory.Exists(dir) ? dir : null;

    [StaticReset]
    internal static void ResetForTests() => luaDir = null;
}
