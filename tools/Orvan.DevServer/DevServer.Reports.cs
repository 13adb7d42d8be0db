using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Orvan.Dev;

public sealed partial class DevServer
{
    /// <summary>The client error report endpoint (POST, a URL-encoded form).</summary>
    public const string ReportPath = "/user/log_client.php";
    /// <summary>The list of stored reports (GET, a JSON array, oldest first).</summary>
    public const string ReportListPath = "/user/log_client_list";
    /// <summary>The file the reports are appended to inside the report store, one JSON object a line.</summary>
    public const string ReportFileName = "client-reports.jsonl";
    /// <summary>The largest report body accepted, in bytes; a longer one is answered 413 and not read.</summary>
    public const int MaxReportBytes = 64 * 1024;
    /// <summary>The most reports kept; later ones are answered 507 and not stored.</summary>
    public const int MaxStoredReports = 10_000;

    private const string FormType = "application/x-www-form-urlencoded";

    // The stored reports, oldest first; guarded by itself, which also orders the file appends.
    private readonly List<ClientReport> _reports = [];

    /// <summary>Gets a copy of the stored reports, oldest first.</summary>
    public IReadOnlyList<ClientReport> Reports
    {
        get { lock (_reports) return _reports.ToArray(); }
    }

    /// <summary>Gets the full path of the report file, or null when the server keeps reports in memory only.</summary>
    public string? ReportFile => ReportStore is null ? null : Path.Combine(ReportStore, ReportFileName);

    /// <summary>Gets the absolute report store folder, or null.</summary>
    public string? ReportStore { get; private set; }

    private async Task ServeReportAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await WriteStatusAsync(context, StatusCodes.Status405MethodNotAllowed, "POST only");
            return;
        }
        if (!IsForm(request.ContentType))
        {
            await WriteStatusAsync(context, StatusCodes.Status415UnsupportedMediaType, "a URL-encoded form only");
            return;
        }
        if (request.ContentLength > MaxReportBytes)
        {
            await WriteStatusAsync(context, StatusCodes.Status413PayloadTooLarge, "report too large");
            return;
        }
        byte[]? body = await ReadCappedAsync(request.Body, MaxReportBytes, context.RequestAborted);
        if (body is null)
        {
            await WriteStatusAsync(context, StatusCodes.Status413PayloadTooLarge, "report too large");
            return;
        }
        var report = ParseReport(Encoding.UTF8.GetString(body));
        if (report is null)
        {
            await WriteStatusAsync(context, StatusCodes.Status400BadRequest, "not a client error report");
            return;
        }
        if (!Store(report))
        {
            await WriteStatusAsync(context, StatusCodes.Status507InsufficientStorage, "report store full");
            return;
        }
        await WriteTextAsync(context, "ok", "text/plain; charset=utf-8");
    }

    private async Task ServeReportListAsync(HttpContext context)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(Reports);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = json.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(json, context.RequestAborted);
    }

    private static bool IsForm(string? contentType)
    {
        if (contentType is null) return false;
        int semicolon = contentType.IndexOf(';');
        string media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return string.Equals(media, FormType, StringComparison.OrdinalIgnoreCase);
    }

    // Null when the body runs past the cap (a client that sent no length, or lied about it).
    private static async Task<byte[]?> ReadCappedAsync(Stream body, int cap, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a report form; null when a field is missing, repeated or a number field is not a whole number.</summary>
    internal static ClientReport? ParseReport(string form)
    {
        Dictionary<string, StringValues> fields;
        try
        {
            fields = QueryHelpers.ParseQuery(form);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
        string? Text(string name) => fields.TryGetValue(name, out var v) && v.Count == 1 ? v[0] ?? "" : null;
        long? Number(string name) =>
            Text(name) is { } t && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : null;

        if (Number("server_id") is not long serverId || Number("role_id") is not long roleId || Number("serverNum") is not long serverNum)
            return null;
        if (Text("role_name") is not { } roleName || Text("role_evn") is not { } roleEnv || Text("error_title") is not { } title
            || Text("error_content") is not { } content || Text("error_content_cs") is not { } stack || Text("account_name") is not { } account)
            return null;
        return new ClientReport(serverId, roleId, roleName, roleEnv, title, content, stack, serverNum, account, DateTimeOffset.UtcNow);
    }

    private bool Store(ClientReport report)
    {
        lock (_reports)
        {
            if (_reports.Count >= MaxStoredReports) return false;
            if (ReportFile is { } file)
            {
                // The file name is fixed: nothing from the request takes part in the path.
                Directory.CreateDirectory(ReportStore!);
                File.AppendAllText(file, JsonSerializer.Serialize(report) + "\n", new UTF8Encoding(false));
            }
            _reports.Add(report);
            return true;
        }
    }

    private static async Task WriteStatusAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        await WriteTextAsync(context, text, "text/plain; charset=utf-8");
    }
}
