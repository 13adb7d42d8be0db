/*
 * Checks the plain endpoints over real HTTP: the whitelist answer, the CDN information JSON, the
 * request log and the address properties. A test sets properties on the running server and then
 * requests a path, so a changed answer must show in the next response without a restart. Whitelist
 * and CDN information are reached both at the root and under /cdnphp/html. The fixture folder
 * supplies the CDN files that the returned addresses must lead to.
 */
using System.Text.Json;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public class EndpointTests : ServerTest
{
    // ---- Whitelist ----
    [Theory]
    [InlineData("/white.php?type=android&ticket=1767000000")]
    [InlineData("/cdnphp/html/white.php?type=exe&ticket=1")]
    public async Task Whitelist_answers_plain_zero_by_default_on_both_paths(string path)
    {
        using var answer = await GetAsync(path);

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal("0", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Whitelist_answer_changes_while_running()
    {
        Server.WhitelistAnswer = "1";
        Assert.Equal("1", await Http.GetStringAsync(Server.Url("/white.php")));

        Server.WhitelistAnswer = "";
        using var empty = await GetAsync("/cdnphp/html/white.php");
        Assert.Equal(200, (int)empty.StatusCode);
        Assert.Equal(0, empty.Content.Headers.ContentLength);
    }

    // ---- CDN information ----
    [Theory]
    [InlineData("/cdn.php?type=android&channel=1&test=0&ver=1.0.0:2:2&ticket=5")]
    [InlineData("/cdnphp/html/cdn.php?type=ios&channel=1&test=1&ver=&ticket=5")]
    public async Task Cdn_information_points_the_cdn_root_at_the_server_itself(string path)
    {
        using var doc = JsonDocument.Parse(await Http.GetStringAsync(Server.Url(path)));
        var root = doc.RootElement;

        // Compares a sequence, so the order of the properties is checked as well as their names.
        Assert.Equal(["apk_url", "pre_apk_url", "cdn_domain", "pre_cdn_domain"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal($"127.0.0.1:{Server.Port}/cdn", root.GetProperty("cdn_domain").GetString());
        Assert.Equal("", root.GetProperty("pre_cdn_domain").GetString());
        // Never an empty array: the client counts one as a malformed answer.
        Assert.Equal([Server.PackageUrl], root.GetProperty("apk_url").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([Server.PackageUrl], root.GetProperty("pre_apk_url").EnumerateArray().Select(e => e.GetString()));

        // The client prefixes the scheme and appends the platform folder; that URL must reach the CDN files.
        string versionUrl = "http://" + root.GetProperty("cdn_domain").GetString() + "/Android/version.txt?1767000000";
        // The text is what CdnFolder writes to Android/version.txt. The query after the question
        // mark must not take part in finding the file.
        Assert.Equal("1.0.0:2:2", await Http.GetStringAsync(versionUrl));
    }

    [Fact]
    public async Task Cdn_information_reflects_answers_set_while_running()
    {
        // Three entries show that the list is sent whole and in order; the default holds a single
        // address.
        Server.ApkUrls = ["http://a/1.apk", "http://a/2.apk", "http://a/3.apk"];
        Server.PreApkUrls = ["http://pre/x.apk"];
        Server.CdnDomain = "127.0.0.1:1/other";
        Server.PreCdnDomain = "127.0.0.1:2/pre";

        using var doc = JsonDocument.Parse(await Http.GetStringAsync(Server.Url("/cdn.php")));
        var root = doc.RootElement;

        Assert.Equal(["http://a/1.apk", "http://a/2.apk", "http://a/3.apk"], root.GetProperty("apk_url").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["http://pre/x.apk"], root.GetProperty("pre_apk_url").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("127.0.0.1:1/other", root.GetProperty("cdn_domain").GetString());
        Assert.Equal("127.0.0.1:2/pre", root.GetProperty("pre_cdn_domain").GetString());

        // Null brings back the computed default instead of sending a JSON null: the domain becomes
        // CdnRoot again and the list goes back to the one PackageUrl.
        Server.CdnDomain = null;
        Server.ApkUrls = null;
        using var reset = JsonDocument.Parse(await Http.GetStringAsync(Server.Url("/cdn.php")));
        Assert.Equal(Server.CdnRoot, reset.RootElement.GetProperty("cdn_domain").GetString());
        Assert.Equal([Server.PackageUrl], reset.RootElement.GetProperty("apk_url").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task Cdn_information_override_sends_the_raw_text()
    {
        // This text is cut off on purpose and is not valid JSON, so the body is compared as a
        // string. A server that parsed or rebuilt the override could not return it unchanged.
        Server.CdnInfoOverride = "{\"apk_url\":[],\"cdn_domain\":";
        Assert.Equal("{\"apk_url\":[],\"cdn_domain\":", await Http.GetStringAsync(Server.Url("/cdnphp/html/cdn.php")));

        // Null switches the override off, and the endpoint again sends what CdnInfoJson builds.
        Server.CdnInfoOverride = null;
        Assert.Equal(Server.CdnInfoJson(), await Http.GetStringAsync(Server.Url("/cdn.php")));
    }

    // ---- Request log ----
    [Fact]
    public async Task Request_log_keeps_method_path_query_status_and_range_in_order()
    {
        await Http.GetStringAsync(Server.Url("/white.php?type=android&ticket=7"));
        // An open-ended range from byte 10 goes out as "bytes=10-", which is the text the log must
        // hold, and it turns the status into 206. The empty block just disposes the answer.
        using (await GetAsync("/cdn/Android/assetlist?0123abcd", r => r.Headers.Range = new(10, null))) { }
        using (await GetAsync("/cdn/Android/missing")) { }

        // The requests were awaited one after another, so their order in the log is fixed. The
        // path is logged without its query, which has its own field and keeps the leading question
        // mark.
        Assert.Equal(
        [
            new RequestRecord("GET", "/white.php", "?type=android&ticket=7", 200, null, Faulted: false, Aborted: false),
            new RequestRecord("GET", "/cdn/Android/assetlist", "?0123abcd", 206, "bytes=10-", Faulted: false, Aborted: false),
            new RequestRecord("GET", "/cdn/Android/missing", "", 404, null, Faulted: false, Aborted: false),
        ], Server.Requests);

        Server.ClearRequests();
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Addresses_name_the_loopback_port_without_a_scheme()
    {
        Assert.NotEqual(0, Server.Port);
        Assert.Equal($"127.0.0.1:{Server.Port}", Server.Root);
        Assert.Equal($"127.0.0.1:{Server.Port}/cdn", Server.CdnRoot);
        // Url adds the scheme that Root and CdnRoot leave out, and accepts a path with or without
        // its leading slash; the next assertion compares the two forms.
        Assert.Equal($"http://127.0.0.1:{Server.Port}/cdn/Android/assetlist", Server.Url("cdn/Android/assetlist"));
        Assert.Equal(Server.Url("/cdn/Android/assetlist"), Server.Url("cdn/Android/assetlist"));
        // CdnDir is reported as a full path, so the expected side is normalized in the same way.
        Assert.Equal(Path.GetFullPath(Cdn.Root), Server.CdnDir);
    }
}
