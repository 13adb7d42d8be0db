// The content files' transport: one GET from a worker, its body in a pooled buffer.

using Orvan.Engine;

namespace Orvan.Resource;

public sealed partial class HttpsReqAgent
{
    /// <summary>
    /// Fetches <paramref name="url"/> from a worker into a pooled buffer (the caller disposes the body): over the
    /// engine's request when <paramref name="https"/> is false, otherwise over the platform HTTP client with the limits
    /// of <see cref="HttpsReqHelp"/> (5 seconds to the headers, <see cref="HttpsReqHelp.DeadlineMs"/> to the last byte,
    /// no connection limit for the host). Either way a body over <paramref name="maxBytes"/> fails (negative: no cap)
    /// and <paramref name="cancel"/> ends the fetch. The error texts are those of the transports' waits.
    /// </summary>
    /// <remarks><paramref name="https"/> is the HTTPS switch as read on the main thread when the file was started.</remarks>
    internal static Task<PooledFetch> FetchPooledAsync(string url, long maxBytes, bool https, CancellationToken cancel) =>
        https ? FetchOverExchangeAsync(url, maxBytes, cancel) : EngineRequest.FetchPooledAsync(url, maxBytes, cancel);

    private static async Task<PooledFetch> FetchOverExchangeAsync(string url, long maxBytes, CancellationToken cancel)
    {
        HttpExchange exchange;
        try
        {
            exchange = new HttpExchange(url, "GET") { TimeoutMs = HttpsReqHelp.TimeoutMs };
            HttpExchange.SetHostConnectionLimit(exchange.Host, int.MaxValue);
        }
        catch (Exception e)
        {
            return PooledFetch.Failed(e.Message);
        }
        using (exchange)
        {
            int deadlineMs = HttpsReqHelp.DeadlineMs;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(deadlineMs);
            // The headers have their own limit; the deadline also covers a body that drips forever.
            using var abort = deadline.Token.Register(static e => ((HttpExchange)e!).Abort(), exchange);
            var handled = new TaskCompletionSource<PooledFetch>(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                exchange.BeginResponse(async e => handled.TrySetResult(await ReadBodyAsync(e, maxBytes).ConfigureAwait(false)));
            }
            catch (Exception e)
            {
                return PooledFetch.Failed(e.Message);
            }
            var fetched = await handled.Task.ConfigureAwait(false);
            if (fetched.Body is null && deadline.IsCancellationRequested && !cancel.IsCancellationRequested)
                return PooledFetch.Failed($"timed out after {deadlineMs} ms (the deadline of the whole request)");
            return fetched;
        }
    }

    // Runs on a pool thread once the headers arrived or the exchange failed.
    private static async Task<PooledFetch> ReadBodyAsync(HttpExchange exchange, long maxBytes)
    {
        try
        {
            if (exchange.Error is { } failed) return PooledFetch.Failed(failed);
            var body = await BodyReader.ReadPooledAsync(exchange.ResponseStream, exchange.ContentLength, maxBytes, null, CancellationToken.None)
                .ConfigureAwait(false);
            return new PooledFetch(body, "");
        }
        catch (Exception e)
        {
            return PooledFetch.Failed(e.Message);
        }
    }
}
