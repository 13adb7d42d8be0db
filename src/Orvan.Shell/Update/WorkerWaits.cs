using ProtoBuf;

namespace Orvan.Resource;

/// <summary>Computes the MD5 of a byte array on a new worker thread, as 32 lower-case hexadecimal digits.</summary>
/// <remarks>The array is read by the worker: do not change it until the wait is over.</remarks>
public sealed class OOvvWaitForComputeMD5 : FileTaskWait
{
    /// <summary>Starts hashing <paramref name="data"/>; a failure (a null array included) reports "get md5 is null!".</summary>
    public OOvvWaitForComputeMD5(byte[]? data) : base(started: true) => StartWorker(() => Work(data));

    /// <summary>Gets the hash, or null when it failed or is not ready.</summary>
    public string? md5 { get; private set; }

    private void Work(byte[]? data)
    {
        string? hash = null;
        try
        {
            hash = data is null ? null : UpdateUtils.GetMD5(data);
        }
        catch (InvalidOperationException)
        {
            // GetMD5 wraps every failure; the text below is what callers look for.
        }
        md5 = hash;
        if (string.IsNullOrEmpty(hash))
            error = "get md5 is null!";
    }
}

/// <summary>Empties a folder on a new worker thread: every file and subfolder goes, the folder itself stays. A missing folder is no error.</summary>
public sealed class OOvvWaitForDelDirectory : FileTaskWait
{
    /// <summary>Starts emptying the folder <paramref name="path"/>; a failure sets <see cref="FileTaskWait.error"/> to its message.</summary>
    public OOvvWaitForDelDirectory(string path) : base(started: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FFeeDoing(path);
    }

    /// <summary>Does nothing; kept for callers that use it.</summary>
    public void FFeeTest()
    {
    }

    private void FFeeDoing(string path) => StartWorker(() =>
    {
        try
        {
            UpdateUtils.DeleteAllFile(path, false);
        }
        catch (Exception e)
        {
            error = e.Message;
        }
    });
}

/// <summary>Decodes one Protocol Buffers record of type <typeparamref name="T"/> from a whole buffer on a new worker thread.</summary>
/// <remarks>The buffer is read by the worker: do not change it until the wait is over.</remarks>
public sealed class OOvvWaitForSerialze<T> : FileTaskWait where T : class
{
    /// <summary>Starts decoding <paramref name="buffer"/>; a null or empty buffer reports "bytes is null!", a decode failure its full text.</summary>
    public OOvvWaitForSerialze(byte[]? buffer) : base(started: true) => StartWorker(() => Work(buffer));

    /// <summary>Gets the decoded record, or null when decoding failed or is not over.</summary>
    public T? tObj { get; private set; }

    private void Work(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            error = "bytes is null!";
            return;
        }
        try
        {
            RecordModel.WaitUntilPrepared();
            tObj = Serializer.Deserialize<T>(new ReadOnlySpan<byte>(buffer));
        }
        catch (Exception e)
        {
            tObj = null;
            error = e.ToString();
        }
    }
}
