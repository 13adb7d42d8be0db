namespace Orvan.Dev;

/// <summary>One handled request, as the server saw it.</summary>
/// <param name="Method">The HTTP method ("GET", "HEAD", …).</param>
/// <param name="Path">The request path without the query ("/cdn/Android/assetlist").</param>
/// <param name="Query">The raw query with its "?" ("?3f2a…", "?ticket=…"), or "" when there is none.</param>
/// <param name="StatusCode">The status code answered (the announced one when the connection was closed mid-body); 0 when no answer was sent.</param>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="Faulted">Whether a fault was applied.</param>
/// <param name="Aborted">Whether the connection was closed before the answer was complete.</param>
public sealed record RequestRecord(string Method, string Path, string Query, int StatusCode, string? Range, bool Faulted, bool Aborted);
