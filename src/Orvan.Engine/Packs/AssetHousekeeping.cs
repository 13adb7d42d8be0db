namespace Orvan.Engine;

/// <summary>
/// Memory housekeeping for assets. A loaded pack keeps its decoded assets alive; once the pack is unloaded
/// without its objects, they live only while something else (a component field, a cache, a handle) refers to
/// them. This class tracks those orphans by weak reference so their release can be observed and counted.
/// </summary>
public static class AssetHousekeeping
{
    // Assets of packs unloaded without their objects; guarded by itself.
    private static readonly List<WeakReference<PackedAsset>> _orphans = new();

    // ---- Releasing ----
    /// <summary>
    /// Lets the collector take every orphaned asset nothing refers to, then forgets them. The collection runs on a
    /// worker thread; yield the returned operation in a frame task.
    /// </summary>
    public static AsyncOp UnloadUnused()
    {
        var op = new Op();
        Task.Run(() =>
        {
            CollectGarbage();
            Prune();
            op.Finish();
        });
        return op;
    }

    /// <summary>Runs a full, blocking garbage collection, finalizers included.</summary>
    public static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Gets how many assets of unloaded packs are still alive (tracked since their pack was unloaded).</summary>
    public static int OrphanedAssetCount
    {
        get
        {
            Prune();
            lock (_orphans) return _orphans.Count;
        }
    }

    internal static void Adopt(PackedAsset asset)
    {
        lock (_orphans) _orphans.Add(new WeakReference<PackedAsset>(asset));
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        lock (_orphans) _orphans.Clear();
    }

    private static void Prune()
    {
        lock (_orphans) _orphans.RemoveAll(w => !w.TryGetTarget(out _));
    }

    private sealed class Op : AsyncOp
    {
        private int _done;
        public override bool IsDone => Volatile.Read(ref _done) != 0;
        public void Finish() => Volatile.Write(ref _done, 1);
    }
}
