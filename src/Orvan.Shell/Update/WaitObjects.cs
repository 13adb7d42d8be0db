using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The common shape of the background file tasks: creating one starts its work (as a rule on a worker
/// thread of the process's pool); a frame task yields it and resumes in the first frame in which <see cref="keepWaiting"/> reads false;
/// the results and <see cref="error"/> are read afterwards. Each object is used once.
/// </summary>
/// <remarks>
/// The worker writes every result and <see cref="error"/> before it clears the completion flag, and the flag is
/// published with release/acquire ordering, so the results are visible once <see cref="keepWaiting"/> reads false.
/// Workers do file work, hashing and decoding only; they never call the engine.
/// </remarks>
public abstract class FileTaskWait : IWait
{
    // True until the work is over; written last by the worker (release), read by the main thread (acquire).
    private bool _notComplete;

    /// <summary>Creates the wait; <paramref name="started"/> is the initial value of <see cref="notComplete"/>.</summary>
    protected FileTaskWait(bool started) => Volatile.Write(ref _notComplete, started);

    /// <summary>Gets null or empty on success, otherwise why the work failed; read it once the wait is over.</summary>
    public string? error { get; protected set; }

    /// <summary>Gets whether the work is still running: true from construction until it is over, success or failure.</summary>
    public virtual bool notComplete => Volatile.Read(ref _notComplete);

    /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="notComplete"/>.</summary>
    public bool keepWaiting => notComplete;

    /// <summary>Gets whether a waiting task must stay suspended; the same as <see cref="notComplete"/>.</summary>
    public bool KeepWaiting => notComplete;

    /// <summary>Marks the work as running (before a worker starts).</summary>
    protected void MarkStarted() => Volatile.Write(ref _notComplete, true);

    /// <summary>Marks the work as over; call it last, after every result and <see cref="error"/> is written.</summary>
    protected virtual void MarkComplete()
    {
        Volatile.Write(ref _notComplete, false);
        EngineLoop.WakeWaitingTasks();
    }

    /// <summary>Runs <paramref name="work"/> on a pool thread, then marks the work as over.</summary>
    /// <remarks>
    /// An exception escaping <paramref name="work"/> becomes <see cref="error"/> (its full text): on a worker thread it
    /// would end the process. Pool threads do not keep the process alive; a write cut off at exit leaves the old
    /// file, because every writer replaces files atomically. Pool threads rather than a new thread per task: starting
    /// a thread costs more than hashing or writing a typical content file, and an update runs thousands of them.
    /// Work that blocks until other work is done must use <see cref="StartDedicatedWorker"/>.
    /// </remarks>
    protected void StartWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        MarkStarted();
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.wait.RunWork(state.work), (wait: this, work), preferLocal: false);
    }

    /// <summary>Runs <paramref name="work"/> on a new background thread of its own, then marks the work as over.</summary>
    /// <remarks>For work that waits for other work (a queue of ordered writes): on the pool it would hold a pool thread.</remarks>
    protected void StartDedicatedWorker(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        MarkStarted();
        var thread = new Thread(() => RunWork(work)) { IsBackground = true, Name = GetType().Name };
        try
        {
            thread.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            // No thread to be had: do the work here rather than leave the wait hanging.
            RunWork(work);
        }
    }

    private void RunWork(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            error = e.ToString();
        }
        finally
        {
            MarkComplete();
        }
    }
}

/// <summary>A wait that is over at once (<see cref="FileTaskWait.keepWaiting"/> is always false).</summary>
public sealed class OOvvBasicWaitfor : FileTaskWait
{
    /// <summary>Creates a wait that is already over.</summary>
    public OOvvBasicWaitfor() : base(started: false)
    {
    }
}

/// <summary>
/// Waits until a file appears in the writable folder (present and not empty), or until a time limit in real
/// seconds has passed. A time-out is not an error: the waiter checks the file itself. Polled on the main thread.
/// </summary>
public sealed class WaitForFileDown : FileTaskWait
{
    private readonly string _fileName;
    private readonly float _timeout;
    // TimeUtils.realtimeSinceStartup at construction, in seconds.
    private readonly float _start;
    // Latched once the file was seen or the limit passed.
    private bool _over;

    /// <summary>Starts waiting for <paramref name="fileName"/> (relative to the writable folder) for at most <paramref name="fltTimeout"/> seconds of real time.</summary>
    public WaitForFileDown(string fileName, float fltTimeout) : base(started: true)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        _fileName = fileName;
        _timeout = fltTimeout;
        _start = TimeUtils.realtimeSinceStartup;
    }

    /// <summary>Gets whether the file is still missing and the time limit not reached; checked again on every read until one holds.</summary>
    public override bool notComplete
    {
        get
        {
            if (!_over && (ResourcePath.ExitsLocalFile(_fileName) || TimeUtils.realtimeSinceStartup - _start >= _timeout))
                _over = true;
            return !_over;
        }
    }
}
