using System.Collections.Concurrent;

namespace Orvan.Engine;

/// <summary>
/// Messages from native code (SDKs, the platform) to a named scene object. Posted from any thread,
/// delivered on the main thread early in the next frame through <see cref="SceneObject.SendMessage"/>.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string? Arg)> Queue = new();

    /// <summary>Queues a call of <paramref name="method"/> with <paramref name="arg"/> on the object named <paramref name="target"/>.</summary>
    public static void Post(string target, string method, string? arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        Queue.Enqueue((target, method, arg));
    }

    /// <summary>Gets the number of messages waiting for delivery.</summary>
    public static int Pending => Queue.Count;

    internal static void Deliver()
    {
        // Only what was queued before delivery started: a receiver that posts again is served next frame.
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.Target);
            if (target is null)
            {
                LogHub.Warning($"Engine: native message {m.Method} dropped: no active object \"{m.Target}\".");
                continue;
            }
            if (target.SendMessage(m.Method, m.Arg) == 0)
                LogHub.Warning($"Engine: native message {m.Method} has no receiver on \"{m.Target}\".");
        }
    }

    [StaticReset]
    internal static void Reset() => Queue.Clear();
}
