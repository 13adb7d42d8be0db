/*
 * Tests Lua frame events and coroutine waits by stepping a headless engine by hand and comparing
 * what the script logged with an exact order. Each test creates a TestEngine, then a LuaTest, and
 * attaches the state to a SceneObject so that frames reach it. The usual frame step of 0.125
 * seconds equals the fixed step set by TestEngine, so such a frame holds one fixed update.
 * Variables declared with using are disposed in reverse, which closes the state before the
 * engine's statics are reset.
 */
using Orvan.Engine;

namespace Orvan.Lua.Tests;

/// <summary>Frame events and coroutine waits, driven by the engine's frame phases on a headless engine.</summary>
public sealed class FrameTests
{
    /// <summary>
    /// A wait the test controls: a coroutine waiting on it stays suspended until Waiting is set to
    /// false.
    /// </summary>
    private sealed class Gate : IWait
    {
        public bool Waiting = true;
        public bool KeepWaiting => Waiting;
    }

    [Fact]
    public void Frame_events_fire_in_their_phases_and_listeners_come_and_go()
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        // stop and log are globals because later chunks use them, while update and obj stay local
        // and are reached through stop. Remove is given the same function, and for the method the
        // same object, as Add was.
        t.Run("""
            log = {}
            local function note(s) log[#log + 1] = s end
            local obj = { name = "obj" }
            function obj:late() note("late:" .. self.name) end
            local function update(dt) note(string.format("update:%.3f", dt)) end
            UpdateBeat:Add(update)
            LateUpdateBeat:Add(obj.late, obj)
            FixedUpdateBeat:Add(function(fdt) note(string.format("fixed:%.3f", fdt)) end)
            function stop() UpdateBeat:Remove(update) LateUpdateBeat:Remove(obj.late, obj) end
            """);
        engine.Frames(1, 0.125);
        t.Run("stop()");
        engine.Frames(1, 0.125);
        // The first frame logs fixed, update and late in that order. After stop() only the fixed
        // listener is left, so the second frame adds a single entry.
        Assert.Equal("fixed:0.125 update:0.125 late:obj fixed:0.125", t.Eval("table.concat(log, ' ')"));
    }

    [Fact]
    public void A_failing_listener_is_reported_once_per_fire_and_the_others_still_run()
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        // The failing listener is added first, so n only grows if the event goes on past the
        // error. Adding listeners runs none of them, which is why Run still sees no errors.
        t.Run("""
            n = 0
            UpdateBeat:Add(function() error("listener broke") end)
            UpdateBeat:Add(function() n = n + 1 end)
            -- A listener that removes itself while the event fires.
            local function once() m = (m or 0) + 1 UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)
            """, "Game/Beat.lua");
        // Over two frames the broken listener fails twice and n reaches 2, while once removes
        // itself in the first frame and leaves m at 1.
        engine.Frames(2, 0.125);
        Assert.Equal("2", t.State.GetGlobalString("n"));
        Assert.Equal("1", t.State.GetGlobalString("m"));
        Assert.Equal(2, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.Equal("Game/Beat.lua:2: listener broke", e.Message));
        Assert.Contains("Game/Beat.lua:2", t.Errors[0].Traceback);
    }

    [Fact]
    public void Each_coroutine_wait_resumes_at_its_place_in_the_frame()
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        var gate = new Gate();
        t.State.RegisterType<Gate>(null);
        t.State.Register("t.gate", L =>
        {
            LuaStack.PushObject(L, gate);
            return 1;
        });
        // Gives the script the engine's frame number, so each log entry shows the frame in which
        // it was written.
        t.State.Register("t.frame", L =>
        {
            LuaStack.Push(L, Clock.FrameCount);
            return 1;
        });
        // coroutine.start runs the function at once up to its first wait, so "start arg" is logged
        // before another frame has run.
        t.Run("""
            log = {}
            local function note(s) log[#log + 1] = s .. "@" .. t.frame() end
            UpdateBeat:Add(function() note("update") end)
            LateUpdateBeat:Add(function() note("late") end)
            co = coroutine.start(function(a)
              note("start " .. a)
              coroutine.step() note("step")
              coroutine.step(2) note("step2")
              coroutine.waitfixed() note("fixed")
              coroutine.waitendofframe() note("eof")
              coroutine.wait(0.5) note("wait")
              coroutine.waitfor(t.gate()) note("gate")
            end, "arg")
            """);
        Assert.Equal("start arg@1", t.Eval("table.concat(log, ' ')"));
        // Runs frames 2 to 7. The waits up to "eof" finish by frame 5, where the half-second wait
        // begins; 0.5 / 0.125 is four frames, so it ends in frame 9.
        engine.Frames(6, 0.125);
        // note looks up the global log on each call, so a new table takes the later entries and
        // drops the earlier ones.
        t.Run("log = {}");
        engine.Frames(3, 0.125);
        // The coroutine resumes between update and late in frame 9, then stays on the closed gate
        // through frame 10.
        Assert.Equal("update@8 late@8 update@9 wait@9 late@9 update@10 late@10", t.Eval("table.concat(log, ' ')"));
        t.Run("log = {}");
        // Opening the gate between frames lets the coroutine go on in the next one, again after
        // update and before late.
        gate.Waiting = false;
        engine.Frames(1, 0.125);
        Assert.Equal("update@11 gate@11 late@11", t.Eval("table.concat(log, ' ')"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_first_frames_order_step_fixed_and_end_of_frame_waits()
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        t.State.Register("t.frame", L =>
        {
            LuaStack.Push(L, Clock.FrameCount);
            return 1;
        });
        t.Run("""
            log = {}
            local function note(s) log[#log + 1] = s .. "@" .. t.frame() end
            UpdateBeat:Add(function() note("update") end)
            FixedUpdateBeat:Add(function() note("fixedbeat") end)
            coroutine.start(function()
              coroutine.step() note("step")
              coroutine.step(2) note("step2")
              coroutine.waitfixed() note("fixed")
              coroutine.waitendofframe() note("eof")
            end)
            """);
        engine.Frames(4, 0.125);
        // step resumes one frame on, after the update listeners, and step(2) two frames on, in
        // frame 4. That frame's fixed update is already over, so waitfixed runs in frame 5, and
        // the end-of-frame wait follows later in that same frame.
        Assert.Equal(
            "fixedbeat@2 update@2 step@2 fixedbeat@3 update@3 fixedbeat@4 update@4 step2@4 fixedbeat@5 fixed@5 update@5 eof@5",
            t.Eval("table.concat(log, ' ')"));
    }

    public static TheoryData<string, string> WaitErrors() => new()
    {
        { "coroutine.wait(1)", "coroutine.wait called outside a coroutine" },
        { "coroutine.start(function() coroutine.waitfor({}) end)", "bad argument #1 to 'waitfor' (wait object expected, got table)" },
        { "coroutine.start(function() coroutine.wait('soon') end)", "bad argument #1 to 'wait' (number expected, got string)" },
    };

    [Theory]
    [MemberData(nameof(WaitErrors))]
    public void Misused_waits_are_script_errors(string code, string message)
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        // DoString is used because Run would fail on the expected error. Its result is ignored:
        // two of the rows fail inside a coroutine, and the test looks only at what was reported.
        t.State.DoString(code, "Game/Co.lua");
        var e = Assert.Single(t.Errors);
        Assert.Contains(message, e.Message);
        Assert.StartsWith("Game/Co.lua:1:", e.Message);
    }

    [Fact]
    public void A_stopped_coroutine_never_resumes_and_an_error_after_a_wait_is_reported_with_its_traceback()
    {
        using var engine = new TestEngine();
        using var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // The first frame has no elapsed time; start from the second.
        engine.Frames(1);
        t.State.DoString("""
            a = coroutine.start(function() coroutine.step() ran = true end)
            coroutine.stop(a)
            b = coroutine.start(function()
              coroutine.step()
              error("after the wait")
            end)
            """, "Game/Co.lua");
        // More frames than either coroutine needs, so a wrong resume or a second report would show
        // up.
        engine.Frames(3, 0.125);
        Assert.Null(t.State.GetGlobalString("ran"));
        var e = Assert.Single(t.Errors);
        Assert.Equal("Game/Co.lua:5: after the wait", e.Message);
        Assert.Contains("Game/Co.lua:5", e.Traceback);
        // Neither the stopped nor the failed coroutine may leave a wait behind.
        Assert.Equal(0, t.State.WaitingCoroutines);
    }

    [Fact]
    public void Disposing_the_state_detaches_the_driver_and_drops_the_waits()
    {
        using var engine = new TestEngine();
        // Not declared with using, because the state is disposed in the middle of the test while
        // the engine keeps running.
        var t = new LuaTest();
        t.State.AttachTo(new SceneObject("lua"));
        // Ten seconds is far longer than the time the test runs, so the wait is still pending when
        // the state is disposed.
        t.Run("n = 0 UpdateBeat:Add(function() n = n + 1 end) coroutine.start(function() coroutine.wait(10) end)");
        engine.Frames(1, 0.125);
        Assert.Equal(1, t.State.WaitingCoroutines);
        t.Dispose();
        // These frames would reach a closed state if the listener or the wait were still attached.
        engine.Frames(2, 0.125);
        Assert.Empty(t.Errors);
        Assert.Null(t.State.Driver);
    }
}
