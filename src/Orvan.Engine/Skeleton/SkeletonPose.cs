using System.Numerics;

namespace Orvan.Engine;

/// <summary>A bone of a pose: its local placement (animated) and its world transform in skeleton units (y up).</summary>
public sealed class SkeletonBone
{
    internal SkeletonBone(SkeletonBoneData data, SkeletonBone? parent)
    {
        Data = data;
        Parent = parent;
    }

    /// <summary>Gets the setup data.</summary>
    public SkeletonBoneData Data { get; }
    /// <summary>Gets the parent bone, or null for a root.</summary>
    public SkeletonBone? Parent { get; }
    /// <summary>Gets the name.</summary>
    public string Name => Data.Name;

    // ---- Local ----
    /// <summary>Gets or sets the position relative to the parent.</summary>
    public float X { get; set; }
    /// <summary>Gets or sets the position relative to the parent.</summary>
    public float Y { get; set; }
    /// <summary>Gets or sets the rotation relative to the parent, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>Gets or sets the scale along the bone's x.</summary>
    public float ScaleX { get; set; } = 1;
    /// <summary>Gets or sets the scale along the bone's y.</summary>
    public float ScaleY { get; set; } = 1;

    // ---- World (after SkeletonPose.UpdateWorldTransform) ----
    /// <summary>Gets the world matrix's first column, x part.</summary>
    public float A { get; private set; } = 1;
    /// <summary>Gets the world matrix's second column, x part.</summary>
    public float B { get; private set; }
    /// <summary>Gets the world matrix's first column, y part.</summary>
    public float C { get; private set; }
    /// <summary>Gets the world matrix's second column, y part.</summary>
    public float D { get; private set; } = 1;
    /// <summary>Gets the world position of the bone's origin.</summary>
    public Vector2 World { get; private set; }
    /// <summary>Gets the world rotation of the bone's x axis, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;
    /// <summary>Gets the world length of the bone's unit x.</summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    /// <summary>Gets the world length of the bone's unit y.</summary>
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    /// <summary>Maps a point in the bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + World.X, C * p.X + D * p.Y + World.Y);

    internal void SetToSetup()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld(bool flipX, bool flipY)
    {
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            float fx = flipX ? -1 : 1, fy = flipY ? -1 : 1;
            A = la * fx; B = lb * fx; C = lc * fy; D = ld * fy;
            World = new Vector2(X * fx, Y * fy);
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        World = p.LocalToWorld(new Vector2(X, Y));
    }
}

/// <summary>A slot of a pose: its bone, the attachment it shows (or none) and its colour.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SkeletonSlotData data, SkeletonBone bone)
    {
        Data = data;
        Bone = bone;
    }

    /// <summary>Gets the setup data.</summary>
    public SkeletonSlotData Data { get; }
    /// <summary>Gets the bone the slot sits on.</summary>
    public SkeletonBone Bone { get; }
    /// <summary>Gets the name.</summary>
    public string Name => Data.Name;
    /// <summary>Gets the attachment shown, or null.</summary>
    public RegionAttachment? Attachment { get; internal set; }
    /// <summary>Gets or sets the tint.</summary>
    public ColorF Color { get; set; } = ColorF.White;
}

/// <summary>
/// The live state of one skeleton: bones, slots and draw order, posed by animations or by hand. Main thread.
/// </summary>
public sealed class SkeletonPose
{
    private readonly Dictionary<string, SkeletonBone> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonSlot> _slotsByName = new(StringComparer.Ordinal);

    /// <summary>Makes a pose of <paramref name="data"/> in its setup pose, showing attachments of <paramref name="skin"/>.</summary>
    public SkeletonPose(SkeletonData data, string skin = "default")
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Skin = skin ?? "default";
        Bones = new SkeletonBone[data.Bones.Length];
        foreach (var b in data.Bones)
        {
            Bones[b.Index] = new SkeletonBone(b, b.Parent >= 0 ? Bones[b.Parent] : null);
            _bonesByName[b.Name] = Bones[b.Index];
        }
        Slots = new SkeletonSlot[data.Slots.Length];
        foreach (var s in data.Slots)
        {
            Slots[s.Index] = new SkeletonSlot(s, Bones[s.Bone]);
            _slotsByName[s.Name] = Slots[s.Index];
        }
        SetToSetupPose();
    }

    // ---- Content ----
    /// <summary>Gets the data posed.</summary>
    public SkeletonData Data { get; }
    /// <summary>Gets the skin attachments are looked up in first (then "default").</summary>
    public string Skin { get; }
    /// <summary>Gets the bones, parents before children.</summary>
    public SkeletonBone[] Bones { get; }
    /// <summary>Gets the slots in draw order.</summary>
    public SkeletonSlot[] Slots { get; }
    /// <summary>Gets or sets whether the skeleton is mirrored left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Gets or sets whether the skeleton is mirrored top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Gets a bone by name, or null.</summary>
    public SkeletonBone? FindBone(string name) => _bonesByName.GetValueOrDefault(name);
    /// <summary>Gets a slot by name, or null.</summary>
    public SkeletonSlot? FindSlot(string name) => _slotsByName.GetValueOrDefault(name);

    // ---- Posing ----
    /// <summary>Puts bones and slots back to the setup pose and updates the world transforms.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>Puts every bone back to its setup placement (world transforms are not updated).</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetup();
    }

    /// <summary>Gives every slot its setup attachment and colour.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            SetAttachment(s, s.Data.Attachment);
        }
    }

    /// <summary>
    /// Shows the attachment <paramref name="attachmentName"/> in slot <paramref name="slotName"/> (null or empty: none);
    /// false when the slot or the attachment does not exist (nothing changes then).
    /// </summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        ArgumentNullException.ThrowIfNull(slotName);
        return FindSlot(slotName) is { } slot && SetAttachment(slot, attachmentName);
    }

    internal bool SetAttachment(SkeletonSlot slot, string? attachmentName)
    {
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.Attachment = null;
            return true;
        }
        if (Data.FindAttachment(Skin, slot.Data.Index, attachmentName) is not { } a) return false;
        slot.Attachment = a;
        return true;
    }

    /// <summary>Computes every bone's world transform from the local placements (parents first).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorld(FlipX, FlipY);
    }
}
