using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Advances every enabled tween in one pass a frame, in the engine's UI input phase (after pointer dispatch when a UI
/// root installed it first, before the per-frame updates, so scripts read this frame's values). One list walk costs less
/// than a per-frame callback per component and allocates nothing.
/// </summary>
internal static class UiTweenRunner
{
    private static readonly Action UpdateHandler = UpdateAll;
    // Enabled tweens in the order they were enabled; a removed one leaves a hole until the next compaction.
    private static readonly List<UiTweener?> Live = new();
    private static int _holes;
    private static bool _inPass;

    /// <summary>Gets the number of enabled tweens.</summary>
    internal static int Count => Live.Count - _holes;

    internal static void Add(UiTweener tween)
    {
        if (tween.RunnerSlot >= 0) return;
        // Checked on each add rather than once: an engine reset drops the hook.
        if (!EngineLoop.ListensToUiInput(UpdateHandler)) EngineLoop.UiInput += UpdateHandler;
        tween.RunnerSlot = Live.Count;
        Live.Add(tween);
    }

    internal static void Remove(UiTweener tween)
    {
        int slot = tween.RunnerSlot;
        if (slot < 0) return;
        Live[slot] = null;
        tween.RunnerSlot = -1;
        _holes++;
        // Outside a pass, enable and disable churn must not grow the list without bound.
        if (!_inPass && _holes > 64 && _holes * 2 > Live.Count) Compact();
    }

    /// <summary>Advances every tween enabled before this pass began; tweens enabled during it wait for the next frame.</summary>
    internal static void UpdateAll()
    {
        int n = Live.Count;
        _inPass = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var tween = Live[i];
                if (tween is null) continue;
                try
                {
                    tween.Advance();
                }
                catch (Exception e)
                {
                    LogHub.Exception(e);
                }
            }
        }
        finally
        {
            _inPass = false;
        }
        if (_holes > 0) Compact();
    }

    // Closes the holes, keeping the order.
    private static void Compact()
    {
        int to = 0;
        for (int i = 0; i < Live.Count; i++)
        {
            var tween = Live[i];
            if (tween is null) continue;
            tween.RunnerSlot = to;
            Live[to++] = tween;
        }
        Live.RemoveRange(to, Live.Count - to);
        _holes = 0;
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        foreach (var tween in Live)
            if (tween is not null) tween.RunnerSlot = -1;
        Live.Clear();
        _holes = 0;
        _inPass = false;
    }
}
