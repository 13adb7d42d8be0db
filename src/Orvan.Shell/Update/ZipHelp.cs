using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Packs a file or a folder tree into a zip archive and unpacks one, optionally with a password. Archives are
/// written at deflate level 6; a password encrypts every entry with AES-256. Reading accepts AES and
/// ZipCrypto entries. Entry names use "/"; paths on disk use the platform separator.
/// </summary>
public static class ZipHelp
{
    private const int CompressionLevel = 6;
    private const int ChunkBytes = 2048;
    // AES-256 rather than ZipCrypto: ZipCrypto is broken by known-plaintext attacks, and nothing needs
    // Info-ZIP compatibility for archives this helper writes. Reading still accepts both.
    private const int AesKeyBits = 256;

    // ---- Packing ----
    /// <summary>Packs the folder or file <paramref name="fileToZip"/> into archive <paramref name="zipedFile"/>; false when it is neither (errorOut stays "") or on failure (errorOut holds the message).</summary>
    public static bool Zip(string fileToZip, string zipedFile, string? password, out string errorOut)
    {
        errorOut = "";
        try
        {
            if (Directory.Exists(fileToZip)) return ZipDirectory(fileToZip, zipedFile, password);
            if (File.Exists(fileToZip)) return ZipFile(fileToZip, zipedFile, password);
            return false;
        }
        catch (Exception e)
        {
            errorOut = e.Message;
            return false;
        }
    }

    /// <summary>Packs the folder or file <paramref name="fileToZip"/> into archive <paramref name="zipedFile"/> without a password; see the other overload.</summary>
    public static bool Zip(string fileToZip, string zipedFile, out string errorOut) =>
        Zip(fileToZip, zipedFile, null, out errorOut);

    /// <summary>
    /// Packs every file below folder <paramref name="strFile"/> into archive <paramref name="strZip"/> (created
    /// or replaced), encrypted when <paramref name="password"/> is not empty; false when the folder is missing.
    /// Entry names keep the folder's own name: packing "/data/pack" gives "pack/a.txt", "pack/sub/b.txt".
    /// Empty folders are not stored. Failures throw.
    /// </summary>
    public static bool ZipDirectory(string strFile, string strZip, string? password)
    {
        ArgumentNullException.ThrowIfNull(strFile);
        ArgumentNullException.ThrowIfNull(strZip);
        if (!Directory.Exists(strFile)) return false;
        try
        {
            using var s = OpenArchive(strZip, password);
            zip(strFile, s, strFile);
            s.Finish();
            return true;
        }
        finally
        {
            // Packing reads every file whole; hand those large buffers back before the game carries on.
            GC.Collect();
        }
    }

    /// <summary>
    /// Adds every file below folder <paramref name="strFile"/> to <paramref name="s"/>, recursively. An entry's
    /// name is the file's path after the last separator of <paramref name="staticFile"/> (the root folder
    /// path; the whole path when it has none), with "/" between parts, stamped with the current time, the file
    /// size and its CRC-32.
    /// </summary>
    public static void zip(string strFile, ZipOutputStream s, string staticFile)
    {
        ArgumentNullException.ThrowIfNull(strFile);
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(staticFile);
        int cut = LastSeparator(staticFile) + 1;
        var crc = new Crc32();
        foreach (string path in Directory.GetFileSystemEntries(strFile))
        {
            if (Directory.Exists(path))
            {
                zip(path, s, staticFile);
                continue;
            }
            byte[] buffer = File.ReadAllBytes(path);
            crc.Reset();
            crc.Update(buffer);
            var entry = NewEntry(ToEntryName(path[cut..]), s);
            entry.Size = buffer.Length;
            // AES entries (AE-2) store no CRC; the authentication code covers the data instead.
            if (entry.AESKeySize == 0) entry.Crc = crc.Value;
            s.PutNextEntry(entry);
            s.Write(buffer, 0, buffer.Length);
        }
    }

    /// <summary>Packs file <paramref name="fileToZip"/> into archive <paramref name="zipedFile"/> (created or replaced) as one entry named by the file name, encrypted when <paramref name="password"/> is not empty; false when the file is missing. Failures throw.</summary>
    public static bool ZipFile(string fileToZip, string zipedFile, string? password)
    {
        ArgumentNullException.ThrowIfNull(fileToZip);
        ArgumentNullException.ThrowIfNull(zipedFile);
        if (!File.Exists(fileToZip)) return false;
        try
        {
            using var input = File.OpenRead(fileToZip);
            using var s = OpenArchive(zipedFile, password);
            var entry = NewEntry(Path.GetFileName(fileToZip), s);
            entry.Size = input.Length;
            s.PutNextEntry(entry);
            Copy(input, s);
            s.Finish();
            return true;
        }
        finally
        {
            GC.Collect();
        }
    }

    // ---- Unpacking ----
    /// <summary>Unpacks archive <paramref name="fileToUnZip"/> into folder <paramref name="zipedFolder"/>; false with the message in errorOut on failure.</summary>
    public static bool UPZipFile(string fileToUnZip, string zipedFolder, out string errorOut) =>
        UPZipFile(fileToUnZip, zipedFolder, null, out errorOut);

    /// <summary>Unpacks archive <paramref name="fileToUnZip"/> into folder <paramref name="zipedFolder"/> with <paramref name="password"/>; false with the message in errorOut on failure (wrong password, hostile entry name, I/O).</summary>
    public static bool UPZipFile(string fileToUnZip, string zipedFolder, string? password, out string errorOut) =>
        UPZipFile(fileToUnZip, zipedFolder, password, -1, out errorOut);

    /// <summary>
    /// Unpacks like the other forms, writing at most <paramref name="maxOutputBytes"/> bytes in all (negative: no limit,
    /// as for inflating); an archive that would write more is refused with the message in errorOut.
    /// </summary>
    public static bool UPZipFile(string fileToUnZip, string zipedFolder, string? password, long maxOutputBytes, out string errorOut)
    {
        errorOut = "";
        try
        {
            return UPZipFileByPassword(fileToUnZip, zipedFolder, password, maxOutputBytes);
        }
        catch (Exception e)
        {
            errorOut = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Unpacks archive <paramref name="TargetFile"/> (path trimmed) into folder <paramref name="fileDir"/>
    /// (created when missing), replacing files of the same name; returns true. Every entry name is checked
    /// before anything is written: a name that leads outside the folder ("..", rooted, a drive, a backslash)
    /// throws <see cref="InvalidDataException"/>. A wrong or missing password throws <see cref="ZipException"/>.
    /// </summary>
    public static bool UPZipFileByPassword(string TargetFile, string fileDir, string? password) =>
        UPZipFileByPassword(TargetFile, fileDir, password, -1);

    /// <summary>
    /// Unpacks like the other form, writing at most <paramref name="maxOutputBytes"/> bytes in all (negative: no limit).
    /// Sizes the archive declares are checked before anything is written; the bytes actually inflated are counted
    /// too, so an entry lying about its size stops at the limit with <see cref="InvalidDataException"/>, its partial
    /// output removed.
    /// </summary>
    public static bool UPZipFileByPassword(string TargetFile, string fileDir, string? password, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(TargetFile);
        ArgumentNullException.ThrowIfNull(fileDir);
        string root = Path.GetFullPath(fileDir);
        using var archive = new ICSharpCode.SharpZipLib.Zip.ZipFile(TargetFile.Trim());
        if (!string.IsNullOrEmpty(password)) archive.Password = password;

        // Check all names first so a hostile archive writes nothing at all, not even its harmless entries.
        var plan = new List<(ZipEntry Entry, string Path)>();
        long declared = 0;
        foreach (ZipEntry entry in archive)
        {
            plan.Add((entry, ResolveInside(root, entry.Name)));
            if (entry.IsFile && entry.Size > 0) declared += entry.Size;
        }
        if (maxOutputBytes >= 0 && declared > maxOutputBytes)
            throw new InvalidDataException($"the archive declares {declared} bytes, more than the limit of {maxOutputBytes}; it was not unpacked.");

        Directory.CreateDirectory(root);
        var buffer = new byte[ChunkBytes];
        long budget = maxOutputBytes >= 0 ? maxOutputBytes : long.MaxValue;
        foreach (var (entry, path) in plan)
        {
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(path);
                continue;
            }
            if (!entry.IsFile) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            budget -= Extract(archive, entry, path, buffer, budget, maxOutputBytes);
        }
        return true;
    }

    // An entry goes to a temporary file that replaces the target only once all of it was read and its CRC matched:
    // ZipCrypto checks a password against one byte, so one wrong password in 256 gets past the header and fails only
    // while inflating, which must not leave a half-written or garbage file in place of a good one.
    // Returns the bytes written; past `budget` the entry fails (`limit` is for the message).
    private static long Extract(ICSharpCode.SharpZipLib.Zip.ZipFile archive, ZipEntry entry, string path, byte[] buffer, long budget, long limit)
    {
        string temp = path + ".unzip-" + Guid.NewGuid().ToString("N")[..8];
        long written = 0;
        try
        {
            var crc = new Crc32();
            using (var input = archive.GetInputStream(entry))
            using (var output = File.Create(temp))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > budget)
                        throw new InvalidDataException($"\"{entry.Name}\" inflates past the limit of {limit} bytes; unpacking stopped.");
                    crc.Update(new ArraySegment<byte>(buffer, 0, read));
                    output.Write(buffer, 0, read);
                }
            }
            // AES entries (AE-2) store no CRC; their stream checks its own authentication code.
            if (entry.HasCrc && entry.AESKeySize == 0 && crc.Value != entry.Crc)
                throw new ZipException($"\"{entry.Name}\": its content does not match its checksum");
            File.Move(temp, path, overwrite: true);
            return written;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TryDelete(temp);
            if (entry.IsCrypted && e is not InvalidDataException && !e.Message.Contains("password", StringComparison.OrdinalIgnoreCase))
                throw new ZipException($"\"{entry.Name}\" could not be decrypted: wrong password or damaged entry ({e.Message})", e);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // ---- Internals ----
    private static ZipOutputStream OpenArchive(string path, string? password)
    {
        var s = new ZipOutputStream(File.Create(path));
        s.SetLevel(CompressionLevel);
        if (!string.IsNullOrEmpty(password)) s.Password = password;
        return s;
    }

    private static ZipEntry NewEntry(string name, ZipOutputStream s) => new(name)
    {
        DateTime = DateTime.Now,
        IsUnicodeText = true,
        AESKeySize = string.IsNullOrEmpty(s.Password) ? 0 : AesKeyBits,
    };

    private static void Copy(Stream input, Stream output)
    {
        var buffer = new byte[ChunkBytes];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
    }

    private static int LastSeparator(string path) =>
        Math.Max(path.LastIndexOf(Path.DirectorySeparatorChar), path.LastIndexOf(Path.AltDirectorySeparatorChar));

    private static string ToEntryName(string relative) =>
        relative.Replace(Path.DirectorySeparatorChar, '/').Replace(Path.AltDirectorySeparatorChar, '/');

    // Maps an entry name to a path below root, or throws when the name could reach outside it (Zip Slip).
    // The textual checks catch what the full-path check cannot see on this platform (a backslash or drive
    // is an ordinary character on Unix, but the same archive would escape on Windows); the full-path check
    // is the last word.
    private static string ResolveInside(string root, string name)
    {
        if (!IsSafeEntryName(name))
        {
            throw new InvalidDataException($"Zip entry \"{name}\" leads outside the target folder; the archive was not unpacked.");
        }
        string full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Zip entry \"{name}\" leads outside the target folder; the archive was not unpacked.");
        }
        return full;
    }

    private static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (char c in name)
        {
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        }
        foreach (string segment in name.Split('/'))
        {
            if (segment == "..") return false;
        }
        return true;
    }
}
