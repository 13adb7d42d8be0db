using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// The script host's file source: the unscrambled bytes of one script, from the first-run copy while it runs, else
/// from "luabytes/" in the writable folder, checked against the installed asset list. Main thread only.
/// </summary>
public sealed class OOvvLuaFileLoader
{
    /// <summary>
    /// Gets the unscrambled bytes of the script <paramref name="fileName"/> (a trailing ".lua" dropped, then keyed by its
    /// last part, see <see cref="ResourcePath.GetLuaFileName"/>); an empty array, logged, when it is missing or damaged.
    /// </summary>
    public byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        string key = ResourcePath.GetLuaFileName(fileName);

        // The copy's arrays are shared with its worker, and unscrambling works in place.
        if (OOvvWaitForCopyLua.Instance is { } copy) return ContentScrambling.XorLuaBytes((byte[])copy.GetLuaBytes(key).Clone());

        string path = ResourcePath.GetLuaFilePath(fileName);
        byte[]? stored = null;
        if (ResourcePath.IsSafeRelativeName(key) && File.Exists(path))
        {
            try
            {
                stored = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ShellUtils.GameError("ReadFile: cannot read " + path + ": " + e.Message);
            }
        }
        if (stored is null || !IsIntact(OOvvWaitForCopyLua.LuaBytesFolder + key, stored))
        {
            ShellUtils.GameDebug("====null:" + path, false);
            return [];
        }
        return ContentScrambling.XorLuaBytes(stored);
    }

    // Scripts are small, so each read is checked in full: the start-up check compares sizes only, and damage of the
    // same size would otherwise run. A damaged script is not run; it is flagged, so the next update fetches it.
    private static bool IsIntact(string listKey, byte[] stored)
    {
        var manager = UpdateManager.Instance;
        if (!manager.dataFileVersion.dicLuaInfo.TryGetValue(listKey, out var record) || record is null) return true;
        // The list's MD5 is of the bytes as served; a zipped script is stored inflated and checked by its stored MD5.
        string? expected = !string.IsNullOrEmpty(record.storedMd5) ? record.storedMd5 : record.isZip ? null : record.md5;
        if (expected is null || expected == "0") return true;
        string actual = UpdateUtils.GetMD5(stored);
        if (actual == expected) return true;
        ShellUtils.GameError("ReadFile: the script " + listKey + " is damaged (" + actual + ", listed " + expected
            + "); it is fetched again by the next update");
        manager.FlagMissingLuaFile(listKey);
        return false;
    }
}
