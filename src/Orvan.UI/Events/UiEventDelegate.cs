using System.Buffers;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>One entry of an event-callback list: a callback, and whether it runs only once.</summary>
public sealed class UiEventDelegate
{
    /// <summary>Wraps <paramref name="callback"/>; a one-shot entry leaves its list when it runs.</summary>
    public UiEventDelegate(Action callback, bool oneShot = false)
    {
        Callback = callback ?? throw new ArgumentNullException(nameof(callback));
        this.oneShot = oneShot;
    }

    /// <summary>Gets or sets the callback.</summary>
    public Action Callback { get; set; }

    /// <summary>Whether the entry is taken out of its list when it runs.</summary>
    public bool oneShot;

    /// <summary>Runs the callback.</summary>
    public void Execute() => Callback();

    /// <inheritdoc/>
    public override string ToString() => Callback.Method.DeclaringType?.Name + "." + Callback.Method.Name + (oneShot ? " (once)" : "");
}

/// <summary>
/// Operations on event-callback lists (the toolkit's events are <c>List&lt;UiEventDelegate&gt;</c> fields): a callback
/// is in a list at most once; <see cref="Execute"/> runs the entries in order. Main thread only.
/// </summary>
public static class UiEventDelegates
{
    /// <summary>Appends <paramref name="callback"/>, or when it is listed already, keeps its place and sets its one-shot flag.</summary>
    public static UiEventDelegate Add(List<UiEventDelegate> list, Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        int at = IndexOf(list, callback);
        if (at >= 0)
        {
            list[at].oneShot = oneShot;
            return list[at];
        }
        var entry = new UiEventDelegate(callback, oneShot);
        list.Add(entry);
        return entry;
    }

    /// <summary>Appends <paramref name="entry"/> unless an entry with the same callback is listed (that one stays).</summary>
    public static void Add(List<UiEventDelegate> list, UiEventDelegate entry)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(entry);
        if (IndexOf(list, entry.Callback) < 0) list.Add(entry);
    }

    /// <summary>Puts <paramref name="callback"/> at <paramref name="index"/> (clamped to the list), moving it there when it is listed already.</summary>
    public static UiEventDelegate Insert(List<UiEventDelegate> list, int index, Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        int at = IndexOf(list, callback);
        if (at >= 0) list.RemoveAt(at);
        var entry = new UiEventDelegate(callback, oneShot);
        list.Insert(Math.Clamp(index, 0, list.Count), entry);
        return entry;
    }

    /// <summary>Makes <paramref name="callback"/> the list's only entry.</summary>
    public static UiEventDelegate Set(List<UiEventDelegate> list, Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        list.Clear();
        var entry = new UiEventDelegate(callback, oneShot);
        list.Add(entry);
        return entry;
    }

    /// <summary>Takes <paramref name="callback"/> out of the list; false when it was not listed.</summary>
    public static bool Remove(List<UiEventDelegate> list, Action callback)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        int at = IndexOf(list, callback);
        if (at < 0) return false;
        list.RemoveAt(at);
        return true;
    }

    /// <summary>Gets whether the list has an entry (null counts as empty).</summary>
    public static bool IsValid(List<UiEventDelegate>? list) => list is { Count: > 0 };

    /// <summary>
    /// Runs the entries in order. A one-shot entry leaves the list before it runs, so a callback that adds itself
    /// again stays. Callbacks may change the list: entries added while it runs wait for the next run, and an entry
    /// removed before its turn does not run. A callback that throws is logged and the rest still run.
    /// </summary>
    public static void Execute(List<UiEventDelegate>? list)
    {
        int count = list?.Count ?? 0;
        if (count == 0) return;
        if (count == 1)
        {
            var only = list![0];
            if (only.oneShot) list.RemoveAt(0);
            Run(only);
            return;
        }
        var snapshot = ArrayPool<UiEventDelegate>.Shared.Rent(count);
        list!.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var entry = snapshot[i];
                if (i > 0 && !list.Contains(entry)) continue;
                if (entry.oneShot) list.Remove(entry);
                Run(entry);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<UiEventDelegate>.Shared.Return(snapshot);
        }
    }

    /// <summary>
    /// Runs the list as <see cref="Execute(List{UiEventDelegate}?)"/> with a type's static <c>current</c> set to
    /// <paramref name="sender"/>, and back to what it was after (an event raised from a callback nests).
    /// </summary>
    public static void Execute<T>(List<UiEventDelegate>? list, T sender, ref T? current) where T : class
    {
        var previous = current;
        current = sender;
        try
        {
            Execute(list);
        }
        finally
        {
            current = previous;
        }
    }

    private static void Run(UiEventDelegate entry)
    {
        try
        {
            entry.Execute();
        }
        catch (Exception e)
        {
            LogHub.Error($"UI event callback {entry} failed: {e}");
        }
    }

    private static int IndexOf(List<UiEventDelegate> list, Action callback)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Callback == callback) return i;
        return -1;
    }
}
