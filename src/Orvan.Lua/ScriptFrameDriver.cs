using Orvan.Engine;

namespace Orvan.Lua;

/// <summary>
/// Drives a state's frame events and coroutine waits on the engine's frame phases: "FixedUpdateBeat" after each
/// fixed step (fixed delta), "UpdateBeat" with the per-frame updates (delta, unscaled delta), "LateUpdateBeat"
/// with the after-frame updates. Waiting coroutines are resumed by this component's tasks, so each wait resumes
/// where the engine resumes that kind of wait. Added by <see cref="ScriptState.AttachTo"/>.
/// </summary>
public sealed class ScriptFrameDriver : Component
{
    private ScriptState? _state;

    internal void Bind(ScriptState state) => _state = state;

    internal void Detach()
    {
        StopAllTasks();
        _state?.DriverGone(this);
        _state = null;
    }

    protected override void OnFixedStep() => _state?.FireEvent(2, Clock.FixedDeltaTime, Clock.FixedDeltaTime);

    protected override void OnFrame() => _state?.FireEvent(0, Clock.DeltaTime, Clock.UnscaledDeltaTime);

    protected override void OnAfterFrame() => _state?.FireEvent(1, Clock.DeltaTime, Clock.UnscaledDeltaTime);

    protected override void OnDestroyed() => Detach();
}
