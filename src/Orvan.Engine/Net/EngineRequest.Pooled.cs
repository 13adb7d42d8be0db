// A GET composed off the main thread whose body lands in a pooled buffer.

namespace Orvan.Engine;

public sealed partial class EngineRequest
{
    /// <summary>
    /// Fetches <paramref name="url"/> like <see cref="Get(string, long)"/>, with the same client, time limit, cap and
    /// error texts, for code already on a worker: the body of an http or https URL is read into a pooled buffer, which
    /// the caller disposes. <paramref name="cancel"/> ends the fetch with "cancelled". Other URLs (files, packages) are
    /// read as <see cref="Get(string, long)"/> reads them, into an array of their own.
    /// </summary>
    public static async Task<PooledFetch> FetchPooledAsync(string url, long maxBytes, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!IsHttpUrl(url)) return await FetchLocalAsync(url, maxBytes, cancel).ConfigureAwait(false);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return PooledFetch.Failed(StatusFailure(response));
            long? length = response.Content.Headers.ContentLength;
            long cap = maxBytes >= 0 ? Math.Min(maxBytes, Array.MaxLength) : Array.MaxLength;
            if (length > cap) return PooledFetch.Failed(TooLarge(cap, length));
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return new PooledFetch(await BodyReader.ReadPooledAsync(body, length ?? -1, cap, null, limit.Token).ConfigureAwait(false), "");
        }
        catch (BodyTooLargeException e)
        {
            return PooledFetch.Failed(e.Message);
        }
        catch (OperationCanceledException)
        {
            return PooledFetch.Failed(cancel.IsCancellationRequested ? "cancelled" : $"timed out after {TimeoutSeconds} s");
        }
        catch (Exception e)
        {
            return PooledFetch.Failed($"request failed: {e.Message}");
        }
    }

    private static async Task<PooledFetch> FetchLocalAsync(string url, long maxBytes, CancellationToken cancel)
    {
        using var request = Get(url, maxBytes);
        using (cancel.Register(static r => ((EngineRequest)r!).Dispose(), request))
            await request.Completion.ConfigureAwait(false);
        // Read before the request is disposed: a disposed request shows no body.
        return string.IsNullOrEmpty(request.Error) ? new PooledFetch(PooledBuffer.Wrap(request.Bytes), "") : PooledFetch.Failed(request.Error);
    }

    // "HTTP 404 Not Found": the status and its reason, or the status's name when the server sent no reason.
    private static string StatusFailure(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP {(int)response.StatusCode} {reason}";
    }
}
