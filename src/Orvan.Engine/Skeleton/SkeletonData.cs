using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>A bone of the setup pose: its parent (-1 for a root) and its placement relative to it (y up, degrees).</summary>
public sealed record SkeletonBoneData(int Index, string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: where one attachment at a time is drawn, on a bone, in draw order (the slot list's order).</summary>
public sealed record SkeletonSlotData(int Index, string Name, int Bone, string? Attachment, ColorF Color);

/// <summary>A textured rectangle drawn on its slot's bone: the atlas sprite, its centre, rotation, scale and size (skeleton units).</summary>
public sealed record RegionAttachment(string Name, string Sprite, float X, float Y, float Rotation, float ScaleX, float ScaleY,
    float Width, float Height, ColorF Color);

/// <summary>
/// Skeleton data in our own JSON text form: bones (parents before children), slots in draw order, skins (per slot,
/// named region attachments on atlas sprites) and animations (bone rotate/translate/scale and slot attachment/colour
/// timelines). Immutable once parsed; shared by every renderer that draws it.
/// </summary>
/// <remarks>
/// Shape: <c>{ "bones": [ { "name", "parent", "x", "y", "rotation", "scaleX", "scaleY" } ], "slots": [ { "name",
/// "bone", "attachment", "color": [r,g,b,a] } ], "skins": { skin: { slot: { attachment: { "sprite", "x", "y",
/// "rotation", "scaleX", "scaleY", "width", "height", "color" } } } }, "animations": { name: { "bones": { bone: {
/// "rotate": [ { "time", "value", "curve" } ], "translate": [ { "time", "x", "y" } ], "scale": [ { "time", "x", "y" } ]
/// } }, "slots": { slot: { "attachment": [ { "time", "name" } ], "color": [ { "time", "color" } ] } } } } }</c>.
/// Rotations add to the setup rotation, translations add to the setup position, scales multiply the setup scale.
/// A key's "curve" is "linear" (default) or "stepped" and shapes the way to the next key.
/// </remarks>
public sealed class SkeletonData
{
    [NoStaticReset("a cache keyed by immutable assets, pure function of their bytes")]
    private static readonly ConditionalWeakTable<TextBlob, SkeletonData> ParsedBlobs = new();

    private readonly Dictionary<string, int> _boneIndex;
    private readonly Dictionary<string, int> _slotIndex;

    private SkeletonData(string name, ImmutableArray<SkeletonBoneData> bones, ImmutableArray<SkeletonSlotData> slots,
        Dictionary<string, Dictionary<(int Slot, string Name), RegionAttachment>> skins, Dictionary<string, SkeletonAnimationClip> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Animations = animations;
        _boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        _slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
    }

    // ---- Content ----
    /// <summary>Gets the name (the asset's).</summary>
    public string Name { get; }
    /// <summary>Gets the bones, parents before children.</summary>
    public ImmutableArray<SkeletonBoneData> Bones { get; }
    /// <summary>Gets the slots in setup draw order.</summary>
    public ImmutableArray<SkeletonSlotData> Slots { get; }
    /// <summary>Gets the skins: per skin, the attachments by slot index and attachment name.</summary>
    public IReadOnlyDictionary<string, Dictionary<(int Slot, string Name), RegionAttachment>> Skins { get; }
    /// <summary>Gets the animations by name.</summary>
    public IReadOnlyDictionary<string, SkeletonAnimationClip> Animations { get; }

    /// <summary>Gets a bone's index, or -1.</summary>
    public int FindBone(string name) => _boneIndex.GetValueOrDefault(name, -1);
    /// <summary>Gets a slot's index, or -1.</summary>
    public int FindSlot(string name) => _slotIndex.GetValueOrDefault(name, -1);
    /// <summary>Gets an animation, or null.</summary>
    public SkeletonAnimationClip? FindAnimation(string name) => Animations.GetValueOrDefault(name);

    /// <summary>Finds an attachment of a slot in <paramref name="skin"/>, then in "default".</summary>
    public RegionAttachment? FindAttachment(string skin, int slot, string name)
    {
        if (Skins.TryGetValue(skin, out var s) && s.TryGetValue((slot, name), out var a)) return a;
        return Skins.TryGetValue("default", out var d) && d.TryGetValue((slot, name), out a) ? a : null;
    }

    // ---- Reading ----
    /// <summary>Gets the data of a text asset, parsed once per asset; throws <see cref="InvalidDataException"/> when it does not hold.</summary>
    public static SkeletonData FromBlob(TextBlob blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        return ParsedBlobs.GetValue(blob, static b => Parse(b.Name, b.Text));
    }

    /// <summary>Parses skeleton JSON; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SkeletonData Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(name, doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Skeleton \"{name}\": not JSON: {e.Message}", e);
        }
    }

    private static SkeletonData Read(string name, JsonElement root)
    {
        var bones = ImmutableArray.CreateBuilder<SkeletonBoneData>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in Array(root, "bones"))
        {
            string boneName = Str(b, "name") ?? throw Bad(name, "a bone has no name");
            int parent = -1;
            if (Str(b, "parent") is { } p && !boneIndex.TryGetValue(p, out parent))
                throw Bad(name, $"bone \"{boneName}\" names the parent \"{p}\", which is not listed before it");
            if (!boneIndex.TryAdd(boneName, bones.Count)) throw Bad(name, $"two bones are named \"{boneName}\"");
            bones.Add(new SkeletonBoneData(bones.Count, boneName, parent, Num(b, "x"), Num(b, "y"), Num(b, "rotation"),
                Num(b, "scaleX", 1), Num(b, "scaleY", 1)));
        }
        if (bones.Count == 0) throw Bad(name, "it has no bones");

        var slots = ImmutableArray.CreateBuilder<SkeletonSlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in Array(root, "slots"))
        {
            string slotName = Str(s, "name") ?? throw Bad(name, "a slot has no name");
            string boneName = Str(s, "bone") ?? throw Bad(name, $"slot \"{slotName}\" has no bone");
            if (!boneIndex.TryGetValue(boneName, out int bone)) throw Bad(name, $"slot \"{slotName}\" names the unknown bone \"{boneName}\"");
            if (!slotIndex.TryAdd(slotName, slots.Count)) throw Bad(name, $"two slots are named \"{slotName}\"");
            slots.Add(new SkeletonSlotData(slots.Count, slotName, bone, Str(s, "attachment"), Color(s, "color")));
        }

        var skins = new Dictionary<string, Dictionary<(int, string), RegionAttachment>>(StringComparer.Ordinal);
        if (root.TryGetProperty("skins", out var skinsEl) && skinsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var skin in skinsEl.EnumerateObject())
            {
                var map = new Dictionary<(int, string), RegionAttachment>();
                foreach (var slot in skin.Value.EnumerateObject())
                {
                    if (!slotIndex.TryGetValue(slot.Name, out int si)) throw Bad(name, $"skin \"{skin.Name}\" names the unknown slot \"{slot.Name}\"");
                    foreach (var att in slot.Value.EnumerateObject())
                    {
                        var a = att.Value;
                        map[(si, att.Name)] = new RegionAttachment(att.Name, Str(a, "sprite") ?? att.Name, Num(a, "x"), Num(a, "y"),
                            Num(a, "rotation"), Num(a, "scaleX", 1), Num(a, "scaleY", 1), Num(a, "width"), Num(a, "height"), Color(a, "color"));
                    }
                }
                skins[skin.Name] = map;
            }
        }

        var animations = new Dictionary<string, SkeletonAnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var animsEl) && animsEl.ValueKind == JsonValueKind.Object)
            foreach (var anim in animsEl.EnumerateObject())
                animations[anim.Name] = SkeletonAnimationClip.Read(name, anim.Name, anim.Value, boneIndex, slotIndex);

        return new SkeletonData(name, bones.ToImmutable(), slots.ToImmutable(), skins, animations);
    }

    // ---- JSON helpers (shared with the animation reader) ----
    internal static IEnumerable<JsonElement> Array(JsonElement e, string property) =>
        e.TryGetProperty(property, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    internal static string? Str(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Num(JsonElement e, string property, float fallback = 0f) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static ColorF Color(JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var c) || c.ValueKind != JsonValueKind.Array) return ColorF.White;
        Span<float> v = [1, 1, 1, 1];
        int i = 0;
        foreach (var x in c.EnumerateArray())
        {
            if (i == 4) break;
            if (x.ValueKind == JsonValueKind.Number) v[i] = x.GetSingle();
            i++;
        }
        return new ColorF(v[0], v[1], v[2], v[3]);
    }

    internal static InvalidDataException Bad(string name, string what) => new($"Skeleton \"{name}\": {what}.");
}
