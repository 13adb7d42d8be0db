using System.Text.Json;

namespace Orvan.Engine;

/// <summary>What a bone timeline keys.</summary>
public enum SkeletonTimelineKind
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,
    /// <summary>An offset added to the setup position.</summary>
    Translate,
    /// <summary>Factors on the setup scale.</summary>
    Scale,
}

/// <summary>One key of a bone timeline: a time, up to two values and whether the way to the next key is a step.</summary>
public readonly record struct SkeletonKey(float Time, float X, float Y, bool Stepped);

/// <summary>Keys of one bone property, sorted by time.</summary>
public sealed record SkeletonBoneTimeline(int Bone, SkeletonTimelineKind Kind, SkeletonKey[] Keys);

/// <summary>Attachment names a slot switches to at key times (null clears the slot).</summary>
public sealed record SkeletonAttachmentTimeline(int Slot, float[] Times, string?[] Names);

/// <summary>Colours of a slot at key times, linear between keys.</summary>
public sealed record SkeletonColorTimeline(int Slot, float[] Times, ColorF[] Colors);

/// <summary>A named animation of skeleton data: its timelines and its duration (the last key's time).</summary>
public sealed class SkeletonAnimationClip
{
    internal SkeletonAnimationClip(string name, SkeletonBoneTimeline[] bones, SkeletonAttachmentTimeline[] attachments, SkeletonColorTimeline[] colors)
    {
        Name = name;
        _bones = bones;
        _attachments = attachments;
        _colors = colors;
        float d = 0;
        foreach (var t in bones) d = Math.Max(d, t.Keys[^1].Time);
        foreach (var t in attachments) d = Math.Max(d, t.Times[^1]);
        foreach (var t in colors) d = Math.Max(d, t.Times[^1]);
        Duration = d;
    }

    // Arrays, so the per-frame walks allocate no enumerators.
    private readonly SkeletonBoneTimeline[] _bones;
    private readonly SkeletonAttachmentTimeline[] _attachments;
    private readonly SkeletonColorTimeline[] _colors;

    /// <summary>Gets the animation's name.</summary>
    public string Name { get; }
    /// <summary>Gets the length in seconds.</summary>
    public float Duration { get; }
    /// <summary>Gets the bone timelines.</summary>
    public IReadOnlyList<SkeletonBoneTimeline> BoneTimelines => _bones;
    /// <summary>Gets the slot attachment timelines.</summary>
    public IReadOnlyList<SkeletonAttachmentTimeline> AttachmentTimelines => _attachments;
    /// <summary>Gets the slot colour timelines.</summary>
    public IReadOnlyList<SkeletonColorTimeline> ColorTimelines => _colors;

    /// <summary>
    /// Poses <paramref name="pose"/> at <paramref name="time"/> (wrapped when <paramref name="loop"/>, else held at the
    /// ends), moving each keyed value the fraction <paramref name="alpha"/> from where it is to the sampled value.
    /// Attachments switch only with <paramref name="attachments"/>.
    /// </summary>
    public void Apply(SkeletonPose pose, float time, bool loop, float alpha, bool attachments = true)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (loop && Duration > 0) time %= Duration;
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var t in _bones)
        {
            var bone = pose.Bones[t.Bone];
            var setup = bone.Data;
            var (x, y) = Sample(t.Keys, time);
            switch (t.Kind)
            {
                case SkeletonTimelineKind.Rotate:
                    bone.Rotation += (setup.Rotation + x - bone.Rotation) * alpha;
                    break;
                case SkeletonTimelineKind.Translate:
                    bone.X += (setup.X + x - bone.X) * alpha;
                    bone.Y += (setup.Y + y - bone.Y) * alpha;
                    break;
                case SkeletonTimelineKind.Scale:
                    bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                    bone.ScaleY += (setup.ScaleY * y - bone.ScaleY) * alpha;
                    break;
            }
        }
        if (attachments)
        {
            foreach (var t in _attachments)
            {
                int i = KeyAt(t.Times, time);
                if (i >= 0) pose.SetAttachment(pose.Slots[t.Slot], t.Names[i]);
            }
        }
        foreach (var t in _colors)
        {
            var slot = pose.Slots[t.Slot];
            var c = SampleColor(t, time);
            var s = slot.Color;
            slot.Color = new ColorF(s.R + (c.R - s.R) * alpha, s.G + (c.G - s.G) * alpha, s.B + (c.B - s.B) * alpha, s.A + (c.A - s.A) * alpha);
        }
    }

    // The last key at or before the time, or -1 before the first.
    private static int KeyAt(float[] times, float time)
    {
        int i = -1;
        while (i + 1 < times.Length && times[i + 1] <= time) i++;
        return i;
    }

    private static (float X, float Y) Sample(SkeletonKey[] keys, float time)
    {
        if (time <= keys[0].Time) return (keys[0].X, keys[0].Y);
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.Time) continue;
            if (a.Stepped || b.Time <= a.Time) return (a.X, a.Y);
            float f = (time - a.Time) / (b.Time - a.Time);
            return (a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
        }
        return (keys[^1].X, keys[^1].Y);
    }

    private static ColorF SampleColor(SkeletonColorTimeline t, float time)
    {
        var times = t.Times;
        if (time <= times[0]) return t.Colors[0];
        for (int i = 0; i + 1 < times.Length; i++)
        {
            if (time >= times[i + 1]) continue;
            float f = (time - times[i]) / (times[i + 1] - times[i]);
            var a = t.Colors[i];
            var b = t.Colors[i + 1];
            return new ColorF(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
        }
        return t.Colors[^1];
    }

    // ---- Reading ----
    internal static SkeletonAnimationClip Read(string data, string name, JsonElement e, Dictionary<string, int> bones, Dictionary<string, int> slots)
    {
        var boneTimelines = new List<SkeletonBoneTimeline>();
        if (e.TryGetProperty("bones", out var bonesEl) && bonesEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var bone in bonesEl.EnumerateObject())
            {
                if (!bones.TryGetValue(bone.Name, out int bi)) throw SkeletonData.Bad(data, $"animation \"{name}\" keys the unknown bone \"{bone.Name}\"");
                foreach (var (prop, kind) in new[] { ("rotate", SkeletonTimelineKind.Rotate), ("translate", SkeletonTimelineKind.Translate), ("scale", SkeletonTimelineKind.Scale) })
                {
                    var keys = new List<SkeletonKey>();
                    foreach (var k in SkeletonData.Array(bone.Value, prop))
                    {
                        float fallback = kind == SkeletonTimelineKind.Scale ? 1 : 0;
                        float x = kind == SkeletonTimelineKind.Rotate ? SkeletonData.Num(k, "value") : SkeletonData.Num(k, "x", fallback);
                        float y = kind == SkeletonTimelineKind.Rotate ? 0 : SkeletonData.Num(k, "y", fallback);
                        keys.Add(new SkeletonKey(SkeletonData.Num(k, "time"), x, y, SkeletonData.Str(k, "curve") == "stepped"));
                    }
                    if (keys.Count == 0) continue;
                    keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                    boneTimelines.Add(new SkeletonBoneTimeline(bi, kind, keys.ToArray()));
                }
            }
        }
        var attachments = new List<SkeletonAttachmentTimeline>();
        var colors = new List<SkeletonColorTimeline>();
        if (e.TryGetProperty("slots", out var slotsEl) && slotsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var slot in slotsEl.EnumerateObject())
            {
                if (!slots.TryGetValue(slot.Name, out int si)) throw SkeletonData.Bad(data, $"animation \"{name}\" keys the unknown slot \"{slot.Name}\"");
                var att = SkeletonData.Array(slot.Value, "attachment").Select(k => (T: SkeletonData.Num(k, "time"), N: SkeletonData.Str(k, "name"))).OrderBy(k => k.T).ToArray();
                if (att.Length > 0) attachments.Add(new SkeletonAttachmentTimeline(si, att.Select(k => k.T).ToArray(), att.Select(k => k.N).ToArray()));
                var col = SkeletonData.Array(slot.Value, "color").Select(k => (T: SkeletonData.Num(k, "time"), C: SkeletonData.Color(k, "color"))).OrderBy(k => k.T).ToArray();
                if (col.Length > 0) colors.Add(new SkeletonColorTimeline(si, col.Select(k => k.T).ToArray(), col.Select(k => k.C).ToArray()));
            }
        }
        return new SkeletonAnimationClip(name, boneTimelines.ToArray(), attachments.ToArray(), colors.ToArray());
    }
}
