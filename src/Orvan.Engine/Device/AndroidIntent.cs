using System.Text;

namespace Orvan.Engine;

/// <summary>
/// An Android intent as the shell builds one: an action, a data URI with its media type, flags and an optional explicit
/// component. <see cref="AndroidActivity.StartActivity"/> delivers it to the emulated activity that handles it.
/// </summary>
public sealed class AndroidIntent
{
    // ---- Constants (the platform's values) ----
    /// <summary>The action that shows (or installs) the data.</summary>
    public const string ACTION_VIEW = "android.intent.action.VIEW";
    /// <summary>Grants the receiving activity read access to a content URI of the data.</summary>
    public const int FLAG_GRANT_READ_URI_PERMISSION = 0x00000001;
    /// <summary>Starts the activity in a task of its own.</summary>
    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;

    /// <summary>Creates an intent with <paramref name="action"/>.</summary>
    public AndroidIntent(string action)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        Action = action;
    }

    // ---- Contents ----
    /// <summary>Gets the action.</summary>
    public string Action { get; }
    /// <summary>Gets the data URI ("content://…", "file://…"), or null.</summary>
    public string? Data { get; private set; }
    /// <summary>Gets the media type of the data, or null.</summary>
    public string? Type { get; private set; }
    /// <summary>Gets the flags added so far.</summary>
    public int Flags { get; private set; }
    /// <summary>Gets the package of the explicit component, or null for any activity that handles the intent.</summary>
    public string? ComponentPackage { get; private set; }
    /// <summary>Gets the class of the explicit component, or null.</summary>
    public string? ComponentClass { get; private set; }

    // ---- Building ----
    /// <summary>Sets the data URI and its media type; returns this intent.</summary>
    public AndroidIntent SetDataAndType(string uri, string type)
    {
        ArgumentException.ThrowIfNullOrEmpty(uri);
        ArgumentException.ThrowIfNullOrEmpty(type);
        (Data, Type) = (uri, type);
        return this;
    }

    /// <summary>Adds <paramref name="flags"/> to the intent's flags; returns this intent.</summary>
    public AndroidIntent AddFlags(int flags)
    {
        Flags |= flags;
        return this;
    }

    /// <summary>Directs the intent to one activity; returns this intent.</summary>
    public AndroidIntent SetClassName(string packageName, string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        ArgumentException.ThrowIfNullOrEmpty(className);
        (ComponentPackage, ComponentClass) = (packageName, className);
        return this;
    }

    /// <summary>Gets the intent in the platform's log form: "Intent { act=… dat=… typ=… flg=0x… cmp=… }".</summary>
    public override string ToString()
    {
        var text = new StringBuilder("Intent { act=").Append(Action);
        if (Data is not null) text.Append(" dat=").Append(Data);
        if (Type is not null) text.Append(" typ=").Append(Type);
        if (Flags != 0) text.Append(" flg=0x").Append(Flags.ToString("x"));
        if (ComponentPackage is not null) text.Append(" cmp=").Append(ComponentPackage).Append('/').Append(ComponentClass);
        return text.Append(" }").ToString();
    }
}

/// <summary>File URIs as the platform's <c>android.net.Uri.fromFile</c> makes them.</summary>
public static class AndroidUri
{
    /// <summary>Gets "file://" followed by the absolute path, each segment escaped.</summary>
    public static string FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    /// <summary>Gets the file a "file://" URI names, or null for any other URI.</summary>
    internal static string? ToFile(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? parsed.LocalPath : null;
}

/// <summary>
/// The emulated support-library file provider: content URIs for files below the app's writable data folder, under the
/// authority "&lt;package name&gt;.fileprovider", as the package's provider paths declare them.
/// </summary>
public static class AndroidFileProvider
{
    /// <summary>The name the provider paths give the writable data folder in a content URI.</summary>
    public const string RootName = "files";

    /// <summary>Gets the authority the app's provider is declared with: the package name + ".fileprovider".</summary>
    public static string Authority => DeviceInfo.PackageName + ".fileprovider";

    /// <summary>
    /// Gets "content://&lt;authority&gt;/files/&lt;path below the data folder&gt;" for <paramref name="path"/>; throws
    /// <see cref="ArgumentException"/> for another authority or a file outside the data folder, as the provider does.
    /// </summary>
    public static string GetUriForFile(string authority, string path)
    {
        ArgumentNullException.ThrowIfNull(authority);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!string.Equals(authority, Authority, StringComparison.Ordinal))
            throw new ArgumentException("Couldn't find meta-data for provider with authority " + authority);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DeviceInfo.WritableDataPath));
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("Failed to find configured root that contains " + full);
        var segments = Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString);
        return "content://" + authority + "/" + RootName + "/" + string.Join('/', segments);
    }

    /// <summary>Gets the file a content URI of this provider names, or null for another provider or a path that leaves the data folder.</summary>
    internal static string? ToFile(string uri)
    {
        string prefix = "content://" + Authority + "/" + RootName + "/";
        if (!uri.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DeviceInfo.WritableDataPath));
        string[] segments = uri[prefix.Length..].Split('/').Select(Uri.UnescapeDataString).ToArray();
        if (segments.Any(s => s is "" or "." or ".." || s.Contains('/') || s.Contains('\\'))) return null;
        string full = Path.GetFullPath(Path.Combine([root, .. segments]));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
