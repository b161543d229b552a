using System.Numerics;
using Platform.Scene;

namespace Platform.Skeletal;

/// <summary>Moves its object with a named bone of a skeleton, each LateUpdate (after the skeletons have posed).</summary>
/// <remarks>
/// The flags choose what follows: the x-y position, the z position (the skeleton's plane), the bone's rotation,
/// the skeleton's flip (a negative x scale mirrors the object), the bone's world scale as local scale, and the
/// parent's world scale. Without a skeleton or a bone of that name nothing moves. Main thread only.
/// </remarks>
public sealed class BoneFollower : Behaviour
{
    public SkeletonAnimation? SkeletonRenderer { get; set; }

    public string? BoneName { get; set; }

    public bool FollowXYPosition { get; set; } = true;

    public bool FollowZPosition { get; set; } = true;

    public bool FollowBoneRotation { get; set; } = true;

    public bool FollowSkeletonFlip { get; set; } = true;

    public bool FollowLocalScale { get; set; }

    public bool FollowParentWorldScale { get; set; }

    /// <summary>The bone followed now, or none.</summary>
    public Bone? Bone => SkeletonRenderer is { IsDestroyed: false } s ? s.Skeleton?.FindBone(BoneName) : null;

    /// <summary>Places the object at the bone now.</summary>
    public void UpdatePose()
    {
        if (SkeletonRenderer is not { IsDestroyed: false } s || Bone is not { } bone)
        {
            return;
        }

        Transform skeletonTransform = s.Transform;
        float scale = s.SkeletonData!.Scale;
        Vector3 world = skeletonTransform.TransformPoint(new Vector3(bone.WorldX * scale, bone.WorldY * scale, 0));
        Vector3 current = Transform.Position;
        if (FollowXYPosition || FollowZPosition)
        {
            Vector3 local = skeletonTransform.InverseTransformPoint(world);
            Vector3 now = skeletonTransform.InverseTransformPoint(current);
            var placed = new Vector3(FollowXYPosition ? local.X : now.X, FollowXYPosition ? local.Y : now.Y, FollowZPosition ? 0 : now.Z);
            Transform.Position = skeletonTransform.TransformPoint(placed);
        }

        bool flipped = FollowSkeletonFlip && s.Skeleton!.ScaleX < 0;
        if (FollowBoneRotation)
        {
            float degrees = bone.WorldRotationX;
            if (flipped)
            {
                degrees = 180f - degrees;
            }

            Transform.Rotation = skeletonTransform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }

        if (FollowLocalScale || flipped)
        {
            Vector3 ls = FollowLocalScale ? new Vector3(bone.WorldScaleX, bone.WorldScaleY, 1) : Transform.LocalScale;
            if (FollowParentWorldScale && Transform.Parent is { } parent)
            {
                Vector3 ps = parent.LocalScale;
                ls = new Vector3(ls.X / (ps.X == 0 ? 1 : ps.X), ls.Y / (ps.Y == 0 ? 1 : ps.Y), ls.Z);
            }

            if (FollowSkeletonFlip)
            {
                ls.X = MathF.Abs(ls.X) * (flipped ? -1 : 1);
            }

            Transform.LocalScale = ls;
        }
    }

    protected internal override void LateUpdate() => UpdatePose();
}
