// The downloader's per-file fetch, and the chains it prepares for the front of its queue.

using System.Collections;

namespace Orvan.Resource;

public sealed partial class OOvvDownResHelper
{
    // The chains prepared for the first queued files, and the files waiting for budget (nothing is prepared then:
    // a prepared file's reservation must never keep a started one waiting).
    private readonly ChainHandoff _handoff = new();
    private int _budgetWaits;

    // What a file's chain is given: its caps, its worst case in memory, whether its hash is adopted, where it comes
    // from and goes to.
    private readonly record struct FilePlan(long BodyCap, long InflateLimit, long Reserved, bool Adopt, string Url, string Path);

    private static FilePlan PlanOf(UpdateFileInfo file)
    {
        long bodyCap = ResponseCaps.ForContent(file.size, file.isZip, oOppMaxInflateBytes);
        long inflateLimit = file.size > 0 ? file.size : oOppMaxInflateBytes;
        string name = file.name;
        string url = string.IsNullOrEmpty(file.md5) ? ResourcePath.GetServerFilePath(name) : ResourcePath.GetServerFilePath(name, file.md5);
        return new FilePlan(bodyCap, file.isZip ? inflateLimit : -1, bodyCap + (file.isZip ? inflateLimit : 0), AdoptsHash(file), url,
            ResourcePath.GetDecompressFilePath(name));
    }

    // Scripts are always checked: adopting the hash of whatever arrived would run unverified code. The manifest bundle
    // is checked too, against its signed MD5, unlike any other exemption.
    private static bool AdoptsHash(UpdateFileInfo file) =>
        !file.wantCompareMd5 && !(file.isLua || file.name.Contains("luabytes", StringComparison.Ordinal));

    private static ContentChain Chain(UpdateFileInfo file, FilePlan plan, ChainHandoff handoff, bool prepareOnly) => prepareOnly
        ? ContentChain.Prepare(file.name, plan.Url, plan.Path, file.md5, plan.Adopt, plan.BodyCap, plan.InflateLimit, file.size, handoff)
        : ContentChain.Start(file.name, plan.Url, plan.Path, file.md5, plan.Adopt, plan.BodyCap, plan.InflateLimit, file.size, handoff);

    // The most chains one call prepares: the hand-off fills up over the first few starts instead of in the step that
    // queues a long list, where 64 chains of still cold code took a millisecond or two.
    private const int MaxPreparedPerCall = 8;

    // Prepares chains for the queued files after those prepared already, as far as the hand-off has room. It stops at
    // a file it cannot prepare: the prepared files are always the front of the queue.
    private void PrepareAhead()
    {
        if (_budgetWaits > 0) return;
        int end = Math.Min(Math.Min(oOppm_listDown.Count, ChainHandoff.MaxPreparedFiles), _handoff.Count + MaxPreparedPerCall);
        for (int i = _handoff.Count; i < end; i++)
        {
            var file = oOppm_listDown[i];
            if (!ResourcePath.IsSafeRelativeName(file.name) || oOppm_dicDownning.ContainsKey(file.name)) return;
            var plan = PlanOf(file);
            if (!_handoff.HasRoomFor(plan.Reserved) || !DownloadMemoryBudget.TryReserve(plan.Reserved)) return;
            _handoff.Add(file, Chain(file, plan, _handoff, prepareOnly: true), plan.Reserved);
        }
    }

    // A change of the queue at `index` touching `name`: the prepared files are dropped when it may change which
    // files come first.
    private void ReviseAhead(string name, int index)
    {
        if (_handoff.Count > 0 && (index < _handoff.Count || _handoff.Holds(name))) _handoff.RevokeAll();
    }

    private static void DropPrepared(ContentChain prepared, long reserved)
    {
        prepared.Revoke();
        DownloadMemoryBudget.Release(reserved);
    }

    // Downloads, checks and stores the file as one worker chain (the one prepared for it, if any); a failure sets md5
    // "0" and is logged. The download slot is held until the network part is over, so the next file downloads while
    // this one is checked and stored. The file's worst case in memory is reserved from the shared budget for the whole
    // of it, so parallel files (and those still storing) cannot together exhaust the process. A task stopped on the
    // way drops the prepared chains too: nothing may start in its place.
    private IEnumerator Fetch(UpdateFileInfo file, ContentChain? prepared, long preparedReserved)
    {
        // A prepared file's plan was made when it was prepared.
        var plan = prepared is null ? PlanOf(file) : default;
        long reserved = prepared is null ? plan.Reserved : preparedReserved;
        bool adopt = AdoptsHash(file);
        _fetching++;
        bool slotHeld = true;
        bool budgetHeld = prepared is not null;
        bool ended = false;
        ContentChain? chain = prepared;
        try
        {
            if (chain is not null)
            {
                chain.Promote();
            }
            else
            {
                if (!DownloadMemoryBudget.TryReserve(reserved))
                {
                    _handoff.RevokeAll();
                    _budgetWaits++;
                    try
                    {
                        yield return DownloadMemoryBudget.Reserve(reserved);
                    }
                    finally
                    {
                        _budgetWaits--;
                    }
                }
                budgetHeld = true;
                chain = Chain(file, plan, _handoff, prepareOnly: false);
            }
            yield return chain.NetworkOver;
            slotHeld = false;
            _fetching--;
            ConntinueDownFile(false);
            yield return chain;
            ended = true;

            string name = file.name;
            if (chain.PassedCheck && !file.isZip && name.Contains("luabytes", StringComparison.Ordinal))
            {
                // A script served uncompressed: stored all the same, but the CDN is set up wrongly.
                ShellUtils.GameError(name + "===" + file.location);
            }
            if (chain.Failure is { } state)
            {
                Fail(file, state);
                yield break;
            }
            // The record outlives every collection of the update: it keeps its own string when the hash is the same,
            // so the fresh one dies young instead of being promoted with it.
            if (adopt && !string.Equals(file.md5, chain.Md5, StringComparison.Ordinal)) file.md5 = chain.Md5!;
            if (file.size == 0) file.size = chain.StoredLength;
        }
        finally
        {
            if (slotHeld) _fetching--;
            if (budgetHeld) DownloadMemoryBudget.Release(reserved);
            // Stopped before the chain ended: a file not yet written is not written, and nothing names it.
            if (chain is { KeepWaiting: true }) chain.Cancel();
            if (!ended) _handoff.RevokeAll();
        }
    }

    private IEnumerator HoldSlotOneFrame()
    {
        _fetching++;
        bool ended = false;
        try
        {
            yield return null;
            ended = true;
        }
        finally
        {
            _fetching--;
            if (!ended) _handoff.RevokeAll();
        }
    }
}
