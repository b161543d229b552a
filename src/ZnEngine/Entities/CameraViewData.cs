using System.Numerics;
using Platform.Content;

namespace ZnEngine.Core;

/// <summary>A saved camera view and its motor settings; read by tools, not by the game client.</summary>
public sealed class CameraViewData : DataAsset
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public string cameraMotorName = string.Empty;
    public int cameraMotorIndex;
    public bool Yaw;
    public bool Pitch;
    public float fov;
    public float far;
    public float near;
    public Vector3 anchorOffset;
    public float YawSpeed;
    public float YawMin;
    public float YawMax;
    public bool PitchInvert;
    public float PitchSpeed;
    public float PitchMin;
    public float PitchMax;
    public float Smoothing;
    public float Distance;
    public float PathRadius;
}
