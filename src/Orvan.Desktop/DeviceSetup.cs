using Orvan.Engine;

namespace Orvan.Desktop;

/// <summary>Makes an emulated device ready: its folders, log file, preference store and app package.</summary>
public static class DeviceSetup
{
    /// <summary>Loads (or creates) the device of <paramref name="kind"/> under <paramref name="dataRoot"/> and makes it current.</summary>
    public static DeviceProfile Prepare(DeviceKind kind, string dataRoot)
    {
        var profile = DeviceProfile.LoadOrCreate(kind, dataRoot);
        DeviceInfo.Apply(profile);
        LogHub.OpenFile(profile.LogPath);
        Prefs.Open(profile.PrefsPath);
        // Only a person at a desktop gets a real browser; phones record the URL they were asked to open.
        AppHost.AllowSystemBrowser = kind == DeviceKind.Desktop;
        EnsurePackage(profile);
        return profile;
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
