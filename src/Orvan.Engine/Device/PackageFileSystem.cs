using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// Reads files inside the emulated Android package (<c>base.apk</c>, a zip) through
/// <c>jar:file:///…/base.apk!/assets/…</c> URLs. As on a phone, System.IO cannot open these URLs
/// (<c>File.Exists(url)</c> is false); this class is the only way in.
/// </summary>
/// <remarks>
/// URL shape: <c>jar:file://</c> + absolute archive path (percent-encoded: <c>%</c>, space, <c>!</c>, <c>#</c>, <c>?</c>)
/// + <c>!/</c> + entry name with "/" separators. <c>jar:file:/path</c> and <c>jar:file://localhost/path</c> are accepted
/// too. Entry names are percent-decoded; empty segments ("a//b") collapse; ".", "..", backslashes and rooted names are
/// refused. Any thread may call every member: one <see cref="ZipArchive"/> is kept open per archive and every entry
/// read holds that archive's lock, because <see cref="ZipArchive"/> is not thread-safe. An archive whose length or
/// last-write time changed is reopened on the next access, so installing a new package takes effect;
/// <see cref="Release"/> closes it (once reads in flight end) so the file can be replaced on any system.
/// Install a package by moving a new file into place, as <see cref="CreatePackage"/> does: .NET on Unix emulates
/// Windows share modes with advisory locks, so a <c>File.Copy</c> from this process onto an open package fails
/// until it is released.
/// </remarks>
public static class PackageFileSystem
{
    /// <summary>The scheme prefix every package URL starts with.</summary>
    public const string UrlPrefix = "jar:file:";

    private sealed class OpenArchive
    {
        public OpenArchive(string path, long length, DateTime lastWriteUtc, FileStream stream, ZipArchive zip)
        {
            Path = path;
            Length = length;
            LastWriteUtc = lastWriteUtc;
            Stream = stream;
            Zip = zip;
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                if (!name.EndsWith('/'))
                    Files.TryAdd(name, entry);
            }
        }

        public string Path { get; }
        // The file's length and last-write time when opened; a difference means the package was replaced.
        public long Length { get; }
        public DateTime LastWriteUtc { get; }
        public FileStream Stream { get; }
        public ZipArchive Zip { get; }
        // File entries by name (folders left out); built once, read under Gate.
        public Dictionary<string, ZipArchiveEntry> Files { get; } = new(StringComparer.Ordinal);
        // Guards every use of Zip and Stream while reading entries.
        public object Gate { get; } = new();
        // Reads in flight (under _cacheLock); a retired archive is disposed when the last one ends.
        public int Leases { get; set; }
        // Taken out of the cache (under _cacheLock); no new read gets it.
        public bool Retired { get; set; }
    }

    // Guards _archives and every archive's Leases and Retired. A reader takes a lease under it, reads under the
    // archive's Gate without it, then returns the lease; so closing never pulls an archive from under a read.
    private static readonly object _cacheLock = new();
    private static readonly Dictionary<string, OpenArchive> _archives =
        new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    // ---- URLs ----
    /// <summary>Gets whether <paramref name="s"/> starts with <c>jar:file:</c> (any case).</summary>
    public static bool IsPackageUrl([NotNullWhen(true)] string? s) =>
        s is not null && s.StartsWith(UrlPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Builds the URL of <paramref name="entryName"/> ("" for the package root) inside the archive at <paramref name="archivePath"/>.</summary>
    public static string ToUrl(string archivePath, string entryName = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        ArgumentNullException.ThrowIfNull(entryName);
        if (!TryNormalizeEntry(entryName, out string entry))
            throw new ArgumentException($"Bad package entry name '{entryName}' (no '..', '.', backslashes or leading '/').", nameof(entryName));
        string path = Path.GetFullPath(archivePath).Replace('\\', '/');
        if (!path.StartsWith('/'))
            path = "/" + path; // a Windows drive path: jar:file:///C:/…
        return "jar:file://" + Encode(path) + "!/" + Encode(entry);
    }

    /// <summary>
    /// Splits a package URL into the absolute archive path and the entry name inside it ("" for the root);
    /// false for anything that is not a well-formed <c>jar:file:</c> URL with a safe entry name.
    /// </summary>
    public static bool TryParse(string url, out string archivePath, out string entryName)
    {
        archivePath = "";
        entryName = "";
        if (!IsPackageUrl(url))
            return false;

        string rest = url[UrlPrefix.Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
                rest = rest["localhost".Length..];
            else if (!rest.StartsWith('/') && !HasDriveLetter(rest, 0))
                return false; // file://host/… names another machine
        }
        else if (!rest.StartsWith('/'))
        {
            return false; // relative
        }

        int bang = rest.IndexOf("!/", StringComparison.Ordinal);
        string filePart, entryPart;
        if (bang >= 0)
        {
            filePart = rest[..bang];
            entryPart = rest[(bang + 2)..];
        }
        else if (rest.EndsWith('!'))
        {
            filePart = rest[..^1];
            entryPart = "";
        }
        else
        {
            return false;
        }

        filePart = Uri.UnescapeDataString(filePart);
        if (OperatingSystem.IsWindows() && filePart.StartsWith('/') && HasDriveLetter(filePart, 1))
            filePart = filePart[1..];
        if (filePart.Length == 0 || filePart.Contains('\0') || !Path.IsPathFullyQualified(filePart))
            return false;
        if (!TryNormalizeEntry(Uri.UnescapeDataString(entryPart), out string entry))
            return false;

        try
        {
            archivePath = Path.GetFullPath(filePart);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        entryName = entry;
        return true;
    }

    // ---- Reading ----
    /// <summary>Gets whether <paramref name="url"/> names a file inside an existing package (folders are not files).</summary>
    public static bool Exists(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!TryParse(url, out string archive, out string entry) || entry.Length == 0)
            return false;
        return WithArchive(archive, a => a.Files.ContainsKey(entry), out bool found, out _) && found;
    }

    /// <summary>Reads a whole packaged file; on failure <paramref name="bytes"/> is empty and <paramref name="error"/> says why.</summary>
    public static bool TryReadAllBytes(string url, out byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(url);
        bytes = [];
        if (!TryResolveFile(url, out string archive, out string entry, out error))
            return false;

        string readError = "";
        bool ok = WithArchive(archive, a =>
        {
            if (!a.Files.TryGetValue(entry, out var e))
            {
                readError = $"entry not found: {entry} in {archive}";
                return null;
            }
            try
            {
                return ReadEntry(e);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                readError = $"entry unreadable: {entry} in {archive} ({ex.Message})";
                return null;
            }
        }, out byte[]? result, out error);
        if (!ok)
            return false;
        if (result is null)
        {
            error = readError;
            return false;
        }
        bytes = result;
        return true;
    }

    /// <summary>Opens a packaged file as a read-only, seekable in-memory copy the caller disposes; null with <paramref name="error"/> on failure.</summary>
    public static Stream? OpenRead(string url, out string error)
    {
        if (!TryReadAllBytes(url, out byte[] bytes, out error))
            return null;
        return new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
    }

    /// <summary>
    /// Lists the files under the folder URL <paramref name="urlPrefix"/> (all of its subfolders included), as names
    /// relative to that folder with "/" separators, sorted; empty when the URL is bad or the package is missing.
    /// </summary>
    public static IReadOnlyList<string> List(string urlPrefix)
    {
        ArgumentNullException.ThrowIfNull(urlPrefix);
        if (!TryParse(urlPrefix, out string archive, out string folder))
            return [];
        string prefix = folder.Length == 0 ? "" : folder + "/";
        WithArchive(archive, a =>
        {
            var names = new List<string>();
            foreach (string name in a.Files.Keys)
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal))
                    names.Add(name[prefix.Length..]);
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }, out List<string>? list, out _);
        return list ?? [];
    }

    // ---- Archives ----
    /// <summary>Closes the cached archive at <paramref name="archivePath"/> (after reads in flight), so the file can be replaced; the next read reopens it.</summary>
    public static void Release(string archivePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        string full = Path.GetFullPath(archivePath);
        lock (_cacheLock)
        {
            if (_archives.Remove(full, out var a))
                Close(a);
        }
    }

    /// <summary>Closes every cached archive (after reads in flight).</summary>
    public static void ReleaseAll()
    {
        lock (_cacheLock)
        {
            foreach (var a in _archives.Values)
                Close(a);
            _archives.Clear();
        }
    }

    /// <summary>
    /// Builds a package zip at <paramref name="apkPath"/> from every file under <paramref name="sourceFolder"/>, stored
    /// under <paramref name="assetsPrefix"/> ("" for the root). Writes a temporary file and moves it over the old package,
    /// so readers never see half a package.
    /// </summary>
    public static void CreatePackage(string apkPath, string sourceFolder, string assetsPrefix = "assets")
    {
        ArgumentException.ThrowIfNullOrEmpty(apkPath);
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        ArgumentNullException.ThrowIfNull(assetsPrefix);
        if (!TryNormalizeEntry(assetsPrefix, out string prefix))
            throw new ArgumentException($"Bad assets prefix '{assetsPrefix}' (no '..', '.', backslashes or leading '/').", nameof(assetsPrefix));
        string source = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(source))
            throw new DirectoryNotFoundException($"Package source folder not found: {source}");

        string target = Path.GetFullPath(apkPath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = $"{target}.{Guid.NewGuid():N}.tmp";
        try
        {
            var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
                .Select(f => (Path: f, Name: Path.GetRelativePath(source, f).Replace('\\', '/')))
                .OrderBy(f => f.Name, StringComparer.Ordinal);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var file in files)
                    zip.CreateEntryFromFile(file.Path, prefix.Length == 0 ? file.Name : prefix + "/" + file.Name, CompressionLevel.Optimal);
            }
            // Closed first: Windows refuses to replace a file that is open.
            Release(target);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    // ---- Tests ----
    /// <summary>Closes every cached archive.</summary>
    [StaticReset]
    internal static void ResetForTests() => ReleaseAll();

    /// <summary>Gets how many archives are open in the cache.</summary>
    internal static int OpenArchiveCount
    {
        get { lock (_cacheLock) return _archives.Count; }
    }

    // ---- Helpers ----
    private static bool TryResolveFile(string url, out string archive, out string entry, out string error)
    {
        error = "";
        if (!TryParse(url, out archive, out entry))
        {
            error = IsPackageUrl(url) ? $"bad package URL: {url}" : $"not a package URL: {url}";
            return false;
        }
        if (entry.Length == 0)
        {
            error = $"not a file: {url}";
            return false;
        }
        return true;
    }

    // Runs read under the archive's lock, reopening the archive first when the file changed. False (with error)
    // when the package is missing or unreadable.
    private static bool WithArchive<T>(string archivePath, Func<OpenArchive, T> read, out T? result, out string error)
    {
        result = default;
        var a = Acquire(archivePath, out error);
        if (a is null)
            return false;
        try
        {
            lock (a.Gate)
                result = read(a);
            return true;
        }
        finally
        {
            lock (_cacheLock)
            {
                a.Leases--;
                if (a.Retired && a.Leases == 0)
                    Dispose(a);
            }
        }
    }

    private static OpenArchive? Acquire(string archivePath, out string error)
    {
        error = "";
        lock (_cacheLock)
        {
            _archives.TryGetValue(archivePath, out var cached);
            var info = new FileInfo(archivePath);
            if (!info.Exists)
            {
                if (cached is not null)
                {
                    _archives.Remove(archivePath);
                    Close(cached);
                }
                error = $"package not found: {archivePath}";
                return null;
            }
            if (cached is not null)
            {
                if (cached.Length == info.Length && cached.LastWriteUtc == info.LastWriteTimeUtc)
                {
                    cached.Leases++;
                    return cached;
                }
                _archives.Remove(archivePath);
                Close(cached);
            }

            FileStream? stream = null;
            try
            {
                // Sharing read, write and delete so another process (or this one) can still replace the file.
                stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                var opened = new OpenArchive(archivePath, info.Length, info.LastWriteTimeUtc, stream, zip);
                _archives[archivePath] = opened;
                opened.Leases++;
                return opened;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                stream?.Dispose();
                error = $"package unreadable: {archivePath} ({e.Message})";
                return null;
            }
        }
    }

    // Takes an archive out of use; the caller holds _cacheLock and has removed it from _archives.
    private static void Close(OpenArchive a)
    {
        a.Retired = true;
        if (a.Leases == 0)
            Dispose(a);
    }

    private static void Dispose(OpenArchive a)
    {
        a.Zip.Dispose();
        a.Stream.Dispose();
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        long length = entry.Length;
        if (length > Array.MaxLength)
            throw new IOException($"entry too large ({length} bytes)");
        var bytes = new byte[length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    // Collapses empty segments and a trailing "/"; refuses names that could leave the package or mean a folder alias.
    private static bool TryNormalizeEntry(string name, out string normalized)
    {
        normalized = "";
        if (name.Length == 0)
            return true;
        if (name.StartsWith('/') || name.Contains('\\') || name.Contains('\0') || name.Contains(':'))
            return false;
        var sb = new StringBuilder(name.Length);
        foreach (var segment in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment is "." or "..")
                return false;
            if (sb.Length > 0)
                sb.Append('/');
            sb.Append(segment);
        }
        normalized = sb.ToString();
        return true;
    }

    private static bool HasDriveLetter(string s, int at) =>
        s.Length > at + 1 && char.IsAsciiLetter(s[at]) && s[at + 1] == ':';

    // Escapes the characters that would change how the URL splits or decodes; the rest stays readable.
    private static string Encode(string s)
    {
        if (s.AsSpan().IndexOfAny("% !#?") < 0)
            return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            switch (c)
            {
                case '%': sb.Append("%25"); break;
                case ' ': sb.Append("%20"); break;
                case '!': sb.Append("%21"); break;
                case '#': sb.Append("%23"); break;
                case '?': sb.Append("%3F"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
