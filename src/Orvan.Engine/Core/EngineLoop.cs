namespace Orvan.Engine;

/// <summary>Start-up settings of the engine.</summary>
public sealed record EngineOptions
{
    /// <summary>Gets the window title.</summary>
    public string Title { get; init; } = "Orvan";

    /// <summary>
    /// Gets the glyph rasteriser text is drawn with, installed by <see cref="EngineLoop.Initialize"/>; null keeps the one
    /// installed before (<see cref="GlyphRasterization.Install"/>), if any.
    /// </summary>
    public IGlyphRasterizer? GlyphRasterizer { get; init; }
}

/// <summary>
/// The frame loop. One <see cref="RunFrame"/> is, in this order (the order is part of the contract):
/// <list type="number">
/// <item>input snapshot, window close and background state;</item>
/// <item>queued log lines and native messages delivered; an open device dialog takes this frame's input;</item>
/// <item>first-frame calls of components added since the last frame;</item>
/// <item>fixed steps: the accumulator gains the frame's game time and runs whole steps (at most
///   <see cref="Clock.MaxFixedStepsPerFrame"/>); each step calls OnFixedStep, then resumes fixed-step tasks;</item>
/// <item>UI pointer dispatch (<see cref="UiInput"/>);</item>
/// <item>per-frame updates (OnFrame);</item>
/// <item>tasks resumed: next frame, time waits, polled waits;</item>
/// <item>after-frame updates (OnAfterFrame);</item>
/// <item>UI rebuild (<see cref="UiLateUpdate"/>);</item>
/// <item>drawing: clear, the cameras' draw lists (<see cref="Camera.All"/> by depth), the <see cref="DrawCameras"/>
///   listeners, then the overlay (OnOverlay);</item>
/// <item>end-of-frame tasks (the frame target is complete here);</item>
/// <item>deferred destroys, then a pending scene load;</item>
/// <item>present to the window.</item>
/// </list>
/// Within a phase, components run in creation order. An exception escaping any callback or task step is
/// logged as an exception with its stack trace, and the loop goes on.
/// </summary>
public static class EngineLoop
{
    private static readonly InputFrame Input = new();
    private static bool _firstFrame;
    private static double _accumulator;
    private static bool _shutDown;
    // Due time (backend seconds) of the next frame when the loop paces itself.
    private static double _nextFrameAt;
    // Set from any thread when a wait may have ended; the pacing wait wakes on it.
    private static readonly AutoResetEvent WaitEnded = new(false);

    // ---- State ----
    /// <summary>Gets the backend chosen at start-up, or null before <see cref="Initialize"/>.</summary>
    public static IEngineBackend? Backend { get; private set; }
    /// <summary>Gets whether <see cref="Initialize"/> ran and <see cref="Shutdown"/> has not.</summary>
    public static bool IsRunning => Backend is not null && !_shutDown;
    /// <summary>Gets whether a frame, or a resume of tasks between frames, is being run right now.</summary>
    public static bool InFrame { get; private set; }
    /// <summary>Gets the managed id of the thread that runs the frame loop.</summary>
    public static int MainThreadId { get; private set; } = -1;
    /// <summary>Gets whether the caller is on the frame loop's thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    /// <summary>The clear colour of a fresh engine (declared before <see cref="ClearColor"/>: static initialisers run in text order).</summary>
    public static readonly ColorF DefaultClearColor = new(0.12f, 0.16f, 0.22f);
    /// <summary>Gets or sets whether the app counts as backgrounded whatever the window says (a debug key, tests).</summary>
    public static bool ForcePaused { get; set; }
    /// <summary>Gets or sets the colour the frame target is cleared with before the cameras draw.</summary>
    public static ColorF ClearColor { get; set; } = DefaultClearColor;

    // ---- Phase hooks for the UI and rendering layers ----
    /// <summary>Raised in phase 5 to dispatch pointer events to the UI.</summary>
    public static event Action? UiInput;
    /// <summary>Gets whether <paramref name="handler"/> listens to <see cref="UiInput"/> (a reset drops every listener).</summary>
    internal static bool ListensToUiInput(Action handler) => UiInput?.GetInvocationList().Contains(handler) ?? false;
    /// <summary>Raised in phase 9 so UI panels rebuild their batches.</summary>
    public static event Action? UiLateUpdate;
    /// <summary>Raised in phase 10 inside the frame target, after the cameras' draw lists and before the overlay.</summary>
    public static event Action? DrawCameras;

    // ---- Life ----
    /// <summary>Opens <paramref name="backend"/> with the current screen size and makes it the engine's backend.</summary>
    public static void Initialize(IEngineBackend backend, EngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (IsRunning) throw new InvalidOperationException("The engine is already running; call EngineLoop.Shutdown first.");
        options ??= new EngineOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        _shutDown = false;
        _firstFrame = true;
        _accumulator = 0;
        _nextFrameAt = 0;
        var follow = DeviceInfo.Profile.WindowFollowsFullScreen;
        backend.Open(new BackendSettings(ScreenInfo.Width, ScreenInfo.Height, options.Title, Clock.TargetFrameRate, follow));
        Backend = backend;
        if (options.GlyphRasterizer is { } rasterizer) GlyphRasterization.Install(rasterizer);
        ScreenInfo.Attach(backend);
        DeviceInfo.ClipboardGet = () => backend.Clipboard;
        DeviceInfo.ClipboardSet = text => backend.Clipboard = text;
        LogHub.Info($"Engine: started on the {backend.Name} backend, screen {ScreenInfo.Width} x {ScreenInfo.Height}.");
    }

    /// <summary>Runs frames until a quit is asked (or <paramref name="maxFrames"/> have run, when positive), then shuts down.</summary>
    public static void Run(int maxFrames = -1)
    {
        EnsureRunning();
        while (true)
        {
            RunFrame();
            // A frame limit quits through the normal path, so quit callbacks see a real quit.
            if (maxFrames > 0 && Clock.FrameCount >= maxFrames) AppHost.Quit();
            if (AppHost.QuitRequested) break;
            if (Backend!.PacedByEngine) WaitForNextFrame(Backend);
        }
        Shutdown();
    }

    // ---- Pacing ----
    /// <summary>
    /// Tells the frame loop that a wait may have ended, so the task waiting on it goes on before the next frame
    /// instead of a whole frame later. Any thread; cheap enough to call for every finished piece of work.
    /// </summary>
    public static void WakeWaitingTasks() => WaitEnded.Set();

    /// <summary>
    /// Spends the rest of the frame until the next one is due, resuming tasks whose polled waits have ended as
    /// they end: background work (downloads, file writes) then advances at its own speed, not one step per frame.
    /// </summary>
    private static void WaitForNextFrame(IEngineBackend backend)
    {
        double frame = 1.0 / Clock.TargetFrameRate;
        double now = backend.Now();
        // A frame that ran long does not bank time: more than a frame behind, the schedule starts again from now.
        if (_nextFrameAt < now - frame) _nextFrameAt = now;
        while (true)
        {
            double left = _nextFrameAt - backend.Now();
            if (left <= 0) break;
            if (!WaitEnded.WaitOne(TimeSpan.FromSeconds(left))) break;
            // Counted as frame time, so what the steps ask for (a scene load) waits for the frame's end as usual.
            InFrame = true;
            try
            {
                TaskScheduler.ResumeEndedWaits();
            }
            finally
            {
                InFrame = false;
            }
        }
        _nextFrameAt += frame;
    }

    /// <summary>Runs one whole frame (see the class summary for the phase order).</summary>
    public static void RunFrame()
    {
        EnsureRunning();
        if (InFrame) throw new InvalidOperationException("RunFrame was called from inside a frame.");
        var backend = Backend!;
        InFrame = true;
        try
        {
            // 1. Input snapshot, window close and background state.
            Clock.BeginFrame(backend.Now(), _firstFrame);
            _firstFrame = false;
            Input.Clear();
            backend.PollEvents(Input);
            InputState.Update(Input);
            if (backend.CloseRequested) AppHost.Quit();
            bool background = backend.IsBackgrounded || ForcePaused;
            if (background != AppHost.IsPaused) NotifyPause(background);

            // 2. Queued log lines and native messages.
            LogHub.DeliverPending();
            NativeMessages.Deliver();
            DeviceDialog.Poll();

            // 3. First-frame calls.
            RunFirstFrames();

            // 4. Fixed steps.
            RunFixedSteps();

            // 5. UI pointer dispatch.
            Raise(UiInput);

            // 6. Per-frame updates.
            RunPhase(World.FrameList, static c => c.CallFrame());

            // 7. Tasks: next frame, time waits, polled waits.
            TaskScheduler.TaskPhase();

            // 8. After-frame updates.
            RunPhase(World.AfterList, static c => c.CallAfterFrame());

            // 9. UI rebuild.
            Raise(UiLateUpdate);

            // 10. Draw the cameras into the frame target, then the overlay.
            backend.BeginFrame(ClearColor);
            CameraDrawing.DrawAll(backend);
            Raise(DrawCameras);
            OverlayGui.BeginFrame();
            RunPhase(World.OverlayList, static c =>
            {
                OverlayGui.BeginComponent();
                c.CallOverlay();
            });
            OverlayGui.EndFrame();
            backend.EndFrame();

            // 11. End-of-frame tasks: the picture is complete.
            TaskScheduler.EndOfFramePhase();

            // 12. Deferred destroys, then a scene load asked for during the frame.
            World.ProcessDestroys();
            Stage.ProcessPending();
            World.Compact();
            TaskScheduler.Compact();

            // 13. Present.
            backend.Present();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>
    /// Runs the quit sequence: every quit callback first, then every object disabled and destroyed
    /// (children first), the preference store saved and the backend closed. Safe to call twice.
    /// </summary>
    public static void Shutdown()
    {
        if (Backend is null || _shutDown) return;
        _shutDown = true;
        AppHost.MarkQuitting();
        // Quit callbacks all run before any disable or destroy, so listeners can go silent first.
        var all = World.All.ToArray();
        foreach (var c in all)
            if (c.Created && !c.Destroyed) World.Invoke(c, static x => x.CallAppQuit());
        AppHost.RaiseQuitting();
        foreach (var root in World.Roots.ToArray()) World.DestroyObjectNow(root);
        World.ProcessDestroys();
        World.Compact();
        TaskScheduler.Compact();
        LogHub.Info("Engine: stopped.");
        LogHub.DeliverPending();
        Prefs.Save();
        try
        {
            Backend.Dispose();
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }

    /// <summary>Tells every component that the app went to the background (true) or came back (false).</summary>
    public static void NotifyPause(bool paused)
    {
        if (paused == AppHost.IsPaused) return;
        int n = World.All.Count;
        for (int i = 0; i < n; i++)
        {
            var c = World.All[i];
            if (c.EnabledNotified) World.Invoke(c, x => x.CallAppPause(paused));
        }
        AppHost.RaisePaused(paused);
    }

    // ---- Phases ----
    private static void RunFirstFrames()
    {
        var queue = World.FirstFrameQueue;
        if (queue.Count == 0) return;
        // Components added by these calls are queued behind and start next frame.
        var batch = queue.ToArray();
        queue.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            // A component disabled before its first frame is queued again when it is enabled.
            if (c.Started || !c.EnabledNotified) continue;
            c.Started = true;
            World.Invoke(c, static x => x.CallFirstFrame());
        }
    }

    private static void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        _accumulator += Clock.DeltaTime;
        int steps = 0;
        bool slow = false;
        while (_accumulator >= step)
        {
            if (steps == Clock.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop whole steps rather than spiral into ever longer frames.
                _accumulator %= step;
                slow = true;
                break;
            }
            _accumulator -= step;
            Clock.FixedTime += step;
            Clock.FixedStepCount++;
            RunPhase(World.FixedList, static c => c.CallFixedStep());
            TaskScheduler.AfterFixedStep();
            steps++;
        }
        Clock.IsRunningSlowly = slow;
    }

    private static void RunPhase(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Started && c.EnabledNotified) World.Invoke(c, call);
        }
    }

    private static void Raise(Action? hook)
    {
        if (hook is null) return;
        foreach (var h in hook.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                LogHub.Exception(e);
            }
        }
    }

    private static void EnsureRunning()
    {
        if (!IsRunning) throw new InvalidOperationException("The engine is not running; call EngineLoop.Initialize with a backend first.");
    }

    /// <summary>
    /// Disposes a running backend and puts the loop's own statics back to their start state (tests only). It runs
    /// before the other resets: disposing the backend may still log or touch the screen.
    /// </summary>
    [StaticReset(Order = -1)]
    internal static void ResetForTests()
    {
        if (Backend is not null && !_shutDown)
        {
            try { Backend.Dispose(); } catch (ObjectDisposedException) { }
        }
        Backend = null;
        _shutDown = false;
        _firstFrame = false;
        _accumulator = 0;
        _nextFrameAt = 0;
        Input.Clear();
        Input.MousePosition = default;
        WaitEnded.Reset();
        InFrame = false;
        MainThreadId = Environment.CurrentManagedThreadId;
        UiInput = null; UiLateUpdate = null; DrawCameras = null;
        ForcePaused = false;
        ClearColor = DefaultClearColor;
    }
}
