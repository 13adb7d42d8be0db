namespace Orvan.Engine;

/// <summary>
/// A pollable wait: a task that yields it resumes in the first frame in which <see cref="KeepWaiting"/>
/// reads false. It is read once when yielded and then at most once per frame, on the main thread.
/// </summary>
public interface IWait
{
    /// <summary>Gets whether the waiting task must stay suspended.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yield to resume after the frame is drawn and complete (a capture then sees the finished picture).</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
    private EndOfFrame() { }
}

/// <summary>Yield to resume right after the next fixed step.</summary>
public sealed class FixedStepWait
{
    public static readonly FixedStepWait Instance = new();
    private FixedStepWait() { }
}

/// <summary>Yield to resume once <see cref="Seconds"/> have passed, in game time or in real time.</summary>
public sealed class WaitTime
{
    /// <summary>Creates a wait of <paramref name="seconds"/>; with <paramref name="realTime"/> the time scale is ignored.</summary>
    public WaitTime(float seconds, bool realTime = false)
    {
        Seconds = seconds;
        RealTime = realTime;
    }

    /// <summary>Gets the length of the wait in seconds; counted from the moment it is yielded.</summary>
    public float Seconds { get; }
    /// <summary>Gets whether real time is counted instead of scaled game time.</summary>
    public bool RealTime { get; }
}

/// <summary>A wait that ends when a condition holds; the condition is read like <see cref="IWait.KeepWaiting"/>.</summary>
public sealed class WaitUntil(Func<bool> done) : IWait
{
    private readonly Func<bool> _done = done ?? throw new ArgumentNullException(nameof(done));
    public bool KeepWaiting => !_done();
}

/// <summary>An engine operation that completes over several frames (requests, archive loads).</summary>
public abstract class AsyncOp : IWait
{
    /// <summary>Gets whether the operation has finished, successfully or not.</summary>
    public abstract bool IsDone { get; }
    /// <summary>Gets the progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
    bool IWait.KeepWaiting => !IsDone;
}

/// <summary>The named waits, for routines that read better with words: <c>yield return Wait.NextFrame;</c>.</summary>
public static class Wait
{
    /// <summary>Resumes in the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame = null;
    /// <summary>Resumes after the current frame is drawn.</summary>
    public static EndOfFrame EndOfFrame => EndOfFrame.Instance;
    /// <summary>Resumes after the next fixed step.</summary>
    public static FixedStepWait ForFixedStep => FixedStepWait.Instance;
    /// <summary>Resumes after <paramref name="seconds"/> of game time.</summary>
    public static WaitTime ForSeconds(float seconds) => new(seconds);
    /// <summary>Resumes after <paramref name="seconds"/> of real time.</summary>
    public static WaitTime ForRealSeconds(float seconds) => new(seconds, realTime: true);
    /// <summary>Resumes when <paramref name="done"/> returns true.</summary>
    public static WaitUntil Until(Func<bool> done) => new(done);

}
