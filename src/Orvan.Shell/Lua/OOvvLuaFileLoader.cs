using Orvan.Engine;
using Orvan.Lua;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// The script host's only file source: the unscrambled bytes of one script, from the first-run copy while it runs,
/// else from "luabytes/" in the writable folder, checked against the installed asset list. In the desktop's
/// development mode (<see cref="LuaConst.RawScriptFolder"/>) the scripts are read as they are from the content
/// folder instead, so a changed script runs after the next return to login. Main thread only.
/// </summary>
public sealed class OOvvLuaFileLoader
{
    private readonly string? _rawFolder;
    // Development mode: script key (last part of the module name) to the file's path relative to the raw folder.
    private Dictionary<string, string>? _rawIndex;

    /// <summary>Creates the source: raw files of <see cref="LuaConst.RawScriptFolder"/> in development mode, else the installed scripts.</summary>
    public OOvvLuaFileLoader() : this(LuaConst.RawScriptFolder) { }

    /// <summary>Creates a source that reads raw scripts below <paramref name="rawFolder"/>, or the installed scripts when null.</summary>
    public OOvvLuaFileLoader(string? rawFolder) => _rawFolder = rawFolder is null ? null : Path.GetFullPath(rawFolder);

    /// <summary>Gets the folder raw scripts are read from, or null when the installed scripts are.</summary>
    public string? RawFolder => _rawFolder;

    /// <summary>
    /// Gets the script a module name asks for, with the chunk name errors show: the name as the content folder has it
    /// ("game.ui.login" is "game/ui/login.lua"). A missing script is an empty chunk (and the "====null:" line).
    /// </summary>
    public ScriptChunk FindScript(string moduleName) => new(ReadFile(moduleName), ChunkNameOf(moduleName));

    /// <summary>Gets the chunk name of a script: its path below the content folder's script folder, with ".lua".</summary>
    public string ChunkNameOf(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (_rawFolder is not null && RawIndex().TryGetValue(ResourcePath.GetLuaFileName(name), out var relative)) return relative;
        return name.Replace('.', '/') + ".lua";
    }

    /// <summary>
    /// Gets the unscrambled bytes of the script <paramref name="fileName"/> (a trailing ".lua" dropped, then keyed by its
    /// last part, see <see cref="ResourcePath.GetLuaFileName"/>); an empty array, logged, when it is missing or damaged.
    /// </summary>
    public byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        string key = ResourcePath.GetLuaFileName(fileName);
        if (_rawFolder is not null) return ReadRaw(key);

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

    // Development mode: the script's own file, found by its key as the packer would key it.
    private byte[] ReadRaw(string key)
    {
        if (ResourcePath.IsSafeRelativeName(key) && RawIndex().TryGetValue(key, out var relative))
        {
            string path = Path.Combine(_rawFolder!, relative);
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ShellUtils.GameError("ReadFile: cannot read " + path + ": " + e.Message);
            }
        }
        ShellUtils.GameDebug("====null:" + Path.Combine(_rawFolder!, key), false);
        return [];
    }

    // Built once per source, so each new host (a return to login) sees added and renamed scripts.
    private Dictionary<string, string> RawIndex()
    {
        if (_rawIndex is not null) return _rawIndex;
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Directory.Exists(_rawFolder))
        {
            foreach (string file in Directory.EnumerateFiles(_rawFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(_rawFolder, file).Replace('\\', '/');
                string key = ResourcePath.GetLuaFileName(relative[..^4].Replace('/', '.'));
                if (!index.TryAdd(key, relative))
                    ShellUtils.GameError("ReadFile: the scripts " + index[key] + " and " + relative + " share the name " + key + "; the first is used");
            }
        }
        return _rawIndex = index;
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
