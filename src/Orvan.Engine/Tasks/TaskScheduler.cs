using System.Collections;

namespace Orvan.Engine;

/// <summary>
/// Steps every running <see cref="FrameTask"/> at its resume point in the frame: after each fixed step,
/// in the task phase (next frame, time, polled waits) and at the end of the frame.
/// Tasks resume in the order they were started.
/// </summary>
internal static class TaskScheduler
{
    private static readonly List<FrameTask> Running = new();
    private static bool _inEndOfFrame;
    // Tasks ended since the last Compact; they stay in Running (skipped) until then.
    private static int _endedSinceCompact;

    internal static int Count => Running.Count;

    [StaticReset]
    internal static void Reset()
    {
        Running.Clear();
        _inEndOfFrame = false;
        _endedSinceCompact = 0;
    }

    /// <summary>Registers a task and runs it to its first yield at once.</summary>
    internal static void Start(FrameTask task)
    {
        Running.Add(task);
        Step(task);
    }

    // ---- Resume points ----
    internal static void AfterFixedStep()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Running[i];
            if (t.IsRunning && t.Kind == FrameTask.WaitKind.FixedStep && Clock.FixedStepCount > t.FixedStamp) Step(t);
        }
    }

    internal static void TaskPhase()
    {
        int frame = Clock.FrameCount;
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Running[i];
            if (!t.IsRunning) continue;
            switch (t.Kind)
            {
                case FrameTask.WaitKind.NextFrame when frame >= t.ReadyFrame:
                    Step(t);
                    break;
                case FrameTask.WaitKind.Time when (t.DeadlineReal ? Clock.RealTime : Clock.Time) >= t.Deadline:
                    Step(t);
                    break;
                case FrameTask.WaitKind.Poll when t.PolledFrame < frame:
                    t.PolledFrame = frame;
                    if (!ReadKeepWaiting(t)) Step(t);
                    break;
            }
        }
    }

    /// <summary>Resumes the tasks whose polled waits have ended (between frames, while the loop waits for the next one).</summary>
    internal static void ResumeEndedWaits()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Running[i];
            if (t.IsRunning && t.Kind == FrameTask.WaitKind.Poll && !ReadKeepWaiting(t)) Step(t);
        }
        // Between frames nothing walks the list, so ended tasks can go now: when many short tasks end between two
        // frames, every wake would walk them all again. Dropping them once half the list has ended keeps it linear.
        if (_endedSinceCompact * 2 > Running.Count) Compact();
    }

    internal static void EndOfFramePhase()
    {
        int frame = Clock.FrameCount;
        int n = Running.Count;
        _inEndOfFrame = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = Running[i];
                if (t.IsRunning && t.Kind == FrameTask.WaitKind.EndOfFrame && frame >= t.ReadyFrame) Step(t);
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
    }

    /// <summary>Drops finished tasks (end of frame, and between frames when many have ended).</summary>
    internal static void Compact()
    {
        Running.RemoveAll(static t => !t.IsRunning);
        _endedSinceCompact = 0;
    }

    // ---- Stepping ----
    private static bool ReadKeepWaiting(FrameTask t)
    {
        try
        {
            return t.Polled!.KeepWaiting;
        }
        catch (Exception e)
        {
            Fail(t, e);
            return true;
        }
    }

    /// <summary>Advances a task until it yields something that suspends it, or ends.</summary>
    private static void Step(FrameTask t)
    {
        t.Kind = FrameTask.WaitKind.None;
        t.Polled = null;
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(t, e);
                return;
            }
            // The step itself may have stopped the task (a callback that stops every task of the host): it is over.
            if (!t.IsRunning) return;
            if (!more)
            {
                t.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (t.Stack.Count == 0)
                {
                    t.Host.StopTask(t);
                    return;
                }
                continue; // the enclosing routine goes on in the same step
            }
            if (Suspend(t, top.Current)) return;
        }
    }

    /// <summary>Records what the task waits for; false when it may go on at once.</summary>
    private static bool Suspend(FrameTask t, object? yielded)
    {
        int frame = Clock.FrameCount;
        switch (yielded)
        {
            case null:
                t.Kind = FrameTask.WaitKind.NextFrame;
                t.ReadyFrame = frame + 1;
                return true;
            case EndOfFrame:
                t.Kind = FrameTask.WaitKind.EndOfFrame;
                t.ReadyFrame = _inEndOfFrame ? frame + 1 : frame;
                return true;
            case FixedStepWait:
                t.Kind = FrameTask.WaitKind.FixedStep;
                t.FixedStamp = Clock.FixedStepCount;
                return true;
            case WaitTime w:
                t.Kind = FrameTask.WaitKind.Time;
                t.DeadlineReal = w.RealTime;
                t.Deadline = (w.RealTime ? Clock.RealTime : Clock.Time) + w.Seconds;
                return true;
            case IEnumerator nested:
                t.Stack.Push(nested);
                return false;
            case IWait wait:
                if (wait is FrameTask child) child.Awaited = true;
                // Read once when yielded: a wait that is already over does not cost a frame.
                t.Polled = wait;
                t.PolledFrame = frame;
                t.Kind = FrameTask.WaitKind.Poll;
                if (!ReadKeepWaiting(t))
                {
                    t.Kind = FrameTask.WaitKind.None;
                    t.Polled = null;
                    return false;
                }
                return t.IsRunning;
            default:
                // Anything else counts as "next frame", so a stray value never stalls a task.
                t.Kind = FrameTask.WaitKind.NextFrame;
                t.ReadyFrame = frame + 1;
                return true;
        }
    }

    private static void Fail(FrameTask t, Exception e)
    {
        t.Fault = e;
        LogHub.Exception(e);
        t.Host.StopTask(t);
    }

    /// <summary>Resumes, in the same phase, the tasks that wait for <paramref name="ended"/>.</summary>
    internal static void OnTaskEnded(FrameTask ended)
    {
        _endedSinceCompact++;
        // A parent waiting on a child task goes on in the frame the child ends, not a frame later. Only a task that
        // was yielded can have such a parent: the walk is skipped for all others (an update ends thousands of tasks).
        if (!ended.Awaited) return;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsRunning && t.Kind == FrameTask.WaitKind.Poll && ReferenceEquals(t.Polled, ended)) Step(t);
        }
    }
}
