/*
 * Exercises the app-package update at two levels. Two tests start the host as a separate process
 * through Run or ShellProcess.RunHost and judge it by exit code, output and files; the third calls
 * DeviceSetup.InstallPendingPackage in the test process. They meet at one hand-over point: a file
 * placed at the profile's PendingPackagePath is what the next start picks up. In the process tests
 * the first run has to come before the copy, because the served package is read from the folder
 * that run fills.
 */
using System.IO.Compression;
using Orvan.Engine;

namespace Orvan.Client.Tests;

/// <summary>
/// A new app version in the main job (orvan-dev --new-app): the phone is offered the newer package the host serves, and a
/// package its installer staged runs on the next start; the staged file itself is checked before it replaces anything.
/// </summary>
public sealed class NewAppPackageTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private readonly string _tmp = Directory.CreateTempSubdirectory("orvan-newapp-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so a failed cleanup does not fail the
        // test.
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_phone_is_offered_the_new_package_and_after_its_installer_staged_it_the_next_start_runs_on_it()
    {
        string devices = Path.Combine(_tmp, "devices");
        // Built on the same folder the runs get as --data-dir, so the paths read from this profile
        // are the ones the host process uses.
        var profile = DeviceProfile.CreateDefault(DeviceKind.Android, devices);

        var offered = Run("--headless", "--new-app", "--data-dir", devices, "--quit-after-update");

        // Exit code 6 is what this run gives when the update ends in an app download; the output
        // is passed as the message so a failure shows the run.
        Assert.True(offered.ExitCode == 6, offered.Output);
        Assert.Contains("as a new app package (1.0.1:3:3)", offered.Output);
        Assert.Contains("updateAppType DownApp", offered.Output);
        Assert.Contains("(StartDownApp)", offered.Output);

        // What the emulated installer leaves when the app hands it the downloaded package.
        string served = Path.Combine(devices, "sample", "next-app", "package.apk");
        // File.Copy without overwrite throws if the target exists, so this step also requires that
        // the first run staged nothing itself.
        File.Copy(served, profile.PendingPackagePath);

        var restarted = Run("--headless", "--new-app", "--data-dir", devices, "--quit-after-update");

        Assert.True(restarted.ExitCode == 0, restarted.Output);
        Assert.Contains("the app restarts on the package it downloaded", restarted.Output);
        // The staged file has to be gone, and its bytes now have to be those of the installed
        // package.
        Assert.False(File.Exists(profile.PendingPackagePath));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(profile.PackagePath));
        Assert.Equal("1.0.1:3:3", File.ReadAllText(Path.Combine(profile.WritableDataPath, "version.txt")));

        // The installed package stays on later starts: the host's shipped one is not put back.
        var again = Run("--headless", "--new-app", "--data-dir", devices, "--quit-after-update");

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.DoesNotContain("installed the app package", again.Output);
        // Compared with the served file again, since a reinstall of the shipped package would
        // change these bytes.
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(profile.PackagePath));
    }

    [Fact]
    public void The_window_shows_the_installers_notice_over_the_first_screen_of_the_updated_app()
    {
        string devices = Path.Combine(_tmp, "devices");
        var profile = DeviceProfile.CreateDefault(DeviceKind.Android, devices);
        var offered = Run("--headless", "--new-app", "--data-dir", devices, "--quit-after-update");
        Assert.True(offered.ExitCode == 6, offered.Output);
        File.Copy(Path.Combine(devices, "sample", "next-app", "package.apk"), profile.PendingPackagePath);
        string shot = Path.Combine(_tmp, "notice.png");

        // No --quit-after-update here: the frame limit ends the run, which leaves a drawn frame to
        // save.
        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: true, "--hidden", "--new-app", "--data-dir", devices, "--frames", "30", "--screenshot", shot);

        WindowShots.AssertCleanRun(run);
        Assert.Contains("Device: notice: Package installer:", run.Stdout);
        using var image = PngImage.Load(shot);
        // A dark bar across the top with white text in it, underlined in yellow, over whatever the app draws.
        int x = image.Width / 2;
        // Scans the middle column down the top quarter, for example rows 0 to 332 of a 1334 high
        // image. The result is -1 when no row is yellow, and the check below also rejects row 0,
        // which would leave no room for a bar above the line.
        int underline = Enumerable.Range(0, image.Height / 4).FirstOrDefault(y => IsYellow(image.ColorAt(x, y)), -1);
        Assert.True(underline > 0, "no yellow line under a notice in the top quarter");
        var dark = image.ColorAt(image.Width - 3, 2);
        Assert.True(dark.R < 60 && dark.G < 60 && dark.B < 60, $"the bar's corner is ({dark.R}, {dark.G}, {dark.B}), not dark");
        // Only rows above the underline are searched, and one near-white pixel is enough.
        bool text = Enumerable.Range(0, underline).Any(y => Enumerable.Range(0, image.Width).Any(px =>
        {
            var c = image.ColorAt(px, y);
            return c.R > 200 && c.G > 200 && c.B > 200;
        }));
        Assert.True(text, "no white text above the line");

        static bool IsYellow(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 80;
    }

    [Theory]
    [InlineData(true, "the app restarts on the package it downloaded")]
    [InlineData(false, "the staged package is not an app package")]
    public void A_staged_package_is_installed_on_the_next_start_and_a_broken_one_leaves_the_installed_package(bool isPackage, string logged)
    {
        var profile = DeviceProfile.LoadOrCreate(DeviceKind.Android, Path.Combine(_tmp, "devices"));
        File.WriteAllBytes(profile.PackagePath, MakePackage("old"));
        // Four loose bytes are no zip archive, which makes the rejected case.
        byte[] staged = isPackage ? MakePackage("new") : [1, 2, 3, 4];
        File.WriteAllBytes(profile.PendingPackagePath, staged);
        var lines = new List<string>();
        LogHub.Received += (m, _, _) => lines.Add(m);
        // Read before the install, so the rejected case can show that the installed package kept
        // its bytes.
        byte[] before = File.ReadAllBytes(profile.PackagePath);

        try
        {
            Assert.Equal(isPackage, DeviceSetup.InstallPendingPackage(profile));
            // Pending log lines have to reach the handler before the reset in the finally block,
            // as the last assertion searches them.
            LogHub.DeliverPending();
        }
        finally
        {
            StaticState.ResetAll();
        }

        // Holds for both cases: a rejected package is removed too, not left for another start.
        Assert.False(File.Exists(profile.PendingPackagePath));
        Assert.Equal(isPackage ? staged : before, File.ReadAllBytes(profile.PackagePath));
        Assert.Contains(lines, l => l.Contains(logged));
    }

    private static byte[] MakePackage(string text)
    {
        using var bytes = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block has to close before
        // the bytes are taken; the entry's writer, declared inside it, is flushed and closed
        // first.
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = new StreamWriter(zip.CreateEntry("assets/Android/version.txt").Open());
            entry.Write(text);
        }
        return bytes.ToArray();
    }

    private (int ExitCode, string Output) Run(params string[] args)
    {
        var run = ShellProcess.RunHost(_tmp, RunTimeout, needsDisplay: false, args);
        return (run.ExitCode, run.Describe());
    }
}
