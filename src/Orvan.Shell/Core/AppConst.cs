using Orvan.Engine;

/// <summary>Constants and development paths of the Lua folder layout.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const string LuaTempDir = "OrvanLua/LuaBytes/";
    public const string ExtName = ".assetbundle";
    public const string AppName = "OrvanLua";

    /// <summary>Gets the project data folder + "/OrvanLua".</summary>
    public static string LuaScriptRoot => DeviceInfo.AppDataPath + "/" + AppName;

    /// <summary>
    /// Gets the Lua data folder: on phones the writable folder + "/orvanlua/"; on a desktop player the
    /// package folder + "/"; in editors "c:/orvanlua/" (the macOS editor uses the project folder's parent).
    /// </summary>
    public static string DataPath
    {
        get
        {
            string game = AppName.ToLowerInvariant();
            switch (DeviceInfo.Platform)
            {
                case PlatformKind.Android or PlatformKind.IOS:
                    return DeviceInfo.WritableDataPath + "/" + game + "/";
                // Every desktop player gets the package folder; a "c:/" path would be relative and
                // meaningless off Windows.
                case PlatformKind.WindowsPlayer or PlatformKind.LinuxPlayer or PlatformKind.MacPlayer:
                    return DeviceInfo.PackageDataPath + "/";
                case PlatformKind.MacEditor:
                    var data = DeviceInfo.AppDataPath;
                    int slash = data.LastIndexOf('/');
                    return (slash < 0 ? data : data[..(slash + 1)]) + game + "/";
                default:
                    return "c:/" + game + "/";
            }
        }
    }

    /// <summary>Gets the development path of a Lua file: "Lua/" when that file exists, else "SystemLua/".</summary>
    public static string LuaScriptPath(string fileName)
    {
        var path = string.Format("{0}/OrvanLua/Lua/{1}", DeviceInfo.AppDataPath, fileName);
        return File.Exists(path) ? path : string.Format("{0}/OrvanLua/SystemLua/{1}", DeviceInfo.AppDataPath, fileName);
    }

    /// <summary>Gets the development path of a compiled Lua file under the package folder.</summary>
    public static string LuaWinScriptPath(string fileName)
    {
        var path = string.Format("{0}/Window/LuaBytes/Lua/{1}", DeviceInfo.PackageDataPath, fileName);
        return File.Exists(path) ? path : string.Format("{0}/Window/LuaBytes/SystemLua/{1}", DeviceInfo.PackageDataPath, fileName);
    }
}
