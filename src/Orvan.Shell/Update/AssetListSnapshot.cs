using System.Collections;

namespace Orvan.Resource;

/// <summary>
/// Copies an asset list for a whole save in slices over several frames (frame-stepped): a copy of a few hundred thousand
/// entries at once holds the main thread for a dropped frame, a slice costs a fraction of a millisecond. The slices
/// copy the tables' entries into arrays; the tables of the copy are built on the save's worker.
/// </summary>
/// <remarks>
/// A list changed while it is being copied (an entry added or removed, or a record entered by a downloader) is copied again from
/// the start; after a few such starts it is copied in one go, so a list that keeps changing is still saved.
/// </remarks>
internal sealed class AssetListSnapshot
{
    /// <summary>The most entries copied in one frame; a list this small is copied at once.</summary>
    internal const int SliceEntries = 50_000;

    // Starts over before the copy is made in one go.
    private const int SlicedAttempts = 3;

    /// <summary>Gets the copy's builder once <see cref="Take"/> is over.</summary>
    public Func<UpdateFileInfoDic>? Copy { get; private set; }

    /// <summary>Gets how many frames the copy took, every start over included (1: copied at once).</summary>
    public int Frames { get; private set; }

    /// <summary>Copies <paramref name="list"/> (frame-stepped; main thread).</summary>
    public IEnumerator Take(UpdateFileInfoDic list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Frames = 1;
        for (int attempt = 0; ; attempt++)
        {
            if (list.dicResInfo.Count + list.dicLuaInfo.Count <= SliceEntries || attempt == SlicedAttempts)
            {
                Copy = list.CopyForSave(list.dicResInfo.ToArray(), list.dicLuaInfo.ToArray());
                yield break;
            }
            int entered = list.EnteredCount;
            var res = new KeyValuePair<string, UpdateFileInfo>[list.dicResInfo.Count];
            int budget = SliceEntries;
            var resCopy = new TableCopy(list.dicResInfo, res);
            while (!resCopy.Step(ref budget))
            {
                if (budget > 0) break;
                budget = SliceEntries;
                Frames++;
                yield return null;
            }
            if (resCopy.Changed) continue;
            // Allocated only now: zeroing both arrays in the first slice would make it the longest.
            var lua = new KeyValuePair<string, UpdateFileInfo>[list.dicLuaInfo.Count];
            var luaCopy = new TableCopy(list.dicLuaInfo, lua);
            while (!luaCopy.Step(ref budget))
            {
                if (budget > 0) break;
                budget = SliceEntries;
                Frames++;
                yield return null;
            }
            // A table copied in an earlier frame may have changed since, as may the other table's records.
            if (luaCopy.Changed || !resCopy.Unchanged() || !luaCopy.Unchanged() || list.EnteredCount != entered) continue;
            // The versions as they are now, with tables unchanged since the first slice: one moment's list.
            Copy = list.CopyForSave(res, lua);
            yield break;
        }
    }

    // Copies one table's entries in steps; Changed once the table changed under it (then the copy is worthless).
    private sealed class TableCopy(Dictionary<string, UpdateFileInfo> table, KeyValuePair<string, UpdateFileInfo>[] into)
    {
        private Dictionary<string, UpdateFileInfo>.Enumerator _entries = table.GetEnumerator();
        private int _at;

        public bool Changed { get; private set; }

        // Whether the table is as it was through the whole copy: a finished enumerator still checks the table's version,
        // which an addition changes; a removal leaves it and shows in the count.
        public bool Unchanged()
        {
            try
            {
                return !_entries.MoveNext() && _at == into.Length && table.Count == into.Length;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        // Copies until the table ends (true) or the budget is spent (false); false with budget left means Changed.
        public bool Step(ref int budget)
        {
            while (budget > 0)
            {
                bool more;
                try
                {
                    more = _entries.MoveNext();
                }
                catch (InvalidOperationException)
                {
                    Changed = true;
                    return false;
                }
                if (!more) return true;
                if (_at == into.Length)
                {
                    Changed = true;
                    return false;
                }
                into[_at++] = _entries.Current;
                budget--;
            }
            return false;
        }
    }
}
