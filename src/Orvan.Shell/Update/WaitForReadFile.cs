using System.Text;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Reads one whole file as text (UTF-8; a leading byte-order mark is honoured) or as bytes, either before the
/// call returns or on a new worker thread. A missing file is reported in <see cref="FileTaskWait.error"/> as
/// "file not exits:" + the full path. Package paths that are package URLs (phones) are read from the package.
/// </summary>
public sealed class WaitForReadFile : FileTaskWait
{
    // Set by the first Read call; a wait object reads one file.
    private bool _used;

    /// <summary>Creates the wait; it counts as running until one of the read calls has finished.</summary>
    public WaitForReadFile() : base(started: true)
    {
    }

    // ---- Results ----
    /// <summary>Gets the text read, or null (not read, missing file, failure or a bytes read).</summary>
    public string? oOppText { get; private set; }

    /// <summary>Gets the bytes read, or null (not read, missing file, failure or a text read).</summary>
    public byte[]? oOppBytes { get; private set; }

    // ---- Reading ----
    /// <summary>Reads the writable-folder file <paramref name="fileName"/> as text (lower-cased first when <paramref name="bAutoLower"/>); on a worker when <paramref name="isThread"/>.</summary>
    public void ReadLocalPathString(string fileName, bool bAutoLower, bool isThread) =>
        ReadString(ResourcePath.GetDecompressFilePath(Name(fileName, bAutoLower)), isThread);

    /// <summary>Reads the writable-folder file <paramref name="fileName"/> as bytes (lower-cased first when <paramref name="bAutoLower"/>); on a worker when <paramref name="isThread"/>.</summary>
    public void ReadLocalPathBytes(string fileName, bool bAutoLower, bool isThread) =>
        ReadBytes(ResourcePath.GetDecompressFilePath(Name(fileName, bAutoLower)), isThread);

    /// <summary>Reads the package file <paramref name="fileName"/> as text through its file path (lower-cased first when <paramref name="bAutoLower"/>); on a worker when <paramref name="isThread"/>.</summary>
    public void ReadStreamPathString(string fileName, bool bAutoLower, bool isThread) =>
        ReadString(ResourcePath.GetStreamFilePath(Name(fileName, bAutoLower)), isThread);

    /// <summary>Reads the package file <paramref name="fileName"/> as bytes through its file path (lower-cased first when <paramref name="bAutoLower"/>); on a worker when <paramref name="isThread"/>.</summary>
    public void ReadStreamPathBytes(string fileName, bool bAutoLower, bool isThread) =>
        ReadBytes(ResourcePath.GetStreamFilePath(Name(fileName, bAutoLower)), isThread);

    /// <summary>
    /// Reads the file at <paramref name="path"/> as text. With <paramref name="isThread"/> false the work is over when
    /// the call returns and a read failure other than a missing file is thrown; with true it runs on a new worker and
    /// a failure goes to <see cref="FileTaskWait.error"/> (its full text).
    /// </summary>
    public void ReadString(string path, bool isThread) => Read(path, isThread, asText: true);

    /// <summary>Reads the file at <paramref name="path"/> as bytes; otherwise the same as <see cref="ReadString"/>.</summary>
    public void ReadBytes(string path, bool isThread) => Read(path, isThread, asText: false);

    // The path is built on the caller's thread: ResourcePath reads engine directories.
    private static string Name(string fileName, bool bAutoLower)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // Invariant: a Turkish device must not turn "I" into a dotless "ı" and miss the file.
        return bAutoLower ? fileName.ToLowerInvariant() : fileName;
    }

    private void Read(string path, bool isThread, bool asText)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_used)
            throw new InvalidOperationException("A WaitForReadFile reads one file; create a new one for the next.");
        _used = true;

        if (isThread)
        {
            StartWorker(() => Work(path, asText));
            return;
        }
        try
        {
            Work(path, asText);
        }
        finally
        {
            MarkComplete();
        }
    }

    private void Work(string path, bool asText)
    {
        // On a phone the package path is a package URL; the package reader is thread-safe and touches no engine state.
        if (PackageFileSystem.IsPackageUrl(path))
        {
            if (!PackageFileSystem.Exists(path))
            {
                error = "file not exits:" + path;
                return;
            }
            if (!PackageFileSystem.TryReadAllBytes(path, out byte[] packaged, out string packageError))
                throw new IOException(packageError);
            if (asText)
                oOppText = DecodeText(packaged);
            else
                oOppBytes = packaged;
            return;
        }

        if (!File.Exists(path))
        {
            error = "file not exits:" + path;
            return;
        }
        if (asText)
            oOppText = File.ReadAllText(path);
        else
            oOppBytes = File.ReadAllBytes(path);
    }

    // The same decoding as File.ReadAllText: UTF-8 unless a byte-order mark names another encoding.
    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
