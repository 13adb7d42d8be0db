/*
 * Checks which object PlatformIterface.Instance yields for each device kind and how the three
 * kinds answer the same calls. Every test applies a device kind first, because the choice of
 * implementation depends on it, and then works through the shared Instance. Android forwards calls
 * to commands defined on AndroidActivity and logs unknown ones, iOS answers a set of known
 * queries, and desktop ignores calls but still gives the device id. The free-disk tests compare
 * the log line as well as the result, so the computed need is checked too.
 */
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

public class PlatformInterfaceTests : ShellTestState
{
    [Theory]
    [InlineData(DeviceKind.Android, typeof(AndroidPlatformInterface))]
    [InlineData(DeviceKind.IOS, typeof(iOSPlatformInterface))]
    [InlineData(DeviceKind.Desktop, typeof(PcPlatformInterface))]
    public void The_implementation_follows_the_platform(DeviceKind kind, Type expected)
    {
        UseDevice(kind);
        Assert.IsType(expected, PlatformIterface.Instance);
        // Two reads must give one object, so state held by the implementation survives between
        // calls.
        Assert.Same(PlatformIterface.Instance, PlatformIterface.Instance);
    }

    // ---- Channel information ----
    [Theory]
    [InlineData(DeviceKind.Android, "{\"channel_id\":\"10000001\",\"game_channel_id\":\"10000001\",\"game_id\":\"1000001\"}")]
    [InlineData(DeviceKind.IOS, "{ \"channel_id\" : \"10000001\", \"game_channel_id\" : \"10000001\", \"game_id\" : \"1000001\"}")]
    [InlineData(DeviceKind.Desktop, "{\"game_channel_id\":\"\",\"channel_id\":\"\",\"game_id\":\"\"}")]
    public void Channel_information_per_platform(DeviceKind kind, string expected)
    {
        UseDevice(kind);
        // The comparison is on raw text, not parsed JSON. The blanks in the iOS answer and the
        // different key order on desktop are therefore part of what is checked.
        Assert.Equal(expected, PlatformIterface.Instance.FFeeGetChannelInfo());
    }

    [Fact]
    public void IOS_built_in_channel_numbers_are_deployment_settings()
    {
        UseDevice(DeviceKind.IOS);
        iOSPlatformInterface.BuiltInChannelId = "1";
        iOSPlatformInterface.BuiltInGameChannelId = "2";
        iOSPlatformInterface.BuiltInGameId = "3";
        Assert.Equal("{ \"channel_id\" : \"1\", \"game_channel_id\" : \"2\", \"game_id\" : \"3\"}", PlatformIterface.Instance.FFeeSDKCallWithReturn("getSdkInfo"));
        // The number is placed between quotes in the JSON text, so a quote inside it would end the
        // value early: this input would turn the last pair into "game_id" : "1","x":"" and add a
        // key. The setter throws instead.
        Assert.Throws<ArgumentException>(() => iOSPlatformInterface.BuiltInGameId = "1\",\"x\":\"");
    }

    // ---- Queries ----
    [Fact]
    public void IOS_answers_its_queries_and_nothing_else()
    {
        var profile = UseDevice(DeviceKind.IOS);
        DeviceInfo.SoftKeyboardHeight = 250.5f;
        var ios = PlatformIterface.Instance;
        Assert.Equal(profile.DeviceId, ios.FFeeSDKCallWithReturn("getUUID"));
        Assert.Equal(profile.DeviceId, ios.FFeeGetUUID());
        Assert.Equal("{\"height\" : 250.5}", ios.FFeeSDKCallWithReturn("getKeyboardHeight"));
        // A method iOS does not know gives an empty string and, as the last assertion shows, no
        // error in the log; Android logs one in the same case.
        Assert.Equal("", ios.FFeeSDKCallWithReturn("init"));
        Assert.Equal("", ios.FFeeGetAppConfig());
        ios.FFeeSDKCall("login", "{}");
        Assert.Empty(Logs(LogKind.Error));
    }

    [Fact]
    public void Android_forwards_calls_and_an_unknown_method_logs_and_answers_empty()
    {
        var profile = UseDevice(DeviceKind.Android);
        var seen = new List<string>();
        AndroidActivity.DefineCommand("login", arg => seen.Add(arg));
        var android = PlatformIterface.Instance;

        // A null argument reaches the command as an empty string, which is what the seen list
        // holds below.
        android.FFeeSDKCall("login", null);
        android.FFeeSDKCall("nope", "{}");
        // One unknown name goes through each kind of call, hence the two logged errors. The
        // exception is caught and logged, so the caller gets an empty string rather than a throw.
        string answer = android.FFeeSDKCallWithReturn("nope2", "{}");

        Assert.Equal(new[] { "" }, seen);
        Assert.Equal("", answer);
        Assert.Equal(profile.DeviceId, android.FFeeGetUUID());
        Assert.Equal("", android.FFeeGetAppConfig());
        var errors = Logs(LogKind.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.StartsWith("--> SDK_CallAndroid --> Error: System.MissingMethodException", m, StringComparison.Ordinal));
    }

    [Fact]
    public void Desktop_calls_do_nothing()
    {
        var profile = UseDevice(DeviceKind.Desktop);
        var pc = PlatformIterface.Instance;
        pc.FFeeSDKCall("login", "{}");
        Assert.Equal("", pc.FFeeSDKCallWithReturn("getUUID"));
        Assert.Equal(profile.DeviceId, pc.FFeeGetUUID());
        Assert.Equal("", pc.FFeeGetAppConfig());
    }

    // ---- Free disk ----
    [Theory]
    [InlineData(0L, 21L, 20L, true)]
    [InlineData(1_048_575L, 20L, 20L, false)]
    [InlineData(10_485_760L, 41L, 40L, true)]
    [InlineData(10_485_760L, 40L, 40L, false)] // free space is compared in the need's unit (megabytes)
    public void IsEnoughFreeDisk_needs_twice_the_megabytes_plus_20(long size, long free, long need, bool enough)
    {
        UseDevice(DeviceKind.Android);
        // For 10,485,760 bytes the need is 10 MB × 2 + 20 = 40. A free value of 40 gives 40 MB
        // plus 1,048,575 bytes, which still counts as 40, and 40 is not more than 40, so the
        // answer is false; 41 passes. A size of 1,048,575 bytes counts as 0 MB and needs just the
        // 20.
        DeviceInfo.FreeDiskBytes = free * 1_048_576 + 1_048_575; // partial megabytes do not count
        Assert.Equal(enough, PlatformIterface.Instance.IsEnoughFreeDisk(size));
        Assert.Contains($"fileSize: {need}, freeSize: {free}, isEnough: {(enough ? "True" : "False")}", Logs(LogKind.Log));
    }

    [Fact]
    public void IsEnoughFreeDisk_with_the_default_device_is_true()
    {
        UseDevice(DeviceKind.Desktop);
        Assert.True(PlatformIterface.Instance.IsEnoughFreeDisk(10_485_760));
        // The default device reports long.MaxValue as it stands: the logged free size is not
        // divided into megabytes.
        Assert.Contains($"fileSize: 40, freeSize: {long.MaxValue}, isEnough: True", Logs(LogKind.Log));
    }
}
