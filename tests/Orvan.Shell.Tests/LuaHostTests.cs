/*
 * Runs Lua scripts on the script host with a headless engine and a hand-driven clock, and checks
 * what they print, which errors are logged and which host is alive. The constructor sets up an
 * Android device profile, the engine and the scene object the host uses. A test then writes its
 * scripts with Install, brings the host up with Start and reads the outcome from the log through
 * Printed and Errors. Install has to come before Start, because Main runs during the frames that
 * Start steps. RunUntil replaces plain frames where work on other threads needs real time.
 */
using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Shell.Tests;

/// <summary>
/// The script host on a headless phone: scripts installed under "luabytes/" as the update leaves them (scrambled),
/// the host started through its module, frames run by hand.
/// </summary>
public sealed class LuaHostTests : ShellTestState, IDisposable
{
    /// <summary>
    /// Engine time comes from this clock, which moves just when Frames advances it, so the seconds
    /// passed to scripts are exact and do not depend on the speed of the machine.
    /// </summary>
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Holds the Android profile made by the constructor. A test that calls UseDevice again
    /// switches the current device, but this field keeps pointing at the first one.
    /// </summary>
    private readonly DeviceProfile _device;

    public LuaHostTests()
    {
        ScrambleKeys.Set("MKgEzF2JWP54ja1FBE9hP8", "Phthy4836UGqwqw0ETaPhZ", "vljDqFaiEAifNlbeyIp1GB");
        _device = UseDevice(DeviceKind.Android);
        Prefs.Open(_device.PrefsPath);
        EngineLoop.Initialize(new HeadlessBackend(_clock));
        // The host looks for a scene object of this name when it starts. Without it the start
        // still works but logs an error, which would break the tests that expect an empty error
        // log.
        new SceneObject(LuaManager.HostName);
    }

    // ---- Helpers ----
    private static void Install(string key, string source) => Install(key, Encoding.UTF8.GetBytes(source));

    /// <summary>
    /// The key is the bare file name under "luabytes", without folder or extension. XOR undoes
    /// itself, so the call that scrambles here is also what unscrambles on reading. The clone keeps
    /// the caller's array as it was.
    /// </summary>
    private static void Install(string key, byte[] bytes)
    {
        string dir = Path.Combine(DeviceInfo.WritableDataPath, "luabytes");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, key), ContentScrambling.XorLuaBytes((byte[])bytes.Clone()));
    }

    /// <summary>
    /// Steps n frames of dt seconds each. The clock moves before the frame runs, so the frame
    /// already sees the new time: Frames(1, 2.5) is one long frame of 2.5 seconds, not 150 short
    /// ones.
    /// </summary>
    private void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(dt);
            EngineLoop.RunFrame();
        }
    }

    /// <summary>
    /// Registering the module does not create the host by itself; the two frames afterwards do.
    /// With no shader bundle listed that is enough, otherwise the caller needs RunUntil. The throw
    /// turns a host that did not come up into a clear failure instead of a null further on.
    /// </summary>
    private LuaManager Start()
    {
        AppFacde.Instance.RegisterProxy(new LuaProxy());
        Frames(2);
        return LuaManager.Instance ?? throw new InvalidOperationException("no host");
    }

    // Frames with real time between them: loads and parts of the update pass run on worker threads.
    private void RunUntil(Func<bool> done)
    {
        // The limit is 20 seconds of real time, while each pass still moves game time by 1/60
        // second. Running out of time does not throw, so the assertions after the call have to
        // notice that the condition was not met.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frames(1);
            Thread.Sleep(1);
        }
    }

    // What the scripts printed, in order (print goes to the information log in full).
    private List<string> Printed(string prefix) =>
        Logs(LogKind.Log).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private List<string> Errors() => Logs(LogKind.Error);

    // ---- ReadFile ----
    public static TheoryData<string, string> SameFile => new()
    {
        { "game.ui.login.lua", "login" },
        { "game.ui.login", "login" },
        { "login.lua", "login" },
        { "login", "login" },
        { "game/ui/login", "login" },
        { "other.place.login", "login" },
        { "Main.lua", "Main" },
    };

    /// <summary>
    /// A trailing ".lua" is dropped and the rest is cut at dots and slashes, so "game.ui.login.lua"
    /// reads the file "login". Folders play no part in the key: "other.place.login" reads that same
    /// file, and two installed scripts with equal last parts cannot exist side by side. Upper and
    /// lower case are kept, as "Main" shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameFile))]
    public void ReadFile_keys_every_name_form_by_its_last_part_and_unscrambles_it(string name, string key)
    {
        Install(key, "return '" + key + "'");

        byte[] bytes = new OOvvLuaFileLoader().ReadFile(name);

        Assert.Equal("return '" + key + "'", Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// A name that leads nowhere yields an empty array, not null and not an exception, plus a line
    /// in the information log.
    /// </summary>
    [Theory]
    [InlineData("a/../../secret")]
    [InlineData("x./secret")]
    [InlineData("missing")]
    public void ReadFile_gives_an_empty_chunk_and_the_null_line_for_a_missing_or_escaping_name(string name)
    {
        // This file lies one level above "luabytes". Joined to that folder as it stands,
        // "a/../../secret" would resolve to exactly this file, and the result would be "return 1"
        // instead of an empty array.
        File.WriteAllText(Path.Combine(_device.WritableDataPath, "secret"), "return 1");

        Assert.Empty(new OOvvLuaFileLoader().ReadFile(name));
        Assert.Contains(Logs(LogKind.Log), m => m.StartsWith("====null:", StringComparison.Ordinal));
    }

    /// <summary>
    /// While the first-run copy is going on, its packaged blobs are the source and the files on
    /// disk are not. The two different texts show which one was read, and a name the copy does not
    /// hold gives an empty chunk.
    /// </summary>
    [Fact]
    public void ReadFile_serves_the_first_run_copy_while_it_runs()
    {
        Install("Main", "return 'installed'");
        byte[] packed = ContentScrambling.XorLuaBytes(Encoding.UTF8.GetBytes("return 'packaged'"));
        var copy = new OOvvWaitForCopyLua([new TextBlob("Main", packed)], new UpdateStateMVo(), null);
        try
        {
            var loader = new OOvvLuaFileLoader();
            Assert.Equal("return 'packaged'", Encoding.UTF8.GetString(loader.ReadFile("Main.lua")));
            Assert.Empty(loader.ReadFile("absent"));
            // Reading does not unscramble the copy's own array, which its worker is writing out.
            Assert.Equal(ContentScrambling.XorLuaBytes(Encoding.UTF8.GetBytes("return 'packaged'")), packed);
        }
        finally
        {
            // The worker may still be writing the blob to disk at this point. Waiting for it
            // first, for at most ten seconds, keeps Close from running in the middle of that
            // write, also when an assertion above has failed.
            SpinWait.SpinUntil(() => !copy.keepWaiting, TimeSpan.FromSeconds(10));
            copy.Close();
        }
    }

    [Fact]
    public void Development_mode_reads_raw_scripts_of_the_content_folder_under_their_own_names()
    {
        UseDevice(DeviceKind.Desktop);
        string lua = Path.Combine(TempDir, "content", "lua");
        Directory.CreateDirectory(Path.Combine(lua, "game", "ui"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "return 1");
        File.WriteAllText(Path.Combine(lua, "game", "ui", "login.lua"), "return 'login v1'");
        // The folder is set before the loader is made, because the loader takes its raw folder
        // from here. A RawFolder that is not null is the sign of development mode.
        LuaConst.luaDir = lua;

        var loader = new OOvvLuaFileLoader();
        Assert.Equal(Path.GetFullPath(lua), loader.RawFolder);
        Assert.Equal("return 'login v1'", Encoding.UTF8.GetString(loader.ReadFile("game.ui.login")));
        Assert.Equal("game/ui/login.lua", loader.ChunkNameOf("game.ui.login"));
        Assert.Equal("Main.lua", loader.ChunkNameOf("Main.lua"));

        // A new source (a return to login) sees the changed file; the installed scripts are not read in this mode.
        File.WriteAllText(Path.Combine(lua, "game", "ui", "login.lua"), "return 'login v2'");
        // The bare last part "login" also finds the file nested under game/ui, so scripts may use
        // short names here just as they do with installed files.
        Assert.Equal("return 'login v2'", Encoding.UTF8.GetString(new OOvvLuaFileLoader().ReadFile("login")));

        // Off the development switch, the same device reads the installed scripts again.
        ResourceManager.isDebug = false;
        // A null RawFolder means the loader reads installed scripts, even though luaDir is still
        // set.
        Assert.Null(new OOvvLuaFileLoader().RawFolder);
    }

    // ---- Start, entry functions, pause ----
    public static TheoryData<string, string[]> EntryScripts => new()
    {
        {
            """
            print("run Main.lua")
            function MainStart() print("run MainStart") end
            function MainOnApplicationPause(paused, seconds) print(("run pause %s %.1f"):format(tostring(paused), seconds)) end
            function MainOnApplicationQuit() print("run MainOnApplicationQuit") end
            function MainOnDetroy() print("run MainOnDetroy") end
            """,
            ["run Main.lua", "run MainStart", "run pause true 2.5", "run pause false 1.0", "run MainOnApplicationQuit", "run MainOnDetroy"]
        },
        {
            """
            print("run Main.lua")
            function MainOnDetroy() print("run MainOnDetroy") end
            """,
            ["run Main.lua", "run MainOnDetroy"]
        },
    };

    /// <summary>
    /// The first script defines all the entry functions, the second just MainOnDetroy. The calls to
    /// missing functions must leave no error, just a line in the information log.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryScripts))]
    public void Entry_functions_run_in_order_and_missing_ones_are_skipped(string main, string[] expected)
    {
        Install("Main", main);
        var host = Start();
        Assert.NotNull(host.m_loop);

        // The values 2.5 and 1.0 expected in the pause lines are the seconds advanced right before
        // each notification, not a running total, which would make the second one 3.5. The short
        // frames of Start add about 0.03 second at most, which the %.1f format rounds away.
        Frames(1, 2.5);
        EngineLoop.NotifyPause(true);
        Frames(1, 1.0);
        EngineLoop.NotifyPause(false);
        LuaManager.Destroy();

        // Destroy must run MainOnApplicationQuit before MainOnDetroy, both while the Lua state
        // still exists; afterwards the host's state is null.
        Assert.Equal(expected, Printed("run "));
        Assert.Null(LuaManager.Instance);
        Assert.Null(host.m_luaState);
        Assert.Empty(Errors());
        // The row with two expected lines is the one whose script lacks MainStart.
        if (expected.Length == 2) Assert.Contains("Lua function MainStart not exists", Logs(LogKind.Log));
    }

    [Fact]
    public void Destroy_without_a_host_does_nothing_and_a_removed_module_before_the_shaders_start_none()
    {
        LuaManager.Destroy();
        Assert.Null(LuaManager.Instance);

        Install("Main", "print('run Main.lua')");
        AppFacde.Instance.RegisterProxy(new LuaProxy());
        // The module leaves before any frame has run. The two frames that follow would have
        // started the host, as they do in Start, so an empty print log shows that the pending
        // start was dropped.
        AppFacde.Instance.RemoveProxy(AppFacde.Lua);
        Frames(2);
        Assert.Null(LuaManager.Instance);
        Assert.Empty(Printed("run "));
    }

    [Fact]
    public void The_host_waits_for_a_listed_shader_bundle_and_starts_even_when_it_fails_to_load()
    {
        // Listed in the installed content but absent from the disk: the load fails, the host must start anyway.
        UpdateManager.Instance.dataFileVersion.dicResInfo[ShaderManager.BundleName] = new UpdateFileInfo { name = ShaderManager.BundleName, md5 = "0" };
        Install("Main", "print('run Main.lua')");

        AppFacde.Instance.RegisterProxy(new LuaProxy());
        Assert.Null(LuaManager.Instance);
        // The failing load needs real time, so the two frames of Start would not be enough. The
        // wait is for m_loop and not just for Instance, so that the check of Main's output below
        // does not come too early.
        RunUntil(() => LuaManager.Instance?.m_loop is not null);

        Assert.True(ShaderManager.Instance.IsReady);
        Assert.Equal(["run Main.lua"], Printed("run "));
    }

    [Fact]
    public void A_missing_LuaManager_object_is_made_and_the_host_still_starts()
    {
        SceneObject.Destroy(SceneObject.Find(LuaManager.HostName));
        // One frame lets the destruction take effect, so that the host's search for its object
        // really finds nothing.
        Frames(1);
        Install("Main", "print('run Main.lua')");

        Start();

        Assert.Equal(["run Main.lua"], Printed("run "));
        Assert.Contains(Errors(), m => m.Contains("no scene object \"LuaManager\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Require_goes_through_ReadFile_and_errors_name_the_script_as_the_content_folder_has_it()
    {
        Install("Main", "local m = require('game.ui.login')\nprint('run ' .. m.name)");
        Install("login", "local t = {name = 'login'}\nfunction t.Fail()\n  error('bad login')\nend\nreturn t");
        var host = Start();

        Assert.Equal(["run login"], Printed("run "));
        // A script error inside DoString does not reach the caller as an exception; it ends up in
        // the error log, where it is checked.
        host.m_luaState!.DoString("require('game.ui.login').Fail()", "probe");
        var error = Assert.Single(Errors());
        Assert.StartsWith("game/ui/login.lua:3: bad login", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Installed_bytecode_is_refused_for_Main_lua_and_for_require()
    {
        // A separate state compiles valid bytecode, so the refusal is due to the binary form and
        // not to damaged content. One error comes from Main at the start and one from the require,
        // which also shows that the host stays usable after Main was refused.
        using (var compiler = new ScriptState())
        {
            Install("Main", compiler.Compile("print('run bytecode main')", "Main.lua"));
            Install("mod", compiler.Compile("print('run bytecode mod') return {}", "mod.lua"));
        }
        var host = Start();
        host.m_luaState!.DoString("require('mod')", "probe");

        Assert.Empty(Printed("run "));
        Assert.Equal(2, Errors().Count);
        Assert.All(Errors(), e => Assert.Contains("binary", e, StringComparison.Ordinal));
    }

    // ---- Errors ----
    // Each script fails once in the place named and counts frames; the error must be logged once with its file and
    // line, and the frames must go on.
    public static TheoryData<string, string, int> FailingScripts => new()
    {
        { "Main.lua", "n = 0\nUpdateBeat:Add(function() n = n + 1 print('run frame') end)\nlocal x = nil + 1", 3 },
        { "MainStart", "n = 0\nUpdateBeat:Add(function() n = n + 1 print('run frame') end)\nfunction MainStart()\n  error('start failed')\nend", 4 },
        { "frame event", "n = 0\nUpdateBeat:Add(function()\n  n = n + 1\n  if n == 2 then error('frame failed') end\n  print('run frame')\nend)", 4 },
        { "coroutine", "n = 0\nUpdateBeat:Add(function() n = n + 1 print('run frame') end)\nfunction MainStart()\n  coroutine.start(function()\n    coroutine.step()\n    error('after wait')\n  end)\nend", 6 },
        { "button click", "n = 0\nUpdateBeat:Add(function() n = n + 1 print('run frame') end)\nfunction OnClick()\n  error('click failed')\nend", 4 },
    };

    [Theory]
    [MemberData(nameof(FailingScripts))]
    public void A_script_error_is_logged_once_with_file_and_line_and_the_frames_go_on(string where, string main, int line)
    {
        Install("Main", main);
        var host = Start();
        // The other scripts fail by themselves during Start or the frames below. This one needs a
        // button wired to the Lua function and clicked from here, and the function handle stays
        // undisposed until after the click.
        if (where == "button click")
        {
            var button = new SceneObject("Button").AddComponent<UiButton>();
            using var click = host.GetFunction("OnClick")!;
            CSToLuaInterManager.AddButtonClick(button.Owner, click.ToAction());
            button.Click();
        }
        int before = Printed("run frame").Count;
        Frames(5);

        var error = Assert.Single(Errors());
        Assert.StartsWith("Main.lua:" + line + ":", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        // Four of the five frames are enough, because the "frame event" script throws at n == 2
        // before its print and so may lose one line.
        Assert.True(Printed("run frame").Count >= before + 4, where + ": the frames stopped");
    }

    // ---- Return to login ----
    [Fact]
    public void Return_to_login_runs_the_update_again_and_a_fresh_state_runs_Main_lua_again()
    {
        // The desktop's update pass ends without the network; it opens its screen on the start-up scene's object.
        UseDevice(DeviceKind.Desktop);
        new SceneObject(UpdateProcessView.HostName);
        // The counter tells a fresh state from a kept one: a new state has no "runs" and prints 1
        // again, while a reused state would print 2.
        Install("Main", "runs = (runs or 0) + 1\nprint('run Main.lua ' .. runs)\nfunction MainOnApplicationQuit() print('run quit') end\nfunction MainStart() print('run MainStart') end");
        var first = Start();
        Frames(2);

        // BackToLogin merely records the request, so the first host is still in place afterwards.
        // OnBackToLogin carries it out, clears the flag and takes the host down.
        LuaToCsInterface.Instance.BackToLogin();
        Assert.Same(first, LuaManager.Instance);
        // The fixed step of the start-up component performs it; without that component here, do what it does.
        LuaToCsInterface.Instance.OnBackToLogin();
        Assert.False(LuaToCsInterface.Instance.isBackToLogin);
        Assert.Null(LuaManager.Instance);
        RunUntil(() => LuaManager.Instance?.m_loop is not null);

        Assert.NotSame(first, LuaManager.Instance);
        // The quit line of the first host stands before the second run of Main, so the old state
        // is finished before the new one begins.
        Assert.Equal(["run Main.lua 1", "run MainStart", "run quit", "run Main.lua 1", "run MainStart"], Printed("run "));
        Assert.Contains("OnUpdateFinish", Logs(LogKind.Log));
    }

    // ---- The helper API from Lua ----
    [Fact]
    public void Scripts_reach_the_helper_API_under_Orvan_Core_with_exact_longs_and_button_callbacks()
    {
        // -7 / 2 is -3.5 and floors to -4; 0.5 * 3 is 1.5 and is cut to 1. 9007199254740993 is
        // 2^53 + 1, the first whole number a double cannot hold: passed as a double it would
        // become ...992, making the sum wrong and the comparison true. Setting the delegate to nil
        // removes the callback, so the second click leaves the count at 1.
        Install("Main", """
            local M = Orvan.Core.CSToLuaInterManager
            print('run ' .. M.LongDivFloor(-7, 2) .. ' ' .. M.LongMul(0.5, 3) .. ' ' .. M.GetMD5(''))
            print('run ' .. M.LongAdd(9007199254740993, 2) .. ' ' .. tostring(M.LongEquip(9007199254740993, 9007199254740992)))
            local go = Orvan.Engine.SceneObject.New('Button')
            local button = M.AddComponent(go, 'UiButton')
            clicks = 0
            M.AddButtonClick(go, function() clicks = clicks + 1 end)
            button:Click()
            print('run clicks ' .. clicks)
            M.SetEventDelegate(button.onClick, nil)
            button:Click()
            print('run clicks ' .. clicks)
            print('run ' .. tostring(pcall(M.AddComponent, go, 'NoSuchThing')))
            print('run ' .. tostring(Orvan.Core.LuaToCsInterface.Instance.isBackToLogin))
            """);
        Start();

        // pcall catches the failure for the unknown component name, so the script prints false and
        // the error log stays empty.
        Assert.Equal(["run -4.0 1 d41d8cd98f00b204e9800998ecf8427e", "run 9007199254740995 false", "run clicks 1", "run clicks 1", "run false",
            "run false"], Printed("run "));
        Assert.Empty(Errors());
    }

    // ---- Tables the shell reads ----
    [Fact]
    public void The_global_tables_are_read_with_their_defaults_and_missing_entries_skipped()
    {
        // With no host running, both readers answer with their defaults instead of failing: false
        // for the callback and an empty role record.
        Assert.False(LuaScriptTables.CallSDKCallback("LoginSus", "{}"));
        Assert.Equal(new FaceRoleData(), LuaScriptTables.ReadFaceRoledata());

        Install("Main", """
            SDKCallback = { LoginSus = function(s) print('run LoginSus ' .. s) end }
            faceRoledata = { intServerId = 7, intRoleId = 12.9, strRoleName = '小明' }
            """);
        Start();

        // A null argument reaches the script as an empty string. As nil it would make the
        // concatenation in LoginSus fail.
        Assert.True(LuaScriptTables.CallSDKCallback("LoginSus", null));
        Assert.True(LuaScriptTables.CallSDKCallback("LoginSus", "{\"uid\":1}"));
        Assert.False(LuaScriptTables.CallSDKCallback("PayBack", "{}"));
        Assert.Equal(["run LoginSus ", "run LoginSus {\"uid\":1}"], Printed("run "));
        // The role id 12.9 loses its fraction and is read as 12, not rounded to 13.
        Assert.Equal(new FaceRoleData { intServerId = 7, intRoleId = 12, strRoleName = "小明" }, LuaScriptTables.ReadFaceRoledata());
    }

    [Fact]
    public void LazyCall_returns_every_result_and_nothing_for_a_missing_function()
    {
        Install("Main", "function Pair(a, b) return a + b, 'x' .. tostring(a), {1, 2}, nil, true end");
        var host = Start();

        // 2L arrives in Lua as an integer, so tostring gives "2" and the second result is "x2",
        // not "x2.0"; adding 3.5 makes the first one the double 5.5. The nil in fourth place keeps
        // its slot, which is why five results come back.
        var results = host.LazyCall("Pair", 2L, 3.5);

        Assert.Equal(5, results.Length);
        Assert.Equal(5.5, results[0]);
        Assert.Equal("x2", results[1]);
        using (var t = Assert.IsType<ScriptTable>(results[2])) Assert.Equal(2, t.Length);
        Assert.Null(results[3]);
        Assert.Equal(true, results[4]);
        Assert.Empty(host.LazyCall("Absent"));
    }

    /// <summary>
    /// This hides the base method, and naming IDisposable again on the class makes a call through
    /// the interface land here. The host has to go first, while the state that the base class
    /// cleans up is still there.
    /// </summary>
    public new void Dispose()
    {
        LuaManager.Destroy();
        base.Dispose();
    }
}
