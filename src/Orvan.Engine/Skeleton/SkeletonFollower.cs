using System.Numerics;

namespace Orvan.Engine;

/// <summary>
/// Keeps its object on a bone of a <see cref="SkeletonRenderer"/> after the skeleton has moved each frame (the
/// after-frame phase): at the bone's position, and as switched on, with its rotation, its skeleton's flip and its scale.
/// </summary>
public sealed class SkeletonFollower : Component
{
    private string _boneName = "";

    /// <summary>Gets or sets the skeleton followed.</summary>
    public SkeletonRenderer? Skeleton { get; set; }
    /// <summary>Gets the name of the bone followed ("" for none).</summary>
    public string BoneName => _boneName;
    /// <summary>Gets or sets whether the object takes the bone's depth too (else it keeps its own world z).</summary>
    public bool FollowZPosition { get; set; } = true;
    /// <summary>Gets or sets whether the object turns with the bone.</summary>
    public bool FollowBoneRotation { get; set; } = true;
    /// <summary>Gets or sets whether the object mirrors with the skeleton's flip.</summary>
    public bool FollowSkeletonFlip { get; set; } = true;
    /// <summary>Gets or sets whether the object's local scale becomes the bone's world scale.</summary>
    public bool FollowLocalScale { get; set; }

    /// <summary>Follows the bone <paramref name="boneName"/>; false (and nothing followed) when the skeleton has no such bone.</summary>
    public bool SetBone(string boneName)
    {
        ArgumentNullException.ThrowIfNull(boneName);
        if (Skeleton?.Pose?.FindBone(boneName) is null)
        {
            _boneName = "";
            return false;
        }
        _boneName = boneName;
        Follow();
        return true;
    }

    /// <summary>Places the object on the bone now.</summary>
    public void Follow()
    {
        if (Skeleton is not { IsAlive: true } skeleton || skeleton.Pose is not { } pose || pose.FindBone(_boneName) is not { } bone) return;
        var anchor = skeleton.Owner;
        var world = Vector3.Transform(new Vector3(bone.World * skeleton.Scale, 0), anchor.LocalToWorld);
        if (!FollowZPosition) world.Z = Owner.Position.Z;
        Owner.Position = world;
        bool mirrored = FollowSkeletonFlip && (pose.FlipX ^ pose.FlipY);
        if (FollowBoneRotation)
        {
            float degrees = bone.WorldRotation;
            // The object mirrors along its own x (scale -1), which points that axis backwards: half a turn puts it
            // back along the bone, and its y then matches the mirrored bone's y as well.
            if (mirrored) degrees -= 180f;
            Owner.Rotation = anchor.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
        var scale = FollowLocalScale ? new Vector3(bone.WorldScaleX, bone.WorldScaleY, Owner.LocalScale.Z) : Owner.LocalScale;
        if (FollowSkeletonFlip) scale.X = mirrored ? -MathF.Abs(scale.X) : MathF.Abs(scale.X);
        Owner.LocalScale = scale;
    }

    protected override void OnAfterFrame() => Follow();
}
