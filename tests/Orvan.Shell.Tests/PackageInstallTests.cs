/*
 * Follows a finished package download from OvDownApk to the record the emulated installer keeps in
 * AndroidPackageInstaller.Requests. The Android tests apply a device profile, write a file to
 * disk, then call OnDownloadEnd or InstallApk. After that they read shared static state (the
 * request list, the notice text and the logs) together with the pending and installed package
 * files of the profile. The profile has to come first, because the download path is built from its
 * writable folder. The launch-setting test leaves the installer aside and checks which update mode
 * InitAppInfo settles on.
 */
using System.IO.Compression;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// The downloaded package handed to the platform: on the emulated Android phone the intent reaches its package
/// installer, which checks and stages the package for the next start; on the desktop the package URL is opened instead.
/// </summary>
public sealed class PackageInstallTests : ShellTestState
{
    private const string FileName = "game1.0.3.apk";

    /// <summary>
    /// API 24 and 30 expect a content URI plus the read grant, since Android 7.0 (API 24) stopped
    /// apps from passing file URIs to one another. API 23 expects a file URI, no grant, and the
    /// installer named outright. Levels 23 and 24 therefore sit on either side of the switch. A
    /// null component means the intent must carry no cmp= part at all.
    /// </summary>
    public static TheoryData<int, string, int, string?> Levels => new()
    {
        // API level, the URI's start, the flags, the explicit component.
        { 30, "content://com.orvan.shell.fileprovider/files/DownCache/" + FileName, AndroidIntent.FLAG_ACTIVITY_NEW_TASK | AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION, null },
        { 24, "content://com.orvan.shell.fileprovider/files/DownCache/" + FileName, AndroidIntent.FLAG_ACTIVITY_NEW_TASK | AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION, null },
        { 23, "file:///", AndroidIntent.FLAG_ACTIVITY_NEW_TASK, AndroidPackageInstaller.InstallerPackage + "/" + AndroidPackageInstaller.InstallerActivity },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_install_request_reaches_the_emulated_installer_which_stages_the_package_and_shows_a_notice(int api, string uri, int flags, string? component)
    {
        var profile = UseAndroid(api);
        byte[] package = WritePackage(Downloaded(profile));
        // No download runs here, so the path a download would leave behind is set by hand;
        // OnDownloadEnd takes no argument and installs what fullPath names.
        OvDownApk.Instance.fullPath = Downloaded(profile);

        OvDownApk.Instance.OnDownloadEnd();

        // Exactly one request also proves that a successful first attempt is not repeated. The
        // outcome text is passed to the next assertion so that a refusal explains itself in the
        // test report.
        var request = Assert.Single(AndroidPackageInstaller.Requests);
        Assert.True(request.Accepted, request.Outcome);
        Assert.StartsWith("Intent { act=android.intent.action.VIEW dat=" + uri, request.Intent);
        Assert.Contains("typ=application/vnd.android.package-archive", request.Intent);
        Assert.Equal(flags, request.Flags);
        if (component is null) Assert.DoesNotContain("cmp=", request.Intent);
        else Assert.Contains("cmp=" + component, request.Intent);
        Assert.Equal(Path.GetFullPath(Downloaded(profile)), request.FilePath);
        // Staging must copy the package byte for byte to the pending path, because that copy is
        // what the next start picks up.
        Assert.Equal(package, File.ReadAllBytes(profile.PendingPackagePath));
        Assert.Contains(FileName, DeviceNotice.Text);
        Assert.Contains(AndroidActivity.History, c => c.Method == "startActivity");
        Assert.Contains(Logs(LogKind.Log), m => m.EndsWith(Masked("Install New Apk Ok")));
    }

    [Fact]
    public void A_failed_first_attempt_is_repeated_once_without_the_flags()
    {
        var profile = UseAndroid(30);
        WritePackage(Downloaded(profile));
        OvDownApk.Instance.fullPath = Downloaded(profile);
        // The first attempt fails and the second goes through. The single entry in Requests below
        // is the repeat, which shows that the failed attempt leaves no request behind.
        AndroidPackageInstaller.FailNextAttempts = 1;

        OvDownApk.Instance.OnDownloadEnd();

        var request = Assert.Single(AndroidPackageInstaller.Requests);
        Assert.True(request.Accepted);
        // Zero flags identify this as the repeat, since a first attempt at API 30 carries the
        // new-task and read-grant flags.
        Assert.Equal(0, request.Flags);
        // The error is logged by the first attempt, so it ends with bRetry=False; the later
        // success does not remove it from the log.
        var error = Assert.Single(Logs(LogKind.Error), m => m.StartsWith("Error Install APK:"));
        Assert.Contains("Permission Denial", error);
        Assert.EndsWith("  bRetry=False", error);
        Assert.True(File.Exists(profile.PendingPackagePath));
    }

    [Fact]
    public void A_file_that_is_no_package_is_refused_and_the_installed_package_is_kept()
    {
        var profile = UseAndroid(30);
        Directory.CreateDirectory(Path.GetDirectoryName(Downloaded(profile))!);
        // 4096 zero bytes form no zip archive, so the installer cannot read them as a package. The
        // three bytes written next stand for the installed package and must come through
        // unchanged.
        File.WriteAllBytes(Downloaded(profile), new byte[4096]);
        File.WriteAllBytes(profile.PackagePath, [7, 7, 7]);

        // True means the request was handed to the installer, not that the package was accepted.
        // The refusal shows up in the recorded request and in the notice.
        Assert.True(OvDownApk.Instance.InstallApk(Downloaded(profile), false));

        var request = Assert.Single(AndroidPackageInstaller.Requests);
        Assert.False(request.Accepted);
        Assert.Contains("not an app package", request.Outcome);
        Assert.False(File.Exists(profile.PendingPackagePath));
        Assert.Equal([7, 7, 7], File.ReadAllBytes(profile.PackagePath));
        Assert.Contains("problem", DeviceNotice.Text);
    }

    [Fact]
    public void A_file_outside_the_data_folder_gets_no_content_uri()
    {
        UseAndroid(30);
        string outside = Path.Combine(TempDir, "elsewhere", FileName);
        WritePackage(outside);

        // Above the URI switch a file needs a content URI, and this one lies under no folder the
        // provider serves. The call fails while the intent is still being built, so no request is
        // recorded.
        Assert.False(OvDownApk.Instance.InstallApk(outside, false));

        Assert.Empty(AndroidPackageInstaller.Requests);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("Error Install APK:Failed to find configured root"));
    }

    [Fact]
    public void The_desktop_opens_the_package_url_instead_of_installing()
    {
        UseDevice(DeviceKind.Desktop);
        ResourcePath.SetLoadAppUrl("https://store.example/game", "https://store.example/game-pre");
        // With the preference at 0 the first of the two addresses is used, not the pre-release
        // one.
        Prefs.SetInt(InfoConfig.Shared2object_isPreServer, 0);

        // The path does not exist, which shows that the desktop route succeeds without looking at
        // the file.
        Assert.True(OvDownApk.Instance.InstallApk("/nowhere/" + FileName, false));

        Assert.Equal(["https://store.example/game"], AppHost.OpenedUrls);
        Assert.Empty(AndroidPackageInstaller.Requests);
    }

    // ---- The launch setting ----

    [Theory]
    [InlineData(false, AppDefConfig.UpdateAppType.GotoStore)]
    [InlineData(true, AppDefConfig.UpdateAppType.DownApp)]
    public void The_emulated_phones_inAppPackageUpdate_decides_the_update_mode_after_the_launch_values(bool inApp, AppDefConfig.UpdateAppType expected)
    {
        var profile = UseDevice(DeviceKind.Android);
        // Has to be set before InitAppInfo, which reads it to choose between the store and the
        // in-app download.
        profile.InAppPackageUpdate = inApp;

        UpdateParmsData.InitAppInfo();

        Assert.Equal(expected, AppDefConfig.updateAppType);
    }

    // ---- Helpers ----
    private DeviceProfile UseAndroid(int api)
    {
        var profile = DeviceProfile.CreateDefault(DeviceKind.Android, TempDir);
        profile.AndroidApiLevel = api;
        Directory.CreateDirectory(profile.WritableDataPath);
        // The API level and the data folder are settled before the profile is applied. The
        // platform object is reset afterwards, because Instance keeps handing out the same object
        // and would otherwise still belong to an earlier device.
        DeviceInfo.Apply(profile);
        PlatformIterface.ResetForTests();
        return profile;
    }

    /// <summary>
    /// The DownCache folder directly under the writable folder is what makes the expected content
    /// URI end in files/DownCache/ and the file name.
    /// </summary>
    private static string Downloaded(DeviceProfile profile) => Path.Combine(profile.WritableDataPath, OvDownApk.DownCacheFolder, FileName);

    private static byte[] WritePackage(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The archive must be closed before the bytes are read, since a zip's directory is written
        // on disposal. The entry writer is declared inside the block and so closes first. Create
        // mode refuses an existing file, so one path can be written once per test.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var entry = new StreamWriter(zip.CreateEntry("assets/Android/version.txt").Open());
            entry.Write("1.0.3:3:3");
        }
        return File.ReadAllBytes(path);
    }
}
