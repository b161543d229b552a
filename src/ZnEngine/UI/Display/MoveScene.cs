using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

/// <summary>
/// Drags the camera rig between a start and an end pose: horizontal drags move the x offset (position x and
/// rotation x), vertical drags the y/z offset (position y, z and rotation y, z). Both are eased and keep sliding
/// after a release until the inertia dies down.
/// </summary>
public class MoveScene : Behaviour
{
    private const float k_RestVelocitySqr = 1e-10f;

    private bool m_IsDown;
    private bool m_Dragging;
    private int m_TouchCount;
    private float m_CurOffsetX;
    private float m_CurOffsetYZ;
    private float m_BeginTime;
    private Vector3 m_Velocity;
    private Vector2 m_DragPos;
    private Vector3 m_PreCameraPosition;
    private Vector3 m_CurCameraPosition;
    private Vector3 m_CurCameraRotation;

    public Vector3 m_StartCameraPosition;
    public Vector3 m_EndCameraPosition;
    public Vector3 m_StartCameraRotation;
    public Vector3 m_EndCameraRotation;

    public float CurOffsetX => m_CurOffsetX;

    public float CurOffsetYZ => m_CurOffsetYZ;

    public Vector3 Velocity => m_Velocity;

    public bool IsDragging => m_Dragging;

    public Vector3 CurCameraPosition => m_CurCameraPosition;

    public Vector3 CurCameraRotation => m_CurCameraRotation;

    public void SetStartCameraPosition(float x, float y, float z)
    {
        m_StartCameraPosition = new Vector3(x, y, z);
        m_CurCameraPosition = m_StartCameraPosition;
    }

    public void SetEndCameraPosition(float x, float y, float z) => m_EndCameraPosition = new Vector3(x, y, z);

    public void SetStartCameraRotation(float x, float y, float z)
    {
        m_StartCameraRotation = new Vector3(x, y, z);
        m_CurCameraRotation = m_StartCameraRotation;
    }

    public void SetEndCameraRotation(float x, float y, float z) => m_EndCameraRotation = new Vector3(x, y, z);

    public void SetCameraPosition(float x, float y, float z)
    {
        CameraHelper.SetPosition(x, y, z);
        m_PreCameraPosition = m_CurCameraPosition;
        m_CurCameraPosition = new Vector3(x, y, z);
        OffsetsFromPose();
    }

    public void SetCameraRotation(float x, float y, float z)
    {
        CameraHelper.SetRotation(new Vector3(x, y, z));
        m_CurCameraRotation = new Vector3(x, y, z);
        OffsetsFromPose();
    }

    protected override void OnEnable()
    {
        m_IsDown = false;
        m_Dragging = false;
        m_CurOffsetX = 0;
        m_CurOffsetYZ = 0;
        m_BeginTime = 0;
        m_TouchCount = 0;
        m_DragPos = Vector2.Zero;
        m_Velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        int touches = Input.TouchCount;
        if ((touches == 1 && m_TouchCount == 0) || Input.GetMouseButtonDown(0))
        {
            m_TouchCount = touches;
            m_Velocity = Vector3.Zero;
            if (PointerOverUI(touches))
            {
                return;
            }

            m_DragPos = PointerPosition(touches);
            m_IsDown = true;
        }

        if ((touches == 0 && m_TouchCount > 0) || Input.GetMouseButtonUp(0))
        {
            bool wasDown = m_IsDown;
            m_TouchCount = 0;
            m_IsDown = false;
            m_Dragging = false;
            if (!wasDown || PointerOverUI(touches))
            {
                // A press that began over the UI never dragged: its release must not fling the camera.
                m_Velocity = Vector3.Zero;
            }

            m_BeginTime = 1;
            float dt = Time.UnscaledDeltaTime;
            if (dt > 0)
            {
                m_Velocity.X /= dt;
                m_Velocity.Y /= dt;
            }
            else
            {
                m_Velocity = Vector3.Zero;
            }
        }

        Vector2 pointer = PointerPosition(touches);
        if (m_IsDown && !m_Dragging && Vector2.DistanceSquared(pointer, m_DragPos) > 1f)
        {
            m_Dragging = true;
        }

        if (m_Dragging)
        {
            m_Velocity.X = -(pointer.X - m_DragPos.X) / Screen.Width;
            m_Velocity.Y = -(pointer.Y - m_DragPos.Y) / Screen.Height;
            Move(m_Velocity.X, m_Velocity.Y);
            m_DragPos = pointer;
        }
        else if (m_Velocity.LengthSquared() >= k_RestVelocitySqr)
        {
            float dt = Time.UnscaledDeltaTime;
            Move(m_Velocity.X * dt, m_Velocity.Y * dt);
            float damp = MathF.Sin(m_BeginTime * MathF.PI / 2f);
            m_Velocity.X *= damp;
            m_Velocity.Y *= damp;
            m_BeginTime = MathF.Max(0, m_BeginTime - dt);
        }
    }

    /// <summary>Moves the offsets by (dx, dy) and places the camera rig at the eased pose.</summary>
    public void Move(float dx, float dy)
    {
        m_CurOffsetX = Math.Clamp(m_CurOffsetX + dx, 0, 1);
        m_CurOffsetYZ = Math.Clamp(m_CurOffsetYZ + dy, 0, 1);
        float a = Ease(m_CurOffsetX);
        float b = Ease(m_CurOffsetYZ);
        Vector3 p0 = m_StartCameraPosition, p1 = m_EndCameraPosition, r0 = m_StartCameraRotation, r1 = m_EndCameraRotation;
        m_PreCameraPosition = m_CurCameraPosition;
        m_CurCameraPosition = new Vector3(p0.X + ((p1.X - p0.X) * a), p0.Y + ((p1.Y - p0.Y) * b), p0.Z + ((p1.Z - p0.Z) * b));
        m_CurCameraRotation = new Vector3(r0.X + ((r1.X - r0.X) * a), r0.Y + ((r1.Y - r0.Y) * b), r0.Z + ((r1.Z - r0.Z) * b));
        CameraHelper.SetPosition(m_CurCameraPosition.X, m_CurCameraPosition.Y, m_CurCameraPosition.Z);
        CameraHelper.SetRotation(m_CurCameraRotation);
    }

    private static float Ease(float t)
    {
        float e = -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
        return float.IsNaN(e) ? 0 : Math.Clamp(e, 0, 1);
    }

    private void OffsetsFromPose()
    {
        static bool Ratio(float cur, float start, float end, ref float offset)
        {
            if (start == end)
            {
                return false;
            }

            offset = (cur - start) / (end - start);
            return true;
        }

        Vector3 p = m_CurCameraPosition, r = m_CurCameraRotation;
        _ = Ratio(p.X, m_StartCameraPosition.X, m_EndCameraPosition.X, ref m_CurOffsetX)
            || Ratio(r.X, m_StartCameraRotation.X, m_EndCameraRotation.X, ref m_CurOffsetX);
        _ = Ratio(p.Y, m_StartCameraPosition.Y, m_EndCameraPosition.Y, ref m_CurOffsetYZ)
            || Ratio(p.Z, m_StartCameraPosition.Z, m_EndCameraPosition.Z, ref m_CurOffsetYZ)
            || Ratio(r.Y, m_StartCameraRotation.Y, m_EndCameraRotation.Y, ref m_CurOffsetYZ)
            || Ratio(r.Z, m_StartCameraRotation.Z, m_EndCameraRotation.Z, ref m_CurOffsetYZ);
    }

    private static Vector2 PointerPosition(int touches) => touches > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    private static bool PointerOverUI(int touches)
    {
        if (EventSystem.Current is not { } es)
        {
            return false;
        }

        return touches > 0 ? es.IsPointerOverGameObject(Input.GetTouch(0).FingerId) : es.IsPointerOverGameObject();
    }
}
