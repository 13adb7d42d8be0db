using System.IO.Compression;

namespace Orvan.Engine;

/// <summary>One install request the emulated package installer received, with what it made of it.</summary>
/// <param name="Intent">The intent in the platform's log form.</param>
/// <param name="FilePath">The package file the data URI names, or null when it names none this device can read.</param>
/// <param name="Flags">The intent's flags.</param>
/// <param name="Accepted">Whether the package was checked and staged for the next start.</param>
/// <param name="Outcome">What the installer did, in words ("staged for the next start", "not an app package: …").</param>
public sealed record PackageInstallRequest(string Intent, string? FilePath, int Flags, bool Accepted, string Outcome);

/// <summary>
/// The emulated system package installer: takes the ACTION_VIEW intents for Android packages that the app starts, checks
/// the package (a zip with an "assets/" folder, readable through the URI) and stages it beside the installed one; the
/// next start of the device installs it (<see cref="DeviceProfile.PendingPackagePath"/>). A phone would take over the
/// screen here; the emulated one shows a notice and records the request.
/// </summary>
public static class AndroidPackageInstaller
{
    /// <summary>The media type of an Android package.</summary>
    public const string PackageMimeType = "application/vnd.android.package-archive";
    /// <summary>The package of the system installer an explicit intent of older Android names.</summary>
    public const string InstallerPackage = "com.android.packageinstaller";
    /// <summary>The activity of the system installer an explicit intent of older Android names.</summary>
    public const string InstallerActivity = "com.android.packageinstaller.PackageInstallerActivity";
    /// <summary>The Android API level from which a file URI passed to another app throws (file URIs are exposed).</summary>
    public const int FileUriExposedFromApi = 24;

    private static readonly List<PackageInstallRequest> _requests = new();
    private static int _failNext;

    // ---- Results ----
    /// <summary>Gets the requests received so far, oldest first.</summary>
    public static IReadOnlyList<PackageInstallRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Raised on the starting thread after each request was handled.</summary>
    public static event Action<PackageInstallRequest>? Requested;

    // ---- Test switch ----
    /// <summary>
    /// Gets or sets how many of the next intents fail to start with a permission error, as a provider without its grant
    /// does on some devices (a test switch for the retry without flags; 0 by default).
    /// </summary>
    public static int FailNextAttempts
    {
        get => Volatile.Read(ref _failNext);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref _failNext, value);
        }
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_requests) _requests.Clear();
        Requested = null;
        Volatile.Write(ref _failNext, 0);
    }

    // ---- Intents ----
    /// <summary>Gets whether <paramref name="intent"/> is one the installer takes: ACTION_VIEW of an Android package.</summary>
    internal static bool Handles(AndroidIntent intent) =>
        intent.Action == AndroidIntent.ACTION_VIEW && intent.Type == PackageMimeType;

    /// <summary>
    /// Takes an install intent: throws as the platform does when it cannot be started (a switched-on failure, a file URI on
    /// API 24 and later, an explicit component that is not the installer); otherwise checks and stages the package and
    /// records the outcome. A package that fails the check is refused by the installer's screen, not by the start.
    /// </summary>
    internal static void Start(AndroidIntent intent)
    {
        if (TakeFailure())
            throw new UnauthorizedAccessException("Permission Denial: starting " + intent + " (the emulated device fails this attempt on purpose)");
        if (intent.ComponentPackage is not null && (intent.ComponentPackage != InstallerPackage || intent.ComponentClass != InstallerActivity))
            throw new InvalidOperationException("No Activity found to handle " + intent);

        string data = intent.Data ?? "";
        string? file;
        if (data.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (DeviceInfo.AndroidApiLevel >= FileUriExposedFromApi)
                throw new InvalidOperationException(data + " exposed beyond app through Intent.getData()");
            file = AndroidUri.ToFile(data);
        }
        else
        {
            file = AndroidFileProvider.ToFile(data);
        }

        PackageInstallRequest request;
        if (file is null)
            request = Refuse(intent, null, "the URI names no file this device can read: " + data);
        else if (Check(file) is { } problem)
            request = Refuse(intent, file, problem);
        else
            request = Stage(intent, file);

        lock (_requests) _requests.Add(request);
        Raise(request);
    }

    // Counts one use of the failure switch; true when this attempt is to fail.
    private static bool TakeFailure()
    {
        int left;
        do
        {
            left = Volatile.Read(ref _failNext);
            if (left == 0) return false;
        }
        while (Interlocked.CompareExchange(ref _failNext, left - 1, left) != left);
        return true;
    }

    // ---- Checking and staging ----
    // Null when the file is an app package the device can install; otherwise why not.
    private static string? Check(string file)
    {
        if (!File.Exists(file)) return "no such file: " + file;
        try
        {
            using var zip = ZipFile.OpenRead(file);
            if (!zip.Entries.Any(e => e.FullName.StartsWith("assets/", StringComparison.Ordinal)))
                return "not an app package: it has no assets/ folder";
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return "not an app package: " + e.Message;
        }
    }

    // Copies the package beside the installed one (through a temporary name, so a cut copy never passes for a package);
    // the installed package stays untouched until the next start swaps it.
    private static PackageInstallRequest Stage(AndroidIntent intent, string file)
    {
        string pending = DeviceInfo.Profile.PendingPackagePath;
        string temp = pending + ".copying";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(pending)!);
            File.Copy(file, temp, overwrite: true);
            File.Move(temp, pending, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return Refuse(intent, file, "the package could not be staged: " + e.Message);
        }
        long size = new FileInfo(pending).Length;
        string outcome = $"staged {Path.GetFileName(file)} ({size / 1048576.0:0.00} MB) for the next start";
        LogHub.Info($"Device: package installer: {outcome}; the installed package stays until then ({intent}).");
        DeviceNotice.Show($"Package installer: {Path.GetFileName(file)} ({size / 1048576.0:0.00} MB) is installed on the next start. Close the app and start it again.");
        return new PackageInstallRequest(intent.ToString(), file, intent.Flags, Accepted: true, outcome);
    }

    private static PackageInstallRequest Refuse(AndroidIntent intent, string? file, string why)
    {
        LogHub.Warning($"Device: package installer: refused {intent}: {why}.");
        DeviceNotice.Show("Package installer: there was a problem with the package (" + why + ").");
        return new PackageInstallRequest(intent.ToString(), file, intent.Flags, Accepted: false, why);
    }

    private static void Raise(PackageInstallRequest request)
    {
        var handlers = Requested;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<PackageInstallRequest>)d)(request);
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover copy is overwritten by the next staging.
        }
    }
}
