using System.Numerics;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>
/// The Navigate state: moves its creature along a path's corners at the creature's speed, following the ground,
/// and reports the arrival to the finish callback. The state stays after arrival until it is deleted or replaced.
/// </summary>
public class StateNavigate : StateBase
{
    protected int m_CurrentIndex;
    protected List<Vector3> m_PathPoints = new();
    protected Vector3 m_SpeedVector;
    protected Vector3 m_CurrentPosition;
    protected Vector3 m_DstPosition;
    protected Action<bool>? m_OnNavigateFinishCallback;
    protected bool m_IsFinish;

    public StateNavigate(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }

    public bool IsFinish => m_IsFinish;

    public IReadOnlyList<Vector3> PathPoints => m_PathPoints;

    private ZnCreature2D? Owner => m_StateMachine?.Owner as ZnCreature2D;

    public void RegFinishCallback(Action<bool>? callBack) => m_OnNavigateFinishCallback += callBack;

    public void UnRegFinishCallback(Action<bool>? callBack) => m_OnNavigateFinishCallback -= callBack;

    public override void Init(object?[]? param)
    {
        m_CurrentIndex = 0;
        if (param is null)
        {
            Logger.LogError("[StateNavigate](Init) Null param!");
            End();
            return;
        }

        if (param.Length == 0 || param[0] is not IEnumerable<Vector3> points)
        {
            Logger.LogError("[StateNavigate](Init) Null path!");
            End();
            return;
        }

        var list = new List<Vector3>(points);
        if (list.Count < 2)
        {
            Logger.LogError("[StateNavigate](Init) paths count less than 2!");
            End();
            return;
        }

        m_PathPoints = list;
        m_IsFinish = false;
        SetupSegment();
    }

    private void SetupSegment()
    {
        if (m_CurrentIndex >= m_PathPoints.Count - 1)
        {
            return;
        }

        m_CurrentPosition = m_PathPoints[m_CurrentIndex];
        m_DstPosition = m_PathPoints[m_CurrentIndex + 1];
        Vector3 d = m_DstPosition - m_CurrentPosition;
        float len = d.Length();
        m_SpeedVector = len > 1e-5f ? d / len : Vector3.Zero;
        Owner?.SetAngle(Utility.Dir2Angle(m_SpeedVector));
    }

    public override void Update()
    {
        base.Update();
        ZnCreature2D? owner = Owner;
        if (m_IsFinish || owner is null)
        {
            return;
        }

        float step = owner.MoveSpeed * Time.DeltaTime;
        float dx = m_DstPosition.X - m_CurrentPosition.X;
        float dz = m_DstPosition.Z - m_CurrentPosition.Z;
        if (MathF.Sqrt((dx * dx) + (dz * dz)) < step)
        {
            m_CurrentIndex++;
            if (m_CurrentIndex < m_PathPoints.Count - 1)
            {
                m_CurrentPosition = m_DstPosition;
                owner.SetPosition(m_CurrentPosition, false);
                SetupSegment();
            }
            else
            {
                // The last corner is not stepped onto: the creature stops where the last whole step left it.
                End();
            }

            return;
        }

        Vector3 movement = m_SpeedVector * step;
        owner.FixMoveY(m_CurrentPosition, ref movement);
        m_CurrentPosition += movement;
        owner.SetPosition(m_CurrentPosition, false);
    }

    public override void Destroy() => m_OnNavigateFinishCallback = null;

    public override void OnJoyStickMove(object?[]? param)
    {
    }

    /// <summary>Finishes the navigation now; the finish callback gets true.</summary>
    public void End()
    {
        m_IsFinish = true;
        m_OnNavigateFinishCallback?.Invoke(true);
    }

    public void InvokeNavigateFinishCallback() => m_OnNavigateFinishCallback?.Invoke(m_IsFinish);
}
