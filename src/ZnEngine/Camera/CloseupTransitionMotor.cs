using System.Numerics;
using Platform.CameraRig;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>
/// Carries the camera into a close-up or out of one: position, distance, view, zoom and field of view go from the
/// stored start values to the end values, at a travel speed when the positions differ, else over the transition time.
/// </summary>
public class CloseupTransitionMotor : TransitionMotor
{
    public float m_MoveSpeed = 3f;
    public Vector3 m_StartPos;
    public float m_StartDist;
    public float m_StartZoom;
    public Vector2 m_StartZoomRange;
    public Quaternion m_StartRotate = Quaternion.Identity;
    public Vector3 m_EndPos;
    public float m_EndDist;
    public float m_EndZoom;
    public Vector2 m_EndZoomRange;
    public Quaternion m_EndRotate = Quaternion.Identity;
    public float m_TotalDistance;
    public float m_TotalMoveDistance;

    public float moveSpeed
    {
        get => m_MoveSpeed;
        set => m_MoveSpeed = value;
    }

    /// <summary>Stores the framing values; the start zoom is always 1 (<paramref name="startZoom"/> is not used).</summary>
    public void SetParams(Vector3 startPosition, float startDistance, float startZoom, Vector2 startZoomRange, Quaternion startRotation,
        Vector3 endPosition, float endDistance, float endZoom, Vector2 endZoomRange, Quaternion endRotation)
    {
        _ = startZoom;
        m_StartPos = startPosition;
        m_StartDist = startDistance;
        m_StartZoom = 1f;
        m_StartZoomRange = startZoomRange;
        m_StartRotate = startRotation;
        m_EndPos = endPosition;
        m_EndDist = endDistance;
        m_EndZoom = endZoom;
        m_EndZoomRange = endZoomRange;
        m_EndRotate = endRotation;
        m_TotalDistance = Vector3.Distance(endPosition, startPosition);
        m_TotalMoveDistance = 0;
    }

    /// <summary>The stored definition supplies the framing values by name (rotations as Euler degrees).</summary>
    public override void Load(CameraMotorDefinition definition)
    {
        base.Load(definition);
        m_MoveSpeed = definition.Value("MoveSpeed", m_MoveSpeed);
        SetParams(
            definition.Value("StartPos", Vector3.Zero), definition.Value("StartDist", 0f), 1f, definition.Value("StartZoomRange", Vector2.Zero),
            MathQ.Euler(definition.Value("StartRotate", Vector3.Zero)),
            definition.Value("EndPos", Vector3.Zero), definition.Value("EndDist", 0f), definition.Value("EndZoom", 0f), definition.Value("EndZoomRange", Vector2.Zero),
            MathQ.Euler(definition.Value("EndRotate", Vector3.Zero)));
    }

    public override void SetUp() => Initialize();

    public bool Initialize()
    {
        m_TotalMoveDistance = 0;
        Rig?.SetZoomRange(m_EndZoomRange.X, m_EndZoomRange.Y);
        bool ok = InitializeTransition();
        if (EndMotor is not null)
        {
            UseRigAnchor = false;
            Anchor = EndMotor.Anchor;
        }

        return ok;
    }

    public override bool IsEnd() => m_TotalDistance > 0 ? m_TotalMoveDistance > m_TotalDistance : ElapsedTime > TransitionTime;

    public override CameraTransform UpdateCamera(float deltaTime, int updateIndex, float tiltAngle)
    {
        CheckToggle();
        if (StartMotor is not { } start || EndMotor is not { } end)
        {
            return LastTransform;
        }

        CameraTransform a = start.UpdateCamera(deltaTime, updateIndex, tiltAngle);
        CameraTransform b = end.UpdateCamera(deltaTime, updateIndex, tiltAngle);
        float t;
        if (m_TotalDistance > 0)
        {
            m_TotalMoveDistance += m_MoveSpeed * deltaTime;
            t = m_TotalMoveDistance / m_TotalDistance;
        }
        else
        {
            ElapsedTime += deltaTime;
            t = TransitionTime > 0 ? ElapsedTime / TransitionTime : 1f;
        }

        float c = Math.Clamp(t, 0f, 1f);
        AnchorOffset = start.AnchorOffset + (end.AnchorOffset - start.AnchorOffset) * c;
        Offset = start.Offset + (end.Offset - start.Offset) * c;
        float fov = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * c;
        if (Rig is { } rig)
        {
            Vector2 range = m_StartZoomRange + (m_EndZoomRange - m_StartZoomRange) * c;
            rig.SetZoomRange(range.X, range.Y);
            float zoom = m_StartZoom + (m_EndZoom - m_StartZoom) * c;
            rig.m_CurrentZoomScale = zoom;
            rig.m_TargetZoomScale = zoom;
        }

        Quaternion q = Quaternion.Slerp(m_StartRotate, m_EndRotate, c);
        Vector3 fs = start.GetFocusPosition(q);
        Vector3 focus = fs + (end.GetFocusPosition(q) - fs) * c;
        Vector3 position = m_StartPos + (m_EndPos - m_StartPos) * c;
        float wanted = m_StartDist + (m_EndDist - m_StartDist) * c;
        float shortfall = wanted - Vector3.Distance(focus, position);
        if (shortfall > 0)
        {
            position -= Vector3.Transform(Vector3.UnitZ, q) * shortfall;
        }

        LastFocus = focus;
        return new CameraTransform(position, MathQ.LookRotation(focus - position, Vector3.UnitY), fov);
    }
}
