using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Client;

/// <summary>Makes an emulated device ready: its folders, log file, preference store and app package.</summary>
public static class DeviceSetup
{
    /// <summary>Loads (or creates) the device of <paramref name="kind"/> under <paramref name="dataRoot"/> and makes it current.</summary>
    public static DeviceProfile Prepare(DeviceKind kind, string dataRoot, string? packageToInstall = null)
    {
        var profile = DeviceProfile.LoadOrCreate(kind, dataRoot);
        DeviceInfo.Apply(profile);
        LogHub.OpenFile(profile.LogPath);
        Prefs.Open(profile.PrefsPath);
        // Only a person at a desktop gets a real browser; phones record the URL they were asked to open.
        AppHost.AllowSystemBrowser = kind == DeviceKind.Desktop;
        InstallPendingPackage(profile);
        if (packageToInstall is not null) InstallPackage(profile, packageToInstall);
        EnsurePackage(profile);
        return profile;
    }

    // How long the notice of an installed update stays over the app's first screen.
    private static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(8);

    /// <summary>
    /// Installs the package the app handed to the emulated package installer in an earlier run (staged as
    /// <see cref="DeviceProfile.PendingPackagePath"/>), so this start runs on it; returns whether there was one. A staged
    /// file that is not a package is dropped and the installed package kept.
    /// </summary>
    public static bool InstallPendingPackage(DeviceProfile profile)
    {
        string pending = profile.PendingPackagePath;
        if (profile.Kind != DeviceKind.Android || !File.Exists(pending)) return false;
        try
        {
            InstallPackage(profile, pending);
            LogHub.Info("Desktop: the app restarts on the package it downloaded.");
            DeviceNotice.Show("Package installer: the app was updated and runs on the package it downloaded.", NoticeTime);
            return true;
        }
        catch (InvalidDataException e)
        {
            LogHub.Error($"Desktop: the staged package is not an app package ({e.Message}); the installed one is kept.");
            return false;
        }
        finally
        {
            File.Delete(pending);
        }
    }

    /// <summary>
    /// Replaces the emulated phone's app package with <paramref name="apk"/> (checked to be a zip with an "assets/"
    /// folder; iOS and the desktop take a package folder); the same package already installed is left as it is.
    /// </summary>
    public static void InstallPackage(DeviceProfile profile, string apk)
    {
        if (profile.Kind != DeviceKind.Android)
        {
            InstallPackageFolder(profile, apk);
            return;
        }
        byte[] bytes = File.ReadAllBytes(apk);
        if (File.Exists(profile.PackagePath) && File.ReadAllBytes(profile.PackagePath).AsSpan().SequenceEqual(bytes))
        {
            LogHub.Info($"Desktop: the app package {apk} is installed already.");
            return;
        }
        using (var zip = System.IO.Compression.ZipFile.OpenRead(apk))
        {
            if (!zip.Entries.Any(e => e.FullName.StartsWith("assets/", StringComparison.Ordinal)))
                throw new InvalidDataException($"{apk} is not an app package: it has no assets/ folder.");
        }
        // The cached archive must let go of the old file before it is replaced.
        PackageFileSystem.Release(profile.PackagePath);
        AtomicFile.WriteAllBytes(profile.PackagePath, bytes);
        LogHub.Info($"Desktop: installed the app package {apk}.");
    }

    /// <summary>
    /// Replaces the emulated iPhone's (or the desktop's) app folder with a copy of <paramref name="folder"/> (the packer's OUT/package, checked
    /// to hold the content folder); the same files already installed are left as they are.
    /// </summary>
    public static void InstallPackageFolder(DeviceProfile profile, string folder)
    {
        string from = Path.GetFullPath(folder);
        if (!Directory.Exists(Path.Combine(from, ContentPaths.PackageFolder)))
            throw new InvalidDataException($"{folder} is not an app package folder: it has no {ContentPaths.PackageFolder}/ folder.");
        string to = profile.PackagePath;
        if (SameFiles(from, to))
        {
            LogHub.Info($"Desktop: the app package {folder} is installed already.");
            return;
        }
        // Copied beside the old folder and swapped in, so a failed copy leaves the old app whole.
        string fresh = to + ".installing";
        if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(fresh, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(fresh);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(fresh, Path.GetRelativePath(from, file)));
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.Move(fresh, to);
        LogHub.Info($"Desktop: installed the app package {folder}.");
    }

    // Whether the installed folder holds exactly the package's files with the same bytes; the launch configuration a
    // run wrote for a package without one does not count.
    private static bool SameFiles(string package, string installed)
    {
        if (!Directory.Exists(installed)) return false;
        var want = Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(package, f)).ToHashSet(StringComparer.Ordinal);
        var have = Directory.EnumerateFiles(installed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(installed, f)).ToHashSet(StringComparer.Ordinal);
        if (!want.Contains(ApkConfigFile)) have.Remove(ApkConfigFile);
        return want.SetEquals(have) && want.All(f =>
            File.ReadAllBytes(Path.Combine(package, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(installed, f))));
    }

    private const string ApkConfigFile = "apk_config";

    private static void EnsurePackage(DeviceProfile profile)
    {
        switch (profile.Kind)
        {
            case DeviceKind.Android when !File.Exists(profile.PackagePath):
            {
                // A device without a package gets the one shipped beside the executable (or an empty one).
                var shipped = Path.Combine(AppContext.BaseDirectory, "package");
                var source = Directory.Exists(shipped) ? shipped : Directory.CreateTempSubdirectory("orvan-package").FullName;
                Directory.CreateDirectory(Path.Combine(source, "Android"));
                PackageFileSystem.CreatePackage(profile.PackagePath, source);
                LogHub.Info($"Desktop: installed the app package {profile.PackagePath}.");
                break;
            }
            case DeviceKind.IOS:
            {
                var config = Path.Combine(profile.PackagePath, ApkConfigFile);
                if (!File.Exists(config))
                {
                    // Build time; network; version type; hot update; SDK; package update mode (1 store, 2 in-app).
                    File.WriteAllText(config, DateTime.UtcNow.ToString("yyyyMMddHHmm") + ";wan;copyright;true;true;1");
                }
                break;
            }
        }
    }
}
