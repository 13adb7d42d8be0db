using System.Globalization;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// A resumable download of one file on a background thread: a HEAD request for the announced length, then a ranged GET
/// from the end of the partial file "&lt;target&gt;.temp", renamed to the target once it holds exactly that length. The
/// partial file stays between runs and is resumed.
/// </summary>
/// <remarks>
/// The partial file is resumed only when it belongs to the package the server announces now: its length and validator
/// (strong ETag, else Last-Modified) are kept in "&lt;target&gt;.temp.validator", and the range is sent with If-Range, so
/// a package changed at the same URL restarts from byte 0 instead of appending its bytes to the old ones. A partial file
/// without a matching record (another package, an older shell, a server without validators) starts again.
/// Memory is one buffer; bytes past the announced length are never written; each read waits at most
/// <see cref="ReadWriteTimeoutMs"/>. The main thread reads the progress fields without a lock; <see cref="isDone"/> is
/// set last.
/// </remarks>
public sealed class HttpDownload
{
    // ---- Constants ----
    /// <summary>The suffix of the partial file.</summary>
    public const string TempSuffix = ".temp";
    /// <summary>The suffix of the record that says which package the partial file holds.</summary>
    public const string RecordSuffix = ".temp.validator";
    /// <summary>The wait in milliseconds between HEAD requests while the length is unknown.</summary>
    public const int HeadRetryMs = 1000;
    /// <summary>The wait in milliseconds before the one repeat of a failed transfer.</summary>
    public const int RepeatWaitMs = 500;
    /// <summary>The limit in milliseconds for a request's answer (HEAD, and the GET's headers).</summary>
    public const int TimeoutMs = 5000;
    /// <summary>The limit in milliseconds of each read of the body.</summary>
    public const int ReadWriteTimeoutMs = 2000;
    /// <summary>
    /// The bytes read and written at a time. In the package benchmark (bench: apk) reads of 1 KiB reached 0.38 of a bare
    /// HttpClient copy on loopback, 64 KiB 0.85 to 0.97, and 128 KiB 0.92 to 1.01; one buffer of this size is all the
    /// memory a download holds.
    /// </summary>
    public const int ChunkBytes = 128 * 1024;
    /// <summary>The largest package accepted (4 GiB, the most an Android package can be); a longer announced length fails.</summary>
    public const long MaxLength = 4L << 30;

    // ---- Source and target ----
    /// <summary>The package URL.</summary>
    public readonly string url;
    /// <summary>The folder of the target and the partial file.</summary>
    public readonly string savePath;
    /// <summary>The target's file name.</summary>
    public readonly string fileName;

    // ---- Control ----
    /// <summary>A request to stop the transfer loop (<see cref="Pause"/>); the partial file is kept.</summary>
    public volatile bool isStop;
    /// <summary>The background download of the last <see cref="DownLoad"/>, or null.</summary>
    public Thread? thread;

    // ---- Progress (written by the download thread) ----
    private long _totalLength;
    private long _fileLength;
    private volatile float _progress;
    private volatile bool _isDone;
    // Counts DownLoad and DestroyThread calls: a job whose number is no longer current stops, so a restarted download
    // never has two jobs writing one file.
    private int _generation;
    // Why the last transfer failed, for the log.
    private volatile string _failure = "";

    // ---- Handles (owned by the download thread) ----
    private FileStream? fs;
    private volatile HttpExchange? request;

    /// <summary>Creates a download of <paramref name="url"/> to <paramref name="savePath"/>/<paramref name="fileName"/>; nothing starts until <see cref="DownLoad"/>.</summary>
    public HttpDownload(string url, string savePath, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException("A file name without folders is expected.", nameof(fileName));
        this.url = url;
        this.savePath = savePath;
        this.fileName = fileName;
    }

    // ---- State ----
    /// <summary>Gets whether the target file is complete.</summary>
    public bool isDone => _isDone;
    /// <summary>Gets <see cref="fileLength"/> ÷ <see cref="totalLength"/>, 0 to 1 (1 for a target found complete).</summary>
    public float progress => _progress;
    /// <summary>Gets the length the server announced, or 0 while it is unknown.</summary>
    public long totalLength => Interlocked.Read(ref _totalLength);
    /// <summary>Gets the bytes present in the partial file.</summary>
    public long fileLength => Interlocked.Read(ref _fileLength);
    /// <summary>Gets the target path: savePath + "/" + fileName.</summary>
    public string TargetPath => savePath + "/" + fileName;
    /// <summary>Gets the partial file's path.</summary>
    public string TempPath => TargetPath + TempSuffix;
    /// <summary>Gets the path of the record of the partial file's package.</summary>
    public string RecordPath => TargetPath + RecordSuffix;
    /// <summary>Gets whether a download thread is running.</summary>
    public bool IsRunning => thread?.IsAlive == true;

    // ---- Control ----
    /// <summary>
    /// Starts (or resumes) the download: clears <see cref="isDone"/> and <see cref="isStop"/>; a target that exists already
    /// is done at once with progress 1 and no request; otherwise a background thread runs the job. A job still running
    /// from an earlier call stops first.
    /// </summary>
    public void DownLoad()
    {
        _isDone = false;
        isStop = false;
        int generation = Interlocked.Increment(ref _generation);
        request?.Abort();
        if (File.Exists(TargetPath))
        {
            _progress = 1f;
            _isDone = true;
            return;
        }
        var previous = thread;
        thread = new Thread(() => Job(generation, previous)) { IsBackground = true, Name = "HttpDownload " + fileName };
        thread.Start();
    }

    /// <summary>Asks the transfer loop to stop; the partial file stays for a later <see cref="DownLoad"/>.</summary>
    public void Pause() => isStop = true;

    /// <summary>Stops the thread: the running request is aborted and the job ends within a moment, closing the partial file.</summary>
    public void DestroyThread()
    {
        isStop = true;
        Interlocked.Increment(ref _generation);
        request?.Abort();
    }

    /// <summary>Gets the length announced for a HEAD request of <paramref name="url"/>, or -1 on any failure.</summary>
    public static long GetLength(string url) => HttpExchange.Head(url, TimeoutMs, useProxy: false).Length;

    /// <summary>Closes the response stream and the partial file.</summary>
    public void OnDispose()
    {
        var r = request;
        request = null;
        r?.Dispose();
        var f = fs;
        fs = null;
        f?.Dispose();
    }

    // ---- Job (download thread) ----
    private bool Stopped(int generation) => isStop || Volatile.Read(ref _generation) != generation;

    private void Job(int generation, Thread? previous)
    {
        // The last job must let go of the partial file before this one opens it.
        previous?.Join();
        try
        {
            if (Transfer(generation) || Stopped(generation)) return;
            Thread.Sleep(RepeatWaitMs);
            OnDispose();
            if (Stopped(generation) || Transfer(generation) || Stopped(generation)) return;
            ShellUtils.GameError("HttpDownload: the download of " + fileName + " failed twice (" + _failure + "); "
                + fileLength + " of " + totalLength + " bytes are kept for the next try");
        }
        catch (Exception e)
        {
            // Nothing may escape a worker thread; the download just stays unfinished.
            ShellUtils.GameError("HttpDownload: the download of " + fileName + " stopped: " + e.Message);
        }
        finally
        {
            OnDispose();
        }
    }

    // One transfer: true once the target is complete.
    private bool Transfer(int generation)
    {
        // 1. The length, however long the server takes to give it; only a stop ends the wait.
        HeadAnswer head;
        while (true)
        {
            if (Stopped(generation)) return false;
            Directory.CreateDirectory(savePath);
            head = HttpExchange.Head(url, TimeoutMs, useProxy: false);
            if (head.Length >= 0) break;
            if (!Sleep(HeadRetryMs, generation)) return false;
        }
        if (head.Length == 0 || head.Length > MaxLength)
            return Fail($"the server announces {head.Length} bytes, not a package (1 byte to {MaxLength} bytes)");
        long total = head.Length;
        Interlocked.Exchange(ref _totalLength, total);
        string? validator = head.Validator;

        // 2. The partial file, kept only when it holds the bytes of the package announced now.
        fs = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        long have = fs.Length;
        if (have > 0 && (validator is null || have > total || ReadRecord() != (total, validator)))
        {
            ShellUtils.GameDebug("HttpDownload: the partial " + fileName + " (" + have + " bytes) is not of the package announced now ("
                + total + " bytes, " + (validator ?? "no validator") + "); starting again", false);
            have = Restart();
        }
        // Truncated first, recorded second: a crash between the two leaves an empty file, never old bytes under a new record.
        if (have == 0) WriteRecord(total, validator);
        SetProgress(have, total);

        // 3. The rest of the body.
        if (have < total)
        {
            if (DeviceInfo.FreeDiskBytes < total - have)
                return Fail($"{total - have} bytes do not fit in the {DeviceInfo.FreeDiskBytes} bytes free");
            if (!Receive(generation, ref total, ref validator, ref have)) return false;
        }

        // 4. and 5. Complete only at exactly the announced length; a float progress of 1 is not proof of that.
        fs.Flush(flushToDisk: true);
        fs.Dispose();
        fs = null;
        if (have != total) return Fail($"stopped at {have} of {total} bytes");
        File.Move(TempPath, TargetPath, overwrite: true);
        TryDelete(RecordPath);
        _progress = 1f;
        _isDone = true;
        ShellUtils.GameDebug("HttpDownload: " + fileName + " is complete (" + total + " bytes)", false);
        return true;
    }

    // The ranged GET and the copy into the partial file; false on a failure or a stop.
    private bool Receive(int generation, ref long total, ref string? validator, ref long have)
    {
        var exchange = new HttpExchange(url)
        {
            TimeoutMs = TimeoutMs,
            ReadWriteTimeoutMs = ReadWriteTimeoutMs,
            UseProxy = false,
        };
        if (have > 0)
        {
            exchange.RangeFrom = have;
            exchange.IfRange = validator;
        }
        request = exchange;
        try
        {
            return Receive(generation, exchange, ref total, ref validator, ref have);
        }
        finally
        {
            request = null;
            exchange.Dispose();
        }
    }

    private bool Receive(int generation, HttpExchange exchange, ref long total, ref string? validator, ref long have)
    {
        if (Stopped(generation)) return false;
        using (var answered = new ManualResetEventSlim())
        {
            exchange.BeginResponse(_ =>
            {
                answered.Set();
                return Task.CompletedTask;
            });
            answered.Wait();
        }
        if (exchange.Error is { } error)
        {
            // 416: the partial file is at or past the end of what the server has now; it is not of this package.
            if (exchange.StatusCode == 416) Restart();
            return Fail(error);
        }

        if (exchange.StatusCode == 200)
        {
            // The whole body: the server ignored the range, or If-Range found the package changed since the HEAD.
            if (have > 0)
            {
                ShellUtils.GameDebug("HttpDownload: the server sent " + fileName + " whole instead of from byte " + have + "; starting again", false);
                have = Restart();
            }
            long length = exchange.ContentLength;
            if (length <= 0 || length > MaxLength) return Fail($"a whole answer of {length} bytes is not a package");
            string? now = new HeadAnswer(length, exchange.ETag, exchange.LastModified).Validator;
            if (length != total || now != validator)
            {
                total = length;
                validator = now;
                Interlocked.Exchange(ref _totalLength, total);
            }
            WriteRecord(total, validator);
        }
        else if (exchange.StatusCode != 206 || exchange.ContentRangeFrom != have || exchange.ContentRangeTotal != total)
        {
            return Fail($"the answer {exchange.StatusCode} carries bytes {exchange.ContentRangeFrom}- of {exchange.ContentRangeTotal}, not {have}- of {total}");
        }

        fs!.Seek(have, SeekOrigin.Begin);
        var body = exchange.ResponseStream;
        byte[] buffer = new byte[ChunkBytes];
        try
        {
            while (have < total && !Stopped(generation))
            {
                int n = body.Read(buffer, 0, (int)Math.Min(buffer.Length, total - have));
                if (n == 0) return Fail($"the answer ended at {have} of {total} bytes");
                fs.Write(buffer, 0, n);
                have += n;
                SetProgress(have, total);
            }
        }
        catch (IOException e)
        {
            return !Stopped(generation) && Fail("reading the answer failed: " + e.Message);
        }
        return have == total;
    }

    // ---- Partial file and record ----
    private long Restart()
    {
        fs!.SetLength(0);
        SetProgress(0, totalLength);
        return 0;
    }

    private (long Length, string Validator)? ReadRecord()
    {
        try
        {
            string[] lines = File.ReadAllLines(RecordPath);
            if (lines.Length >= 2 && long.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out long length))
                return (length, lines[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No record: nothing says which package the partial file holds.
        }
        return null;
    }

    private void WriteRecord(long total, string? validator)
    {
        string path = RecordPath;
        if (validator is null)
        {
            // Without a validator a later run cannot prove the bytes are this package's, so it starts again.
            TryDelete(path);
            return;
        }
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(total.ToString(CultureInfo.InvariantCulture) + "\n" + validator + "\n"));
    }

    // ---- Helpers ----
    private void SetProgress(long have, long total)
    {
        Interlocked.Exchange(ref _fileLength, have);
        _progress = total > 0 ? (float)((double)have / total) : 0f;
    }

    // The first failure is only noted: the job repeats the transfer once and logs an error when that fails too.
    private bool Fail(string why)
    {
        _failure = why;
        ShellUtils.GameDebug("HttpDownload: " + fileName + ": " + why, false);
        return false;
    }

    // Waits in short steps so a stop ends the wait at once; false when stopped.
    private bool Sleep(int ms, int generation)
    {
        for (int waited = 0; waited < ms; waited += 50)
        {
            if (Stopped(generation)) return false;
            Thread.Sleep(Math.Min(50, ms - waited));
        }
        return !Stopped(generation);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale record only makes the next run start again.
        }
    }
}
