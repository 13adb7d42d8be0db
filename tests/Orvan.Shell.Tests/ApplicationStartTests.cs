/*
 * Runs the application start-up on a StartupTestBed and checks what it leaves behind in the
 * facade, the preferences, the screen, the clock copies and the language. A test boots the bed for
 * a device kind, changes settings where needed, then advances frames by hand with Frames or
 * UntilModules and looks at the static state. Much of the set-up is read on the first frame, so
 * values a test wants to influence must be set before it. The modules appear later, once the
 * update has ended.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

public class ApplicationStartTests
{
    /// <summary>
    /// The names under which the modules are looked up in the facade; a null from RetrieveProxy
    /// means the module is not registered.
    /// </summary>
    private static readonly string[] ProxyOrder = { "KeyWord", "Lua", "SDK", "ClientError", "Loading" };

    [Fact]
    public void Start_up_runs_the_update_then_registers_the_five_modules()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        bed.Frames(1);
        Assert.NotNull(OOvvActionRunner.Instance);                  // added on the first frame
        Assert.Null(AppFacde.Instance.RetrieveProxy("Lua"));        // modules wait for the update
        Assert.IsType<PcUpdateManager>(UpdateManager.Instance);

        // Runs on past the update until the modules are there, so the checks below see the
        // finished start-up.
        bed.UntilModules();
        Assert.NotNull(SceneObject.Find("GameState"));
        Assert.Equal(UpdateState.End, UpdateManager.Instance.oOppm_updateStateMVo.m_updateState);
        Assert.All(ProxyOrder, name => Assert.NotNull(AppFacde.Instance.RetrieveProxy(name)));
        Assert.NotNull(SceneObject.Find("Gesture"));
        Assert.True(UpdateManager.Instance.Owner.Persistent);
        Assert.Equal(ScreenInfo.NeverSleep, ScreenInfo.SleepTimeout);
    }

    [Fact]
    public void First_launch_is_marked_once_per_installation()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        // No frame has run yet, so the flag and the stored key are both set while booting; only
        // the log line waits for the first frame.
        Assert.True(UpdateParmsData.isFirstEnterGame);
        Assert.Equal(1, Prefs.GetInt(ApplicationStart.FirstEnterGameKey));
        bed.Frames(1);
        Assert.Contains(bed.Logs, l => l.Message == "------first enter game-----");
        bed.Quit();

        // The second boot uses the same bed and finds the stored key, so it no longer counts as a
        // first launch. The log is cleared so that lines from the first launch cannot be mistaken
        // for new ones.
        bed.Logs.Clear();
        bed.Boot(DeviceKind.Desktop);
        bed.Frames(1);
        Assert.False(UpdateParmsData.isFirstEnterGame);
        Assert.DoesNotContain(bed.Logs, l => l.Message.Contains("f*r*t"));
    }

    [Fact]
    public void Without_multi_language_the_stored_language_is_removed_before_the_update()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        // Both the stored language and the switch are set after booting but before the first
        // frame, which is when the switch is applied and the key removed.
        Prefs.SetString("language", "Thai");
        bed.Start.isMutiLan = false;
        bed.Frames(1);
        Assert.False(Prefs.HasKey("language"));
        Assert.False(ResourceManager.isMutiLan);
    }

    /// <summary>
    /// The width shrinks in proportion and drops its fraction: 1080 * 1334 / 2340 = 615.69 gives
    /// 615, and 1125 * 1334 / 2436 = 616.07 gives 616. A phone that is already 1334 high is left
    /// alone, with no change counted.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Android, 1080, 2340, 615, 1334, 1)]
    [InlineData(DeviceKind.Android, 750, 1334, 750, 1334, 0)]
    [InlineData(DeviceKind.IOS, 1125, 2436, 616, 1334, 1)]
    [InlineData(DeviceKind.Desktop, 1080, 2340, 1080, 2340, 0)] // nothing is capped off phones
    public void Phones_cap_the_resolution_to_1334_high_once(DeviceKind kind, int w, int h, int expectW, int expectH, int changes)
    {
        using var bed = new StartupTestBed(kind, p => { p.ScreenWidth = w; p.ScreenHeight = h; });
        // Several frames are run so that a cap applied again on each frame would show up as more
        // than one change.
        bed.Frames(5);
        Assert.Equal((expectW, expectH), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.Equal(changes, bed.Backend.FrameTargetChanges);
        Assert.Equal(kind != DeviceKind.Desktop, ScreenInfo.FullScreen);
    }

    [Fact]
    public void The_network_is_pumped_at_most_once_per_frame_and_not_in_a_frame_without_a_fixed_step()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        bed.Frames(2, 0.02);
        // Start-up frames have already pumped the network, so the test compares with this count
        // and not with zero.
        int before = GameNetWork.Instance.UpdateCount;
        bed.Frames(1, 0.045);                // two fixed steps in this frame
        Assert.Equal(before + 1, GameNetWork.Instance.UpdateCount);
        bed.Frames(1, 0.001);                // no fixed step (0.005 + 0.001 left in the accumulator)
        Assert.Equal(before + 1, GameNetWork.Instance.UpdateCount);
        // The accumulator held 0.006, so it now reaches 0.026: one fixed step of 0.02 runs and the
        // network is pumped once.
        bed.Frames(1, 0.02);
        Assert.Equal(before + 2, GameNetWork.Instance.UpdateCount);
    }

    [Fact]
    public void A_return_to_login_is_taken_on_the_next_fixed_step()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        // Frames of 0.02 match the fixed step, so the single frame after BackToLogin is sure to
        // contain one.
        bed.UntilModules(0.02);
        var first = AppFacde.Instance.RetrieveProxy("Lua");
        // Only raises a request; the fixed step in the next frame takes it, clears the flag and
        // removes the modules.
        LuaToCsInterface.Instance.BackToLogin();
        bed.Frames(1, 0.02);
        Assert.False(LuaToCsInterface.Instance.isBackToLogin);
        Assert.Null(AppFacde.Instance.RetrieveProxy("Lua"));   // the script host ends at once...
        bed.UntilModules(0.02);
        var second = AppFacde.Instance.RetrieveProxy("Lua");   // ...and a fresh one follows the update
        Assert.NotNull(second);
        // A different instance proves that the module was built anew and not just registered
        // again.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Clock_copies_follow_the_engine_clock_every_frame()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        bed.Frames(4, 0.25);
        Assert.Equal((float)Clock.RealTime, TimeUtils.realtimeSinceStartup);
        Assert.Equal(Clock.Time, TimeUtils.time);
        // Without this the two comparisons above would also pass if the clocks had never moved
        // from zero.
        Assert.True(TimeUtils.time > 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroy_and_quit_run_the_same_shutdown_and_only_quit_sets_the_quit_flag(bool quit)
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        bed.UntilModules();
        // Shows that the modules were there first; otherwise the null checks after the shutdown
        // would prove nothing.
        Assert.All(ProxyOrder, name => Assert.NotNull(AppFacde.Instance.RetrieveProxy(name)));
        if (quit) bed.Quit();
        else
        {
            // Destroying the owner object takes the place of a quit; the extra frame lets the
            // destruction finish before the checks.
            SceneObject.Destroy(bed.Start.Owner);
            bed.Frames(1);
        }
        Assert.All(ProxyOrder, name => Assert.Null(AppFacde.Instance.RetrieveProxy(name)));
        Assert.Equal(quit, ShellUtils.bQuitApp);
    }

    [Theory]
    [InlineData("quilby", LanguageId.Thai)]
    [InlineData("vastel", LanguageId.English)]
    [InlineData("prundel", LanguageId.English)]
    public void The_quilby_SDK_platform_takes_the_system_language(string sdkPlatform, LanguageId expected)
    {
        // The system language is Thai in every row, so English in the result means that the system
        // language was ignored and the default used.
        using var bed = new StartupTestBed(DeviceKind.Android, p => { p.SdkPlatform = sdkPlatform; p.Language = LanguageId.Thai; });
        // A language the kind list does not offer reads as the default one, so the list offers both.
        LocalizationUtilty.Instance.ParseKindFile("English|English\nThai|Thai");
        bed.Frames(1);
        Assert.Equal(expected, LocalizationUtilty.Instance.CurrentLanguage);
        // Confirms that the platform name was asked for through the Android activity.
        Assert.Contains(AndroidActivity.History, c => c.Method == "GetSDKPlatform");
    }

    [Fact]
    public void Deployment_settings_reach_the_scene_components()
    {
        using var bed = new StartupTestBed(DeviceKind.Desktop);
        // The bed comes first because the settings file lives in its data folder; it is then
        // booted again with the loaded settings.
        var file = Path.Combine(bed.DataRoot, ShellSettings.FileName);
        File.WriteAllText(file, """
            {
              // comments are allowed
              "AppDefConfig": { "LanHttpWhite": "10.0.0.9:81/white.php", "isPreCdn": 0 },
              "ApplicationStart": { "isDebug": false, "bHtppsProtocol": true, "defaultLanguage": "Thai" }
            }
            """);
        var settings = ShellSettings.Load(file);
        bed.Boot(DeviceKind.Desktop, settings: settings);
        LocalizationUtilty.Instance.ParseKindFile("English|English\nThai|Thai");
        bed.Frames(1);
        Assert.Equal("10.0.0.9:81/white.php", AppDefConfig.Instance.LanHttpWhite);
        Assert.Equal("127.0.0.1:8080/cdn.php", AppDefConfig.Instance.LanHttpCdn); // unset members keep the default
        Assert.Equal(0, AppDefConfig.Instance.isPreCdn);
        // The isDebug and bHtppsProtocol values of the scene component end up in static members of
        // other classes, so those are checked here.
        Assert.False(ResourceManager.isDebug);
        Assert.True(HttpMgr.bHtppsProtocol);
        Assert.Equal(LanguageId.Thai, LocalizationUtilty.Instance.CurrentLanguage);

        // Text that is not valid JSON does not make Load throw: it returns settings with nothing
        // set, which is why LanHttpWhite is null.
        File.WriteAllText(file, "{ broken");
        var fallback = ShellSettings.Load(file);
        Assert.Null(fallback.AppDefConfig.LanHttpWhite);
    }

    [Theory]
    [InlineData(DeviceKind.Android, "files/orvanlua/")]
    [InlineData(DeviceKind.IOS, "files/orvanlua/")]
    [InlineData(DeviceKind.Desktop, "package/")]
    public void The_Lua_data_folder_depends_on_the_device(DeviceKind kind, string tail)
    {
        using var bed = new StartupTestBed(kind);
        Assert.EndsWith(tail, AppConst.DataPath.Replace('\\', '/'));
        // With no development copy on disk, the script path falls back to the SystemLua folder.
        Assert.StartsWith(DeviceInfo.AppDataPath + "/OrvanLua/SystemLua/", AppConst.LuaScriptPath("main.lua"));
        var dev = Path.Combine(DeviceInfo.AppDataPath, "OrvanLua", "Lua");
        // Once main.lua exists under OrvanLua/Lua, the same call returns that path instead, so the
        // lookup checks the disk on each call and prefers this folder.
        Directory.CreateDirectory(dev);
        File.WriteAllText(Path.Combine(dev, "main.lua"), "--");
        Assert.Equal(DeviceInfo.AppDataPath + "/OrvanLua/Lua/main.lua", AppConst.LuaScriptPath("main.lua"));
    }
}
