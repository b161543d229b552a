using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>The scripts' way to drive the game camera: the rig's anchor, motors, zoom and shake, and the camera's rendering switches.</summary>
/// <remarks>Main thread only. Without a rig every operation logs and answers 0, none or false.</remarks>
public static class CameraHelper
{
    private static CameraRigController? Rig(string operation)
    {
        CameraRigController? rig = CameraRigController.Instance;
        if (rig is null)
        {
            Logger.LogWarning(StringUtility.Format("[CameraHelper]({0})no camera rig", operation));
        }

        return rig;
    }

    public static Transform? Anchor
    {
        get => Rig("Anchor")?.Anchor;
        set
        {
            if (Rig("Anchor") is { } rig)
            {
                rig.Anchor = value;
            }
        }
    }

    public static void SetAnchorPosition(float x, float y, float z)
    {
        if (Rig(nameof(SetAnchorPosition))?.Anchor is { } anchor)
        {
            anchor.Position = new Vector3(x, y, z);
        }
    }

    public static void GetAnchorPosition(out float x, out float y, out float z)
    {
        Vector3 p = Rig(nameof(GetAnchorPosition))?.Anchor?.Position ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static Vector3 GetAnchorOffset() => Rig(nameof(GetAnchorOffset))?.AnchorOffset ?? Vector3.Zero;

    public static void SetAnchorOffset(Vector3 offset)
    {
        if (Rig(nameof(SetAnchorOffset)) is { } rig)
        {
            rig.AnchorOffset = offset;
        }
    }

    public static void RotateAnchorOffset(bool rotate)
    {
        if (Rig(nameof(RotateAnchorOffset)) is { } rig)
        {
            rig.RotateAnchorOffset = rotate;
        }
    }

    public static Camera? GetCamera() => Rig(nameof(GetCamera))?.Camera;

    public static Transform? GetCameraTransform() => Rig(nameof(GetCameraTransform))?.Transform;

    public static float GetFieldOfView() => Rig(nameof(GetFieldOfView))?.Camera?.FieldOfView ?? 0;

    public static void SetFieldOfView(float degrees)
    {
        if (Rig(nameof(SetFieldOfView))?.Camera is { } cam)
        {
            cam.FieldOfView = degrees;
        }
    }

    public static Vector3 GetRotation() => Rig(nameof(GetRotation))?.Transform.EulerAngles ?? Vector3.Zero;

    public static void SetRotation(Vector3 euler)
    {
        if (Rig(nameof(SetRotation)) is { } rig)
        {
            rig.Transform.Rotation = MathQ.Euler(euler);
        }
    }

    public static float GetEulerAnglesY() => Rig(nameof(GetEulerAnglesY))?.Transform.EulerAngles.Y ?? 0;

    public static void GetPosition(out float x, out float y, out float z)
    {
        Vector3 p = Rig(nameof(GetPosition))?.Transform.Position ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetPosition(float x, float y, float z)
    {
        if (Rig(nameof(SetPosition)) is { } rig)
        {
            rig.Transform.Position = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPosition(float x, float y, float z)
    {
        if (Rig(nameof(SetLocalPosition)) is { } rig)
        {
            rig.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void SetLocalRatation(Vector3 euler)
    {
        if (Rig(nameof(SetLocalRatation)) is { } rig)
        {
            rig.Transform.LocalRotation = MathQ.Euler(euler);
        }
    }

    public static int GetActivateMotor() => Rig(nameof(GetActivateMotor))?.ActiveMotorIndex ?? 0;

    public static void SetActivateMotor(int index) => Rig(nameof(SetActivateMotor))?.ActivateMotor(index);

    public static bool UseRigAnchor
    {
        get => Rig(nameof(UseRigAnchor))?.ActiveMotor?.UseRigAnchor ?? false;
        set
        {
            if (Rig(nameof(UseRigAnchor))?.ActiveMotor is { } m)
            {
                m.UseRigAnchor = value;
            }
        }
    }

    public static Transform? RigAnchor
    {
        get => Rig(nameof(RigAnchor))?.ActiveMotor?.Anchor;
        set
        {
            if (Rig(nameof(RigAnchor))?.ActiveMotor is { } m)
            {
                m.Anchor = value;
            }
        }
    }

    public static float GetDistance() => Rig(nameof(GetDistance))?.ActiveMotor?.Distance ?? 0;

    public static void SetDistance(float distance)
    {
        if (Rig(nameof(SetDistance))?.ActiveMotor is { } m)
        {
            m.Distance = distance;
        }
    }

    /// <summary>The orbit radius of the active motor when it is the fixed motor; 0 otherwise.</summary>
    public static float GetOrbitRadius() => Rig(nameof(GetOrbitRadius))?.ActiveMotor is ZnEngineFixedMotor m ? m.mOrbitRadius : 0;

    public static void SetOrbitRadius(float radius)
    {
        if (Rig(nameof(SetOrbitRadius))?.ActiveMotor is ZnEngineFixedMotor m)
        {
            m.mOrbitRadius = radius;
        }
    }

    public static bool IsZoomEnabled
    {
        get => Rig(nameof(IsZoomEnabled))?.IsZoomEnabled ?? false;
        set
        {
            if (Rig(nameof(IsZoomEnabled)) is { } rig)
            {
                rig.IsZoomEnabled = value;
            }
        }
    }

    /// <summary>Sets the maximum, then the minimum, then the current zoom value; each is held inside the limits set before it.</summary>
    public static void InitZoomScale(float min, float max, float current)
    {
        if (Rig(nameof(InitZoomScale)) is not { } rig)
        {
            return;
        }

        rig.m_MaxZoomScale = max;
        rig.m_MinZoomScale = min;
        rig.m_CurrentZoomScale = current;
        rig.m_TargetZoomScale = current;
    }

    public static void SetZoomScale(float value)
    {
        if (Rig(nameof(SetZoomScale)) is { } rig)
        {
            rig.m_CurrentZoomScale = value;
            rig.m_TargetZoomScale = value;
        }
    }

    public static float GetZoomScale() => Rig(nameof(GetZoomScale))?.m_CurrentZoomScale ?? 0;

    public static float GetMaxZoomScale() => Rig(nameof(GetMaxZoomScale))?.m_MaxZoomScale ?? 0;

    public static float GetMinZoomScale() => Rig(nameof(GetMinZoomScale))?.m_MinZoomScale ?? 0;

    /// <summary>A position shake; answers its id (0 without a rig).</summary>
    public static int Shake(float timeScale, float duration, float positionRange, Vector3 positionStrength, AnimationCurve? curve) =>
        Rig(nameof(Shake))?.Shake(timeScale, duration, positionRange, positionStrength, curve, 0, Vector3.Zero, null) ?? 0;

    /// <summary>A position shake along the curve registered under <paramref name="curveId"/>; an unregistered id starts nothing and answers 0.</summary>
    public static int Shake(float timeScale, float duration, float positionRange, Vector3 positionStrength, int curveId)
    {
        AnimationCurve? curve = AnimationCurveManager.GetInstance().GetCurveObj(curveId);
        return curve is null ? 0 : Shake(timeScale, duration, positionRange, positionStrength, curve);
    }

    public static void SetShakeTimeScale(float timeScale)
    {
        if (Rig(nameof(SetShakeTimeScale)) is { } rig)
        {
            rig.m_TimeScale = timeScale;
        }
    }

    public static void StopShake(int id) => Rig(nameof(StopShake))?.StopShake(id);

    public static void SetPostProcessEnable(bool enable)
    {
        if (Rig(nameof(SetPostProcessEnable))?.Camera is { } cam)
        {
            cam.PipelineData.RenderPostProcessing = enable;
        }
    }

    /// <summary>On: morphological anti-aliasing at medium quality; off: none.</summary>
    public static void SetMSAAEnable(bool enable)
    {
        if (Rig(nameof(SetMSAAEnable))?.Camera is { } cam)
        {
            cam.PipelineData.Antialiasing = enable ? AntialiasingMode.SubpixelMorphologicalAntiAliasing : AntialiasingMode.None;
            if (enable)
            {
                cam.PipelineData.AntialiasingQuality = AntialiasingQuality.Medium;
            }
        }
    }

    public static void SetVolumeMask(int mask)
    {
        if (Rig(nameof(SetVolumeMask))?.Camera is { } cam)
        {
            cam.PipelineData.VolumeLayerMask = mask;
        }
    }

    /// <summary>Replaces the scene's main camera's culling mask; answers the previous one (0 without a main camera).</summary>
    public static int SetCullingMask(int mask)
    {
        if (Camera.Main is not { } main)
        {
            Logger.LogWarning("[CameraHelper](SetCullingMask)no main camera");
            return 0;
        }

        int old = main.CullingMask;
        main.CullingMask = mask;
        return old;
    }
}
