/*
 * Posts error report forms to the server and checks the status, the in-memory list and the file on
 * disk. An accepted form must appear in Server.Reports, as one JSON line in the store file and in
 * the list endpoint's answer; a refused one must leave neither a list entry nor a file. GoodForm
 * is the valid base from which most refused bodies are made by a single change. The store folder
 * is unique to the test instance and is removed after the server has been disposed.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Orvan.Dev.Tests.Infrastructure;

namespace Orvan.Dev.Tests;

/// <summary>The client error report endpoint: the form it accepts, what it refuses, and where it stores reports.</summary>
public class ReportEndpointTests : ServerTest
{
    /// <summary>
    /// The store sits one level below a unique parent, so a test can search the parent for stray
    /// files and cleanup can delete it whole. The test itself creates neither folder.
    /// </summary>
    private readonly string _store = Path.Combine(Path.GetTempPath(), "orvan-report-store-" + Guid.NewGuid().ToString("N"), "store");

    protected override DevServerOptions Options => new() { CdnDir = Cdn.Root, ReportStore = _store };

    // The form exactly as the client builds it: nine fields, each followed by "&".
    private const string GoodForm =
        "server_id=7&role_id=42&role_name=Ann%20Lee&role_evn=android&error_title=boom&error_content=boom%0Aat%20line%202&" +
        "error_content_cs=stack%20here&serverNum=7&account_name=acc-1&";

    /// <summary>
    /// Sends the body as raw bytes, so the percent escapes reach the server untouched. The content
    /// type is added without validation and goes out as written.
    /// </summary>
    private async Task<HttpResponseMessage> PostAsync(string body, string contentType = "application/x-www-form-urlencoded", string path = DevServer.ReportPath)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await Http.PostAsync(Server.Url(path + "?ticket=1767000000"), content);
    }

    [Fact]
    public async Task A_report_form_is_stored_in_its_file_and_listed()
    {
        using var answer = await PostAsync(GoodForm);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
        var report = Assert.Single(Server.Reports);
        // Checks the decoding: %20 becomes a space and %0A a line break. The form's role_evn field
        // ends up in RoleEnv, and the numeric fields are parsed to long.
        Assert.Equal((7L, 42L, "Ann Lee", "android", "boom", "boom\nat line 2", "stack here", 7L, "acc-1"),
            (report.ServerId, report.RoleId, report.RoleName, report.RoleEnv, report.ErrorTitle, report.ErrorContent, report.ErrorContentCs, report.ServerNum, report.AccountName));

        // The report text contains a line break, yet the file must hold a single line, so the
        // break has to be escaped inside the JSON.
        string line = Assert.Single(File.ReadAllLines(Path.Combine(_store, DevServer.ReportFileName)));
        Assert.Equal("Ann Lee", JsonDocument.Parse(line).RootElement.GetProperty("RoleName").GetString());
        using var list = JsonDocument.Parse(await Http.GetStringAsync(Server.Url(DevServer.ReportListPath)));
        Assert.Equal("boom\nat line 2", Assert.Single(list.RootElement.EnumerateArray()).GetProperty("ErrorContent").GetString());
        // Nothing else was written anywhere under the store's parent.
        Assert.Equal([Path.Combine(_store, DevServer.ReportFileName)], Directory.GetFiles(Path.GetDirectoryName(_store)!, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Most form rows break one rule of an otherwise valid body: a number that does not parse, a
    /// missing field, a repeated field. In the last row the padding value alone is MaxReportBytes
    /// long, so the form around it takes the body over the limit.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Refused => new()
    {
        // method, content type, body, expected status
        { "GET", "", "", HttpStatusCode.MethodNotAllowed },
        { "PUT", "application/x-www-form-urlencoded", GoodForm, HttpStatusCode.MethodNotAllowed },
        { "POST", "application/json", "{\"server_id\":1}", HttpStatusCode.UnsupportedMediaType },
        { "POST", "multipart/form-data; boundary=x", GoodForm, HttpStatusCode.UnsupportedMediaType },
        { "POST", "application/x-www-form-urlencoded", "", HttpStatusCode.BadRequest },
        { "POST", "application/x-www-form-urlencoded", GoodForm.Replace("server_id=7", "server_id=seven"), HttpStatusCode.BadRequest },
        { "POST", "application/x-www-form-urlencoded", GoodForm.Replace("account_name=acc-1&", ""), HttpStatusCode.BadRequest },
        { "POST", "application/x-www-form-urlencoded", GoodForm + "role_id=43&", HttpStatusCode.BadRequest },
        { "POST", "application/x-www-form-urlencoded", "\u0000\u00ff garbage %zz&&==", HttpStatusCode.BadRequest },
        { "POST", "application/x-www-form-urlencoded", GoodForm + "pad=" + new string('x', DevServer.MaxReportBytes), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Anything_but_the_report_form_is_refused_and_nothing_is_stored(string method, string contentType, string body, HttpStatusCode status)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), Server.Url(DevServer.ReportPath));
        // The GET row goes out without any content, so its body and content type values are
        // unused.
        if (method != "GET")
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var answer = await Http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        Assert.Empty(Server.Reports);
        // Checks the disk as well as the list, since a report could be written before it is
        // refused.
        Assert.False(File.Exists(Path.Combine(_store, DevServer.ReportFileName)));
    }

    [Fact]
    public async Task A_body_without_a_length_is_still_capped()
    {
        // Chunked: the server cannot refuse on the header, so it must stop reading at the cap.
        var content = new PushStreamContentLike(Encoding.UTF8.GetBytes(GoodForm + "pad=" + new string('y', 3 * DevServer.MaxReportBytes)));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        // The body is more than three times the cap, so a server that checked only a declared
        // length would read it all and not answer 413.
        using var answer = await Http.PostAsync(Server.Url(DevServer.ReportPath), content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Empty(Server.Reports);
    }

    [Fact]
    public async Task Without_a_store_reports_are_kept_in_memory_only()
    {
        // A second server, started without a store and separate from the one in the base class;
        // await using stops it when the test ends.
        await using var memoryOnly = await DevServer.StartAsync(new DevServerOptions());
        // StringContent appends a charset to the media type, so this also shows that the endpoint
        // accepts a content type with that parameter.
        var content = new StringContent(GoodForm, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var answer = await Http.PostAsync(memoryOnly.Url(DevServer.ReportPath), content);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Single(memoryOnly.Reports);
        Assert.Null(memoryOnly.ReportFile);
    }

    public override async Task DisposeAsync()
    {
        // The base goes first because it disposes the server, which might otherwise still be
        // writing to the store.
        await base.DisposeAsync();
        string parent = Path.GetDirectoryName(_store)!;
        // The parent is missing when nothing was stored, and Directory.Delete would throw on a
        // missing folder.
        if (Directory.Exists(parent)) Directory.Delete(parent, recursive: true);
    }

    // A content of unknown length, so the client sends it chunked.
    private sealed class PushStreamContentLike(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length header; the zero is not used.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
