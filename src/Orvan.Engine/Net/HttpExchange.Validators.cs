// Validators: the entity tag and date a server gives a resource, the If-Range condition of a resumed range, and the
// range a 206 answer says it carries. A download that resumes needs all three to know the bytes it keeps belong to the
// bytes it is sent.

using System.Net.Http.Headers;

namespace Orvan.Engine;

public sealed partial class HttpExchange
{
    private RangeConditionHeaderValue? _ifRange;
    // Written by the worker before _completed is published, like the status.
    private string? _etag;
    private DateTimeOffset? _lastModified;
    private long _contentRangeFrom = -1;
    private long _contentRangeTotal = -1;

    // ---- Settings (before BeginResponse) ----
    /// <summary>
    /// Gets or sets the If-Range condition sent with <see cref="RangeFrom"/>: a strong entity tag (<c>"abc"</c>) or an HTTP
    /// date. A server whose resource no longer matches answers 200 with the whole body instead of the range. Null sends none.
    /// </summary>
    public string? IfRange
    {
        get => _ifRange?.ToString();
        set
        {
            RangeConditionHeaderValue? parsed = null;
            if (value is not null && !RangeConditionHeaderValue.TryParse(value, out parsed))
                throw new ArgumentException($"'{value}' is neither an entity tag nor an HTTP date.", nameof(value));
            if (parsed?.EntityTag is { IsWeak: true })
                throw new ArgumentException("If-Range needs a strong entity tag; a weak one never matches.", nameof(value));
            CheckNotBegun();
            _ifRange = parsed;
        }
    }

    // ---- Response (valid once the completion handler runs) ----
    /// <summary>Gets the entity tag of the response as sent (<c>"abc"</c> or <c>W/"abc"</c>), or null.</summary>
    public string? ETag => IsCompleted ? _etag : null;

    /// <summary>Gets the Last-Modified date of the response, or null.</summary>
    public DateTimeOffset? LastModified => IsCompleted ? _lastModified : null;

    /// <summary>Gets the first byte a 206 answer carries (its Content-Range), or -1 without one.</summary>
    public long ContentRangeFrom => IsCompleted ? _contentRangeFrom : -1;

    /// <summary>Gets the complete length of the resource a 206 answer names (its Content-Range), or -1 when absent or "*".</summary>
    public long ContentRangeTotal => IsCompleted ? _contentRangeTotal : -1;

    // ---- Length and validators probe ----
    /// <summary>
    /// Asks <paramref name="url"/> for its length and validators with a HEAD request, blocking up to
    /// <paramref name="timeoutMs"/>; the length is -1 on any failure (bad URL, no answer, non-2xx status, no length).
    /// </summary>
    public static HeadAnswer Head(string url, int timeoutMs, bool useProxy = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        CheckTimeout(timeoutMs);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HeadAnswer.Failed;
        try
        {
            using var cts = new CancellationTokenSource();
            if (timeoutMs != Timeout.Infinite) cts.CancelAfter(timeoutMs);
            using var message = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = ClientFor(useProxy, GetConnectionLimit(uri.Host)).Client
                .Send(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength is not long length) return HeadAnswer.Failed;
            return new HeadAnswer(length, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified);
        }
        catch (Exception)
        {
            return HeadAnswer.Failed; // the callers treat every failure alike: the length is unknown
        }
    }

    private void ReadValidators(HttpResponseMessage response)
    {
        _etag = response.Headers.ETag?.ToString();
        _lastModified = response.Content.Headers.LastModified;
        if (response.Content.Headers.ContentRange is { HasRange: true } range)
        {
            _contentRangeFrom = range.From ?? -1;
            _contentRangeTotal = range.Length ?? -1;
        }
    }
}

/// <summary>What a HEAD request learnt: the announced length (-1 when the probe failed) and the resource's validators.</summary>
public readonly record struct HeadAnswer(long Length, string? ETag, DateTimeOffset? LastModified)
{
    /// <summary>The answer of a probe that failed.</summary>
    public static HeadAnswer Failed => new(-1, null, null);

    /// <summary>
    /// Gets the validator a resumed range may be conditioned on: the strong entity tag, else the Last-Modified date in
    /// HTTP form, else null (nothing proves two answers carry the same bytes).
    /// </summary>
    public string? Validator => ETag is { } tag && !tag.StartsWith("W/", StringComparison.Ordinal)
        ? tag
        : LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
