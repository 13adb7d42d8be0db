namespace Orvan.Engine;

/// <summary>
/// The live scene: roots, components by phase, first-frame and destroy queues, and the activation rules.
/// Per-phase lists only grow during a frame (destroyed entries are skipped and compacted at the end of the
/// frame), so a phase walks by index up to the count it started with: components added meanwhile wait for
/// their first frame, and no copy of the list is needed.
/// </summary>
internal static class World
{
    internal static readonly List<SceneObject> Roots = new();
    internal static readonly List<Component> All = new();
    internal static readonly List<Component> FrameList = new();
    internal static readonly List<Component> FixedList = new();
    internal static readonly List<Component> AfterList = new();
    internal static readonly List<Component> OverlayList = new();
    internal static readonly List<Component> FirstFrameQueue = new();
    private static readonly List<SceneObject> DestroyObjects = new();
    private static readonly List<Component> DestroyComponents = new();
    private static bool _hasDeadEntries;

    [StaticReset]
    internal static void Reset()
    {
        Roots.Clear(); All.Clear(); FrameList.Clear(); FixedList.Clear(); AfterList.Clear(); OverlayList.Clear();
        FirstFrameQueue.Clear(); DestroyObjects.Clear(); DestroyComponents.Clear(); _hasDeadEntries = false;
    }

    // ---- Adding ----
    internal static void OnComponentAdded(Component c)
    {
        All.Add(c);
        var mask = c.Callbacks;
        if ((mask & Component.CallbackMask.Frame) != 0) FrameList.Add(c);
        if ((mask & Component.CallbackMask.FixedStep) != 0) FixedList.Add(c);
        if ((mask & Component.CallbackMask.AfterFrame) != 0) AfterList.Add(c);
        if ((mask & Component.CallbackMask.Overlay) != 0) OverlayList.Add(c);
        if (c.Owner.ActiveInHierarchy) CreateAndEnable(c);
    }

    // Creation is deferred for objects that are inactive when the component is added (templates, pools):
    // it runs at the object's first activation, followed by enabling.
    private static void CreateAndEnable(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.CallCreate());
        }
        RefreshEnabled(c);
    }

    // ---- Activation ----
    /// <summary>Brings the enable state of one component in line with its flags.</summary>
    internal static void RefreshEnabled(Component c)
    {
        if (!c.Created || c.Destroyed) return;
        bool should = c.Enabled && !c.DestroyRequested && c.Owner.ActiveInHierarchy;
        if (should == c.EnabledNotified) return;
        c.EnabledNotified = should;
        if (should)
        {
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                FirstFrameQueue.Add(c);
            }
            Invoke(c, static x => x.CallEnabled());
        }
        else
        {
            Invoke(c, static x => x.CallDisabled());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs the callbacks that follow.</summary>
    internal static void RefreshActivation(SceneObject o)
    {
        bool parentActive = o.Parent?.ActiveFlagInternal ?? true;
        Propagate(o, parentActive);
    }

    private static void Propagate(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelf && !o.DestroyRequested;
        bool was = o.ActiveFlagInternal;
        o.ActiveFlagInternal = now;
        if (now != was)
        {
            // Callbacks may add or remove components: walk a copy.
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.DestroyRequested || c.Destroyed) continue;
                if (now) CreateAndEnable(c);
                else
                {
                    RefreshEnabled(c);
                    c.StopAllTasks(); // tasks end with their host's activation
                }
            }
        }
        foreach (var child in o.ChildList.ToArray()) Propagate(child, now);
    }

    // ---- Destroying ----
    internal static void RequestDestroy(SceneObject o)
    {
        foreach (var d in o.Descendants()) d.DestroyRequested = true;
        DestroyObjects.Add(o);
    }

    internal static void RequestDestroy(Component c)
    {
        c.DestroyRequested = true;
        DestroyComponents.Add(c);
    }

    /// <summary>Runs the deferred destroys queued so far (and any queued by their callbacks).</summary>
    internal static void ProcessDestroys()
    {
        // Callbacks may queue more destroys; loop until the queues stay empty.
        while (DestroyObjects.Count > 0 || DestroyComponents.Count > 0)
        {
            var objects = DestroyObjects.ToArray();
            var comps = DestroyComponents.ToArray();
            DestroyObjects.Clear();
            DestroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c, detach: true);
            foreach (var o in objects) DestroyObjectNow(o);
        }
    }

    /// <summary>Destroys an object at once: children first, then the object's own components; then detaches it.</summary>
    internal static void DestroyObjectNow(SceneObject o)
    {
        if (o.Destroyed) return;
        o.DestroyRequested = true;
        foreach (var child in o.ChildList.ToArray()) DestroyObjectNow(child);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponentNow(c, detach: false);
        o.ActiveFlagInternal = false;
        o.Destroyed = true;
        o.DetachFromParentInternal();
        o.ChildList.Clear();
    }

    private static void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Destroyed) return;
        c.DestroyRequested = true;
        c.StopAllTasks();
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, static x => x.CallDisabled());
        }
        if (c.Created) Invoke(c, static x => x.CallDestroyed());
        c.Destroyed = true;
        _hasDeadEntries = true;
        if (detach) c.Owner.ComponentList.Remove(c);
    }

    /// <summary>Drops destroyed components from the phase lists (end of frame).</summary>
    internal static void Compact()
    {
        if (!_hasDeadEntries) return;
        _hasDeadEntries = false;
        All.RemoveAll(static c => c.Destroyed);
        FrameList.RemoveAll(static c => c.Destroyed);
        FixedList.RemoveAll(static c => c.Destroyed);
        AfterList.RemoveAll(static c => c.Destroyed);
        OverlayList.RemoveAll(static c => c.Destroyed);
        FirstFrameQueue.RemoveAll(static c => c.Destroyed);
    }

    // ---- Calling ----
    /// <summary>Calls a callback; an exception is logged with its stack trace and the loop goes on.</summary>
    internal static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }
}
