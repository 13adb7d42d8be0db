using System.Text;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The highest resource and code versions the device has installed, and the refusal of anything lower: a CDN (or anyone
/// between it and the device) serving an older, validly signed version would otherwise take the device back.
/// </summary>
/// <remarks>
/// Kept in its own file "versionmark" ("res:code") at the top of the writable folder, not in the preferences or the
/// installed lists: unpacking a package rewrites the version text and the asset list (re-installing a package, even
/// the same one after its record is lost, would forget the mark), scripts may clear every preference, and a broken
/// preference file starts empty. The version text installed now counts as installed as well, so a start killed
/// between installing a version text and raising the mark still refuses what lies below it.
/// </remarks>
internal static class InstalledVersions
{
    /// <summary>The file of the mark in the writable folder.</summary>
    public const string MarkFileName = "versionmark";

    /// <summary>
    /// Gets why the CDN's version text <paramref name="serverVersion"/> ("app:res:code") is refused as older than the
    /// installed content, or null when it is not lower (or nothing is recorded to compare with). A resource or code
    /// version that cannot be ordered is refused once anything is recorded.
    /// </summary>
    public static string? WhyRefused(string serverVersion, string? localVersion)
    {
        ArgumentNullException.ThrowIfNull(serverVersion);
        var (floorRes, floorCode) = Floor(localVersion);
        string[] server = serverVersion.TrimEnd('\r', '\n').Split(':');
        string? res = Below(server.Length > 1 ? server[1] : null, floorRes, "resource");
        if (res is not null) return res;
        return server.Length > 2 ? Below(server[2], floorCode, "code") : null;
    }

    /// <summary>Raises the mark to the versions of <paramref name="installedVersion"/> where they are higher; a failed write is logged.</summary>
    public static void Raise(string installedVersion)
    {
        ArgumentNullException.ThrowIfNull(installedVersion);
        var (markRes, markCode) = ReadMark();
        string[] fields = installedVersion.TrimEnd('\r', '\n').Split(':');
        string? res = Higher(markRes, fields.Length > 1 ? fields[1] : null);
        string? code = Higher(markCode, fields.Length > 2 ? fields[2] : null);
        if (res == markRes && code == markCode) return;
        try
        {
            AtomicFile.WriteAllBytes(MarkPath, Encoding.UTF8.GetBytes((res ?? "") + ":" + (code ?? "")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("UpdateManager: cannot record the installed versions in " + MarkFileName + ": " + e.Message);
        }
    }

    // ---- Helpers ----
    private static string MarkPath => ResourcePath.GetDecompressFilePath(MarkFileName);

    // The higher of the mark and the local version text, field by field; null where neither holds an ordered version.
    private static (string? Res, string? Code) Floor(string? localVersion)
    {
        var (markRes, markCode) = ReadMark();
        string[] local = (localVersion ?? "").TrimEnd('\r', '\n').Split(':');
        return (Higher(markRes, local.Length > 1 ? local[1] : null), Higher(markCode, local.Length > 2 ? local[2] : null));
    }

    // The recorded versions; a missing or unreadable mark records nothing (logged when unreadable).
    private static (string? Res, string? Code) ReadMark()
    {
        string text;
        try
        {
            if (!File.Exists(MarkPath)) return (null, null);
            text = File.ReadAllText(MarkPath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("UpdateManager: cannot read " + MarkFileName + ": " + e.Message);
            return (null, null);
        }
        string[] fields = text.Split(':');
        return (Ordered(fields[0]), fields.Length > 1 ? Ordered(fields[1]) : null);
    }

    private static string? Ordered(string? field) => ContentVersion.TryParse(field, out _) ? field : null;

    // The higher of two fields, ignoring one that cannot be ordered.
    private static string? Higher(string? a, string? b)
    {
        bool hasA = ContentVersion.TryParse(a, out var pa), hasB = ContentVersion.TryParse(b, out var pb);
        if (!hasA) return hasB ? b : null;
        if (!hasB) return a;
        return ContentVersion.Compare(pa, pb) >= 0 ? a : b;
    }

    private static string? Below(string? field, string? floor, string what)
    {
        if (floor is null || !ContentVersion.TryParse(floor, out var f)) return null;
        if (!ContentVersion.TryParse(field, out var v))
            return "its " + what + " version \"" + field + "\" cannot be ordered against the installed " + floor;
        return ContentVersion.Compare(v, f) < 0 ? "its " + what + " version " + field + " is below the installed " + floor : null;
    }
}
