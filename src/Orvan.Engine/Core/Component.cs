using System.Collections;
using System.Reflection;

namespace Orvan.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the overridden callbacks; see
/// <see cref="EngineLoop.RunFrame"/> for their order within a frame.
/// </summary>
/// <remarks>
/// Life cycle: <see cref="OnCreate"/> runs inside the add call (or when the object first becomes active),
/// then <see cref="OnEnabled"/>. <see cref="OnFirstFrame"/> runs at the start of the next frame, before the
/// first <see cref="OnFrame"/>. Destruction runs <see cref="OnDisabled"/>, then <see cref="OnDestroyed"/>.
/// Constructors must not do work: the component has no owner yet.
/// </remarks>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal readonly List<FrameTask> Tasks = new();

    // Life-cycle state, advanced only by the engine.
    internal bool Created;          // OnCreate has run
    internal bool EnabledNotified;  // OnEnabled ran without a matching OnDisabled yet
    internal bool Started;          // OnFirstFrame has run
    internal bool StartQueued;      // waiting in the first-frame list
    internal bool DestroyRequested; // Destroy was called; callbacks run at the end of the frame
    internal bool Destroyed;        // OnDestroyed has run; the component is gone
    internal readonly long Serial;  // creation order, the order of every per-frame phase
    [NoStaticReset("serials order components for the whole process: components made before a reset can outlive it")]
    private static long _nextSerial;

    protected Component() => Serial = Interlocked.Increment(ref _nextSerial);

    // ---- Identity ----
    /// <summary>Gets the scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} has no owner yet: add components with SceneObject.AddComponent, not with a constructor alone.");

    /// <summary>Gets whether the component has an owner and has not been destroyed.</summary>
    public bool IsAlive => _owner is not null && !Destroyed && !DestroyRequested;

    /// <summary>Gets or sets the component's own enabled flag; disabled components get no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null) World.RefreshEnabled(this);
        }
    }

    /// <summary>Gets whether the component is enabled, alive and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Created && _owner!.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _owner = owner;

    // ---- Life-cycle callbacks ----
    /// <summary>Runs once, synchronously inside the add call when the object is active (else at its first activation).</summary>
    protected virtual void OnCreate() { }
    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Runs once, at the start of the frame after creation, before the first <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Runs every frame while active and enabled.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Runs on every fixed step (zero or more per frame) while active and enabled.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Runs every frame after all per-frame updates and resumed tasks.</summary>
    protected virtual void OnAfterFrame() { }
    /// <summary>Runs each time the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Runs once when the component or its object is destroyed (at the end of the frame).</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>Runs when the application goes to the background (true) or comes back (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>Runs once when the application quits, before any object is disabled or destroyed.</summary>
    protected virtual void OnAppQuit() { }
    /// <summary>Runs each time the immediate-mode overlay is drawn (after the scene).</summary>
    protected virtual void OnOverlay() { }


    // The engine calls the callbacks through these, so overrides are plain "protected override" everywhere.
    internal void CallCreate() => OnCreate();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppQuit() => OnAppQuit();
    internal void CallOverlay() => OnOverlay();

    // ---- Frame-stepped tasks ----
    /// <summary>
    /// Starts a frame-stepped task hosted by this component. The routine runs to its first yield before
    /// this call returns; it ends when it finishes, is stopped, or the host is destroyed or deactivated.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (!IsAlive || !Owner.ActiveInHierarchy)
        {
            LogHub.Warning($"Engine: task of {GetType().Name} on \"{_owner?.Name}\" not started: the object is inactive or destroyed.");
            task.Finish();
            return task;
        }
        Tasks.Add(task);
        TaskScheduler.Start(task);
        return task;
    }

    /// <summary>Stops one task of this component (its enumerators are disposed, so finally blocks run).</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Host != this) return;
        task.Finish();
        Tasks.Remove(task);
    }

    /// <summary>Stops every task this component hosts.</summary>
    public void StopAllTasks()
    {
        if (Tasks.Count == 0) return;
        // Finishing a task runs finally blocks, which may start or stop other tasks: work on a copy.
        var running = Tasks.ToArray();
        Tasks.Clear();
        foreach (var t in running) t.Finish();
    }

    // ---- Which callbacks a type overrides (cached) ----
    internal CallbackMask Callbacks => CallbackCache.For(GetType());

    [Flags]
    internal enum CallbackMask
    {
        None = 0, Frame = 1, FixedStep = 2, AfterFrame = 4, Overlay = 8,
    }

    private static class CallbackCache
    {
        [NoStaticReset("a pure function of the component types")]
        private static readonly Dictionary<Type, CallbackMask> Masks = new();

        public static CallbackMask For(Type type)
        {
            lock (Masks)
            {
                if (Masks.TryGetValue(type, out var m)) return m;
                m = CallbackMask.None;
                if (Overrides(type, nameof(OnFrame))) m |= CallbackMask.Frame;
                if (Overrides(type, nameof(OnFixedStep))) m |= CallbackMask.FixedStep;
                if (Overrides(type, nameof(OnAfterFrame))) m |= CallbackMask.AfterFrame;
                if (Overrides(type, nameof(OnOverlay))) m |= CallbackMask.Overlay;
                Masks[type] = m;
                return m;
            }
        }

        private static bool Overrides(Type type, string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }

    public override string ToString() => $"{GetType().Name} on \"{_owner?.Name}\"";
}
