/*
 * Checks how frame time turns into fixed steps, game time and real time. The timing tests build a
 * TestEngine, run one opening frame that has no delta, then feed chosen deltas and read the static
 * Clock; Counter tallies the callbacks it receives. Clock is shared static state, so each test
 * creates its engine before touching it and disposes it on leaving.
 */
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public class FixedStepTests
{
    private sealed class Counter : Component
    {
        public int Fixed, Frames;
        protected override void OnFixedStep() => Fixed++;
        protected override void OnFrame() => Frames++;
    }

    [Theory]
    [InlineData(0.0, 0)]     // a frame with no game time runs no fixed step
    [InlineData(0.019, 0)]
    [InlineData(0.02, 1)]
    [InlineData(0.045, 2)]   // two steps, the rest stays in the accumulator
    [InlineData(0.1, 5)]
    [InlineData(0.3, 8)]     // capped at 8 per frame
    public void Fixed_steps_per_frame_follow_the_accumulated_time(double dt, int expected)
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        t.Frames(1); // first frame has no delta
        // Clears what the opening frame may have counted, so that only the measured frame is
        // compared.
        c.Fixed = 0;
        t.Frames(1, dt);
        Assert.Equal(expected, c.Fixed);
        // Only the capped row is slow: 0.3 s holds fifteen steps of 0.02 s, but 8 run.
        Assert.Equal(expected == 8, Clock.IsRunningSlowly);
    }

    [Fact]
    public void Remainders_carry_over_between_frames()
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        t.Frames(1);
        t.Frames(10, 0.011);       // 0.11 s of game time in ten short frames: five steps, 0.01 s left over
        Assert.Equal(5, c.Fixed);
        Assert.Equal(10 + 1, c.Frames);
        // FixedTime moves in whole steps, 5 × 0.02 = 0.1, so the leftover 0.01 s does not show in
        // it.
        Assert.Equal(0.1f, Clock.FixedTime, 4);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_fixed_steps_but_not_unscaled_time()
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        t.Frames(1);
        Clock.TimeScale = 0.5f;
        // Four frames give 0.08 s unscaled and 0.04 s of game time, which is two fixed steps.
        t.Frames(4, 0.02);
        Assert.Equal(2, c.Fixed);
        Assert.Equal(0.04f, Clock.Time, 4);
        Assert.Equal(0.08f, Clock.UnscaledTime, 4);
        Assert.Equal(0.08, Clock.RealTime, 6);
        Assert.Equal(0.01f, Clock.DeltaTime, 5);
        Assert.Equal(5, Clock.FrameCount);
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_maximum_frame_step()
    {
        using var t = new TestEngine();
        t.Frames(1);
        t.Frames(1, 5.0);
        Assert.Equal(Clock.MaximumDeltaTime, Clock.UnscaledDeltaTime);
        Assert.Equal(5.0, Clock.RealTime, 6); // real time is not cut
    }

    [Fact]
    public void Bad_clock_settings_are_refused()
    {
        using var t = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.FixedDeltaTime = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.MaxFixedStepsPerFrame = 0);
    }
}
