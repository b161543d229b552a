using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Physics;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// The follow camera: orbits the anchor by yaw and pitch input within limits, at the current distance when level and
/// farther as it rises, on a sphere of the orbit radius whose centre stands above the focus.
/// </summary>
public class ZnEngineFixedMotor : YawPitchMotor
{
    public float mOrbitRadius = 7f;
    public CharacterController? mCharacterController;
    private float m_FieldOfView = 60f;
    private Transform? m_Anchor;

    public override Transform? Anchor
    {
        get => m_Anchor;
        set
        {
            m_Anchor = value;
            if (value is not null)
            {
                LookUpController();
            }
        }
    }

    /// <summary>The current distance; writing sets the maximum distance too.</summary>
    public override float Distance
    {
        get => base.Distance;
        set
        {
            MaxDistance = value;
            base.Distance = value;
        }
    }

    public float orbitRadius
    {
        get => mOrbitRadius;
        set => mOrbitRadius = value;
    }

    public float FieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = value;
    }

    /// <summary>The maximum distance becomes the smaller of <paramref name="distance"/> and the orbit radius, not below 0.</summary>
    public void SetMaxDistance(float distance)
    {
        MaxDistance = Math.Max(Math.Min(distance, mOrbitRadius), 0f);
        if (Application.IsPlaying)
        {
            base.Distance = MaxDistance;
        }
    }

    /// <summary>The orbit radius becomes the larger of <paramref name="radius"/> and the maximum distance.</summary>
    public void SetOrbitRadius(float radius) => mOrbitRadius = Math.Max(radius, MaxDistance);

    public override void SetUp()
    {
        base.SetUp();
        if (m_Anchor is not null)
        {
            LookUpController();
        }

        if (Application.IsPlaying && m_Anchor is null && Rig is not null)
        {
            LastTransform = new CameraTransform(Rig.Transform.Position, Rig.Transform.Rotation, m_FieldOfView);
        }
    }

    public override void Clear()
    {
        mCharacterController = null;
        base.Clear();
    }

    public override void Load(CameraMotorDefinition definition)
    {
        base.Load(definition);
        m_FieldOfView = definition.FieldOfView;
        mOrbitRadius = definition.Value("OrbitRadius", mOrbitRadius);
    }

    public override CameraTransform UpdateCamera(float deltaTime, int updateIndex, float tiltAngle)
    {
        Transform? anchor = FollowedAnchor;
        CameraRigController? rig = Rig;
        if (anchor is null || rig is null)
        {
            ReadInput(deltaTime);
            return LastTransform;
        }

        bool turnWithAnchor = rig.RotateAnchorOffset;
        Vector3 lastForward = Vector3.Transform(Vector3.UnitZ, LastAnchorRotation);
        float anchorTurn = lastForward.HorizontalAngleTo(anchor.Forward, anchor.Up);
        Vector3 input = ReadInput(deltaTime);
        float yawStep = input.Y + (turnWithAnchor && MathF.Abs(tiltAngle) >= 2f ? anchorTurn : 0f);

        Vector3 up = turnWithAnchor ? Vector3.Transform(Vector3.UnitY, rig.TiltRotation) : Vector3.UnitY;
        Quaternion r1 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), yawStep * MathQ.Deg2Rad) * rig.Transform.Rotation;
        Vector3 focus = GetFocusPosition(r1);
        Quaternion r2 = r1 * Quaternion.CreateFromAxisAngle(Vector3.UnitX, input.X * MathQ.Deg2Rad);
        float distance = base.Distance;
        Vector3 position = focus - Vector3.Transform(Vector3.UnitZ, r2) * distance;

        Vector3 view = focus - position;
        if (view.LengthSquared() < 0.0001f)
        {
            view = rig.Transform.Forward;
        }

        float len = view.Length();
        view = len > 0.00001f ? view / len : Vector3.Zero;
        Quaternion look = MathQ.LookRotation(view, turnWithAnchor ? anchor.Up : Vector3.UnitY);

        Quaternion relative = turnWithAnchor ? Quaternion.Inverse(anchor.Rotation) * look : look;
        Vector3 euler = MathQ.ToEuler(relative);
        float yaw = Wrap180(euler.Y);
        float pitch = Wrap180(euler.X);
        float clampedYaw = MinYaw > -180f || MaxYaw < 180f ? Math.Clamp(yaw, MinYaw, MaxYaw) : yaw;
        float clampedPitch = Math.Clamp(pitch, MinPitch, MaxPitch);

        Quaternion rotation = look;
        if (clampedYaw != yaw || clampedPitch != pitch)
        {
            rotation = (turnWithAnchor ? anchor.Rotation : Quaternion.Identity) * MathQ.Euler(clampedPitch, clampedYaw, 0);
            position = focus - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        }

        Vector3 arm = position - focus;
        float r = OrbitDistance(arm, mOrbitRadius, distance);
        float armLength = arm.Length();
        Vector3 final = armLength > 0.00001f ? focus + arm / armLength * r : focus;
        LastFocus = focus;
        return new CameraTransform(final, rotation, m_FieldOfView);
    }

    /// <summary>
    /// The distance from the focus along <paramref name="arm"/> to the sphere of radius R centred h = √(R² − D²)
    /// above the focus: D level, towards R + h as the arm rises, R straight above.
    /// </summary>
    public static float OrbitDistance(Vector3 arm, float radius, float distance)
    {
        // A radius of 0 (or below) would divide by zero below: the camera sits on the focus.
        if (radius <= 1e-6f)
        {
            return Math.Max(radius, 0f);
        }

        double h = Math.Sqrt(Math.Max(radius * (double)radius - distance * (double)distance, 0));
        double lengths = arm.Length();
        if (lengths < 1e-15)
        {
            return radius;
        }

        double cos = Math.Clamp(arm.Y / lengths, -1, 1);
        double theta = Math.Acos(cos);
        if (theta == 0)
        {
            return radius;
        }

        double sin = Math.Sin(theta);
        double r = radius * Math.Sin(Math.PI - theta - Math.Asin(Math.Clamp(h * sin / radius, -1, 1))) / sin;
        return (float)r;
    }

    private void LookUpController() =>
        mCharacterController = m_Anchor is { IsDestroyed: false } a ? a.SceneObject.GetComponent<CharacterController>() : null;
}
