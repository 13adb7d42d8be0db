namespace Orvan.Dev;

/// <summary>
/// The faults in force, by request-path pattern; safe to change from any thread while requests run. Patterns match
/// the whole path (query excluded) ignoring case: <c>*</c> is any run of characters, "/" included, <c>?</c> one
/// character; "*/assetlist" matches "/cdn/Android/assetlist". When several match, the one set last wins.
/// </summary>
public sealed class FaultTable
{
    private sealed class Entry(string pattern, Fault fault, int remaining)
    {
        public readonly string Pattern = pattern;
        public readonly Fault Fault = fault;
        // Requests this entry still applies to; -1 for no limit. Changed under the table lock.
        public int Remaining = remaining;
    }

    // Newest last; guarded by itself.
    private readonly List<Entry> _entries = [];

    // ---- Changes ----
    /// <summary>Sets <paramref name="fault"/> for paths matching <paramref name="pattern"/>, replacing a fault of the same pattern; with <paramref name="times"/> it applies to that many requests, then is removed.</summary>
    public void Set(string pattern, Fault fault, int? times = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        ArgumentNullException.ThrowIfNull(fault);
        if (times is not null) ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times.Value);
        lock (_entries)
        {
            _entries.RemoveAll(e => string.Equals(e.Pattern, pattern, StringComparison.OrdinalIgnoreCase));
            _entries.Add(new Entry(pattern, fault, times ?? -1));
        }
    }

    /// <summary>Removes the fault of <paramref name="pattern"/>; returns whether there was one.</summary>
    public bool Remove(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        lock (_entries)
            return _entries.RemoveAll(e => string.Equals(e.Pattern, pattern, StringComparison.OrdinalIgnoreCase)) > 0;
    }

    /// <summary>Removes every fault.</summary>
    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    // ---- Queries ----
    /// <summary>Gets the number of faults in force.</summary>
    public int Count
    {
        get { lock (_entries) return _entries.Count; }
    }

    /// <summary>Takes the fault for <paramref name="path"/> (counting one use of a limited fault), or null when none matches.</summary>
    public Fault? Take(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_entries)
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                if (!PathPattern.IsMatch(entry.Pattern, path)) continue;
                if (entry.Remaining > 0 && --entry.Remaining == 0) _entries.RemoveAt(i);
                return entry.Fault;
            }
            return null;
        }
    }
}
