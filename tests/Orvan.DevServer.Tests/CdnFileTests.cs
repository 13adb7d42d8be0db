using System.Net;
using System.Net.Http.Headers;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

public class CdnFileTests : ServerTest
{
    // ---- Whole files ----
    [Theory]
    [InlineData("Android/version.txt", "?1767000000")]
    [InlineData("Android/assetlist", "?1767000000")]
    [InlineData("Android/assetlistdown", "")]
    [InlineData("Android/lua/lua", "?ticket")]
    [InlineData("Android/luabytes/main", "?9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("Android/uiprefabs/login", "?9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("Android/config/limits.json", "?x=1&y=2")]
    public async Task Files_are_served_whole_with_their_length_whatever_the_query(string name, string query)
    {
        byte[] expected = Cdn.Read(name);

        using var answer = await GetAsync("/cdn/" + name + query);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected.Length, answer.Content.Headers.ContentLength);
        Assert.Equal(expected, await answer.Content.ReadAsByteArrayAsync());
        Assert.NotNull(answer.Headers.ETag);
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var answer = await GetAsync("/cdn/Android/assetlist?1", method: HttpMethod.Head);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(300_000, answer.Content.Headers.ContentLength);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_changed_file_is_served_with_its_new_bytes_and_a_new_etag()
    {
        using var before = await GetAsync("/cdn/Android/luabytes/main");
        byte[] tampered = Cdn.Add("Android/luabytes/main", CdnFolder.Bytes(99, 2_000));
        File.SetLastWriteTimeUtc(Path.Combine(Cdn.Root, "Android/luabytes/main"), DateTime.UtcNow.AddMinutes(1));

        using var after = await GetAsync("/cdn/Android/luabytes/main");

        Assert.Equal(tampered, await after.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    // ---- Ranges and validators ----
    [Theory]
    [InlineData(100L, 199L, 100, 100)]
    [InlineData(299_990L, null, 299_990, 10)]
    [InlineData(0L, 0L, 0, 1)]
    public async Task A_range_request_gives_206_with_exactly_the_asked_bytes(long from, long? to, int offset, int length)
    {
        byte[] file = Cdn.Read("Android/assetlist");

        using var answer = await GetAsync("/cdn/Android/assetlist?abc", r => r.Headers.Range = new RangeHeaderValue(from, to));

        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal(length, answer.Content.Headers.ContentLength);
        Assert.Equal($"bytes {offset}-{offset + length - 1}/{file.Length}", answer.Content.Headers.ContentRange?.ToString());
        Assert.Equal(file.AsSpan(offset, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_416()
    {
        using var answer = await GetAsync("/cdn/Android/version.txt", r => r.Headers.Range = new RangeHeaderValue(500, null));

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
    }

    [Fact]
    public async Task The_etag_validates_conditional_requests()
    {
        using var first = await GetAsync("/cdn/Android/assetlistdown");
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);

        using var unchanged = await GetAsync("/cdn/Android/assetlistdown", r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        // If-Range with a stale validator must send the whole file, not a range of the new one.
        using var stale = await GetAsync("/cdn/Android/assetlistdown", r =>
        {
            r.Headers.Range = new RangeHeaderValue(10, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        });
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(5_000, stale.Content.Headers.ContentLength);

        using var fresh = await GetAsync("/cdn/Android/assetlistdown", r =>
        {
            r.Headers.Range = new RangeHeaderValue(10, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(etag);
        });
        Assert.Equal(HttpStatusCode.PartialContent, fresh.StatusCode);
        Assert.Equal(4_990, fresh.Content.Headers.ContentLength);
    }

    // ---- Not found ----
    [Theory]
    [InlineData("/cdn/Android/missing?1")]
    [InlineData("/cdn/Android/lua")]
    [InlineData("/cdn/Android/")]
    [InlineData("/cdn")]
    [InlineData("/Android/version.txt")]
    [InlineData("/cdn/Android/.hidden")]
    [InlineData("/apk/package.apk")]
    public async Task Unknown_paths_are_404(string path)
    {
        Cdn.Add("Android/.hidden", [1, 2, 3]);

        using var answer = await GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}

public class NoCdnFolderTests : ServerTest
{
    protected override DevServerOptions Options => new();

    [Fact]
    public async Task Without_a_cdn_folder_the_endpoints_answer_and_cdn_paths_are_404()
    {
        Assert.Equal("0", await Http.GetStringAsync(Server.Url("/white.php")));
        using var answer = await GetAsync("/cdn/Android/version.txt");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Null(Server.CdnDir);
    }

    [Fact]
    public async Task Missing_folders_and_files_are_refused_at_start()
    {
        string missing = Path.Combine(Cdn.Root, "nope");
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DevServer.StartAsync(new DevServerOptions { CdnDir = missing }));
        await Assert.ThrowsAsync<FileNotFoundException>(() => DevServer.StartAsync(new DevServerOptions { PackageFile = missing }));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => DevServer.StartAsync(new DevServerOptions { Port = 70_000 }));
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start()
    {
        var error = await Assert.ThrowsAnyAsync<IOException>(() => DevServer.StartAsync(new DevServerOptions { Port = Server.Port }));
        Assert.Contains(Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        // The first server still answers.
        Assert.Equal("0", await Http.GetStringAsync(Server.Url("/white.php")));
    }
}

public class PackageTests : ServerTest
{
    private string PackagePath => Path.Combine(Cdn.Root, "out", "package.apk");

    protected override DevServerOptions Options
    {
        get
        {
            Cdn.Add("out/package.apk", CdnFolder.Bytes(7, 150_000));
            Cdn.Add("out/secret.txt", [1]);
            return new DevServerOptions { PackageFile = PackagePath };
        }
    }

    [Fact]
    public async Task The_package_answers_head_with_its_length_and_resumes_from_an_offset()
    {
        byte[] package = File.ReadAllBytes(PackagePath);
        Assert.Equal($"http://127.0.0.1:{Server.Port}/apk/package.apk", Server.PackageUrl);

        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.PackageUrl));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(package.Length, head.Content.Headers.ContentLength);

        var resume = new HttpRequestMessage(HttpMethod.Get, Server.PackageUrl);
        resume.Headers.Range = new RangeHeaderValue(100_000, null);
        using var rest = await Http.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(package.AsSpan(100_000).ToArray(), await rest.Content.ReadAsByteArrayAsync());
    }

    // A resumed range names the package it continues: the same one gets the rest (206), a changed one the whole body (200).
    [Theory]
    [InlineData("current entity tag", HttpStatusCode.PartialContent)]
    [InlineData("stale entity tag", HttpStatusCode.OK)]
    [InlineData("current date", HttpStatusCode.PartialContent)]
    [InlineData("changed package", HttpStatusCode.OK)]
    public async Task A_range_with_If_Range_is_served_only_while_the_package_is_the_one_named(string condition, HttpStatusCode expected)
    {
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.PackageUrl));
        var tag = head.Headers.ETag;
        var date = head.Content.Headers.LastModified;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.NotNull(date);
        if (condition == "changed package")
        {
            File.WriteAllBytes(PackagePath, CdnFolder.Bytes(8, 150_000));
            File.SetLastWriteTimeUtc(PackagePath, DateTime.UtcNow.AddMinutes(5));
        }

        var resume = new HttpRequestMessage(HttpMethod.Get, Server.PackageUrl);
        resume.Headers.Range = new RangeHeaderValue(100_000, null);
        resume.Headers.IfRange = condition switch
        {
            "stale entity tag" => new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\"")),
            "current date" => new RangeConditionHeaderValue(date.Value),
            _ => new RangeConditionHeaderValue(tag),
        };
        using var answer = await Http.SendAsync(resume);

        Assert.Equal(expected, answer.StatusCode);
        byte[] package = File.ReadAllBytes(PackagePath);
        Assert.Equal(expected == HttpStatusCode.OK ? package : package.AsSpan(100_000).ToArray(), await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Only_the_package_file_is_exposed()
    {
        using var neighbour = await GetAsync("/apk/secret.txt");
        Assert.Equal(HttpStatusCode.NotFound, neighbour.StatusCode);
    }
}
