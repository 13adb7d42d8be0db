using System.Collections;

namespace Orvan.Engine;

/// <summary>
/// A pack's full dependency list as <see cref="PackManifest.GetAllDependencies"/> hands it out: a read-only view of
/// the first <see cref="Count"/> names of a buffer that the lists of packs further down a chain share, so a chain of
/// n packs holds n names, not n²/2.
/// </summary>
internal sealed class DependencyList : IReadOnlyList<string>
{
    private readonly string[] _items;

    internal DependencyList(string[] items, int count)
    {
        _items = items;
        Count = count;
    }

    public int Count { get; }

    public string this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A growing sequence of distinct pack names (ignoring case) that several dependency lists share as prefixes. Only the
/// end is ever written, and only by a list whose view reaches the end; a list that would diverge from a shared prefix
/// copies it first. Names already written never change, so a view handed out stays valid.
/// </summary>
internal sealed class DependencyRun
{
    private string[] _items;
    // Where each name stands, made on the first question: a plain chain never asks.
    private Dictionary<string, int>? _positions;

    internal DependencyRun(int capacity = 4) => _items = new string[Math.Max(capacity, 4)];

    internal int Length { get; private set; }

    internal string this[int index] => _items[index];

    /// <summary>Gets whether the first <paramref name="length"/> names hold <paramref name="name"/> (ignoring case).</summary>
    internal bool Contains(string name, int length)
    {
        if (_positions is null)
        {
            _positions = new Dictionary<string, int>(Length, StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < Length; i++) _positions.Add(_items[i], i);
        }
        return _positions.TryGetValue(name, out int at) && at < length;
    }

    /// <summary>
    /// Appends <paramref name="name"/> to the view of the first <paramref name="length"/> names and returns the run that
    /// holds the longer view: this one when the view reaches the end, or when the name already follows it here;
    /// otherwise a copy of the view.
    /// </summary>
    internal DependencyRun Append(int length, string name)
    {
        if (length < Length)
        {
            if (string.Equals(_items[length], name, StringComparison.Ordinal)) return this;
            var copy = new DependencyRun(length + 4);
            for (int i = 0; i < length; i++) copy.Add(_items[i]);
            copy.Add(name);
            return copy;
        }
        Add(name);
        return this;
    }

    internal DependencyList View(int length) => new(_items, length);

    private void Add(string name)
    {
        if (Length == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Length] = name;
        _positions?.Add(name, Length);
        Length++;
    }
}
