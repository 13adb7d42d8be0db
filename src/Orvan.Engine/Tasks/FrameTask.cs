using System.Collections;

namespace Orvan.Engine;

/// <summary>
/// A routine stepped by the frame loop, hosted by a component. Yield <c>null</c> (next frame),
/// <see cref="EndOfFrame"/>, <see cref="FixedStepWait"/>, a <see cref="WaitTime"/>, any <see cref="IWait"/>
/// (including another <see cref="FrameTask"/> or an <see cref="AsyncOp"/>) or a nested <see cref="IEnumerator"/>.
/// A task is itself a wait: yielding it waits until it ends.
/// </summary>
public sealed class FrameTask : IWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;          // what the task waits for now
    internal int ReadyFrame;          // NextFrame / EndOfFrame: first frame number in which it may resume
    internal long FixedStamp;         // FixedStep: fixed-step count when it yielded
    internal double Deadline;         // Time: the clock value to reach
    internal bool DeadlineReal;       // Time: real time rather than game time
    internal IWait? Polled;           // Poll: the wait object
    internal int PolledFrame;         // Poll: last frame in which the wait object was read
    internal bool Awaited;            // set once another task has yielded this one: only then does its end look for waiters

    internal FrameTask(Component host, IEnumerator routine)
    {
        Host = host;
        Stack.Push(routine);
    }

    /// <summary>Gets the component that hosts the task.</summary>
    public Component Host { get; }
    /// <summary>Gets whether the task has not finished and has not been stopped.</summary>
    public bool IsRunning { get; private set; } = true;
    /// <summary>Gets the exception that ended the task, if one did.</summary>
    public Exception? Fault { get; internal set; }

    bool IWait.KeepWaiting => IsRunning;

    /// <summary>Stops the task (the same as <see cref="Component.StopTask"/> on its host).</summary>
    public void Stop() => Host.StopTask(this);

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Kind = WaitKind.None;
        Polled = null;
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { LogHub.Exception(e); }
            }
        }
        TaskScheduler.OnTaskEnded(this);
    }

    internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, Time, Poll }
}
