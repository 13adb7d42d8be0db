using System.Globalization;

namespace Orvan.Resource;

/// <summary>
/// The order of resource and code versions, and whether an asset list belongs to a version text. A resource or code
/// version is one or more decimal numbers joined by '.' ("3", "2.10"), compared number by number with missing
/// trailing numbers counting as 0, so "2.10" is above "2.9" and "3" equals "3.0". The packer accepts no other form:
/// a device keeps the highest versions it has installed and can only refuse a lower one if versions are ordered.
/// </summary>
public static class ContentVersion
{
    /// <summary>Reads <paramref name="field"/> as an ordered version; false for anything but decimal numbers joined by '.'.</summary>
    public static bool TryParse(string? field, out long[] parts)
    {
        parts = [];
        if (string.IsNullOrEmpty(field)) return false;
        string[] pieces = field.Split('.');
        var read = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string p = pieces[i];
            if (p.Length == 0 || p.Length > 18 || !p.All(char.IsAsciiDigit)) return false;
            read[i] = long.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        parts = read;
        return true;
    }

    /// <summary>Compares two parsed versions: negative when <paramref name="a"/> is lower, 0 when equal, positive when higher.</summary>
    public static int Compare(ReadOnlySpan<long> a, ReadOnlySpan<long> b)
    {
        int n = Math.Max(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <summary>Gets the version text "app:res:code" a list's own three versions spell.</summary>
    public static string TextOf(UpdateFileInfoDic list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return (list.strAppVersion ?? "") + ":" + (list.strResVersion ?? "") + ":" + (list.strCodeVersion ?? "");
    }

    /// <summary>
    /// Gets whether the asset list <paramref name="list"/> belongs to the version text <paramref name="versionText"/>
    /// (line breaks at its end ignored): its three versions spell the text, and the version it names, when it names
    /// one (lists of older packers do not), is the text too.
    /// </summary>
    public static bool Belongs(UpdateFileInfoDic list, string versionText)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(versionText);
        string text = versionText.TrimEnd('\r', '\n');
        if (TextOf(list) != text) return false;
        return list.strVersionText is null || list.strVersionText.TrimEnd('\r', '\n') == text;
    }
}
