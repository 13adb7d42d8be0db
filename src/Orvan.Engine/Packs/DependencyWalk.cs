namespace Orvan.Engine;

/// <summary>
/// Builds every pack's full dependency list once, bottom-up: a pack on no cycle lists its first dependency's list
/// and that dependency, then each further dependency's list and itself without what is there already, which is
/// exactly the depth-first walk from the pack, and it continues its first dependency's buffer instead of copying it.
/// A chain of n packs therefore costs n steps and n names, not n²/2. Packs on a cycle (found with Tarjan's
/// strongly connected components, which also yields the bottom-up order) are walked one by one as before: their
/// lists depend on where the walk enters the cycle. Not thread-safe; the manifest locks around it.
/// </summary>
internal sealed class DependencyWalk
{
    private static readonly IReadOnlyList<string> None = Array.Empty<string>();

    private readonly Dictionary<string, int> _ids = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _direct;
    private readonly string[] _packs;
    private readonly string[][] _written;   // direct dependencies as written
    private readonly int[][] _deps;         // their ids; -1 for a pack the manifest does not list
    private readonly DependencyRun?[] _runs;
    private readonly int[] _lengths;
    private readonly IReadOnlyList<string>?[] _views;
    private readonly bool[] _done;
    // Tarjan's state; a pack visited once is done for good, so it is never reset.
    private readonly int[] _index;
    private readonly int[] _low;
    private readonly bool[] _onStack;
    private int _counter;

    internal DependencyWalk(string[] packs, Dictionary<string, string[]> direct)
    {
        _direct = direct;
        _packs = packs;
        int n = packs.Length;
        for (int i = 0; i < n; i++) _ids.Add(packs[i], i);
        _written = new string[n][];
        _deps = new int[n][];
        for (int i = 0; i < n; i++)
        {
            var written = direct[packs[i]];
            var ids = new int[written.Length];
            for (int j = 0; j < written.Length; j++) ids[j] = _ids.TryGetValue(written[j], out int id) ? id : -1;
            _written[i] = written;
            _deps[i] = ids;
        }
        _runs = new DependencyRun?[n];
        _lengths = new int[n];
        _views = new IReadOnlyList<string>?[n];
        _done = new bool[n];
        _index = new int[n];
        Array.Fill(_index, -1);
        _low = new int[n];
        _onStack = new bool[n];
    }

    internal IReadOnlyList<string> Get(string pack)
    {
        if (!_ids.TryGetValue(pack, out int id)) return None;
        if (!_done[id]) Build(id);
        return _views[id] ??= _runs[id] is { } run ? run.View(_lengths[id]) : None;
    }

    // Tarjan's algorithm without recursion (chains from content can be deep): components come out dependencies first.
    private void Build(int root)
    {
        var frames = new Stack<(int Node, int Next)>();
        var component = new Stack<int>();
        var members = new List<int>();
        void Visit(int v)
        {
            _index[v] = _low[v] = _counter++;
            component.Push(v);
            _onStack[v] = true;
            frames.Push((v, 0));
        }

        Visit(root);
        while (frames.Count > 0)
        {
            var (v, next) = frames.Pop();
            var deps = _deps[v];
            if (next < deps.Length)
            {
                frames.Push((v, next + 1));
                int w = deps[next];
                if (w < 0 || _done[w]) continue;
                if (_index[w] < 0) Visit(w);
                else if (_onStack[w]) _low[v] = Math.Min(_low[v], _index[w]);
                continue;
            }
            if (frames.Count > 0)
            {
                int parent = frames.Peek().Node;
                _low[parent] = Math.Min(_low[parent], _low[v]);
            }
            if (_low[v] != _index[v]) continue;

            members.Clear();
            int m;
            do
            {
                m = component.Pop();
                _onStack[m] = false;
                members.Add(m);
            } while (m != v);
            if (members.Count == 1 && Array.IndexOf(deps, v) < 0) Compose(v);
            else foreach (int c in members) Walk(c);
            foreach (int c in members) _done[c] = true;
        }
    }

    // A pack on no cycle: its dependencies' lists are final, and none of them holds the pack.
    private void Compose(int v)
    {
        var written = _written[v];
        var ids = _deps[v];
        DependencyRun? run = null;
        int length = 0;
        for (int j = 0; j < written.Length; j++)
        {
            string d = written[j];
            int w = ids[j];
            if (run is null)
            {
                // Nothing is listed yet: the first dependency's list comes whole, in its own buffer.
                if (w >= 0 && _runs[w] is { } first)
                {
                    run = first;
                    length = _lengths[w];
                }
                else run = new DependencyRun();
            }
            else if (run.Contains(d, length))
            {
                // Listed already, and so is everything it depends on.
                continue;
            }
            else if (w >= 0 && _runs[w] is { } theirs)
            {
                for (int k = 0, count = _lengths[w]; k < count; k++)
                {
                    string name = theirs[k];
                    if (run.Contains(name, length)) continue;
                    run = run.Append(length, name);
                    length++;
                }
            }
            run = run.Append(length, d);
            length++;
        }
        _runs[v] = run;
        _lengths[v] = length;
    }

    // A pack on a cycle: the plain depth-first walk from it.
    private void Walk(int v)
    {
        var result = new DependencyRun();
        int length = 0;
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { _packs[v] };
        var stack = new Stack<(string Pack, int Next)>();
        stack.Push((_packs[v], 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            var deps = _direct.TryGetValue(current, out var d) ? d : [];
            if (next < deps.Length)
            {
                stack.Push((current, next + 1));
                if (visited.Add(deps[next])) stack.Push((deps[next], 0));
            }
            else if (stack.Count > 0)
            {
                result = result.Append(length, current);
                length++;
            }
        }
        _runs[v] = result;
        _lengths[v] = length;
    }
}
