// Connection limits: process-wide, per host name, applied through one pooled client per distinct limit.

using System.Net;

namespace Orvan.Engine;

public sealed partial class HttpExchange
{
    private static readonly object _limitLock = new();
    // Connection limits of hosts set by SetHostConnectionLimit, by host name (ignoring case).
    private static readonly Dictionary<string, int> _hostLimits = new(StringComparer.OrdinalIgnoreCase);
    private static int _defaultLimit = int.MaxValue;
    // One client per (proxy use, connection limit): SocketsHttpHandler limits connections per server within one
    // handler, so each distinct limit needs its own pool. Never disposed: exchanges in flight may still use them.
    private static readonly Dictionary<(bool UseProxy, int Limit), (HttpClient Client, SocketsHttpHandler Handler)> _clients = new();

    // ---- Connection limits (process-wide) ----
    /// <summary>Gets or sets the most connections open at once to one server whose host has no limit of its own (default: no limit).</summary>
    public static int DefaultConnectionLimit
    {
        get
        {
            lock (_limitLock) return _defaultLimit;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_limitLock) _defaultLimit = value;
        }
    }

    /// <summary>Sets the most connections open at once to <paramref name="host"/> (a host name, ignoring case, every port and scheme); applies to exchanges that begin afterwards.</summary>
    public static void SetHostConnectionLimit(string host, int n)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        lock (_limitLock) _hostLimits[host] = n;
    }

    /// <summary>Gets the connection limit that applies to <paramref name="host"/> now.</summary>
    public static int GetConnectionLimit(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        lock (_limitLock) return _hostLimits.TryGetValue(host, out int n) ? n : _defaultLimit;
    }

    /// <summary>Puts the limits back to their start values (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_limitLock)
        {
            _hostLimits.Clear();
            _defaultLimit = int.MaxValue;
        }
    }

    // The pooled client for a proxy use and connection limit, with the handler that holds its pool.
    private static (HttpClient Client, SocketsHttpHandler Handler) ClientFor(bool useProxy, int limit)
    {
        lock (_limitLock)
        {
            if (_clients.TryGetValue((useProxy, limit), out var known)) return known;
            var handler = new SocketsHttpHandler
            {
                UseProxy = useProxy,
                MaxConnectionsPerServer = limit,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AutomaticDecompression = DecompressionMethods.None, // bodies are hashed as served
            };
            var client = new HttpClient(handler)
            {
                Timeout = Timeout.InfiniteTimeSpan, // each exchange has its own limits
            };
            _clients[(useProxy, limit)] = (client, handler);
            return (client, handler);
        }
    }
}
