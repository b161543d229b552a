using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.UI;

/// <summary>
/// A reward wheel: lays items on a circle, idles, spins up, then eases onto a chosen item, reporting every item
/// that passes under the pointer. Angles are clockwise on screen, from −360 to 0.
/// </summary>
public class Turntable : Behaviour
{
    public enum State
    {
        None = 0,
        Idle = 1,
        Start = 2,
        Prepared = 3,
        End = 4,
    }

    private static readonly Vector3 s_Clockwise = new(0, 0, -1);

    public int velocity = 3000;
    public int idleVelocity = 100;
    public float slow = 2;
    public float duration;

    private Transform m_Node = null!;
    private State m_State = State.None;
    private float m_EndAngle;
    private float m_AcceleateTime = 1;
    private float m_TmpAngle;
    private float m_Time;
    private float m_Factor;
    private int m_PlayingTargetIndex;
    private int m_TargetIndex;
    private int m_TotalCount;
    private float m_Angle;
    private Action? m_OnFinish;
    private Action<int>? m_OnPlaying;
    private Coroutine? m_StopRoutine;

    public State CurrentState => m_State;

    public float EndAngle => m_EndAngle;

    public float Factor => m_Factor;

    /// <summary>The wheel's clockwise angle in degrees, from −360 to 0.</summary>
    public float ClockwiseAngle
    {
        get
        {
            float z = m_Node.LocalEulerAngles.Z;
            return -(360f - z) % 360f;
        }
    }

    protected override void Awake()
    {
        m_Node = Transform;
    }

    public SceneObject? InstantiateItemGo(int index, int total, float distance, SceneObject? template, Transform? parent, Action<int, SceneObject>? onFinish = null)
    {
        if (parent is null || template is null || total < 1)
        {
            return null;
        }

        SceneObject go = SceneObject.Instantiate(template);
        go.SetActive(true);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -360f / total * index * MathQ.Deg2Rad);
        go.Transform.LocalPosition = distance * Vector3.Transform(Vector3.UnitY, turn);
        go.Transform.Up = Vector3.UnitY;
        onFinish?.Invoke(index, go);
        return go;
    }

    public void InstantiateItemGo(int total, float distance, SceneObject? template, Transform? parent, Action<int, SceneObject>? onFinish = null)
    {
        for (int i = 0; i < total; i++)
        {
            InstantiateItemGo(i, total, distance, template, parent, onFinish);
        }
    }

    public SceneObject? InstantiateItemTransfrom(int index, int total, float distance, Transform? template, Transform? parent, Action<int, SceneObject>? onFinish = null) =>
        InstantiateItemGo(index, total, distance, template?.SceneObject, parent, onFinish);

    public void InstantiateItemTransfrom(int total, float distance, Transform? template, Transform? parent, Action<int, SceneObject>? onFinish = null) =>
        InstantiateItemGo(total, distance, template?.SceneObject, parent, onFinish);

    public void Play(int index, int total, Action? onFinish, Action<int>? onPlaying)
    {
        if (total < 1)
        {
            Logger.LogErrorFormat("[Turntable](Play)total invalid:[{0}]", total);
            return;
        }

        m_OnFinish = onFinish;
        m_OnPlaying = onPlaying;
        m_TargetIndex = index;
        m_TotalCount = total;
        m_Time = 0;
        m_State = State.Start;
        m_EndAngle = -720f - (MathF.Abs(index / (float)total * 360f) % 360f);
        m_Angle = 360f / total;
        // The ceiling reaches total just before a full turn; the wheel reports that slot as item 0.
        m_PlayingTargetIndex = (int)MathF.Ceiling(MathF.Abs(ClockwiseAngle) / m_Angle) % total;
        StopTimer();
        m_StopRoutine = StartCoroutine(StopAfter(duration));
    }

    public void PlayIdle() => m_State = State.Idle;

    public void StopIdle()
    {
        if (m_State == State.Idle)
        {
            m_State = State.None;
        }
    }

    public void Skip()
    {
        if (m_State != State.None)
        {
            Finish();
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (m_State)
        {
            case State.Idle:
                m_Node.Rotate(s_Clockwise, dt * idleVelocity, Space.Self);
                break;
            case State.Start or State.Prepared or State.End:
                Spin(dt);
                break;
        }
    }

    private void Spin(float dt)
    {
        int index = (int)MathF.Floor(MathF.Abs(ClockwiseAngle) / m_Angle);
        if (index == m_PlayingTargetIndex)
        {
            m_OnPlaying?.Invoke(index);
            m_PlayingTargetIndex = (m_PlayingTargetIndex + 1) % m_TotalCount;
        }

        m_Time += dt;
        if (m_State is State.Start or State.Prepared)
        {
            m_Factor = MathF.Min(m_Time / m_AcceleateTime, 1);
            m_Node.Rotate(s_Clockwise, dt * m_Factor * velocity, Space.Self);
            if (m_State == State.Prepared)
            {
                m_State = State.End;
                m_TmpAngle = ClockwiseAngle;
            }

            return;
        }

        m_TmpAngle += (m_EndAngle - m_TmpAngle) * Math.Clamp(dt * slow, 0, 1);
        m_Node.LocalRotation = MathQ.Euler(0, 0, m_TmpAngle);
        if (MathF.Abs(m_TmpAngle - m_EndAngle) <= 1f)
        {
            Finish();
        }
    }

    private IEnumerator StopAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_StopRoutine = null;
        m_State = State.Prepared;
    }

    private void Finish()
    {
        StopTimer();
        m_Node.LocalRotation = MathQ.Euler(0, 0, m_EndAngle);
        Action<int>? playing = m_OnPlaying;
        Action? finish = m_OnFinish;
        m_OnPlaying = null;
        m_OnFinish = null;
        m_State = State.None;
        // Cleared first, so a callback that plays again keeps its new callbacks.
        playing?.Invoke(m_TargetIndex);
        finish?.Invoke();
    }

    private void StopTimer()
    {
        if (m_StopRoutine is not null)
        {
            StopCoroutine(m_StopRoutine);
            m_StopRoutine = null;
        }
    }

    protected override void OnDisable()
    {
        StopTimer();
        m_State = State.None;
        m_OnFinish = null;
        m_OnPlaying = null;
    }
}
