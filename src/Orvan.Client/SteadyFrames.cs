using System.Diagnostics;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// The backend of a run with --fixed-step: the engine's clock reads one frame (1 / <see cref="Clock.TargetFrameRate"/>
/// s) further each frame, however long the frame took, so animations and effects are the same frame for frame in every
/// run. The frames are still shown at the target rate: the engine no longer paces them (its clock is not real time any
/// more), so this backend waits out the rest of each frame after its present.
/// </summary>
internal sealed class FixedStepBackend(IEngineBackend inner) : ForwardingBackend(inner)
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    // Frames presented so far, which is what the clock reads.
    private long _frames;
    // When the next frame is due, in seconds of _watch.
    private double _nextAt;

    public override bool PacedByEngine => false;

    public override double Now() => _frames / (double)Clock.TargetFrameRate;

    public override void Present()
    {
        Inner.Present();
        _frames++;
        // A backend the engine did not pace (its own clock, or frames as fast as they come) stays unpaced.
        if (!Inner.PacedByEngine) return;
        double frame = 1.0 / Clock.TargetFrameRate;
        double now = _watch.Elapsed.TotalSeconds;
        // A frame that ran long does not bank time, as in the engine's own pacing.
        _nextAt = Math.Max(_nextAt, now - frame) + frame;
        if (_nextAt > now) Thread.Sleep(TimeSpan.FromSeconds(_nextAt - now));
    }
}

/// <summary>
/// Quits a run with --frames and --frames-from the normal way once the frames have run counted from the frame in which
/// the first log line containing the text was logged (that frame is the first of them).
/// </summary>
public sealed class FramesFromWatch : Component
{
    private string _text = "";
    private int _frames;
    // The frame the line was logged in, or 0 before it; written by the log handler, which may run off the main thread.
    private int _seenAt;
    private bool _announced;

    /// <summary>Starts watching the log for <paramref name="text"/>, to quit <paramref name="frames"/> frames after it.</summary>
    public void Watch(string text, int frames)
    {
        _text = text;
        _frames = frames;
        LogHub.Received += OnLogged;
    }

    private void OnLogged(string message, string stack, LogKind kind)
    {
        if (Volatile.Read(ref _seenAt) == 0 && message.Contains(_text, StringComparison.Ordinal))
            Interlocked.CompareExchange(ref _seenAt, Math.Max(1, Clock.FrameCount), 0);
    }

    protected override void OnFrame()
    {
        int seen = Volatile.Read(ref _seenAt);
        if (seen == 0) return;
        if (!_announced)
        {
            // Logged here, not in the handler: a line logged while one is being received would nest.
            _announced = true;
            LogHub.Info($"Desktop: \"{_text}\" was logged in frame {seen}; {_frames} frames from it (--frames-from).");
        }
        if (Clock.FrameCount >= seen + _frames - 1) AppHost.Quit();
    }

    protected override void OnDestroyed() => LogHub.Received -= OnLogged;
}
