using Platform.Content;
using Platform.Rendering;

namespace Platform.Skeletal;

/// <summary>A bone of the setup pose: its parent and its local offset, rotation (degrees) and scale.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public float Length { get; set; }
}

/// <summary>A slot of the setup pose: the bone it rides on, its colour and the attachment it shows first.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; set; } = Color.White;

    public string? AttachmentName { get; set; }
}

/// <summary>A textured rectangle placed on a slot's bone, cut from the atlas.</summary>
/// <remarks>Offset, rotation and size are in skeleton units in the bone's space; the uv corners are in texture space (v up).</remarks>
public sealed class RegionAttachment
{
    public RegionAttachment(string name) => Name = name;

    public string Name { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public float Width { get; set; }

    public float Height { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Left, bottom, right, top in texture uv.</summary>
    public System.Numerics.Vector4 UV { get; set; } = new(0, 0, 1, 1);

    /// <summary>The four corners (bottom left, bottom right, top right, top left) in the bone's space.</summary>
    internal void LocalCorners(Span<System.Numerics.Vector2> corners)
    {
        float hw = Width * ScaleX * 0.5f, hh = Height * ScaleY * 0.5f;
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        ReadOnlySpan<float> xs = [-hw, hw, hw, -hw];
        ReadOnlySpan<float> ys = [-hh, -hh, hh, hh];
        for (int i = 0; i < 4; i++)
        {
            corners[i] = new System.Numerics.Vector2(X + (xs[i] * cos) - (ys[i] * sin), Y + (xs[i] * sin) + (ys[i] * cos));
        }
    }
}

/// <summary>
/// Everything a skeleton shares with the others of its kind: bones, slots, attachments, animations and the mix
/// table of cross-fade durations.
/// </summary>
/// <remarks>Read from the content's "skeleton" documents (<see cref="SkeletonJson"/>). Main thread only once loaded.</remarks>
public sealed class SkeletonData : DataAsset
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();
    private readonly Dictionary<(SkeletalAnimation From, SkeletalAnimation To), float> _mixes = new();

    public List<BoneData> Bones { get; } = new();

    public List<SlotData> Slots { get; } = new();

    public List<SkeletalAnimation> Animations { get; } = new();

    /// <summary>Skeleton units to the owner's local units.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>The cross-fade used for pairs the table does not name.</summary>
    public float DefaultMix { get; set; }

    public BoneData? FindBone(string? name) => name is null ? null : Bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string? name) => name is null ? null : Slots.Find(s => s.Name == name);

    public SkeletalAnimation? FindAnimation(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (SkeletalAnimation a in Animations)
        {
            if (a.Name == name)
            {
                return a;
            }
        }

        return null;
    }

    public void AddAttachment(int slotIndex, RegionAttachment attachment) => _attachments[(slotIndex, attachment.Name)] = attachment;

    public RegionAttachment? GetAttachment(int slotIndex, string? name) =>
        name is not null && _attachments.TryGetValue((slotIndex, name), out RegionAttachment? a) ? a : null;

    /// <summary>Sets the cross-fade from one animation to another; a name the data lacks throws.</summary>
    public void SetMix(string fromName, string toName, float duration)
    {
        SkeletalAnimation from = FindAnimation(fromName) ?? throw new ArgumentException("Animation not found: " + fromName, nameof(fromName));
        SkeletalAnimation to = FindAnimation(toName) ?? throw new ArgumentException("Animation not found: " + toName, nameof(toName));
        _mixes[(from, to)] = duration;
    }

    public float GetMix(SkeletalAnimation from, SkeletalAnimation to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;
}
