namespace Orvan.Resource;

/// <summary>
/// The naming rules of content files that the content packer writes and the shell reads back: the package folder,
/// the key a Lua script is stored under, and which relative names are safe to join to a folder.
/// </summary>
public static class ContentPaths
{
    /// <summary>
    /// The package subfolder and the name of the manifest bundle inside it. The packer writes one layout named after
    /// Android for every platform, so this name holds everywhere; only the iOS CDN folder differs.
    /// </summary>
    public const string PackageFolder = "Android";

    /// <summary>The CDN folder of the iOS content (the packer's platform option names it; Android's is <see cref="PackageFolder"/>).</summary>
    public const string IosCdnFolder = "IOS";

    /// <summary>Gets the part after the last "." of <paramref name="fileName"/>, else after the last "/", else the name itself.</summary>
    public static string LuaFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        int dot = fileName.LastIndexOf('.');
        if (dot >= 0) return fileName[(dot + 1)..];
        int slash = fileName.LastIndexOf('/');
        return slash >= 0 ? fileName[(slash + 1)..] : fileName;
    }

    /// <summary>
    /// Gets whether <paramref name="name"/> is a relative name that stays inside the folder it is joined to:
    /// not empty, not rooted, no drive or stream colon, no ".." segment, no backslash, no control character.
    /// Use it on names from downloaded lists before joining them to a folder.
    /// </summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (char c in name)
        {
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        }
        // Segment by segment without splitting: every downloaded file's name passes here.
        foreach (var segment in name.AsSpan().Split('/'))
        {
            if (name.AsSpan(segment).SequenceEqual("..")) return false;
        }
        return true;
    }
}
