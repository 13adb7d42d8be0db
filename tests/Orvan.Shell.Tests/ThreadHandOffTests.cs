/*
 * Covers two ways of handing work between threads: actions queued with AddNextFrameAction, which
 * run inside EngineLoop.RunFrame, and a ThreadWorker, whose DoWord repeats a step until a stop is
 * requested or the step throws. The runner tests go through StartRunner and then call RunFrame by
 * hand, so one call is one drain. The worker tests run no frames: they call DoWord on the test's
 * own thread, or on a second thread where the stop has to arrive in the middle of a step.
 */
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

// Inside Orvan.*, a bare "Engine" names the namespace Orvan.Engine, not the frame loop.
using Engine = Orvan.Engine.EngineLoop;

public class ThreadHandOffTests : ShellTestState
{
    /// <summary>
    /// Upper bound for waits on other threads, so a lost signal fails an assertion instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private static OOvvActionRunner StartRunner()
    {
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock()));
        var runner = new SceneObject("ApplicationStart").AddComponent<OOvvActionRunner>();
        EngineLoop.RunFrame(); // first-frame calls; the runner drains from now on
        return runner;
    }

    // ---- OOvvActionRunner ----
    [Fact]
    public void Instance_follows_the_live_component()
    {
        Assert.Null(OOvvActionRunner.Instance);
        var runner = StartRunner();
        Assert.Same(runner, OOvvActionRunner.Instance);
        SceneObject.Destroy(runner);
        // Instance is checked only after one more frame, so the test does not require it to clear
        // inside Destroy itself.
        EngineLoop.RunFrame();
        Assert.Null(OOvvActionRunner.Instance);
    }

    [Fact]
    public void Actions_run_in_order_in_the_next_frame_and_only_once()
    {
        var runner = StartRunner();
        var ran = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one shared variable. Without this copy all five actions would read i
            // after the loop and add 5.
            int n = i;
            runner.AddNextFrameAction(() => ran.Add(n));
        }
        Assert.Empty(ran);
        EngineLoop.RunFrame();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ran);
        // A drain that left its actions queued would run them again here and bring the count to
        // 10.
        EngineLoop.RunFrame();
        Assert.Equal(5, ran.Count);
    }

    [Fact]
    public void An_action_queued_while_draining_runs_in_the_following_frame()
    {
        var runner = StartRunner();
        var ran = new List<string>();
        runner.AddNextFrameAction(() =>
        {
            ran.Add("outer");
            // Were this picked up by the drain already under way, an action that requeues itself
            // could keep a single frame from ever ending.
            runner.AddNextFrameAction(() => ran.Add("inner"));
        });
        EngineLoop.RunFrame();
        Assert.Equal(new[] { "outer" }, ran);
        EngineLoop.RunFrame();
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void A_throwing_action_does_not_lose_or_repeat_the_others()
    {
        var runner = StartRunner();
        var ran = new List<int>();
        runner.AddNextFrameAction(() => ran.Add(1));
        runner.AddNextFrameAction(() => throw new InvalidOperationException("boom"));
        runner.AddNextFrameAction(() => ran.Add(3));
        EngineLoop.RunFrame(); // the engine logs the escaped exception
        // The second frame makes the check independent of whether action 3 runs in the frame of
        // the throw or the one after. It also exposes a repeat of action 1.
        EngineLoop.RunFrame();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(Logs(LogKind.Exception), m => m.Contains("boom"));
    }

    [Fact]
    public void Actions_queued_from_many_threads_while_draining_run_once_by_the_next_frame()
    {
        const int threads = 8, perThread = 2000;
        var runner = StartRunner();
        // All four arrays are indexed by action id, t * perThread + i: thread 2, add 5 is id 4005.
        // No two threads write the same slot of an array.
        var ranInFrame = new int[threads * perThread];
        var earliest = new int[threads * perThread];
        var latest = new int[threads * perThread];
        var ranAt = new int[threads * perThread];
        int frameStarted = 0, frameCompleted = 0, running = threads;

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                int id = t * perThread + i;
                // Frames that finished before the add began cannot run the action.
                earliest[id] = Volatile.Read(ref frameCompleted) + 1;
                runner.AddNextFrameAction(() =>
                {
                    Interlocked.Increment(ref ranInFrame[id]);
                    // frameStarted is raised before RunFrame, so this records the 1-based number
                    // of the frame that runs the action. With 4 frames completed before and after
                    // the add, the allowed range is 5 to 6.
                    ranAt[id] = Volatile.Read(ref frameStarted);
                });
                // When the add returned, at most the frame after the completed ones had started: the one after that runs it at the latest.
                latest[id] = Volatile.Read(ref frameCompleted) + 2;
                // Every 64 adds the thread gives way, which helps adds and frames interleave.
                if ((i & 63) == 0) Thread.Yield();
            }
            Interlocked.Decrement(ref running);
        })).ToList();

        foreach (var w in workers) w.Start();
        while (Volatile.Read(ref running) > 0)
        {
            Interlocked.Increment(ref frameStarted);
            EngineLoop.RunFrame();
            Interlocked.Increment(ref frameCompleted);
        }
        foreach (var w in workers) Assert.True(w.Join(HangGuard));
        // An action added when c frames were complete may run as late as frame c + 2, so two
        // frames are needed after the last add.
        for (int i = 0; i < 2; i++)
        {
            Interlocked.Increment(ref frameStarted);
            EngineLoop.RunFrame();
            Interlocked.Increment(ref frameCompleted);
        }

        Assert.All(ranInFrame, n => Assert.Equal(1, n));
        for (int id = 0; id < ranAt.Length; id++)
            Assert.InRange(ranAt[id], earliest[id], latest[id]);
    }

    // ---- ThreadWorker ----
    [Fact]
    public void RequestStop_during_a_step_lets_it_finish_and_runs_no_further_step()
    {
        // inStep reports that the step has begun and release keeps it from ending, which places
        // the stop between the two counters.
        using var inStep = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int started = 0, finished = 0;
        var worker = new ThreadWorker(() =>
        {
            Interlocked.Increment(ref started);
            inStep.Set();
            release.Wait(HangGuard);
            Interlocked.Increment(ref finished);
        });
        var thread = new Thread(worker.DoWord);
        thread.Start();

        Assert.True(inStep.Wait(HangGuard));
        worker.RequestStop();
        // Released only after the stop request. The other way round, a second step could begin
        // before the stop was seen.
        release.Set();

        Assert.True(thread.Join(HangGuard));
        Assert.Equal(1, started);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_step_that_requests_the_stop_itself_is_the_last_one()
    {
        int steps = 0;
        // Declared first because the step refers to the worker it belongs to. It is assigned
        // before DoWord runs any step.
        ThreadWorker? worker = null;
        worker = new ThreadWorker(() =>
        {
            if (++steps == 3) worker!.RequestStop();
        });
        worker.DoWord();
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_worker_stopped_before_it_starts_runs_no_step()
    {
        int steps = 0;
        var worker = new ThreadWorker(() => steps++);
        worker.RequestStop();
        // Returns only if the earlier stop is still in force. A DoWord that cleared the request on
        // entry would loop here forever.
        worker.DoWord();
        Assert.Equal(0, steps);
    }

    [Fact]
    public void A_throwing_step_ends_the_loop_with_an_error_line()
    {
        int steps = 0;
        var worker = new ThreadWorker(() =>
        {
            steps++;
            throw new InvalidDataException("bad frame");
        });
        // The call returns normally, so the exception is caught inside. Escaping on a thread of
        // its own, it would end the process.
        worker.DoWord();
        Assert.Equal(1, steps);
        Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("ThreadWorker:", StringComparison.Ordinal) && m.Contains("bad frame"));
    }
}
