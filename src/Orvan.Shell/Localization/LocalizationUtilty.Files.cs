using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

public partial class LocalizationUtilty
{
    /// <summary>The folder below the writable data folder that <see cref="CreateFile"/> writes in.</summary>
    public const string ScriptFilesFolder = "scriptfiles";

    /// <summary>Gets the folder <see cref="CreateFile"/> writes in: the writable data folder + "/scriptfiles".</summary>
    public static string ScriptFilesRoot => Path.GetFullPath(Path.Combine(DeviceInfo.WritableDataPath, ScriptFilesFolder));

    /// <summary>
    /// Writes <paramref name="content"/> (UTF-8) to <paramref name="path"/>, replacing the file whole. Downloaded scripts
    /// call this, so it writes only inside <see cref="ScriptFilesRoot"/>: a relative path is taken below it and must be
    /// a safe relative name (no "..", no backslash, colon or control character); an absolute path must already lie
    /// inside it. Anything else is refused and logged. Returns whether the file was written.
    /// </summary>
    public bool CreateFile(string path, string content)
    {
        if (ResolveScriptFile(path) is not { } full)
        {
            ShellUtils.GameError("Localization: CreateFile refused \"" + path + "\": only files inside " + ScriptFilesFolder + "/ of the data folder can be written");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(full, System.Text.Encoding.UTF8.GetBytes(content ?? ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("Localization: CreateFile could not write \"" + path + "\": " + e.Message);
            return false;
        }
    }

    // The full path of a script's file inside the sandbox, or null when the name could reach outside it.
    internal static string? ResolveScriptFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string root = ScriptFilesRoot;
        string relative;
        if (Path.IsPathRooted(path))
        {
            string given;
            try
            {
                given = Path.GetFullPath(path);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return null;
            }
            if (!given.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            relative = given[(root.Length + 1)..].Replace(Path.DirectorySeparatorChar, '/');
        }
        else
        {
            relative = path;
        }
        if (!ResourcePath.IsSafeRelativeName(relative) || relative.Split('/').Any(s => s.Length == 0 || s == ".")) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // Checked again after canonicalising: the name rules above are the first line, this one the last.
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
