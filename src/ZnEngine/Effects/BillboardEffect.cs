using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Sky;

namespace ZnEngine.Effect;

public enum BillBoardAxisType
{
    Plat = 0,
    eAxisAny = 1,
    eAxisX = 2,
    eAxisY = 3,
    eAxisZ = 4,
}

public enum FaceType
{
    Face = 0,
    Plat = 1,
}

/// <summary>Turns its object to face the camera (freely, about one axis, or upright in the ground plane) and may scale it by distance.</summary>
/// <remarks>The camera's back vector is computed once per frame for all billboards. Main thread only.</remarks>
public class BillboardEffect : Behaviour
{
    public static Vector3 s_CameraUp = Vector3.UnitY;
    public static Vector3 s_CarmeraBack;
    public static Vector3 s_TempVec3;
    public static int s_CurrentFrame;

    public BillBoardAxisType rotAxis = BillBoardAxisType.eAxisAny;
    public bool bIsBillBoard = true;
    public bool bIsScale;
    public float unitDistance = 13f;
    public float minScale = 1f;
    public float maxScale = 1.5f;
    public float curDistance;
    public float curScale = 1f;

    protected Transform? m_CameraTransform;
    protected Transform? m_Transform;

    public void SetCamera(Camera? camera) => m_CameraTransform = camera?.Transform;

    public void SetScaleState(bool bValue, float localScale)
    {
        bIsScale = bValue;
        if (!bValue)
        {
            Transform.LocalScale = new Vector3(localScale);
        }
    }

    protected override void OnEnable()
    {
        m_Transform = Transform;
        if (Camera.Main is { } cam)
        {
            m_CameraTransform = cam.Transform;
        }
        else
        {
            Logger.LogDebug("公告板脚本 BillboardBehaviour  当前场景中没有主相机 ");
        }
    }

    protected override void LateUpdate()
    {
        if (m_CameraTransform is null || m_CameraTransform.IsDestroyed || m_Transform is null)
        {
            return;
        }

        if (bIsBillBoard)
        {
            Orient(m_Transform, m_CameraTransform);
        }

        if (bIsScale && RenderSetting.isScaleRole)
        {
            curDistance = Vector3.Distance(m_Transform.Position, m_CameraTransform.Position);
            float s = curDistance / unitDistance;
            if (float.IsNaN(s) || s > maxScale)
            {
                s = maxScale;
            }

            if (s < minScale)
            {
                s = minScale;
            }

            curScale = s;
            m_Transform.LocalScale = new Vector3(s);
        }
    }

    protected override void OnDestroy()
    {
        m_CameraTransform = null;
        m_Transform = null;
    }

    private void Orient(Transform self, Transform camera)
    {
        if (rotAxis == BillBoardAxisType.Plat)
        {
            Vector3 p = self.Position;
            Vector3 c = camera.Position;
            Vector3 right = new(c.Z - p.Z, 0, p.X - c.X);
            if (right.LengthSquared() < 1e-12f)
            {
                return;
            }

            // Up is the world's up; forward follows from right × up.
            Vector3 r = Vector3.Normalize(right);
            Vector3 forward = Vector3.Cross(r, s_CameraUp);
            self.Rotation = MathQ.LookRotation(forward, s_CameraUp);
            return;
        }

        if (s_CurrentFrame != Time.FrameCount)
        {
            s_CarmeraBack = -camera.Forward;
            s_CurrentFrame = Time.FrameCount;
        }

        s_TempVec3 = s_CarmeraBack;
        switch (rotAxis)
        {
            case BillBoardAxisType.eAxisZ:
                s_TempVec3.Z = 0;
                break;
            case BillBoardAxisType.eAxisY:
                s_TempVec3.Y = 0;
                break;
            case BillBoardAxisType.eAxisX:
                s_TempVec3.X = 0;
                break;
        }

        if (s_TempVec3.LengthSquared() > 1e-12f)
        {
            self.LookAt(self.Position + s_TempVec3, s_CameraUp);
        }
    }
}

/// <summary>Keeps the light on its object pointing the way the camera looks.</summary>
public class CameraLightEffect : Behaviour
{
    protected Light? m_Light;
    protected Camera? m_Camera;

    public void SetCamera(Camera? camera) => m_Camera = camera;

    public Camera? GetCamera() => m_Camera is { IsDestroyed: false } ? m_Camera : Camera.Main;

    public Camera? GetActiveCamera(bool isGameView) => GetCamera();

    protected override void Start() => m_Light = GetComponent<Light>();

    protected override void LateUpdate()
    {
        if (GetCamera() is { } cam && m_Light is { IsDestroyed: false } light)
        {
            // With a time-of-day sky its light direction is added (the sum is not normalised here).
            Vector3 forward = cam.Transform.Forward;
            if (Platform.Rendering.Sky.TimeOfDaySky.Instance is { } sky && (forward + sky.LightDirection).LengthSquared() > 1e-6f)
            {
                forward += sky.LightDirection;
            }

            light.Transform.Rotation = MathQ.LookRotation(forward, Vector3.UnitY);
        }
    }
}

/// <summary>Spins its object and may let it bob (ping-pong per axis) around where it was enabled.</summary>
public class RotateEffect : Behaviour
{
    public float XRotateSpeed;
    public float YRotateSpeed = 10f;
    public float ZRotateSpeed;
    public bool upDown;
    public float Xoffset = 1f;
    public float Yoffset = 1f;
    public float Zoffset = 1f;
    public float XoffsetSpeed;
    public float YoffsetSpeed;
    public float ZoffsetSpeed;

    protected Transform? m_Transform;
    protected Vector3 m_OriginalPos;

    protected override void OnEnable()
    {
        m_Transform = Transform;
        m_OriginalPos = m_Transform.Position;
    }

    protected override void Update()
    {
        if (m_Transform is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        Vector3 euler = m_Transform.EulerAngles + (new Vector3(XRotateSpeed, YRotateSpeed, ZRotateSpeed) * dt);
        m_Transform.Rotation = MathQ.Euler(euler);
        if (!upDown)
        {
            return;
        }

        float t = Time.ElapsedTime;
        Vector3 target = m_OriginalPos + new Vector3(PingPong(t, Xoffset, XoffsetSpeed), PingPong(t, Yoffset, YoffsetSpeed), PingPong(t, Zoffset, ZoffsetSpeed));
        Vector3 pos = m_Transform.Position;
        m_Transform.Position = pos + ((target - pos) * Math.Clamp(dt, 0f, 1f));
    }

    // A - |r - A| with r = time × speed wrapped into [0, 2A]; an axis of amplitude 0 stays still.
    private static float PingPong(float time, float amplitude, float speed)
    {
        if (amplitude == 0)
        {
            return 0;
        }

        float span = 2 * MathF.Abs(amplitude);
        float r = time * speed % span;
        if (r < 0)
        {
            r += span;
        }

        return amplitude - MathF.Abs(r - amplitude);
    }
}

/// <summary>Authored data only: how something faces the camera and which transform it concerns.</summary>
public class FaceCamera : Behaviour
{
    public FaceType m_FaceType = FaceType.Face;
    public Transform? m_Trans;
}
