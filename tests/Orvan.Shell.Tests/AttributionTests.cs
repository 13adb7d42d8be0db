/*
 * Runs the attribution and push components on a booted test device and checks what they leave
 * behind: events in the client's record file, saved preferences and log lines. The attribution
 * tests follow one order: boot, write the packaged text, place the component, report, then read
 * the record back with Recorded. The text has to be on disk before Place, because placing reads it
 * and starts the client. Restart clears the static state but keeps the files, which separates once
 * per installation from once per process. The push tests run frames until a worker's result has
 * been logged.
 */
using Orvan.Attribution;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Engine.Native;

namespace Orvan.Shell.Tests;

/// <summary>The attribution bridge: app token and secret from the package, each milestone reported once per installation.</summary>
public sealed class AttributionTests : SdkTestBed
{
    /// <summary>
    /// Opens with the separator because it is joined straight onto an app token. The token is field
    /// 0, the small number field 1 and the four long numbers fields 2 to 5; fields 1 to 5 end up in
    /// Secret_Info1 to Secret_Info5.
    /// </summary>
    private const string Secret = "|7|284756193|918273645|564738291|102938475";

    /// <summary>
    /// A null text removes the file, which gives the missing-text case.
    /// </summary>
    private static void Package(string? text)
    {
        string dir = Path.Combine(DeviceInfo.PackageDataPath, BuiltinContent.Folder);
        // Needed in both cases: writing a file, and deleting one, throws when its folder does not
        // exist, while deleting a file that is merely absent does nothing.
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "AdjustAppToken.txt");
        if (text is null) File.Delete(file);
        else File.WriteAllText(file, text);
    }

    /// <summary>
    /// Adding the component is enough to record the opening event when the packaged token is known,
    /// so tests expect that event first without reporting it themselves.
    /// </summary>
    private static AttributionTracker Place() => new SceneObject("Attribution").AddComponent<AttributionTracker>();

    // The event tokens recorded so far, in order.
    private static List<string> Recorded() =>
        File.Exists(AttributionClient.RecordPath)
            ? File.ReadAllLines(AttributionClient.RecordPath).Where(l => l.Contains("\"kind\":\"event\"", StringComparison.Ordinal))
                .Select(l => l[(l.IndexOf("\"eventToken\":\"", StringComparison.Ordinal) + 14)..][..6]).ToList()
            : [];

    // A new process on the same installation: statics gone, the device folder and its files kept.
    private void Restart()
    {
        // With the statics cleared before the new boot, only something saved on the device can
        // still hold back a repeated event.
        StaticState.ResetAll();
        Boot(DeviceKind.Desktop);
    }

    /// <summary>
    /// Milestone name as callers pass it, then the event token expected in the record. These tokens
    /// belong to the appToken_CBT phase, so the test packages that app token. Each is six
    /// characters long, the length Recorded cuts out.
    /// </summary>
    public static TheoryData<string, string> Milestones() => new()
    {
        { "resUnCompressStartToken", "c2unst" },
        { "resUnCompressEndToken", "c3unen" },
        { "loadLuaStartToken", "c4lust" },
        { "loadLuaEndToken", "c5luen" },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void Each_milestone_is_reported_once_per_installation_across_restarts(string milestone, string token)
    {
        var profile = Boot(DeviceKind.Desktop);
        Package(AttributionTracker.appToken_CBT + Secret);
        Place();
        AttributionTracker.ReportMilestone(milestone);
        AttributionTracker.ReportMilestone(milestone);
        // The first entry comes from Place; the two identical reports add only one more.
        Assert.Equal(["c1opgm", token], Recorded());

        Restart();
        Place();
        AttributionTracker.ReportMilestone(milestone);
        // Neither the second Place nor the third report adds an entry.
        Assert.Equal(["c1opgm", token], Recorded());
        // The mark that survives the restart is an integer preference whose key is the event token
        // itself.
        Assert.Equal(1, Prefs.GetInt(token));

        // Removing the app's data forgets them: the next run reports both again.
        profile.Uninstall();
        Restart();
        Place();
        AttributionTracker.ReportMilestone(milestone);
        // The first two entries are still there, so the record file outlives Uninstall. So does
        // the packaged text, which is not written again here yet still selects the same tokens.
        Assert.Equal(["c1opgm", token, "c1opgm", token], Recorded());
    }

    [Fact]
    public void The_script_hosts_start_reports_its_two_milestones()
    {
        Boot(DeviceKind.Desktop);
        Package(AttributionTracker.appToken_CBT + Secret);
        Place();

        StartScripts("print('started')");

        Assert.Equal(["c1opgm", "c4lust", "c5luen"], Recorded());
    }

    [Fact]
    public void Scripts_report_through_the_exported_class_once_per_installation()
    {
        Boot(DeviceKind.Desktop);
        Package(AttributionTracker.appToken_CBT + Secret);
        Place();

        StartScripts("local A = Orvan.Attribution.AttributionTracker\n"
            + "A.trackEventAndSave2Local('lv10up')\nA.trackEventAndSave2Local('lv10up')\nA.trackEvent('shop01')\n");

        // The script's own events lie between the two load milestones because its code runs during
        // the load. The repeated lv10up is recorded once.
        Assert.Equal(["c1opgm", "c4lust", "lv10up", "shop01", "c5luen"], Recorded());
    }

    /// <summary>
    /// Tokens accepted elsewhere here are six lower-case letters or digits. Each row breaks that by
    /// length, by upper case or by the hyphen.
    /// </summary>
    [Theory]
    [InlineData("language")]
    [InlineData("LoginAccId")]
    [InlineData("ABC123")]
    [InlineData("abc12")]
    [InlineData("abc-12")]
    public void Only_event_tokens_become_once_per_installation_keys(string token)
    {
        Boot(DeviceKind.Desktop);
        Package(AttributionTracker.appToken_CBT + Secret);
        Place();
        // An existing setting under one of the rejected names shows that a bad token cannot
        // overwrite it.
        Prefs.SetString("language", "Thai");

        AttributionTracker.trackEventAndSave2Local(token);

        Assert.Equal(["c1opgm"], Recorded());
        Assert.Equal("Thai", Prefs.GetString("language"));
        // The "language" key exists because the test stored it, so only the other tokens must be
        // absent.
        Assert.False(Prefs.HasKey(token) && token != "language");
        Assert.Contains(Logs(LogKind.Error), e => e.Contains("\"" + token + "\" is not an event token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Packaged token, token the tracker ends up with, and opening event. The last row belongs to
    /// no known phase.
    /// </summary>
    public static TheoryData<string, string, string> Phases() => new()
    {
        { "orvancbt7k2q", "orvancbt7k2q", "c1opgm" },
        { "orvanobt3m8w", "orvanobt3m8w", "o1opgm" },
        { "someoneelse1", "", "" },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_packaged_app_token_picks_the_phases_event_tokens_and_an_unknown_one_changes_nothing(string packaged, string appToken, string opened)
    {
        Boot(DeviceKind.Desktop);
        // The line ending must not spoil the parsing of the last number.
        Package(packaged + Secret + "\r\n");

        var tracker = Place();

        Assert.Equal(appToken, tracker.appToken);
        Assert.Equal(opened, AttributionTracker.openGameToken);
        Assert.Equal(opened.Length == 0 ? [] : [opened], Recorded());
        // The numbers are taken over, and the reports signed, even when the app token is unknown.
        Assert.Equal((7L, 284756193L, 918273645L, 564738291L, 102938475L),
            (tracker.Secret_Info1, tracker.Secret_Info2, tracker.Secret_Info3, tracker.Secret_Info4, tracker.Secret_Info5));
        Assert.Contains("\"signed\":true", File.ReadAllText(AttributionClient.RecordPath), StringComparison.Ordinal);
        Assert.Contains(Logs(LogKind.Log), l => l == "******************** " + (opened.Length == 0 ? "appToken" : opened[0] == 'c' ? "appToken_CBT" : "appToken_OBT")
            + " *******************  " + packaged);
    }

    /// <summary>
    /// Fields count from 0, so a text with three fields lacks field 3. In the last row that field
    /// is present but is not a number.
    /// </summary>
    [Theory]
    [InlineData(null, "no packaged text \"AdjustAppToken\"")]
    [InlineData("orvancbt7k2q|7|284756193", "field 3 is missing")]
    [InlineData("orvancbt7k2q|7|284756193|x918273645x|564738291|102938475", "field 3 is not a signed 64-bit number")]
    public void A_missing_or_broken_text_is_logged_and_the_client_starts_with_the_configured_token(string? text, string why)
    {
        Boot(DeviceKind.Desktop);
        Package(text);

        var tracker = Place();

        Assert.Contains("Cant Find AdjustAppToken.txt, Exception: " + why, Logs(LogKind.Log));
        // The broken rows carry a known app token, yet it is not adopted when a later field fails.
        Assert.Equal("", tracker.appToken);
        Assert.True(AttributionClient.IsStarted);
        Assert.Empty(Recorded());
        // Field 1 is stored before the failure at field 3, so a broken text leaves it set; without
        // a text it stays 0.
        Assert.Equal(text is null ? 0 : 7, tracker.Secret_Info1);
    }

    /// <summary>
    /// The second row takes the failure path, where an error message could quote the bad field.
    /// </summary>
    [Theory]
    [InlineData("orvancbt7k2q" + Secret)]
    [InlineData("orvancbt7k2q|7|284756193|x918273645x|564738291|102938475")]
    public void The_app_secret_is_never_logged_nor_recorded(string text)
    {
        Boot(DeviceKind.Desktop);
        Package(text);
        Place();
        AttributionTracker.ReportMilestone("loadLuaStartToken");

        string[] parts = ["284756193", "918273645", "564738291", "102938475"];
        var everything = Logs().Select(l => l.Message).Append(File.ReadAllText(AttributionClient.RecordPath)).ToList();
        foreach (string part in parts)
        {
            // Hidden lines are masked every other character, from wherever the part starts; no form may show.
            string[] forms = [part, MaskEvery(part, 1), MaskEvery(part, 0)];
            Assert.DoesNotContain(everything, l => forms.Any(f => l.Contains(f, StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Masks the positions whose parity equals first: "1234" gives "1*3*" for 1 and "*2*4" for 0.
    /// </summary>
    private static string MaskEvery(string s, int first) =>
        new(s.Select((c, i) => i % 2 == first ? '*' : c).ToArray());

    /// <summary>
    /// A 0 in field 1 turns signing off although the other four numbers are not zero.
    /// </summary>
    [Fact]
    public void No_secret_id_means_unsigned_reports()
    {
        Boot(DeviceKind.Desktop);
        Package("orvancbt7k2q|0|1|2|3|4");
        Place();
        Assert.Contains("\"signed\":false", File.ReadAllText(AttributionClient.RecordPath), StringComparison.Ordinal);
    }

    // ---- Push messaging ----
    private FirebaseSDK PlacePush()
    {
        var push = new SceneObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        // The searched fragment occurs in both the success and the failure line, whatever the case
        // of the first letter. After ten seconds the loop just ends, and the caller's assertions
        // report what is missing.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The dependency check runs on a worker; frames go on until its result was read.
        while (watch.Elapsed < TimeSpan.FromSeconds(10) && !Logs().Any(l => l.Message.Contains("ependenc", StringComparison.Ordinal)))
        {
            Frames(1);
            Thread.Sleep(1);
        }
        return push;
    }

    [Fact]
    public void Push_messaging_keeps_the_app_and_token_once_its_dependencies_are_there()
    {
        Boot(DeviceKind.Android);

        var push = PlacePush();

        Assert.NotNull(push.app);
        Assert.Equal(PushClient.Token, push.token);
        var lines = Logs(LogKind.Log);
        Assert.Contains("DependencyStatus  Available!", lines);
        Assert.Contains("Received Registration Token: " + PushClient.Token, lines);
        Assert.True(PushClient.Deliver(new PushMessage("/topics/news", "hello")));
        // Logs are read again because lines was taken before the delivery.
        Assert.Contains("Received a new message from: /topics/news", Logs(LogKind.Log));
    }

    [Fact]
    public void Push_messaging_stays_off_without_its_dependencies()
    {
        Boot(DeviceKind.Android);
        // Has to be set before PlacePush, which places the component and waits for the check's
        // outcome.
        PushClient.Dependencies = DependencyState.UnavailableMissing;

        var push = PlacePush();

        Assert.Null(push.app);
        Assert.Null(push.token);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", Logs(LogKind.Error));
        Assert.False(PushClient.Deliver(new PushMessage("x", "y")));
    }
}
