using System.Text;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The in-app package update: downloads a new app package into "DownCache" of the writable data folder
/// (<see cref="HttpDownload"/>) and hands it to the platform's package installer. The update screen starts it from
/// its download button and reads its progress for the status line and the bar.
/// </summary>
public sealed class OvDownApk : IUpdatePackageDownload
{
    /// <summary>The folder below the writable data folder that holds package downloads.</summary>
    public const string DownCacheFolder = "DownCache";
    /// <summary>The media type of an Android package.</summary>
    public const string ApkMimeType = AndroidPackageInstaller.PackageMimeType;
    /// <summary>The stem of a package file name whose URL gives none (it ends in "/").</summary>
    public const string DefaultStem = "package";

    private static OvDownApk? _instance;

    /// <summary>Gets the one package updater, created on first use.</summary>
    public static OvDownApk Instance => _instance ??= new OvDownApk();

    [StaticReset]
    internal static void ResetForTests()
    {
        _instance?.DestroyDown();
        _instance = null;
    }

    // ---- State ----
    /// <summary>Gets the folder downloads go to: the writable data folder + "/DownCache".</summary>
    public string savePath => DeviceInfo.WritableDataPath + "/" + DownCacheFolder;
    /// <summary>The package file the last <see cref="Begin"/> named: "{savePath}/{file name}".</summary>
    public string fullPath = "";
    /// <summary>The running or finished download, null when none.</summary>
    public HttpDownload? http;

    // ---- Download ----
    /// <summary>
    /// Starts (or resumes) the download of <paramref name="url"/> as <paramref name="fileName"/> in <see cref="savePath"/>.
    /// A download that exists is reused as it is when it is for the same URL and file; one for another package is
    /// destroyed first, so the file installed is always the one named here.
    /// </summary>
    public void Begin(string url, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        fullPath = string.Format("{0}/{1}", savePath, fileName);
        if (http is not null && (http.url != url || http.fileName != fileName || http.savePath != savePath))
            DestroyDown();
        http ??= new HttpDownload(url, savePath, fileName);
        http.DownLoad();
    }

    /// <summary>Gets whether a download exists and is done.</summary>
    public bool IsDone => http?.isDone == true;

    /// <summary>Gets the download's progress, 0 to 1; 0 without one.</summary>
    public float GetProgress() => http?.progress ?? 0f;

    /// <summary>Gets the bytes downloaded so far; 0 without a download.</summary>
    public long GetCurFileSize() => http?.fileLength ?? 0;

    /// <summary>Gets the length the server announced; 0 without a download or while it is unknown.</summary>
    public long GetTotalFileSize() => http?.totalLength ?? 0;

    /// <summary>Stops the transfer loop; the partial file stays for a later <see cref="Begin"/>.</summary>
    public void PauseDown()
    {
        if (http is not null) http.isStop = true;
    }

    /// <summary>Stops the download's thread and forgets it; the partial file stays.</summary>
    public void DestroyDown()
    {
        if (http is null) return;
        http.isStop = true;
        http.DestroyThread();
        http = null;
    }

    // ---- Installing ----
    /// <summary>Installs the downloaded package: once with the installer's flags, and once more without them if that failed.</summary>
    public void OnDownloadEnd()
    {
        if (!InstallApk(fullPath, false)) InstallApk(fullPath, true);
    }

    /// <summary>
    /// Hands the package at <paramref name="path"/> to the platform: on Android an ACTION_VIEW intent for the package
    /// installer (through the file provider from API level 24, with its flags unless <paramref name="bReTry"/>); on other
    /// platforms, which install no packages, the package URL is opened in the store or browser. Returns false, logged, on
    /// any failure.
    /// </summary>
    public bool InstallApk(string path, bool bReTry)
    {
        if (DeviceInfo.Platform != PlatformKind.Android) return OpenStore(path);
        try
        {
            var intent = new AndroidIntent(AndroidIntent.ACTION_VIEW);
            if (DeviceInfo.AndroidApiLevel > 23)
            {
                string uri = AndroidFileProvider.GetUriForFile(DeviceInfo.PackageName + ".fileprovider", path);
                intent.SetDataAndType(uri, ApkMimeType);
                if (!bReTry) intent.AddFlags(AndroidIntent.FLAG_ACTIVITY_NEW_TASK | AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION);
            }
            else
            {
                intent.SetDataAndType(AndroidUri.FromFile(path), ApkMimeType);
                if (!bReTry)
                {
                    intent.AddFlags(AndroidIntent.FLAG_ACTIVITY_NEW_TASK);
                    intent.SetClassName(AndroidPackageInstaller.InstallerPackage, AndroidPackageInstaller.InstallerActivity);
                }
            }
            AndroidActivity.StartActivity(intent);
            ShellUtils.GameDebug("Install New Apk Ok");
            return true;
        }
        catch (Exception e)
        {
            ShellUtils.GameError("Error Install APK:" + e.Message + " -- " + e.StackTrace + "  bRetry=" + (bReTry ? "True" : "False"));
            return false;
        }
    }

    // Platforms without a package installer send the player to where the package is offered.
    private static bool OpenStore(string path)
    {
        string url = ResourcePath.GetLoadAppUrl();
        bool opened = AppHost.OpenUrl(url);
        if (opened) ShellUtils.GameDebug("OvDownApk: this platform installs no packages; opened the package URL instead of " + Path.GetFileName(path));
        else ShellUtils.GameError("OvDownApk: this platform installs no packages, and the package URL could not be opened");
        return opened;
    }

    // ---- File names ----
    /// <summary>
    /// Gets the file name a package download is saved as: the URL's last path segment cut before its last ".apk", then
    /// <paramref name="appVersion"/> and ".apk" ("…/game.apk" and "1.0.3" give "game1.0.3.apk"). A last segment without
    /// ".apk" loses its extension instead ("…/game.bin" gives "game1.0.3.apk", "…/download" gives "download1.0.3.apk"),
    /// and an empty one becomes "package". Characters other than letters, digits, ".", "-" and "_" become "_", so the name
    /// never leaves the download folder.
    /// </summary>
    public static string PackageFileName(string url, string appVersion)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(appVersion);
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        string segment = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        int apk = segment.LastIndexOf(".apk", StringComparison.OrdinalIgnoreCase);
        string stem = apk >= 0 ? segment[..apk] : Path.GetFileNameWithoutExtension(segment);
        stem = Safe(stem).TrimStart('.');
        if (stem.Length == 0) stem = DefaultStem;
        return stem + Safe(appVersion) + ".apk";
    }

    private static string Safe(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (char c in text)
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        return safe.ToString();
    }
}
