using System.Numerics;
using Platform.Rendering;

namespace Platform.Skeletal;

/// <summary>A bone of a live skeleton: its local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world affine.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>World affine: x' = A x + B y + WorldX, y' = C x + D y + WorldY (skeleton units, in the owner's plane).</summary>
    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    /// <summary>The bone's x axis direction in world space, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;

    public float WorldScaleX => MathF.Sqrt((A * A) + (C * C));

    public float WorldScaleY => MathF.Sqrt((B * B) + (D * D));

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    public Vector2 LocalToWorld(Vector2 p) => new((A * p.X) + (B * p.Y) + WorldX, (C * p.X) + (D * p.Y) + WorldY);

    internal void UpdateWorld(Skeleton skeleton)
    {
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            float sx = skeleton.ScaleX, sy = skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = (X * sx) + skeleton.X;
            WorldY = (Y * sy) + skeleton.Y;
            return;
        }

        A = (p.A * la) + (p.B * lc);
        B = (p.A * lb) + (p.B * ld);
        C = (p.C * la) + (p.D * lc);
        D = (p.C * lb) + (p.D * ld);
        WorldX = (p.A * X) + (p.B * Y) + p.WorldX;
        WorldY = (p.C * X) + (p.D * Y) + p.WorldY;
    }
}

/// <summary>A slot of a live skeleton: its colour and the attachment it shows (none hides it).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, SkeletonData skeletonData)
    {
        Data = data;
        Bone = bone;
        _skeletonData = skeletonData;
        SetToSetupPose();
    }

    private readonly SkeletonData _skeletonData;

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    public RegionAttachment? Attachment { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = _skeletonData.GetAttachment(Data.Index, Data.AttachmentName);
    }
}

/// <summary>
/// One posable instance of a <see cref="SkeletonData"/>: bones and slots in data order (parents before children,
/// slots in draw order), a position, a tint and an x and y scale (an x scale of -1 flips it).
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        foreach (BoneData b in data.Bones)
        {
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        }

        _bones = bones;
        var slots = new Slot[data.Slots.Count];
        foreach (SlotData s in data.Slots)
        {
            slots[s.Index] = new Slot(s, bones[s.Bone.Index], data);
        }

        _slots = slots;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>In draw order.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public Bone? FindBone(string? name)
    {
        foreach (Bone b in _bones)
        {
            if (b.Data.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    public Slot? FindSlot(string? name)
    {
        foreach (Slot s in _slots)
        {
            if (s.Data.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone b in _bones)
        {
            b.SetToSetupPose();
        }
    }

    public void SetSlotsToSetupPose()
    {
        foreach (Slot s in _slots)
        {
            s.SetToSetupPose();
        }
    }

    /// <summary>Computes every bone's world affine from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (Bone b in _bones)
        {
            b.UpdateWorld(this);
        }
    }
}
