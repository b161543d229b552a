using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace Platform.CameraRig;

/// <summary>A motor the player turns: yaw and pitch from the rig's view input, within limits, at a distance from the focus.</summary>
public class YawPitchMotor : CameraMotor
{
    private float _yaw;
    private float _pitch;

    public float MinYaw { get; set; } = -180f;

    public float MaxYaw { get; set; } = 180f;

    public float MinPitch { get; set; } = -60f;

    public float MaxPitch { get; set; } = 80f;

    /// <summary>Degrees per second at full view input.</summary>
    public float YawSpeed { get; set; } = 120f;

    public float PitchSpeed { get; set; } = 90f;

    /// <summary>The frame's view input as Euler angles (x pitch, y yaw), degrees.</summary>
    public Vector3 InputEuler { get; protected set; }

    /// <summary>The anchor's rotation at the last frame.</summary>
    public Quaternion LastAnchorRotation { get; set; } = Quaternion.Identity;

    /// <summary>The current view angles (x pitch, y yaw) of the plain orbit.</summary>
    public Vector3 Angles
    {
        get => new(_pitch, _yaw, 0);
        set
        {
            _pitch = value.X;
            _yaw = value.Y;
        }
    }

    /// <summary>Reads the frame's view input from the rig's input source and keeps it in <see cref="InputEuler"/>.</summary>
    protected Vector3 ReadInput(float deltaTime)
    {
        Vector3 input = Vector3.Zero;
        if (Rig?.InputSource is { isViewingActivated: true } source)
        {
            input = new Vector3(-source.viewY * PitchSpeed * deltaTime, source.viewX * YawSpeed * deltaTime, 0);
        }

        InputEuler = input;
        return input;
    }

    public override void SetUp()
    {
        LastAnchorRotation = FollowedAnchor?.Rotation ?? Quaternion.Identity;
    }

    public override CameraTransform UpdateCamera(float deltaTime, int updateIndex, float tiltAngle)
    {
        Vector3 input = ReadInput(deltaTime);
        if (FollowedAnchor is null)
        {
            return LastTransform;
        }

        _yaw = Wrap180(_yaw + input.Y);
        if (MinYaw > -180f || MaxYaw < 180f)
        {
            _yaw = Math.Clamp(_yaw, MinYaw, MaxYaw);
        }

        _pitch = Math.Clamp(_pitch + input.X, MinPitch, MaxPitch);
        Quaternion rotation = MathQ.Euler(_pitch, _yaw, 0);
        Vector3 focus = GetFocusPosition(rotation);
        LastFocus = focus;
        return new CameraTransform(focus - Vector3.Transform(Vector3.UnitZ, rotation) * Distance, rotation, LastTransform.FieldOfView);
    }

    public override void PostUpdate(float deltaTime)
    {
        if (FollowedAnchor is { } anchor)
        {
            LastAnchorRotation = anchor.Rotation;
        }
    }

    public override void Load(CameraMotorDefinition definition)
    {
        base.Load(definition);
        MinYaw = definition.MinYaw;
        MaxYaw = definition.MaxYaw;
        MinPitch = definition.MinPitch;
        MaxPitch = definition.MaxPitch;
        YawSpeed = definition.YawSpeed;
        PitchSpeed = definition.PitchSpeed;
        Angles = definition.StartAngles;
        LastTransform = LastTransform with { FieldOfView = definition.FieldOfView };
    }

    /// <summary>An angle brought into -180..180 degrees.</summary>
    public static float Wrap180(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees < -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
