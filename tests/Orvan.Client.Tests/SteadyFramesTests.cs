/*
 * Runs EngineLoop in-process on a headless backend whose ManualClock the test holds, so no real
 * time is involved. One test wraps the backend in FixedStepBackend and checks the steps the engine
 * sees; the other gives FramesFromWatch log lines and looks for AppHost.QuitRequested. The
 * constructor resets static state before either test initializes the loop.
 */
using Orvan.Engine;

namespace Orvan.Client.Tests;

/// <summary>The steady frames of screenshot runs: --fixed-step's clock and --frames-from's count.</summary>
public sealed class SteadyFramesTests : IDisposable
{
    private readonly SampleClientRun _run = new("steady");
    private readonly ManualClock _time = new();

    public SteadyFramesTests()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        DeviceSetup.Prepare(DeviceKind.Desktop, _run.DevicesFolder);
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_fixed_step_clock_moves_one_frame_a_frame_however_long_the_frames_take()
    {
        EngineLoop.Initialize(new FixedStepBackend(new HeadlessBackend(_time)));
        var steps = new List<float>();
        // These durations add up to more than 2.5 s, while four fixed steps make about 0.067 s, so
        // real time leaking through would show.
        foreach (double took in new[] { 0.5, 0.001, 2.0, 1 / 60.0 })
        {
            EngineLoop.RunFrame();
            steps.Add(Clock.DeltaTime);
            _time.Advance(took);
        }
        EngineLoop.RunFrame();
        steps.Add(Clock.DeltaTime);

        // The first frame has no step; every later one is exactly a frame at the target rate.
        Assert.Equal([0f, 1f / 60, 1f / 60, 1f / 60, 1f / 60], steps);
        Assert.Equal(4 / 60.0, Clock.RealTime, 9);
    }

    [Fact]
    public void The_frames_from_a_log_line_count_its_frame_as_the_first_and_end_in_a_quit()
    {
        EngineLoop.Initialize(new HeadlessBackend(_time));
        new SceneObject("FramesFromWatch").AddComponent<FramesFromWatch>().Watch("effect shown", 3);
        EngineLoop.RunFrame();
        LogHub.Info("the effect is not shown yet");
        LogHub.DeliverPending();
        // Five frames are more than the three asked for, so a count started by the line above
        // would have quit by now.
        for (int i = 0; i < 5; i++) EngineLoop.RunFrame();
        Assert.False(AppHost.QuitRequested);

        LogHub.Info("pools demo: effect shown");
        LogHub.DeliverPending();
        int shownIn = Clock.FrameCount;
        var quitAfter = new List<int>();
        for (int i = 0; i < 5 && !AppHost.QuitRequested; i++)
        {
            EngineLoop.RunFrame();
            if (AppHost.QuitRequested) quitAfter.Add(Clock.FrameCount);
        }

        // The frame current at delivery is the first of the three: N, N + 1, N + 2.
        Assert.Equal([shownIn + 2], quitAfter);
    }
}
