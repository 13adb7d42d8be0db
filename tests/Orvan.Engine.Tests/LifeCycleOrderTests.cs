/*
 * Pins down the order in which the engine calls component callbacks, from creation to destruction,
 * quit and pause, and checks that each frame is cleared and presented. Each test creates its own
 * TestEngine first, which resets the static state and empties Probe.Journal, then adds Probe
 * components that write their callbacks there. Frames moves the clock and runs the loop, and the
 * test compares the journal with the expected sequence. The journal is shared and only grows, so
 * tests clear it between phases to look at one phase alone.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public class LifeCycleOrderTests
{
    [Fact]
    public void Callbacks_follow_the_documented_order_through_a_whole_life()
    {
        using var t = new TestEngine();
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "a.create", "a.enable" }, Probe.Journal); // creation runs inside the add call

        Probe.Journal.Clear();
        t.Frames(1, 0.02);  // the very first frame has no game time, so no fixed step
        Assert.Equal(new[] { "a.first", "a.frame", "a.after" }, Probe.Journal);

        Probe.Journal.Clear();
        // This frame has 0.02 s of game time, enough for exactly one fixed step, which runs ahead
        // of the frame call.
        t.Frames(1, 0.02);
        Assert.Equal(new[] { "a.fixed", "a.frame", "a.after" }, Probe.Journal);

        Probe.Journal.Clear();
        SceneObject.Destroy(o);
        Assert.False(o.IsAlive);          // gone for callers at once...
        Assert.Empty(Probe.Journal);      // ...but callbacks wait for the end of the frame
        // The destroyed object still gets all its calls for this frame; disable and destroy come
        // after them.
        t.Frames(1, 0.02);
        Assert.Equal(new[] { "a.fixed", "a.frame", "a.after", "a.disable", "a.destroy" }, Probe.Journal);

        Probe.Journal.Clear();
        t.Frames(2, 0.02);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Components_run_in_creation_order_and_a_late_one_starts_next_frame()
    {
        using var t = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The component goes on b first although object a is older, which shows that the order
        // follows the creation of components and not of objects.
        b.AddComponent<Probe>();
        a.AddComponent<Probe>();
        // Added last, so its OnFrame runs after those of b and a, and "late" is created between
        // a.frame and b.after. It writes nothing to the journal itself.
        var spawner = new SceneObject("s").AddComponent<SpawnOnFrame>();
        t.Frames(1);
        // "late" was added during OnFrame: created at once, but no frame call until its first frame.
        Assert.Equal(new[] { "b.create", "b.enable", "a.create", "a.enable", "b.first", "a.first", "b.frame", "a.frame", "late.create", "late.enable", "b.after", "a.after" },
            Probe.Journal);
        Probe.Journal.Clear();
        // First-frame calls form a pass of their own before the frame calls, so late.first
        // precedes b.frame even though late comes last in the frame pass.
        t.Frames(1);
        Assert.Equal(new[] { "late.first", "b.frame", "a.frame", "late.frame", "b.after", "a.after", "late.after" }, Probe.Journal);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void Inactive_objects_defer_creation_and_deactivation_disables_the_subtree()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        // Must come before the component is added; under an active parent, create and enable would
        // run inside AddComponent.
        parent.SetActive(false);
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal); // a template under an inactive parent is not created yet
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // The postponed create and enable run inside this call, before any frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.create", "c.enable" }, Probe.Journal);
        t.Frames(1);
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Probe.Journal);
        t.Frames(1);
        Assert.Equal(new[] { "c.disable" }, Probe.Journal); // no frame calls while inactive
    }

    [Fact]
    public void Disabled_before_the_first_frame_starts_only_once_enabled()
    {
        using var t = new TestEngine();
        var p = new SceneObject("a").AddComponent<Probe>();
        // Create and enable have already run inside AddComponent, so this adds a disable at once,
        // while the first-frame call stays pending.
        p.Enabled = false;
        t.Frames(2);
        Assert.Equal(new[] { "a.create", "a.enable", "a.disable" }, Probe.Journal);
        Probe.Journal.Clear();
        // Enabling again repeats enable but not create, and the pending first-frame call comes
        // with the next frame.
        p.Enabled = true;
        t.Frames(1);
        Assert.Equal(new[] { "a.enable", "a.first", "a.frame", "a.after" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_runs_children_before_parents_and_disable_before_destroy()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        new SceneObject("leaf", mid).AddComponent<Probe>();
        mid.AddComponent<Probe>();
        root.AddComponent<Probe>();
        t.Frames(1);
        Probe.Journal.Clear();
        // Only the root is named here; its whole subtree goes with it, and the list of roots ends
        // up empty.
        SceneObject.Destroy(root);
        t.Frames(1);
        // Each object finishes its disable and destroy pair before its parent begins. The filter
        // drops the ordinary calls of the frame in which this happens.
        Assert.Equal(new[] { "leaf.disable", "leaf.destroy", "mid.disable", "mid.destroy", "root.disable", "root.destroy" },
            Probe.Journal.Where(s => s.EndsWith("disable") || s.EndsWith("destroy")));
        Assert.Empty(Stage.Roots);
    }

    [Fact]
    public void Quit_runs_every_quit_callback_before_any_disable_or_destroy()
    {
        using var t = new TestEngine();
        new SceneObject("a").AddComponent<Probe>();
        new SceneObject("b").AddComponent<Probe>();
        t.Frames(1);
        Probe.Journal.Clear();
        AppHost.Quit();
        EngineLoop.Run(); // finishes the frame, then the quit sequence
        // Quit reaches all objects first; only then is each one disabled and destroyed in turn.
        // The filter removes the calls of the last frame but not fixed steps, so one of those
        // would fail the comparison.
        Assert.Equal(new[] { "a.quit", "b.quit", "a.disable", "a.destroy", "b.disable", "b.destroy" },
            Probe.Journal.Where(s => !s.EndsWith(".first") && !s.EndsWith(".frame") && !s.EndsWith(".after")));
        Assert.True(t.Backend.Disposed);
        Assert.True(AppHost.IsQuitting);
    }

    [Fact]
    public void Background_state_of_the_window_pauses_and_resumes_components()
    {
        using var t = new TestEngine();
        new SceneObject("a").AddComponent<Probe>();
        t.Frames(1);
        Probe.Journal.Clear();
        t.Backend.IsBackgrounded = true;
        // Two frames in the background give a single pause: the callback marks the change of state
        // and is not repeated while it lasts.
        t.Frames(2);
        t.Backend.IsBackgrounded = false;
        t.Frames(1);
        EngineLoop.ForcePaused = true;  // a debug key sends the app away whatever the window says
        t.Frames(2);
        EngineLoop.ForcePaused = false;
        t.Frames(1);
        Assert.Equal(new[] { "a.pause", "a.resume", "a.pause", "a.resume" }, Probe.Journal.Where(s => s.EndsWith("pause") || s.EndsWith("resume")));
        Assert.False(AppHost.IsPaused);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        // Created before the good object, so it throws first and the good one is reached only if
        // the loop carries on.
        new SceneObject("bad").AddComponent<Throws>();
        new SceneObject("good").AddComponent<Probe>();
        t.Frames(2);
        Assert.Contains("good.frame", Probe.Journal);
        // Logged from inside frame 1 and delivered at the start of frame 2.
        Assert.Contains(t.Logs, l => l.StartsWith("Exception:") && l.Contains("boom"));
    }

    private sealed class SpawnOnFrame : Component
    {
        /// <summary>
        /// OnFrame comes on every frame; without this flag each one would add another "late"
        /// object.
        /// </summary>
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            new SceneObject("late").AddComponent<Probe>();
        }
    }

    private sealed class Throws : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

public class FrameDrawingTests
{
    [Fact]
    public void Every_frame_is_cleared_with_an_opaque_clear_colour_and_presented()
    {
        using var t = new TestEngine();
        // The scene is empty and the clock stands still, yet each of the three frames must still
        // be cleared and presented.
        t.Frames(3);
        Assert.Equal(EngineLoop.DefaultClearColor, t.Backend.LastClearColor);
        Assert.Equal(1f, t.Backend.LastClearColor.A);
        Assert.Equal(3, t.Backend.PresentedFrames);
    }
}
