/*
 * Drives UpdateManager's discovery and version comparison against a local DiscoveryServer and
 * checks the traces they leave. The constructor resets the server, points the configured endpoints
 * at it and installs a package with a version text and a public key. A test then changes an
 * answer, a file or the device state, runs Discover or Compare, and reads the queries the server
 * recorded, the static values in ResourcePath and UpdateParmsData, and the log. The server is a
 * class fixture shared by the tests, so what one test sets on it lasts until the next constructor
 * resets it. Comparison tests skip discovery by setting the CDN path themselves.
 */
using System.Globalization;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>
/// Server discovery and the version check over real HTTP on an emulated phone: query strings, whitelist and
/// CDN-information answers (good and broken), the 10-second retry alert, the comparison rules and the publisher
/// signature of the CDN's version text.
/// </summary>
public sealed class DiscoveryTests : PackTestState, IClassFixture<DiscoveryServer>
{
    private const string Channel = "chan-7";
    /// <summary>
    /// One key pair serves the whole test run. Static fields are initialised in the order they are
    /// written, so PublicKey must stay below PrivateKey, from which it is derived.
    /// </summary>
    private static readonly string PrivateKey = ContentSignature.NewPrivateKey();
    private static readonly string PublicKey = ContentSignature.PublicKeyOf(PrivateKey);

    private readonly DiscoveryServer _server;

    public DiscoveryTests(DiscoveryServer server) : base(DeviceKind.Android)
    {
        _server = server;
        // Must come before a test sets its own answers: it puts back whitelist answer "0" and a
        // valid CDN answer, clears the recorded queries and empties the CDN folder.
        _server.Reset();
        new SceneObject("Main Camera");
        var config = AppDefConfig.Instance;
        config.LanHttpWhite = server.HostPort + "/white.php";
        config.LanHttpCdn = server.HostPort + "/cdn.php";
        config.WanHttpWhite = server.HostPort + "/cdnphp/html/white.php";
        config.WanHttpCdn = server.HostPort + "/cdnphp/html/cdn.php";
        UpdateParmsData.strChanneld = Channel;
        // This text is what the tests expect in the "ver" field of the CDN query.
        InstallPackage(Profile, "1.2.3:10:5", PublicKey);
    }

    private static UpdateManager Manager => UpdateManager.Instance;

    // Builds the device's package: "version.txt" and the publisher key when given.
    private void InstallPackage(DeviceProfile profile, string? version, string? publicKey)
    {
        // An Android package is a single file built from a staging folder, while on other devices
        // the content is written straight into the package path. In both cases it sits in a
        // subfolder named "Android".
        string folder = profile.Kind == DeviceKind.Android
            ? Directory.CreateTempSubdirectory("orvan-discovery-pkg").FullName
            : profile.PackagePath;
        string content = Path.Combine(folder, "Android");
        // Matters where the package path is written directly: a text or key left from an earlier
        // install would otherwise survive a call that passes null to leave it out.
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        Directory.CreateDirectory(content);
        if (version is not null) File.WriteAllText(Path.Combine(content, UpdateManager.VersionFileName), version);
        if (publicKey is not null) File.WriteAllText(Path.Combine(content, ContentSignature.PublicKeyFileName), publicKey);
        if (profile.Kind != DeviceKind.Android) return;
        PackageFileSystem.CreatePackage(profile.PackagePath, folder);
        Directory.Delete(folder, recursive: true);
    }

    // Puts a signed version text on the CDN (Android folder).
    private void PutServerVersion(string text, string? signWith = null, bool signature = true)
    {
        // The signature covers exactly these bytes, so the text and the signed data must come from
        // the same array. With signature false only the text is written, and since the CDN folder
        // starts empty, no older signature can stand in for it.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        _server.PutCdnFile("Android/version.txt", bytes);
        if (signature)
            _server.PutCdnFile("Android/version.txt.sig", ContentSignature.Sign(bytes, signWith ?? PrivateKey));
    }

    /// <summary>
    /// The comparison reads the local version from the writable folder. The text in the package
    /// does not replace it, so a test that needs a local version must call this.
    /// </summary>
    private void PutLocalVersion(string text) =>
        File.WriteAllText(Path.Combine(Profile.WritableDataPath, UpdateManager.VersionFileName), text);

    /// <summary>
    /// Passing true makes a single attempt that ends whether it succeeds or fails; with false the
    /// manager keeps retrying, as the 10-second test shows. The returned task is dropped here, so
    /// tests that check for a fault call RunLoad themselves.
    /// </summary>
    private void Discover() => RunLoad(Manager.RequestCdnInfo(true));

    // Runs the comparison and returns every value oncall received.
    private List<int> Compare()
    {
        // Collecting the values in a list lets a test see a callback that never came or came
        // twice, not just a wrong value.
        var results = new List<int>();
        var task = RunLoad(Manager.OnCompareVersion(results.Add, isFirst: true));
        Assert.Null(task.Fault);
        return results;
    }

    /// <summary>
    /// Splits at the first "=" only, so "?type=ios&amp;ver=" gives "ios" for type and an empty
    /// string for ver. Nothing is URL-decoded, and a repeated field name throws.
    /// </summary>
    private static Dictionary<string, string> Query(string query) =>
        query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    // ---- Requests ----
    [Theory]
    [InlineData(DeviceKind.Android, "android", "Android")]
    [InlineData(DeviceKind.IOS, "ios", "IOS")]
    public void One_attempt_asks_both_endpoints_with_the_platform_query_and_one_ticket(DeviceKind kind, string type, string cdnFolder)
    {
        var profile = kind == DeviceKind.Android ? Profile : UseDevice(kind);
        // The constructor installed its package on the Android profile; the newly chosen device
        // needs its own.
        if (kind != DeviceKind.Android) InstallPackage(profile, "1.2.3:10:5", PublicKey);
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Discover();

        // Assert.Single also proves that the attempt sent exactly one request to each endpoint.
        string white = Assert.Single(_server.WhiteQueries);
        var cdn = Query(Assert.Single(_server.CdnQueries));
        Assert.StartsWith($"?type={type}&ticket=", white, StringComparison.Ordinal);
        string ticket = Query(white)["ticket"];
        // The ticket is the Unix time in whole seconds at the moment of the request, so it must
        // lie between the readings before and after.
        Assert.InRange(long.Parse(ticket, CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // Comparing the whole string fixes the order of the fields and shows that the colons of
        // the version are sent unescaped.
        Assert.Equal($"?type={type}&channel={Channel}&test=0&ver=1.2.3:10:5&ticket={ticket}", _server.CdnQueries.Single());
        Assert.Equal(ticket, cdn["ticket"]);
        Assert.True(Manager.m_bSuccessReqWhite);
        Assert.True(Manager.m_bSuccessReqCdn);
        Assert.Equal($"http://{_server.CdnRoot}/{cdnFolder}/", ResourcePath.resUrlNormal);
        Assert.Equal("http://apps.test/game.apk", ResourcePath.loadAppUrlNormal);
        Assert.Equal("http://apps.test/game-pre.apk", ResourcePath.loadAppUrlPre);
        Assert.Empty(Logs(LogKind.Error));
    }

    [Fact]
    public void Without_a_packaged_version_text_the_ver_field_is_empty_and_discovery_still_succeeds()
    {
        // Replaces the package from the constructor with one that has a key but no version text.
        InstallPackage(Profile, null, PublicKey);

        Discover();

        Assert.Equal("", Query(_server.CdnQueries.Single())["ver"]);
        Assert.True(Manager.m_bSuccessReqCdn);
    }

    [Theory]
    [InlineData("0", VersionType.Debug, false, "0")]
    [InlineData("1", VersionType.Debug, true, "1")]
    [InlineData("yes", VersionType.Debug, true, "1")]
    [InlineData("0", VersionType.ReleaseFTP, false, "1")]
    public void The_whitelist_answer_sets_the_flag_the_test_field_and_the_console(string answer, VersionType type, bool listed, string test)
    {
        // In these rows "0" means not listed and other answers mean listed. The test field is "1"
        // for a listed device and also for ReleaseFTP; in that last row the flag and the console
        // stay off, so the field can't be derived from the flag alone.
        _server.WhiteAnswer = answer;
        UpdateParmsData.versionType = type;
        UpdateParmsData.bOpenLog = true;

        Discover();

        Assert.Equal(listed, UpdateParmsData.isInWhiteList);
        Assert.Equal(test, Query(_server.CdnQueries.Single())["test"]);
        Assert.Equal(listed, LogToScreen.bUse);
        Assert.True(Manager.m_bSuccessReqWhite);
    }

    [Fact]
    public void A_failed_whitelist_request_ends_the_attempt_before_the_cdn_request()
    {
        // A null answer makes the server reply 503.
        _server.WhiteAnswer = null;

        Discover();

        Assert.Empty(_server.CdnQueries);
        Assert.False(Manager.m_bSuccessReqWhite);
        Assert.False(Manager.m_bSuccessReqCdn);
        // The ticket in the middle of the address changes with the time, so the message is matched
        // by its start and its end.
        Assert.Contains(Logs(LogKind.Error), e => e.StartsWith("http://" + _server.HostPort + "/white.php?type=android&ticket=", StringComparison.Ordinal)
            && e.EndsWith("->request whitelist http fail!", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_network_the_attempt_ends_at_once_without_requests()
    {
        DeviceInfo.Reachability = Reachability.NotReachable;

        Discover();

        Assert.Empty(_server.WhiteQueries);
        Assert.False(Manager.m_bSuccessReqWhite);
        // Being offline is logged as an ordinary message, and the whitelist is not even asked.
        Assert.Contains("---network is disconnect---", Logs(LogKind.Log));
    }

    // ---- The CDN-information answer ----
    [Theory]
    [InlineData("", true)]
    [InlineData("other.host/cdn", false)]
    public void An_empty_pre_release_root_means_the_same_cdn_folder(string pre, bool same)
    {
        // With an empty root the pre-release address must equal the normal one; with its own root
        // it gets the same scheme and platform folder added.
        _server.CdnAnswer = _server.CdnJson(pre: pre);

        Discover();

        Assert.Equal($"http://{_server.CdnRoot}/Android/", ResourcePath.resUrlNormal);
        Assert.Equal(same ? ResourcePath.resUrlNormal : "http://other.host/cdn/Android/", ResourcePath.resUrlPre);
    }

    [Fact]
    public void Each_package_url_is_chosen_at_random_and_every_entry_comes_up()
    {
        string[] apk = ["http://a.test/1.apk", "http://a.test/2.apk", "http://a.test/3.apk"];
        string[] pre = ["http://p.test/1.apk", "http://p.test/2.apk"];
        _server.CdnAnswer = _server.CdnJson(apk, pre);
        var seen = new HashSet<string>();
        var seenPre = new HashSet<string>();

        // 60 runs miss one of three entries with a chance of about 3 × (2/3)^60, i.e. never.
        for (int i = 0; i < 60; i++)
        {
            // Each run draws one entry from each list. Comparing sets afterwards shows both that
            // no entry is left out and that nothing outside the lists is used.
            Discover();
            Assert.True(Manager.m_bSuccessReqCdn);
            seen.Add(ResourcePath.loadAppUrlNormal);
            seenPre.Add(ResourcePath.loadAppUrlPre);
        }

        Assert.Equal(apk.ToHashSet(), seen);
        Assert.Equal(pre.ToHashSet(), seenPre);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"apk_url\":[],\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"h/cdn\",\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":\"a\",\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"h/cdn\",\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":[\"a\",7],\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"h/cdn\",\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":[\"a\"],\"cdn_domain\":\"h/cdn\",\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":[\"a\"],\"pre_apk_url\":[\"p\"],\"cdn_domain\":42,\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":[\"a\"],\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"\",\"pre_cdn_domain\":\"\"}")]
    [InlineData("{\"apk_url\":[\"a\"],\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"h/cdn\"}")]
    [InlineData("{\"apk_url\":[\"a\"],\"pre_apk_url\":[\"p\"],\"cdn_domain\":\"h/cdn\",\"pre_cdn_domain\":\"\"")]
    public void A_broken_cdn_answer_is_a_logged_failure_that_changes_nothing(string answer)
    {
        // Set to true so that a change would be visible. An answer that arrives but can't be used
        // leaves hot update on, unlike a failed request, which turns it off.
        UpdateParmsData.isUpdate = true;
        _server.CdnAnswer = answer;

        var task = RunLoad(Manager.RequestCdnInfo(true));

        Assert.Null(task.Fault);
        Assert.True(Manager.m_bSuccessReqWhite);
        Assert.False(Manager.m_bSuccessReqCdn);
        // The rows include answers with only one bad field. Both addresses must still be empty, so
        // the valid fields of such an answer may not be applied before the whole answer has been
        // checked. An empty pre_cdn_domain is allowed, but a missing one is not.
        Assert.Equal("", ResourcePath.resUrlNormal);
        Assert.Equal("", ResourcePath.loadAppUrlNormal);
        Assert.True(UpdateParmsData.isUpdate);
        Assert.Equal(["back cdn parms error:" + answer], Logs(LogKind.Error));
    }

    [Fact]
    public void A_failed_cdn_request_switches_hot_update_off_for_good()
    {
        UpdateParmsData.isUpdate = true;
        _server.CdnAnswer = null;

        Discover();
        Assert.False(Manager.m_bSuccessReqCdn);
        Assert.False(UpdateParmsData.isUpdate);
        Assert.Contains(Logs(LogKind.Error), e => e.StartsWith("http://" + _server.HostPort + "/cdn.php?type=android", StringComparison.Ordinal)
            && e.EndsWith("->request cnd http fail!", StringComparison.Ordinal));

        // The second discovery succeeds but does not turn isUpdate back on: success restores the
        // addresses, not the switch.
        _server.CdnAnswer = _server.CdnJson();
        Discover();
        Assert.True(Manager.m_bSuccessReqCdn);
        Assert.False(UpdateParmsData.isUpdate);
    }

    // ---- The 10-second rule ----
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Twelve_seconds_of_failures_give_WaitCdn_once_and_requests_pause_until_retry(bool offline)
    {
        // Offline, every attempt ends without a frame; the round must still let the clock move.
        if (offline) DeviceInfo.Reachability = Reachability.NotReachable;
        else _server.CdnAnswer = null;
        Clock.AutoStep = 0.05;
        var manager = Manager;
        // Start from a state other than WaitCdn, so that the change to it can be observed.
        manager.SetState(UpdateState.Connecting);
        double start = Clock.Now;
        // Started without waiting for its end, because with false the task does not finish while
        // the attempts fail. The loop below moves it on frame by frame.
        var task = Host.StartTask(manager.RequestCdnInfo(false));

        int entered = 0;
        double enteredAt = -1;
        var previous = manager.oOppm_updateStateMVo.m_updateState;
        // -1 means that the alert has not been seen yet.
        int asked = -1;
        // 12 seconds of failures, then 25 more with the alert up (long enough for a second alert if the pause failed).
        while (Clock.Now - start < 37)
        {
            Frame();
            Thread.Sleep(1); // let requests in flight finish, so a round that did not pause would show
            var state = manager.oOppm_updateStateMVo.m_updateState;
            // Counts changes into WaitCdn, not the frames spent there: Connecting, WaitCdn,
            // WaitCdn counts once. A second alert would count only if the state had left WaitCdn
            // in between.
            if (state == UpdateState.WaitCdn && previous != UpdateState.WaitCdn)
            {
                entered++;
                enteredAt = Clock.Now - start;
                asked = _server.WhiteQueries.Count; // the round is over: no request is in flight
            }
            previous = state;
        }

        Assert.Equal(1, entered);
        // The alert is due after 10 seconds of Clock time; the two extra seconds leave room for an
        // attempt already under way.
        Assert.InRange(enteredAt, 10, 12);
        Assert.Equal(UpdateState.WaitCdn, manager.oOppm_updateStateMVo.m_updateState);
        Assert.Single(Logs(LogKind.Error), "RequestCdnInfo use time too long");
        // The count taken when the alert appeared must still hold at the end, so nothing was asked
        // during the pause of about 25 seconds.
        Assert.Equal(asked, _server.WhiteQueries.Count);
        // Offline attempts send no requests, so the check for repeated asking applies only to the
        // online case.
        Assert.True(offline || asked > 1, "the failing rounds asked the whitelist more than once");
        Assert.True(task.IsRunning);

        // The retry alert: the network is back and the user confirms.
        DeviceInfo.Reachability = Reachability.ViaLocalArea;
        // Network and answer are restored before the state changes, because leaving WaitCdn for
        // Connecting is what lets the waiting task try again.
        _server.CdnAnswer = _server.CdnJson();
        manager.SetState(UpdateState.Connecting);
        RunUntil(() => !task.IsRunning, "discovery ended after the retry");

        Assert.Null(task.Fault);
        Assert.True(manager.m_bSuccessReqWhite && manager.m_bSuccessReqCdn);
        Assert.Equal(UpdateState.Connecting, manager.oOppm_updateStateMVo.m_updateState);
    }

    // ---- Version comparison ----
    [Theory]
    [InlineData("1.2.3:10:5", "1.2.3:10:5", false, 0)]
    [InlineData("1.2.3:10:5", "1.2.3:10:5", true, 2)]
    [InlineData("1.2.3:10:5", "1.2.4:10:5", false, 1)]
    [InlineData("1.2.3:10:5", "1.2.3:11:5", false, 2)]
    [InlineData("1.2.3:10:5", "1.2.3:10:6", false, 2)]
    [InlineData("1.2.3:10", "1.2.3:10:9", false, 0)]
    [InlineData("1.2.3:10", "1.2.3:11:9", false, 2)]
    [InlineData("0:0:0", "1.2.3:10:5", false, 2)]
    // Order of significance: an older app on the server is no new app.
    [InlineData("2.0.0:10:5", "1.5.0:10:5", false, 0)]
    [InlineData("2.0.0:10:5", "1.5.0:11:5", false, 2)]
    [InlineData("1.9.9:10:5", "2.0.0:10:5", false, 1)]
    [InlineData("1.2.9:10:5", "1.3.0:10:5", false, 1)]
    // A damaged install marked by an earlier shell ("…:1:3:"): the empty last field counts as absent.
    [InlineData("1.2.3:1:5:", "1.2.3:10:5", false, 2)]
    [InlineData("1.2.3:10:5:", "1.2.3:10:5", false, 0)]
    [InlineData("1.2.3:10:5:", "1.2.3:10:5", true, 2)]
    // Server answers that do not fit count as missing.
    [InlineData("1.2.3:10:5", "1.x.0:10:5", false, -1)]
    [InlineData("1.2.3:10:5", "1.2:10:5", false, -1)]
    [InlineData("1.2.3:10:5", "1.2.3.4:10:5", false, -1)]
    [InlineData("1.2.3:10:5", "-1.2.3:10:5", false, -1)]
    [InlineData("1.2.3:10:5", "1.2.3:10", false, -1)]
    [InlineData("1.2.3", "1.2.3", false, -1)]
    public void The_comparison_result_follows_the_version_texts(string local, string server, bool updating, int expected)
    {
        // As the rows fix it, -1 means a text can't be used, 1 a newer app on the server, 2 newer
        // resources or code or a raised updating flag, and 0 nothing to do. "0:0:0" against
        // "1.2.3:10:5" gives 2, not 1: "0" is not a three-part app version and so never counts as
        // older, but resource 0 is behind 10. A local text without a code field ignores the
        // server's code version.
        Assert.Equal(expected, UpdateManager.GetCompareVersionResult(local, server, updating));
    }

    [Theory]
    [InlineData("2.0.0", "1.5.0", false)]
    [InlineData("1.5.0", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.10", true)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("0", "1.2.3", false)]
    [InlineData("1.x.0", "1.2.3", false)]
    [InlineData("1.2.3", "1.x.0", false)]
    public void HasNewApp_compares_in_order_of_significance(string local, string server, bool newer)
    {
        // Parts are compared as numbers from left to right, and the first difference decides:
        // 1.2.10 is newer than 1.2.3, although it sorts lower as text. If either side is not three
        // numbers, the answer is false.
        Assert.Equal(newer, UpdateManager.HasNewApp(local, server));
    }

    [Theory]
    [InlineData("1.2.3:10:5", 0, 0)]
    [InlineData("1.2.3:10:5", 1, 2)]
    [InlineData("1.2.4:10:5", 0, 1)]
    [InlineData("1.2.3:11:5", 0, 2)]
    [InlineData("1.x.0:10:5", 0, -1)]
    public void OnCompareVersion_calls_back_once_with_the_result_of_the_signed_cdn_text(string server, int updatingFlag, int expected)
    {
        // Sets the CDN root directly, so the comparison needs no discovery first.
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
        PutLocalVersion("1.2.3:10:5");
        PutServerVersion(server);
        // With the flag at 1 even equal versions give 2. The "1.x.0" row is signed correctly and
        // still gives -1, so a valid signature does not make up for a malformed text.
        Prefs.SetInt(InfoConfig.Shared2object_strUpdatingFlag, updatingFlag);

        Assert.Equal([expected], Compare());
        Assert.Contains($"isPre:True,localV:1.2.3:10:5,serverV:{server}", Logs(LogKind.Log));
    }

    [Fact]
    public void OnCompareVersion_without_a_local_text_gives_minus_one_without_asking_the_cdn()
    {
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
        // A good server text is in place, so only the absent local text can explain the -1.
        PutServerVersion("1.2.3:10:5");

        Assert.Equal([-1], Compare());
        Assert.Contains(Masked("no find the local version.txt"), Logs(LogKind.Log));
        // The absence of the download message, in its plain or masked form, shows that the CDN was
        // not asked.
        Assert.DoesNotContain(Logs(LogKind.Log), e => e.StartsWith("WaitForDownLoad", StringComparison.Ordinal) || e.StartsWith(Masked("WaitForDownLoad"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Ways for the server text to be unusable. The first four leave a text on the CDN that can't
    /// be verified; NoServerText leaves none.
    /// </summary>
    public enum Forgery { Tampered, NoSignature, OtherKey, NoKeyInPackage, NoServerText }

    [Theory]
    [InlineData(Forgery.Tampered)]
    [InlineData(Forgery.NoSignature)]
    [InlineData(Forgery.OtherKey)]
    [InlineData(Forgery.NoKeyInPackage)]
    [InlineData(Forgery.NoServerText)]
    public void An_unverified_cdn_version_text_counts_as_missing(Forgery forgery)
    {
        ResourcePath.SetCdnPath(_server.CdnRoot, "");
        // The server texts below have resource version 11 or 12 against 10 here, so accepting one
        // would give 2. That makes -1 a clear sign of refusal.
        PutLocalVersion("1.2.3:10:5");
        // NoServerText needs no case, because the reset has already emptied the CDN folder.
        switch (forgery)
        {
            case Forgery.Tampered:
                PutServerVersion("1.2.3:11:5");
                // Overwrites only the text; the signature beside it still belongs to "1.2.3:11:5".
                _server.PutCdnFile("Android/version.txt", Encoding.UTF8.GetBytes("1.2.3:12:5"));
                break;
            case Forgery.NoSignature:
                PutServerVersion("1.2.3:11:5", signature: false);
                break;
            case Forgery.OtherKey:
                // The signature is valid for the text, but its key is not the one in the package.
                PutServerVersion("1.2.3:11:5", signWith: ContentSignature.NewPrivateKey());
                break;
            case Forgery.NoKeyInPackage:
                // Text and signature are both good here; what is missing is the key to check them
                // with.
                InstallPackage(Profile, "1.2.3:10:5", null);
                PutServerVersion("1.2.3:11:5");
                break;
        }

        Assert.Equal([-1], Compare());
        Assert.Contains(Masked("no find the server version.txt"), Logs(LogKind.Log));
        var errors = Logs(LogKind.Error);
        switch (forgery)
        {
            case Forgery.NoKeyInPackage:
                Assert.Contains(errors, e => e.Contains("no publisher key", StringComparison.Ordinal));
                break;
            case Forgery.NoServerText:
                // A text that isn't there is not a signature problem, so the log must not blame
                // one.
                Assert.DoesNotContain(errors, e => e.Contains("signature", StringComparison.Ordinal));
                break;
            // Covers Tampered, NoSignature and OtherKey. The message says "missing" only when
            // there is no signature; altered text and a foreign key both read as "wrong".
            default:
                Assert.Contains("UpdateManager: the server version.txt has a " + (forgery == Forgery.NoSignature ? "missing" : "wrong")
                    + " signature version.txt.sig, checked against the package's keys " + ContentSignature.KeyId(PublicKey) + "; it counts as missing", errors);
                break;
        }
    }
}
