using System.Numerics;
using Platform.Scene;

namespace Platform.CameraRig;

/// <summary>
/// A virtual camera of a rig: each frame the rig asks the active motor where the camera goes, then gives every motor
/// a post-update.
/// </summary>
public abstract class CameraMotor
{
    private Transform? _anchor;

    public string Name { get; set; } = string.Empty;

    /// <summary>The rig starts on the motor of highest priority (the first on ties).</summary>
    public int Priority { get; set; }

    public CameraRigController? Rig { get; internal set; }

    /// <summary>The motor's own anchor; followed when <see cref="UseRigAnchor"/> is off.</summary>
    public virtual Transform? Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>Whether the motor follows the rig's anchor instead of its own.</summary>
    public bool UseRigAnchor { get; set; } = true;

    /// <summary>Added to the anchor's position (world axes).</summary>
    public Vector3 AnchorOffset { get; set; }

    /// <summary>Added to the focus along the view's own axes (a shoulder offset).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The distance from the focus the motor keeps now.</summary>
    public virtual float Distance { get; set; } = 5f;

    public float MaxDistance { get; set; } = 5f;

    /// <summary>The camera transform the motor returned last.</summary>
    public CameraTransform LastTransform { get; set; } = new(Vector3.Zero, Quaternion.Identity, 60f);

    /// <summary>The focus of the last frame (the point zoom scales the distance to).</summary>
    public Vector3 LastFocus { get; protected set; }

    /// <summary>The anchor followed now: the rig's when <see cref="UseRigAnchor"/>, else the motor's own.</summary>
    public Transform? FollowedAnchor
    {
        get
        {
            Transform? a = UseRigAnchor && Rig is not null ? Rig.Anchor : Anchor;
            return a is { IsDestroyed: false } ? a : null;
        }
    }

    /// <summary>The point the camera looks at for a view rotation: anchor, rig offset, motor offsets.</summary>
    public virtual Vector3 GetFocusPosition(Quaternion rotation)
    {
        Transform? anchor = FollowedAnchor;
        Vector3 p = anchor?.Position ?? LastTransform.Position;
        if (Rig is not null)
        {
            p += Rig.RotateAnchorOffset && anchor is not null ? Vector3.Transform(Rig.AnchorOffset, anchor.Rotation) : Rig.AnchorOffset;
        }

        return p + AnchorOffset + Vector3.Transform(Offset, rotation);
    }

    /// <summary>Runs when the rig activates the motor.</summary>
    public virtual void SetUp()
    {
    }

    /// <summary>Forgets what the motor found out about its anchor.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>The camera transform of this frame.</summary>
    public abstract CameraTransform UpdateCamera(float deltaTime, int updateIndex, float tiltAngle);

    /// <summary>Runs on every motor after the active one moved the camera.</summary>
    public virtual void PostUpdate(float deltaTime)
    {
    }

    /// <summary>Takes the stored values of the motor's definition.</summary>
    public virtual void Load(CameraMotorDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Name = definition.Name;
        Priority = definition.Priority;
        UseRigAnchor = definition.UseRigAnchor;
        AnchorOffset = definition.AnchorOffset;
        Offset = definition.Offset;
        MaxDistance = definition.MaxDistance;
        Distance = definition.Distance;
    }
}
