namespace Orvan.Core;

/// <summary>
/// The body of a worker thread: repeats one step, without a pause, until <see cref="RequestStop"/> is called
/// (from another thread or from inside the step). A stop requested during a step lets that step finish.
/// </summary>
public sealed class ThreadWorker
{
    // The only state shared with other threads; every access is fenced (see ShouldStop and RequestStop).
    private volatile bool m_shouldStop;
    // The work step.
    private readonly Action m_done;

    /// <summary>Creates a worker that repeats <paramref name="done"/>.</summary>
    public ThreadWorker(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        m_done = done;
    }

    /// <summary>Runs the step until a stop is requested; the thread's entry point.</summary>
    /// <remarks>
    /// A step that throws ends the loop with an error line: an exception escaping a thread body would end
    /// the whole process.
    /// </remarks>
    public void DoWord()
    {
        while (!ShouldStop())
        {
            try
            {
                m_done();
            }
            catch (Exception e)
            {
                ShellUtils.GameError("ThreadWorker: the step threw, the worker stops: " + e, false);
                RequestStop();
                return;
            }
        }
    }

    /// <summary>Asks the loop to end after the step that is running (if any); callable from any thread.</summary>
    public void RequestStop()
    {
        m_shouldStop = true;
        Thread.MemoryBarrier();
    }

    private bool ShouldStop()
    {
        // A full fence, not only the acquire of a volatile read, so the flag is never read ahead of the
        // previous step's writes.
        Thread.MemoryBarrier();
        return m_shouldStop;
    }
}
