namespace Orvan.Engine;

/// <summary>
/// An asynchronous pack open: the file read and checks run on a worker thread; yield the operation in a frame
/// task, then read <see cref="Pack"/> on the main thread.
/// </summary>
public sealed class PackLoad : AsyncOp
{
    // Written once by the worker before _done; read after _done is seen.
    private AssetPack? _pack;
    // 0 while running, 1 once _pack is final. Released by the worker, acquired by readers.
    private int _done;

    private PackLoad() { }

    internal static PackLoad Start(Func<AssetPack?> open)
    {
        var op = new PackLoad();
        Task.Run(() =>
        {
            AssetPack? pack = null;
            try
            {
                pack = open();
            }
            catch (Exception e)
            {
                // Open is not expected to throw on bad data; anything else must not vanish with the task.
                LogHub.Error($"Pack: asynchronous open failed: {e.GetType().Name}: {e.Message}");
            }
            op._pack = pack;
            Volatile.Write(ref op._done, 1);
        });
        return op;
    }

    /// <summary>Gets whether the open has finished, successfully or not.</summary>
    public override bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>Gets the opened pack once done; null while running or when the pack could not be opened.</summary>
    public AssetPack? Pack => IsDone ? _pack : null;
}
