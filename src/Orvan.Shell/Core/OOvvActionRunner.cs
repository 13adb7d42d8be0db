using Orvan.Engine;

/// <summary>
/// Runs actions queued from any thread on the main thread, in the frame after they were queued (or the
/// frame in which the queue is taken). The one sanctioned route from a worker thread to the main thread;
/// callers drop the hand-off when <see cref="Instance"/> is null.
/// </summary>
public sealed class OOvvActionRunner : Component
{
    // The live component, or null; read by worker threads.
    private static volatile OOvvActionRunner? m_instance;

    // Actions waiting for the next drain, oldest first; also the lock of adding and taking.
    private readonly List<Action> m_listAction = new();

    /// <summary>Gets the live component, or null when there is none.</summary>
    public static OOvvActionRunner? Instance => m_instance;

    /// <summary>Queues <paramref name="onAction"/> for the main thread; callable from any thread.</summary>
    public void AddNextFrameAction(Action onAction)
    {
        ArgumentNullException.ThrowIfNull(onAction);
        lock (m_listAction) m_listAction.Add(onAction);
    }

    protected override void OnCreate() => m_instance = this;

    protected override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void OnFrame()
    {
        Action[] batch;
        lock (m_listAction)
        {
            if (m_listAction.Count == 0) return;
            // Run outside the lock on a taken batch: an action that queues another one (even on this
            // thread) adds to the fresh queue for the next frame instead of growing the list being run.
            batch = m_listAction.ToArray();
            m_listAction.Clear();
        }
        int ran = 0;
        try
        {
            for (; ran < batch.Length; ran++) batch[ran]();
        }
        finally
        {
            // An escaping exception is not handled here, but the actions behind it must still run exactly
            // once: put them back at the front of the queue for the next frame.
            if (ran < batch.Length)
            {
                lock (m_listAction) m_listAction.InsertRange(0, batch[(ran + 1)..]);
            }
        }
    }

    /// <summary>Forgets the live component, which an engine reset drops without destroy callbacks (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests() => m_instance = null;
}
