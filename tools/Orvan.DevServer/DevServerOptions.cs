namespace Orvan.Dev;

/// <summary>Start-up settings of a <see cref="DevServer"/>; the answers can be changed later on the server itself.</summary>
public sealed class DevServerOptions
{
    /// <summary>Gets the TCP port on 127.0.0.1; 0 picks a free one (read it from <see cref="DevServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Gets the folder served under "/cdn/" (the packer's OUT/cdn, holding one folder per platform), or null to serve none.</summary>
    public string? CdnDir { get; init; }

    /// <summary>Gets the plain-text answer of the whitelist endpoint ("0": not whitelisted).</summary>
    public string WhitelistAnswer { get; init; } = "0";

    /// <summary>Gets the "apk_url" entries, or null for the one URL of the served package.</summary>
    public IReadOnlyList<string>? ApkUrls { get; init; }

    /// <summary>Gets the "pre_apk_url" entries, or null for the one URL of the served package.</summary>
    public IReadOnlyList<string>? PreApkUrls { get; init; }

    /// <summary>Gets the app package file served at "/apk/" + its file name (HEAD and ranges), or null to serve none.</summary>
    public string? PackageFile { get; init; }

    /// <summary>Gets the bandwidth every response body shares, in kilobits per second; 0 (the default) is no limit.</summary>
    public int LimitKbps { get; init; }

    /// <summary>Gets a sink for one line per finished request ("GET /cdn/Android/version.txt?123 200"), or null.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Gets the folder the client error reports are appended to (in "client-reports.jsonl"), or null to keep them in memory only.</summary>
    public string? ReportStore { get; init; }
}
