namespace Orvan.Engine;

/// <summary>
/// Replaces whole files so that a reader, a crash or a killed process only ever leaves the old or the new
/// complete content: the data goes to a temporary file in the target's folder, is flushed to disk and is
/// then renamed over the target. Temporary files are named "&lt;target&gt;.&lt;32 hex digits&gt;.tmp".
/// </summary>
/// <remarks>
/// A killed writer can leave its temporary file behind; it is never read, and
/// <see cref="RemoveLeftoverTempFiles"/> clears such files when the owner next opens the target.
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int TempIdLength = 32; // Guid "N" format

    // ---- Writing ----
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>, creating missing folders; on failure the target is untouched and the exception propagates.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        // Same folder as the target, so the final move is a rename (atomic), never a copy.
        string tmp = NewTempPath(full);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                PreallocationSize = data.Length,
                BufferSize = 0,
            };
            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(data);
                // The data must be on disk before the rename, or a power cut can leave a renamed empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    // ---- Temporary files ----
    /// <summary>Gets a new, unique temporary path next to <paramref name="path"/>: "&lt;path&gt;.&lt;32 hex digits&gt;.tmp".</summary>
    public static string NewTempPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return $"{path}.{Guid.NewGuid():N}{TempSuffix}";
    }

    /// <summary>Gets whether the file name <paramref name="candidate"/> is a temporary name of the file name <paramref name="target"/>.</summary>
    public static bool IsTempFileOf(string candidate, string target)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(target);
        if (candidate.Length != target.Length + 1 + TempIdLength + TempSuffix.Length
            || !candidate.StartsWith(target, StringComparison.Ordinal)
            || candidate[target.Length] != '.'
            || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        foreach (char c in candidate.AsSpan(target.Length + 1, TempIdLength))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    /// <summary>Deletes the temporary files that interrupted writes of <paramref name="path"/> left behind (best effort; errors are ignored).</summary>
    /// <remarks>Call it only when no write of the same target is in flight, or that write loses its temporary file and fails.</remarks>
    public static void RemoveLeftoverTempFiles(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return;
        string target = Path.GetFileName(full);
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, target + ".*" + TempSuffix))
            {
                if (IsTempFileOf(Path.GetFileName(file), target))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are never read.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort; a leftover is removed by the next RemoveLeftoverTempFiles.
        }
    }
}
