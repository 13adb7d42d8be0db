/*
 * Tests tasks, which are iterators that a component starts with StartTask and the engine steps on
 * at fixed places in the frame. What an iterator yields decides when it goes on: null or
 * Wait.NextFrame, a fixed step, the end of the frame, a time, a polled IWait, another routine or
 * another task. Most tests move time by hand through TestEngine and compare a log of steps with
 * the frame numbers in it. Two tests run the real EngineLoop with worker threads instead, and
 * reset the static engine state before and after themselves.
 */
using System.Collections;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// Logs its own callbacks with the clock's counters, so a task that writes to the same list
    /// shows where in the frame it resumed.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Steps = new();
        protected override void OnFrame() => Steps.Add($"frame{Clock.FrameCount}");
        protected override void OnFixedStep() => Steps.Add($"fixed{Clock.FixedStepCount}");
    }

    /// <summary>
    /// A wait that the test ends by hand. It counts how often KeepWaiting is read, which makes the
    /// engine's polling visible.
    /// </summary>
    private sealed class Flag : IWait
    {
        public bool Waiting = true;
        public int Reads;
        public bool KeepWaiting { get { Reads++; return Waiting; } }
    }

    /// <summary>
    /// Yields the given values in turn and logs after each one the frame in which it resumed. As an
    /// iterator it runs nothing when called: "start" appears only once the engine takes the first
    /// step.
    /// </summary>
    private static IEnumerator Record(List<string> log, params object?[] yields)
    {
        log.Add("start");
        foreach (var y in yields)
        {
            yield return y;
            log.Add($"after {Describe(y)} @{Clock.FrameCount}");
        }
        log.Add("end");
    }

    /// <summary>
    /// Null needs its own case ahead of the fallback, which calls GetType on the value.
    /// </summary>
    private static string Describe(object? y) => y switch
    {
        null => "null",
        EndOfFrame => "eof",
        FixedStepWait => "fixed",
        WaitTime w => $"time{w.Seconds}",
        _ => y.GetType().Name,
    };

    [Fact]
    public void A_started_task_runs_to_its_first_yield_before_StartTask_returns()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var task = host.StartTask(Record(log, Wait.NextFrame));
        // No frame has run yet, so this line can only have come from StartTask itself.
        Assert.Equal(new[] { "start" }, log);
        Assert.True(task.IsRunning);
        t.Frames(1);
        Assert.Equal(new[] { "start", "after null @1", "end" }, log);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Each_wait_resumes_at_its_place_in_the_frame()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        // Gets the opening frame out of the way, which is why the numbers below begin at frame 2.
        t.Frames(1, 0);
        // The task writes into the host's own list, so callbacks and task steps land in one
        // sequence and their order can be compared.
        var log = host.Steps;
        log.Clear();
        host.StartTask(Record(log, null, FixedStepWait.Instance, EndOfFrame.Instance, EndOfFrame.Instance));
        t.Frames(1, 0.02); // frame 2: one fixed step
        t.Frames(1, 0.02); // frame 3
        Assert.Equal(new[]
        {
            "start",
            "fixed1", "frame2", "after null @2",        // next frame: after the per-frame updates
            "fixed2", "after fixed @3",                  // next fixed step, before the frame's updates
            "frame3", "after eof @3",                   // end of the same frame
        }, log.Take(8));
        t.Frames(1, 0.02);
        Assert.Contains("after eof @4", log);           // an end-of-frame wait yielded at end of frame waits a frame
        // The second end-of-frame wait was yielded at the end of frame 3, so it is over only at
        // the end of frame 4, and the routine finishes there.
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Time_waits_count_game_time_or_real_time()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var game = new List<string>();
        var real = new List<string>();
        t.Frames(1);
        // At half speed the same 0.1 s wait takes five frames of 0.02 s in real time but ten in
        // game time.
        Clock.TimeScale = 0.5f;
        host.StartTask(Record(game, new WaitTime(0.1f)));
        host.StartTask(Record(real, new WaitTime(0.1f, realTime: true)));
        t.Frames(6, 0.02);   // 0.12 s real, 0.06 s game
        Assert.Equal("end", real[^1]);
        Assert.DoesNotContain("end", game);
        t.Frames(5, 0.02);   // 0.11 s game
        Assert.Equal("end", game[^1]);
    }

    [Fact]
    public void A_wait_object_is_read_at_most_once_per_frame_and_not_at_all_once_done()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var flag = new Flag();
        var log = new List<string>();
        host.StartTask(Record(log, flag));
        Assert.Equal(1, flag.Reads);   // read when yielded
        t.Frames(3);
        Assert.Equal(4, flag.Reads);   // then once per frame
        // Changed between frames, so the next poll, the fifth, is the first to see it.
        flag.Waiting = false;
        t.Frames(1);
        Assert.Equal(5, flag.Reads);
        Assert.Equal("end", log[^1]);
        // Further frames must leave the count at 5: a finished wait is dropped and not polled
        // again.
        t.Frames(2);
        Assert.Equal(5, flag.Reads);
    }

    [Fact]
    public void A_wait_that_is_already_over_does_not_cost_a_frame()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // KeepWaiting is already false when yielded, so the routine goes on within StartTask and
        // ends without a single frame.
        host.StartTask(Record(log, new Flag { Waiting = false }));
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Nested_routines_and_tasks_can_be_awaited()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var inner = new List<string>();
        var outer = new List<string>();
        // Frame 1 passes the nested null and frame 2 its NextFrame. The nested routine then ends
        // and the outer one goes on in that same frame, starting the child at once. The child's
        // single wait is over in frame 3, and so is the outer task's wait for it.
        IEnumerator Outer()
        {
            outer.Add("outer start");
            yield return Record(inner, null, Wait.NextFrame);          // nested routine: runs at once, on the same stack
            outer.Add($"outer after nested @{Clock.FrameCount}");
            var child = host.StartTask(Record(inner, Wait.NextFrame));
            yield return child;                               // a task is a wait
            outer.Add($"outer after task @{Clock.FrameCount}");
        }
        host.StartTask(Outer());
        Assert.Equal(new[] { "outer start" }, outer);
        // The nested routine has already run to its first yield, although no frame has passed.
        Assert.Equal(new[] { "start" }, inner);
        t.Frames(4);
        Assert.Equal(new[] { "outer start", "outer after nested @2", "outer after task @3" }, outer);
    }

    [Fact]
    public void Stopping_ends_tasks_and_runs_their_finally_blocks()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        int finallies = 0;
        // The loop has no end, so the finally block can run only when the engine disposes the
        // iterator on stopping the task.
        IEnumerator Forever()
        {
            try { while (true) yield return null; }
            finally { finallies++; }
        }
        // Both routines have entered their try block by the time StartTask returns; a finally
        // block would not run for an iterator that had never been stepped.
        var a = host.StartTask(Forever());
        var b = host.StartTask(Forever());
        host.StopTask(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        host.StopAllTasks();
        Assert.False(b.IsRunning);
        Assert.Equal(2, finallies);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_task_that_stops_its_own_host_from_inside_a_step_just_ends(bool thenYields)
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // StopAllTasks is called while this very iterator is being stepped, so its code runs on to
        // the next yield or to its end. With a yield, "after" is never logged; without one it is.
        // In both cases the outer routine must not go on.
        IEnumerator Nested()
        {
            yield return null;
            // A completion callback that stops every task of the host, this one among them.
            host.StopAllTasks();
            log.Add("stopped");
            if (thenYields) yield return null;
            log.Add("after");
        }
        IEnumerator Outer()
        {
            yield return Nested();
            log.Add("outer went on");
        }
        var task = host.StartTask(Outer());
        // Started second, so it is stopped in frame 1 before its turn comes, and the shared log
        // holds its "start" but no "after" line.
        var other = host.StartTask(Record(log, Wait.NextFrame, Wait.NextFrame));

        t.Frames(3);

        Assert.False(task.IsRunning);
        Assert.False(other.IsRunning);
        Assert.Equal(thenYields ? ["start", "stopped"] : ["start", "stopped", "after"], log);
    }

    [Fact]
    public void Tasks_end_with_their_host_object_being_destroyed_or_deactivated()
    {
        using var t = new TestEngine();
        var o1 = new SceneObject("one");
        var o2 = new SceneObject("two");
        // Three waits outlast the single frame run below, so the task can only have ended because
        // its host did.
        var t1 = o1.AddComponent<Host>().StartTask(Record(new List<string>(), null, null, Wait.NextFrame));
        var t2 = o2.AddComponent<Host>().StartTask(Record(new List<string>(), null, null, Wait.NextFrame));
        SceneObject.Destroy(o1);
        o2.SetActive(false);
        // Deactivation ends the task at once, whereas the destroyed object's task is checked only
        // after a frame.
        Assert.False(t2.IsRunning);
        t.Frames(1);
        Assert.False(t1.IsRunning);
        // An inactive host cannot start a task.
        var refused = o2.Get<Host>()!.StartTask(Record(new List<string>(), Wait.NextFrame));
        Assert.False(refused.IsRunning);
    }

    [Fact]
    public void A_throwing_step_ends_only_that_task_and_is_logged()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Bad()
        {
            // The first yield moves the exception into a frame's step, away from the StartTask
            // call.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        var bad = host.StartTask(Bad());
        // Takes two frames to finish, so it is still waiting when its neighbour throws and shows
        // that the other tasks are stepped on.
        var good = host.StartTask(Record(new List<string>(), null, Wait.NextFrame));
        t.Frames(2);
        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Fault);
        Assert.False(good.IsRunning);
        Assert.Null(good.Fault);
        Assert.Contains(t.Logs, l => l.Contains("task broke"));
    }

    // Ended by a worker thread shortly after it is created, as file and network work is.
    private sealed class WorkerWait : IWait
    {
        /// <summary>
        /// Written by the worker and read by the engine's thread; volatile makes the change visible
        /// there.
        /// </summary>
        private volatile bool _done;

        public WorkerWait(ManualResetEventSlim? startAfter = null)
        {
            new Thread(() =>
            {
                // Wait returns after ten seconds even when the event was never set, so the worker
                // cannot hang for good.
                startAfter?.Wait(TimeSpan.FromSeconds(10));
                Thread.Sleep(1);
                // Must be set before the wake: a loop woken first could poll, find the wait still
                // on and go back to sleeping until the next frame.
                _done = true;
                EngineLoop.WakeWaitingTasks();
            }) { IsBackground = true }.Start();
        }

        public bool KeepWaiting => !_done;
    }

    [Fact]
    public void On_real_time_waits_that_end_between_frames_resume_before_the_next_frame()
    {
        // EngineLoop is used directly because the loop must pace itself here; TestEngine moves the
        // clock by hand. Its state is static, so it is cleared before the test and again in the
        // finally block.
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        try
        {
            // Paced to 60 frames per second: polled once per frame, 60 waits in a row would need 60 frames.
            var backend = new HeadlessBackend();
            EngineLoop.Initialize(backend);
            var host = new SceneObject("h").AddComponent<Host>();
            int resumed = 0;
            var resumedFrames = new List<int>();
            IEnumerator Chain()
            {
                for (int i = 0; i < 60; i++)
                {
                    yield return new WorkerWait();
                    resumed++;
                }
                resumedFrames.Add(Clock.FrameCount);
                // Ends Run once the chain is through; maxFrames only bounds a run in which the
                // chain gets stuck.
                AppHost.Quit();
            }
            var task = host.StartTask(Chain());
            EngineLoop.Run(maxFrames: 600);

            Assert.Equal(60, resumed);
            Assert.Null(task.Fault);
            // Sixty waits in at most 30 frames is possible only if some of them resumed between
            // frames. Single also fails when the chain never reached its end.
            Assert.InRange(resumedFrames.Single(), 1, 30);
        }
        finally
        {
            StaticState.ResetAll();
        }
    }

    [Fact]
    public void A_scene_load_asked_for_between_frames_waits_for_the_end_of_the_next_frame()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        try
        {
            EngineLoop.Initialize(new HeadlessBackend());
            Stage.Register("next", () => new SceneObject("fresh"));
            var host = new SceneObject("h").AddComponent<Host>();
            bool resumed = false, hostAliveAfterLoad = false, sawInFrame = false;
            // The work ends only once frames run: a wait already over when yielded goes on at once, outside any frame.
            using var framesRun = new ManualResetEventSlim(false);
            // Releases the worker from inside a running frame, so the wait cannot end before the
            // loop is under way.
            EngineLoop.UiInput += framesRun.Set;
            IEnumerator LoadAfterWork()
            {
                yield return new WorkerWait(framesRun);
                resumed = true;
                sawInFrame = EngineLoop.InFrame;
                Stage.Load("next");
                // Read straight after Load: if the scene were replaced at once, the host would
                // already be gone and this would be false.
                hostAliveAfterLoad = host.IsAlive;
                AppHost.Quit();
            }
            var task = host.StartTask(LoadAfterWork());
            EngineLoop.Run(maxFrames: 600);

            // Checked first, since an exception in the task would leave the flags below false and
            // hide the real cause.
            Assert.Null(task.Fault);
            Assert.True(resumed, "the task never went on after its wait");
            Assert.True(sawInFrame, "the task went on outside frame time");
            Assert.True(hostAliveAfterLoad, "the scene load ran inside the task's step");
        }
        finally
        {
            StaticState.ResetAll();
        }
    }

    [Fact]
    public void On_a_hand_moved_clock_a_polled_wait_resumes_only_in_a_frame()
    {
        using var t = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var flag = new Flag();
        var log = new List<string>();
        host.StartTask(Record(log, flag));
        t.Frames(1);
        flag.Waiting = false;
        // A wake between frames changes nothing when the test drives time: runs stay deterministic.
        EngineLoop.WakeWaitingTasks();
        // The flag is already down and the wake was sent, yet the task has not moved.
        Assert.Equal(new[] { "start" }, log);
        t.Frames(1);
        Assert.Equal(new[] { "start", "after Flag @2", "end" }, log);
    }
}
