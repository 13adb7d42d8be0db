namespace Orvan.Engine;

/// <summary>An animation playing (or queued) on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(int track, SkeletonAnimationClip animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    /// <summary>Gets the track the entry is on.</summary>
    public int TrackIndex { get; }
    /// <summary>Gets the animation.</summary>
    public SkeletonAnimationClip Animation { get; }
    /// <summary>Gets or sets whether the animation starts again at its end.</summary>
    public bool Loop { get; set; }
    /// <summary>Gets the seconds played (negative while a delayed start is still to come).</summary>
    public float Time { get; internal set; }
    /// <summary>Gets, for a queued entry, the seconds after the previous entry's start at which this one starts.</summary>
    public float Delay { get; internal set; }
    /// <summary>Gets or sets the seconds over which this entry blends in from the one it replaced.</summary>
    public float MixDuration { get; set; }
    /// <summary>Gets the seconds of the blend done so far.</summary>
    public float MixTime { get; internal set; }
    /// <summary>Gets the entry being blended out, or null once the blend is over.</summary>
    public SkeletonTrackEntry? MixingFrom { get; internal set; }
    /// <summary>Gets the entry queued to follow, or null.</summary>
    public SkeletonTrackEntry? Next { get; internal set; }
    /// <summary>Gets whether a non-looping animation has reached its end (it holds its last pose).</summary>
    public bool IsComplete => !Loop && Time >= Animation.Duration;

    // Whether Completed was raised for a non-looping entry.
    internal bool CompletionRaised;

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}

/// <summary>
/// Tracks of animations applied to a pose in track order, each with a current entry and a queue. A new animation
/// blends in from the pose of the one it replaces over <see cref="DefaultMix"/> seconds (or a mix set for the pair).
/// Main thread.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<SkeletonTrackEntry?> _tracks = new();
    private readonly Dictionary<(string From, string To), float> _mixes = new();

    /// <summary>Makes a state for animations of <paramref name="data"/>.</summary>
    public SkeletonAnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    /// <summary>Gets the data whose animations play.</summary>
    public SkeletonData Data { get; }
    /// <summary>Gets or sets the blend time in seconds between animations without a mix of their own.</summary>
    public float DefaultMix { get; set; } = 0.2f;
    /// <summary>Gets the current entry of each track (null for an empty track).</summary>
    public IReadOnlyList<SkeletonTrackEntry?> Tracks => _tracks;

    /// <summary>Raised when an entry reaches its end (each round of a looping one).</summary>
    public event Action<SkeletonTrackEntry>? Completed;

    /// <summary>Sets the blend time from one animation to another.</summary>
    public void SetMix(string from, string to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = Math.Max(0, seconds);
    }

    /// <summary>Gets the current entry of a track, or null.</summary>
    public SkeletonTrackEntry? GetCurrent(int track) => (uint)track < (uint)_tracks.Count ? _tracks[track] : null;

    // ---- Setting and queueing ----
    /// <summary>
    /// Plays <paramref name="animationName"/> on <paramref name="track"/> now, dropping that track's queue and blending
    /// from what the track showed; null (logged) when the data has no such animation.
    /// </summary>
    public SkeletonTrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (Find(animationName) is not { } anim) return null;
        var entry = new SkeletonTrackEntry(track, anim, loop);
        var current = GetCurrent(track);
        if (current is not null && current.Time >= 0)
        {
            current.Next = null;
            current.MixingFrom = null;
            entry.MixingFrom = current;
            entry.MixDuration = MixFor(current.Animation, anim);
        }
        Put(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> on <paramref name="track"/> to start <paramref name="delay"/> seconds after
    /// the last queued (or current) entry starts; a delay of 0 or less counts from that entry's end instead (a negative
    /// one overlaps it). On an empty track it starts after the delay. Null (logged) for an unknown animation.
    /// </summary>
    public SkeletonTrackEntry? AddAnimation(int track, string animationName, bool loop, float delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (Find(animationName) is not { } anim) return null;
        var entry = new SkeletonTrackEntry(track, anim, loop);
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.Time = -Math.Max(0, delay);
            Put(track, entry);
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.Delay = delay > 0 ? delay : Math.Max(0, last.Animation.Duration + delay);
        entry.MixDuration = MixFor(last.Animation, anim);
        last.Next = entry;
        return entry;
    }

    /// <summary>Empties every track (the pose keeps what it shows until the next <see cref="Apply"/> puts the bones back to setup).</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Empties one track.</summary>
    public void ClearTrack(int track)
    {
        if ((uint)track < (uint)_tracks.Count) _tracks[track] = null;
    }

    // ---- Stepping ----
    /// <summary>Moves every track on by <paramref name="delta"/> seconds: times, blends, queued starts and completions.</summary>
    public void Update(float delta)
    {
        if (delta < 0 || !float.IsFinite(delta)) return;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var entry = _tracks[t];
            if (entry is null) continue;
            Advance(entry, delta);
            // Queued entries start when their time comes; a long step may pass several.
            while (entry.Next is { } next && entry.Time >= next.Delay)
            {
                float over = entry.Time - next.Delay;
                entry.Next = null;
                entry.MixingFrom = null;
                next.MixingFrom = next.MixDuration > 0 ? entry : null;
                _tracks[t] = next;
                Advance(next, over);
                entry = next;
            }
        }
    }

    private void Advance(SkeletonTrackEntry entry, float delta)
    {
        float before = entry.Time;
        entry.Time += delta;
        if (entry.MixingFrom is { } from)
        {
            from.Time += delta;
            entry.MixTime += delta;
            if (entry.MixTime >= entry.MixDuration) entry.MixingFrom = null;
        }
        float duration = entry.Animation.Duration;
        if (entry.Time < 0 || duration <= 0) return;
        if (entry.Loop)
        {
            int rounds = (int)(entry.Time / duration) - (int)(Math.Max(0, before) / duration);
            for (int i = 0; i < rounds; i++) Completed?.Invoke(entry);
        }
        else if (!entry.CompletionRaised && entry.Time >= duration)
        {
            entry.CompletionRaised = true;
            Completed?.Invoke(entry);
        }
    }

    /// <summary>Poses <paramref name="pose"/>: bones back to setup, then each track in order (blends included), then world transforms.</summary>
    public void Apply(SkeletonPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        pose.SetBonesToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null || entry.Time < 0) continue;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                float alpha = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                // The old animation keeps its attachments for the first half of the blend.
                from.Animation.Apply(pose, from.Time, from.Loop, 1f, attachments: alpha < 0.5f);
                entry.Animation.Apply(pose, entry.Time, entry.Loop, alpha, attachments: alpha >= 0.5f);
            }
            else
            {
                entry.Animation.Apply(pose, entry.Time, entry.Loop, 1f);
            }
        }
        pose.UpdateWorldTransform();
    }

    private SkeletonAnimationClip? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var anim = Data.FindAnimation(name);
        if (anim is null) LogHub.Warning($"Skeleton \"{Data.Name}\": no animation \"{name}\".");
        return anim;
    }

    private float MixFor(SkeletonAnimationClip from, SkeletonAnimationClip to) =>
        _mixes.TryGetValue((from.Name, to.Name), out float m) ? m : DefaultMix;

    private void Put(int track, SkeletonTrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        _tracks[track] = entry;
    }
}
