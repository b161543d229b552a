using System.Numerics;

namespace Platform.CameraRig;

/// <summary>What a motor hands the rig each frame: where the camera stands, how it turns, its vertical field of view.</summary>
public record struct CameraTransform(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraTransform Lerp(CameraTransform a, CameraTransform b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraTransform(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Slerp(a.Rotation, b.Rotation, t),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

/// <summary>Where a rig's view and zoom input comes from (a drag of the view, named axes such as "Camera Zoom").</summary>
public interface ICameraInputSource
{
    /// <summary>Horizontal view input of the frame.</summary>
    float viewX { get; }

    /// <summary>Vertical view input of the frame.</summary>
    float viewY { get; }

    /// <summary>Whether view input turns the camera now.</summary>
    bool isViewingActivated { get; }

    /// <summary>The named action's value of the frame; 0 for an unknown name.</summary>
    float GetValue(string action);
}
