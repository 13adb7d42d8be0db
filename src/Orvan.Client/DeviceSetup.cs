using Orvan.Engine;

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
        if (packageToInstall is not null) InstallPackage(profile, packageToInstall);
        EnsurePackage(profile);
        return profile;
    }

    /// <summary>
    /// Replaces the emulated phone's app package with <paramref name="apk"/> (checked to be a zip with an "assets/"
    /// folder); the same package already installed is left as it is.
    /// </summary>
    public static void InstallPackage(DeviceProfile profile, string apk)
    {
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
                var config = Path.Combine(profile.PackagePath, "apk_config");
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
