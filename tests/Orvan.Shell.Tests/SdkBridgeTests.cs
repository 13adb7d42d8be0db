/*
 * Drives the SDK bridge on emulated Android, iOS and desktop devices and checks what comes out on
 * the other side. `Boot` picks the device and the SDK flag and has to come first, because
 * `JhSDKInterface.Instance` keeps its choice until `Reset`. `StartScripts` then loads a script
 * whose callback table prints what it receives, and `Callbacks` reads those lines back from the
 * log. Built-in answers reach the scripts during the call, while answers of the emulated Android
 * SDK are posted as native messages and need a frame. `AndroidActivity.History` shows which
 * commands left the bridge.
 */
using System.Text.Json;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.SDK;

namespace Orvan.Shell.Tests;

/// <summary>The account and payment SDK bridge: which implementation answers, where each command goes, and the callbacks reaching the scripts.</summary>
public sealed class SdkBridgeTests : SdkTestBed
{
    /// <summary>
    /// The bridge must hand the argument on as it is, so the tests compare this same text at the
    /// activity and in the clipboard.
    /// </summary>
    private const string Arg = "{\"k\":1}";

    // ---- Choice ----
    [Theory]
    [InlineData(DeviceKind.Android, true, typeof(SDKInterfaceAndroid))]
    [InlineData(DeviceKind.Android, false, typeof(SDKIfAndroidWithoutSdk))]
    [InlineData(DeviceKind.IOS, true, typeof(SDKInterfaceIOS))]
    [InlineData(DeviceKind.IOS, false, typeof(SDKIfIOSWithoutSdk))]
    [InlineData(DeviceKind.Desktop, true, typeof(SDKInterfacePc))]
    [InlineData(DeviceKind.Desktop, false, typeof(SDKInterfacePc))]
    public void The_implementation_follows_the_platform_and_isUseSDK_and_Reset_chooses_again(DeviceKind kind, bool sdk, Type expected)
    {
        Boot(kind, sdk);
        // The choice is made on first use and then kept, so a change of platform or flag has no
        // effect until `Reset` drops the instance. On desktop both flags lead to the same class.
        var first = JhSDKInterface.Instance;
        Assert.IsType(expected, first);
        Assert.Same(first, JhSDKInterface.Instance);
        JhSDKInterface.Reset();
        Assert.NotSame(first, JhSDKInterface.Instance);
    }

    // ---- Commands ----
    // Outcomes: native (sent to the activity), refused, nothing, quit, clipboard, or the callback the scripts get.
    public static TheoryData<DeviceKind, bool, string, string> Commands()
    {
        var data = new TheoryData<DeviceKind, bool, string, string>();
        foreach (string c in new[] { "login", "logout", "exit", "uploadUserData", "buy", "buyItem", "copyTextToClipboard", "init", "createGameRole" })
            data.Add(DeviceKind.Android, true, c, "native");
        // A name the bridge does not accept is stopped before it reaches the activity, with the
        // SDK as well as without it.
        data.Add(DeviceKind.Android, true, "getClassLoader", "refused");
        data.Add(DeviceKind.Android, false, "login", "LoginSus");
        data.Add(DeviceKind.Android, false, "logout", "LogOut:");
        data.Add(DeviceKind.Android, false, "exit", "quit");
        data.Add(DeviceKind.Android, false, "uploadUserData", "nothing");
        data.Add(DeviceKind.Android, false, "buy", "PayBack:{\"intResult\" : 3}");
        data.Add(DeviceKind.Android, false, "buyItem", "nothing");
        // Without the SDK most commands are answered locally, but this one and `init` still go to
        // the activity.
        data.Add(DeviceKind.Android, false, "copyTextToClipboard", "native");
        data.Add(DeviceKind.Android, false, "init", "native");
        data.Add(DeviceKind.Android, false, "getClassLoader", "refused");
        foreach (string c in new[] { "login", "logout", "exit", "buy", "copyTextToClipboard", "init" })
            data.Add(DeviceKind.IOS, true, c, "nothing");
        data.Add(DeviceKind.IOS, false, "login", "LoginSus");
        data.Add(DeviceKind.IOS, false, "logout", "LogOut:");
        data.Add(DeviceKind.IOS, false, "exit", "quit");
        data.Add(DeviceKind.IOS, false, "buy", "PayBack:{\"intResult\" : 3}");
        data.Add(DeviceKind.IOS, false, "uploadUserData", "nothing");
        data.Add(DeviceKind.IOS, false, "copyTextToClipboard", "nothing");
        // Desktop uses one implementation for both flags, so the same outcomes are expected twice.
        foreach (bool sdk in new[] { false, true })
        {
            data.Add(DeviceKind.Desktop, sdk, "login", "LoginSus");
            data.Add(DeviceKind.Desktop, sdk, "logout", "LogOut:");
            data.Add(DeviceKind.Desktop, sdk, "exit", "quit");
            data.Add(DeviceKind.Desktop, sdk, "buy", "PayBack:{\"intResult\" : 3}");
            data.Add(DeviceKind.Desktop, sdk, "copyTextToClipboard", "clipboard");
        }
        data.Add(DeviceKind.Desktop, false, "uploadUserData", "nothing");
        data.Add(DeviceKind.Desktop, false, "init", "nothing");
        return data;
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_goes_where_its_platform_sends_it(DeviceKind kind, bool sdk, string command, string expected)
    {
        Boot(kind, sdk);
        StartScripts();
        // Cleared after the scripts have started, because callbacks and errors are both read from
        // the log and start-up lines would be counted as results of the command.
        ClearLogs();
        // `History` may already hold entries, so the test remembers the count and looks only at
        // what this command adds.
        int before = AndroidActivity.History.Count;

        JhSDKInterface.Instance.SDKCall(command, Arg);

        var sent = AndroidActivity.History.Skip(before).ToList();
        var callbacks = Callbacks();
        var errors = Logs(LogKind.Error);
        switch (expected)
        {
            case "native":
                // Name and argument must arrive unchanged and exactly once. Even `login` shows no
                // callback yet, since the emulated SDK's answer waits for a frame and none is run
                // here.
                Assert.Equal([(command, Arg)], sent);
                Assert.Empty(callbacks);
                break;
            case "refused":
                Assert.Empty(sent);
                // A refusal must leave an error naming the command, otherwise a mistyped name in a
                // script would be hard to find.
                Assert.Contains(errors, e => e.Contains("refused \"" + command + "\"", StringComparison.Ordinal));
                break;
            case "quit":
                Assert.True(AppHost.QuitRequested);
                break;
            case "clipboard":
                Assert.Equal(Arg, DeviceInfo.Clipboard);
                break;
            // A command that is accepted but has no effect must be entirely quiet: no message, no
            // callback, no quit and no error.
            case "nothing":
                Assert.Empty(sent);
                Assert.Empty(callbacks);
                Assert.False(AppHost.QuitRequested);
                Assert.Empty(errors);
                break;
            case "LoginSus":
                // Compared up to the `uid` field, because the account id that follows differs from
                // run to run.
                Assert.Single(callbacks, c => c.StartsWith("LoginSus:{\"isUseSDK\":false,\"uid\":", StringComparison.Ordinal));
                break;
            default:
                // The row holds the full line the scripts see, name, colon and payload. `LogOut:`
                // therefore means a logout with an empty payload.
                Assert.Equal([expected], callbacks);
                break;
        }
        // Checked for the quit and clipboard cases too, whose branches look at just their own
        // effect.
        if (expected != "native") Assert.Empty(sent);
        if (expected != "quit") Assert.False(AppHost.QuitRequested);
    }

    [Fact]
    public void Null_commands_and_queries_do_nothing()
    {
        Boot(DeviceKind.Desktop);
        JhSDKInterface.Instance.SDKCall(null, null);
        // A null query gives an empty string, so scripts can use the answer without a null check.
        Assert.Equal("", JhSDKInterface.Instance.SDKCallWithReturn(null, null));
        Assert.Empty(Logs(LogKind.Error));
    }

    // ---- Queries ----
    public static TheoryData<DeviceKind, bool, string, string> Queries() => new()
    {
        { DeviceKind.Desktop, false, "getKeyboardHeight", "{\"height\" : 0.5}" },
        { DeviceKind.Desktop, false, "GetSDKPlatform", "" },
        { DeviceKind.Desktop, false, "getSdkInfo", "{\"channel_id\":\"\",\"game_channel_id\":\"\",\"game_id\":\"\"}" },
        { DeviceKind.Desktop, false, "getTextFromClipboard", "copied" },
        { DeviceKind.Desktop, false, "getUUID", "$id" },
        { DeviceKind.Android, false, "getSdkInfo", "withoutSdk" },
        { DeviceKind.Android, false, "GetSDKPlatform", "withoutSdk" },
        { DeviceKind.Android, false, "getTextFromClipboard", "withoutSdk" },
        { DeviceKind.Android, false, "getKeyboardHeight", "{\"height\" : 291.5}" },
        { DeviceKind.Android, false, "getUUID", "$id" },
        { DeviceKind.Android, true, "getSdkInfo", "{\"channel_id\":\"10000001\",\"game_channel_id\":\"10000001\",\"game_id\":\"1000001\"}" },
        { DeviceKind.Android, true, "GetSDKPlatform", "vastel" },
        { DeviceKind.Android, true, "getTextFromClipboard", "copied" },
        { DeviceKind.Android, true, "getKeyboardHeight", "{\"height\" : 291.5}" },
        { DeviceKind.Android, true, "readFile", "" },
        { DeviceKind.IOS, true, "getUUID", "$id" },
        { DeviceKind.IOS, true, "getKeyboardHeight", "{\"height\" : 291.5}" },
        { DeviceKind.IOS, false, "getSdkInfo", "" },
        { DeviceKind.IOS, false, "GetSDKPlatform", "" },
    };

    /// <summary>
    /// The rows show three kinds of answer: a real value, the fixed text `withoutSdk` on Android
    /// without the SDK, and an empty string where the platform has nothing to give. `readFile` is
    /// empty because the bridge refuses it, as the failure test below shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void Each_query_is_answered_as_its_platform_answers_it(DeviceKind kind, bool sdk, string query, string expected)
    {
        var profile = Boot(kind, sdk);
        // Set after `Boot` and before the query, since the rows expect these two values. The
        // desktop rows still expect a height of 0.5, so there the keyboard height set here is not
        // used.
        DeviceInfo.Clipboard = "copied";
        DeviceInfo.SoftKeyboardHeight = 291.5f;
        // The device id is known only once the device is booted, so the rows carry the marker
        // `$id`, replaced here by the profile's value.
        Assert.Equal(expected == "$id" ? profile.DeviceId : expected, JhSDKInterface.Instance.SDKCallWithReturn(query, ""));
    }

    // ---- Failures on the device ----
    [Fact]
    public void An_unknown_activity_method_throws_as_on_the_device_and_the_bridge_never_sends_one()
    {
        Boot(DeviceKind.Android, true);
        // Calls the activity directly, past the bridge, to show that an unknown method really
        // throws there. The bridge has to catch such a name earlier.
        Assert.Throws<MissingMethodException>(() => AndroidActivity.CallStatic("getClassLoader", ""));
        Assert.Throws<MissingMethodException>(() => AndroidActivity.CallStaticString("readFile", "/etc/passwd"));
        // Counted after the direct calls, so the comparison below covers just the two that go
        // through the bridge.
        int before = AndroidActivity.History.Count;

        JhSDKInterface.Instance.SDKCall("getClassLoader", "");
        Assert.Equal("", JhSDKInterface.Instance.SDKCallWithReturn("readFile", "/etc/passwd"));

        Assert.Equal(before, AndroidActivity.History.Count);
        // One line for the command and one for the query: both paths refuse with the same prefix,
        // and neither lets an exception out to the script.
        Assert.Equal(2, Logs(LogKind.Error).Count(e => e.StartsWith("----AndroidCall Exception----: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_activity_method_is_logged_and_a_query_answers_empty()
    {
        Boot(DeviceKind.Android, true);
        // The names are ones the bridge accepts, so the calls get through and fail inside the
        // activity. This is the other path to the same log prefix, told apart by the exception
        // type that follows it.
        AndroidActivity.DefineCommand("uploadUserData", _ => throw new InvalidOperationException("native side broke"));
        AndroidActivity.DefineQuery("getSdkInfo", _ => throw new InvalidOperationException("native side broke"));

        JhSDKInterface.Instance.SDKCall("uploadUserData", "{}");
        Assert.Equal("", JhSDKInterface.Instance.SDKCallWithReturn("getSdkInfo", ""));

        var errors = Logs(LogKind.Error);
        Assert.Equal(2, errors.Count);
        // Compared by its start, so that further text such as a stack trace may follow the
        // message.
        Assert.All(errors, e => Assert.StartsWith("----AndroidCall Exception----: System.InvalidOperationException: native side broke", e, StringComparison.Ordinal));
    }

    // ---- Callbacks ----
    [Fact]
    public void Every_native_callback_reaches_the_scripts_table_on_the_main_thread_a_null_as_empty()
    {
        Boot(DeviceKind.Android, true);
        StartScripts();
        // Posts from a second thread, as native code may. `Join` makes sure that everything is
        // queued before the check that nothing has been delivered yet; delivery belongs to the
        // frame on the main thread.
        var poster = new Thread(() =>
        {
            foreach (string name in CallbackNames) NativeMessages.Post(JhSDKCallback.CALLBACK_OBJECT_NAME, name, name == "LoginSus" ? null : "p-" + name);
        });
        poster.Start();
        poster.Join();
        Assert.Empty(Callbacks());

        Frames(1);

        // The order of posting is kept. The null sent with `LoginSus` arrives as an empty payload,
        // so the line ends at the colon.
        Assert.Equal(CallbackNames.Select(n => n == "LoginSus" ? "LoginSus:" : n + ":p-" + n), Callbacks());
        Assert.True(UpdateParmsData.bInitSDK);
    }

    [Fact]
    public void The_receiver_is_made_once_on_SablonRoot_and_only_its_callbacks_are_reachable()
    {
        Boot(DeviceKind.Android, true);
        StartScripts();
        var receiver = JhSDKCallback.Instance;
        Assert.Same(receiver, JhSDKCallback.Instance);
        // The receiver is a component on the scene object that native messages address by name, so
        // a renamed object would no longer be reached.
        Assert.Same(receiver, SceneObject.Find("SablonRoot")!.Get<JhSDKCallback>());

        // `Log` is accepted without a warning and does not reach the scripts. The other two names
        // must be turned away, even though `ToLuaCall` exists as a method of the class: a message
        // must not be able to call whatever method it names.
        NativeMessages.Post("SablonRoot", "Log", "sdk chatter");
        NativeMessages.Post("SablonRoot", "OnDestroyed", "");
        NativeMessages.Post("SablonRoot", "ToLuaCall", "LoginSus");
        Frames(1);

        Assert.Empty(Callbacks());
        Assert.True(receiver.IsAlive);
        var warnings = Logs(LogKind.Warning);
        Assert.DoesNotContain(warnings, w => w.Contains("native message Log ", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("native message OnDestroyed has no receiver", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("native message ToLuaCall has no receiver", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("print('no table')")]
    [InlineData("SDKCallback = { LoginSus = 3 }")]
    [InlineData("SDKCallback = {}")]
    public void A_callback_without_its_table_or_function_is_dropped_silently(string main)
    {
        Boot(DeviceKind.Desktop);
        // Called before any script runs: with no table to look in, the call has to return without
        // throwing.
        JhSDKCallback.ToLuaCall("LoginSus", "x");
        StartScripts(main);
        ClearLogs();

        // The three scripts have no table, a number where the function belongs, and an empty
        // table. `LoginSus` meets all three; `PayBack` is missing in each and also brings a null
        // payload.
        JhSDKCallback.Instance.LoginSus("x");
        JhSDKCallback.Instance.PayBack(null);

        Assert.Empty(Logs(LogKind.Error));
        Assert.Empty(Logs(LogKind.Exception));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    public void The_escape_or_back_key_asks_the_scripts_for_the_exit_dialog(Key key)
    {
        Boot(DeviceKind.Android, true);
        StartScripts();

        Press(key);

        // One press gives one callback with an empty payload. The bridge does not quit by itself
        // but leaves the decision to the scripts.
        Assert.Equal(["ShowExitUI:"], Callbacks());
    }

    [Fact]
    public void Scripts_reach_the_bridge_through_the_binding()
    {
        Boot(DeviceKind.Desktop);
        // The callback table is defined first because the login on the last line calls back into
        // it. The script prints its height query with the same `sdk:` prefix, so `Callbacks`
        // returns both lines in the order they happened.
        StartScripts("SDKCallback = { LoginSus = function(p) print('sdk:LoginSus:' .. p) end }\n"
            + "local sdk = Orvan.SDK.JhSDKInterface.Instance\n"
            + "print('sdk:height:' .. sdk:SDKCallWithReturn('getKeyboardHeight', ''))\n"
            + "sdk:SDKCall('login', '')\n");

        var seen = Callbacks();
        Assert.Equal("height:{\"height\" : 0.5}", seen[0]);
        Assert.StartsWith("LoginSus:{\"isUseSDK\":false", seen[1], StringComparison.Ordinal);
    }

    // ---- Stand-alone login ----
    [Fact]
    public void The_stand_alone_account_id_is_made_once_and_kept_across_restarts()
    {
        var profile = Boot(DeviceKind.Desktop);
        StartScripts();
        // Taken before the login, as the lower bound for the time that is built into the account
        // id.
        long before = ShellUtils.secondsOfUTCNow;

        JhSDKInterface.Instance.SDKCall("login", "");

        string id = Prefs.GetString("LoginAccId");
        Assert.Matches("^[0-9]+$", id);
        // The id is the UTC seconds followed directly by a number from 0 to 98. Seconds of
        // 1234567890 and a tail of 42 give `123456789042`, cut here after as many digits as
        // `before` has. The upper bound reads the clock again, so a second may pass during the
        // test.
        long seconds = long.Parse(id[..before.ToString().Length]);
        Assert.InRange(seconds, before, ShellUtils.secondsOfUTCNow);
        Assert.InRange(int.Parse(id[before.ToString().Length..]), 0, 98);
        // The whole payload is compared, so a field that is renamed, dropped or moved shows up
        // here before a script trips over it.
        Assert.Equal(["LoginSus:{\"isUseSDK\":false,\"uid\":\"" + id + "\",\"user_name\":\"\",\"session_id\":\"session_id\","
            + "\"channel_id\":\"orvan_\",\"game_channel_id\":\"orvan1_\",\"game_id\":\"1\"}"], Callbacks());

        // A restart reads the store from disk: the same id, and a second login keeps it.
        Prefs.Open(profile.PrefsPath);
        Assert.Equal(id, Prefs.GetString("LoginAccId"));
        // Clears the first login's line, so that `Single` sees the second login alone.
        ClearLogs();
        JhSDKInterface.Instance.SDKCall("login", "");
        Assert.Contains("\"uid\":\"" + id + "\"", Assert.Single(Callbacks()), StringComparison.Ordinal);
    }

    [Fact]
    public void The_emulated_SDK_logs_in_with_its_own_account_kept_in_the_device_folder()
    {
        Boot(DeviceKind.Android, true);
        StartScripts();

        JhSDKInterface.Instance.SDKCall("login", "");
        // The emulated SDK answers through a posted message, so the callback appears only after a
        // frame, unlike the built-in login above.
        Frames(1);

        var login = Assert.Single(Callbacks());
        // The prefix is cut off to leave plain JSON.
        using var json = JsonDocument.Parse(login["LoginSus:".Length..]);
        Assert.True(json.RootElement.GetProperty("isUseSDK").GetBoolean());
        string uid = json.RootElement.GetProperty("uid").GetString()!;
        Assert.Equal(AndroidActivity.AccountId, uid);
        Assert.Equal(32, json.RootElement.GetProperty("session_id").GetString()!.Length);
        Assert.Equal("10000001", json.RootElement.GetProperty("channel_id").GetString());
        // The SDK's account is kept apart from the stand-alone one: logging in through it must not
        // create the id that the login without an SDK stores in `Prefs`.
        Assert.False(Prefs.HasKey("LoginAccId"));

        // The app restarted on the same device: the SDK still knows the account.
        StaticState.ResetAll();
        // The device is attached again without a login, so an equal id can come only from what was
        // kept in its folder, not from memory.
        UseDevice(DeviceKind.Android);
        Assert.Equal(uid, AndroidActivity.AccountId);
    }

    [Fact]
    public void The_emulated_SDK_logs_out_once_logged_in_and_fails_a_logout_without_a_login()
    {
        Boot(DeviceKind.Android, true);
        StartScripts();
        var sdk = JhSDKInterface.Instance;

        // No one is logged in yet, so this has to answer `LogOutFail`. Each command is followed by
        // a frame, so its answer is delivered before the next command depends on the new state.
        sdk.SDKCall("logout", "");
        Frames(1);
        sdk.SDKCall("login", "");
        Frames(1);
        sdk.SDKCall("logout", "");
        Frames(1);

        var seen = Callbacks();
        Assert.Equal("LogOutFail:", seen[0]);
        Assert.StartsWith("LoginSus:", seen[1], StringComparison.Ordinal);
        Assert.Equal("LogOut:", seen[2]);
        Assert.False(AndroidActivity.LoggedIn);
    }
}
