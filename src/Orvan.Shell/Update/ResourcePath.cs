using System.Globalization;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Every location of a content file: in the app package (read-only), in the writable data folder, on the
/// CDN, and the whitelist and CDN-information endpoints. The same relative name ("assetlist", "lua/lua")
/// identifies a file in each place. The path members read engine directories: evaluate them on the main thread.
/// </summary>
public static class ResourcePath
{
    // ---- Constants ----
    /// <summary>The suffix appended to relative names in every path (none).</summary>
    public const string oOppassetBundleSuffix = "";
    /// <summary>Reserved archive suffix; no path uses it.</summary>
    public const string oOpplzmaSuffix = ".7z";

    // The package subfolder and manifest bundle are named after Android on every platform (see ContentPaths);
    // only the iOS CDN folder differs.
    private const string PackageFolder = ContentPaths.PackageFolder;
    private const string AndroidCdnFolder = "Android";
    private const string IosCdnFolder = ContentPaths.IosCdnFolder;

    // ---- CDN roots and package URLs (set from the CDN-information answer) ----
    /// <summary>Gets the CDN folder URL for ordinary clients ("" until set).</summary>
    public static string resUrlNormal { get; private set; } = "";
    /// <summary>Gets the CDN folder URL for pre-release clients ("" until set).</summary>
    public static string resUrlPre { get; private set; } = "";
    /// <summary>Gets the app-package download URL for ordinary clients ("" until set).</summary>
    public static string loadAppUrlNormal { get; private set; } = "";
    /// <summary>Gets the app-package download URL for pre-release clients ("" until set).</summary>
    public static string loadAppUrlPre { get; private set; } = "";

    // ---- Local and package paths ----
    /// <summary>Gets the writable data folder + "/".</summary>
    public static string oOpplocalFilePath => DeviceInfo.WritableDataPath + "/";
    /// <summary>Gets "file://" + the writable data folder + "/" (URL form for the HTTP request).</summary>
    public static string oOpplocalWwwPath => "file://" + DeviceInfo.WritableDataPath + "/";
    /// <summary>Gets the package data folder + "/Android/" (a jar: URL on Android).</summary>
    public static string oOppstreamingFilePath => DeviceInfo.PackageDataPath + "/" + PackageFolder + "/";
    /// <summary>Gets the package data folder + "/Android/" (on Android already a URL the HTTP request accepts).</summary>
    public static string oOppstreamingWwwPath => DeviceInfo.PackageDataPath + "/" + PackageFolder + "/";
    /// <summary>Gets the platform folder and manifest bundle name, "Android".</summary>
    public static string oOppstrManifestFile => PackageFolder;

    /// <summary>Gets the package path of <paramref name="path"/>.</summary>
    public static string GetStreamFilePath(string path) => oOppstreamingFilePath + path + oOppassetBundleSuffix;
    /// <summary>Gets the package URL of <paramref name="path"/>.</summary>
    public static string GetStreamWwwPath(string path) => oOppstreamingWwwPath + path + oOppassetBundleSuffix;
    /// <summary>Gets the writable-folder path of <paramref name="path"/>.</summary>
    public static string GetDecompressFilePath(string path) => oOpplocalFilePath + path + oOppassetBundleSuffix;
    /// <summary>Gets the writable-folder URL of <paramref name="path"/>.</summary>
    public static string GetDecompressWwwPath(string path) => oOpplocalWwwPath + path + oOppassetBundleSuffix;

    /// <summary>Gets whether <paramref name="strFile"/> exists in the writable folder and is not empty; false for a null name or one no file can have (a NUL).</summary>
    public static bool ExitsLocalFile(string? strFile)
    {
        // Scripts pass nil and arbitrary text; FileInfo throws on a NUL, which must not reach the Lua runtime.
        if (strFile is null || strFile.Contains('\0')) return false;
        var info = new FileInfo(GetDecompressFilePath(strFile));
        return info.Exists && info.Length > 0;
    }

    /// <summary>Gets the part after the last "." of <paramref name="fileName"/>, else after the last "/", else the name itself.</summary>
    public static string GetLuaFileName(string fileName) => ContentPaths.LuaFileName(fileName);

    /// <summary>Gets the writable-folder path of a compiled Lua script: "luabytes/" + <see cref="GetLuaFileName"/>.</summary>
    public static string GetLuaFilePath(string fileName) => oOpplocalFilePath + "luabytes/" + GetLuaFileName(fileName);

    /// <summary>
    /// Gets whether <paramref name="name"/> is a relative name that stays inside the folder it is joined to:
    /// not empty, not rooted, no drive or stream colon, no ".." segment, no backslash, no control character.
    /// Use it on names from downloaded lists before joining them to a folder.
    /// </summary>
    public static bool IsSafeRelativeName(string? name) => ContentPaths.IsSafeRelativeName(name);

    // ---- Remote locations ----
    /// <summary>Gets the current UTC time in whole seconds since 1970 (rounded), in decimal: the cache breaker of unhashed files.</summary>
    public static string TicketStr
    {
        get
        {
            double seconds = (DateTime.UtcNow - ShellUtils._1970).TotalSeconds;
            return ((long)Math.Round(seconds, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Gets the whitelist endpoint URL of the current network type.</summary>
    public static string oOppstrWhiteListHttp =>
        UrlScheme + (UpdateParmsData.networkType == NetworkType.LAN ? AppDefConfig.Instance.LanHttpWhite : AppDefConfig.Instance.WanHttpWhite);

    /// <summary>Gets the CDN-information endpoint URL of the current network type.</summary>
    public static string oOppstrCdnHttp =>
        UrlScheme + (UpdateParmsData.networkType == NetworkType.LAN ? AppDefConfig.Instance.LanHttpCdn : AppDefConfig.Instance.WanHttpCdn);

    /// <summary>
    /// Sets the CDN folder URLs from the CDN roots (host and path, no scheme); an empty pre-release root
    /// means the normal one. On a desktop build the URLs stay empty.
    /// </summary>
    public static void SetCdnPath(string? rootNormal, string? rootPre)
    {
        rootNormal ??= "";
        string pre = string.IsNullOrEmpty(rootPre) ? rootNormal : rootPre;
        ShellUtils.GameDebug(string.Format("Set cnd root:{0} preRoot:{1}, isPresever:{2}", rootNormal, pre, UpdateParmsData.isPreServer));
        string pattern;
        switch (DeviceInfo.Platform)
        {
            case PlatformKind.Android: pattern = "{0}{1}/" + AndroidCdnFolder + "/"; break;
            case PlatformKind.IOS: pattern = "{0}{1}/" + IosCdnFolder + "/"; break;
            default: return;
        }
        string scheme = UrlScheme;
        resUrlNormal = string.Format(pattern, scheme, rootNormal);
        resUrlPre = string.Format(pattern, scheme, pre);
    }

    /// <summary>Sets the app-package download URLs.</summary>
    public static void SetLoadAppUrl(string? urlNormal, string? urlPre)
    {
        loadAppUrlNormal = urlNormal ?? "";
        loadAppUrlPre = urlPre ?? "";
    }

    /// <summary>Gets the app-package download URL: the pre-release one when isPreServer is true.</summary>
    public static string GetLoadAppUrl() => UpdateParmsData.isPreServer ? loadAppUrlPre : loadAppUrlNormal;

    /// <summary>Gets the CDN folder URL: the pre-release one when isPreServer is true.</summary>
    public static string oOppserverPath => UpdateParmsData.isPreServer ? resUrlPre : resUrlNormal;

    /// <summary>Gets the CDN URL of <paramref name="path"/> with the ticket as cache breaker (for files without a known hash).</summary>
    public static string GetServerFilePath(string path) => GetServerFilePath(path, TicketStr);

    /// <summary>Gets the CDN URL of <paramref name="path"/> with <paramref name="strCrc"/> (the file's expected MD5) as cache breaker.</summary>
    public static string GetServerFilePath(string path, string strCrc) =>
        $"{oOppserverPath}{path}{oOppassetBundleSuffix}?{strCrc}";

    private static string UrlScheme => HttpMgr.bHtppsProtocol ? "https://" : "http://";

    /// <summary>Empties the CDN and package URLs (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        resUrlNormal = resUrlPre = loadAppUrlNormal = loadAppUrlPre = "";
    }
}
