using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// A creature: a sprite with a state machine, a capsule taken from its model's capsule collider (or fixed
/// defaults), a move speed and a gravity switch.
/// </summary>
public class ZnCreature2D : ZnSprite2D
{
    protected CapsuleCollider? m_Collider;
    protected Vector3 m_FallVector;

    public override ObjectType EntityType => ObjectType.Creature2D;

    /// <summary>World units per second; 5 at construction.</summary>
    public float MoveSpeed { get; set; } = 5.0f;

    /// <summary>Switches gravity on (off at construction).</summary>
    public bool IsValidateGravity { get; set; }

    internal ComponentState? ComponentState => GetComponent<ComponentState>(ZnComponentDefine.k_ComponentState);

    internal CapsuleCollider? Collider => m_Collider;

    public override void Init() => base.Init();

    public override void Destroy() => base.Destroy();

    protected override void BeforeComponentResetModel(SceneObject model) => m_Collider = model.GetComponent<CapsuleCollider>();

    protected override void RegisterComponents()
    {
        base.RegisterComponents();
        AddComponent(new ComponentState(), true);
    }

    /// <summary>
    /// The floor under a point for this creature's capsule: a sphere of the capsule's radius cast straight down on the
    /// ground layers from where the capsule's lower sphere would be; 0 when nothing is below.
    /// </summary>
    public override float GetHeihtOnFloor(Vector3 pos)
    {
        float r = GetRadius();
        Vector3 c = GetCenter();
        float h = GetHeight();
        var origin = new Vector3(pos.X, pos.Y + c.Y - (h * 0.5f) + r, pos.Z);
        return Platform.Physics.Physics.SphereCast(origin, r, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, Layers.k_GroundMask) ? hit.Point.Y : 0f;
    }

    public override float GetHeight() => m_Collider is not null && !m_Collider.IsDestroyed ? m_Collider.Height : 1.5f;

    public override float GetRadius() => m_Collider is not null && !m_Collider.IsDestroyed ? m_Collider.Radius : 0.4f;

    public override Vector3 GetCenter() => m_Collider is not null && !m_Collider.IsDestroyed ? m_Collider.Center : new Vector3(0, GetHeight() * 0.5f, 0);

    /// <summary>The capsule's centre in world space (untransformed without a model).</summary>
    public Vector3 GetWsCenter() => m_Transform is not null ? m_Transform.TransformPoint(GetCenter()) : GetCenter();

    /// <summary>One frame of falling when gravity is on.</summary>
    /// <remarks>Creatures do not move by themselves yet (the ground and wall solver comes with their movement), so a fall moves nothing.</remarks>
    public virtual void Fall()
    {
        if (!IsValidateGravity)
        {
            return;
        }

        m_FallVector.Y = Platform.Core.Time.DeltaTime * StateConsts.k_Gravity;
    }

    public void SetState(int stateDef, object?[]? param) => ComponentState?.SetState(stateDef, param);

    public void DeleteState(int state) => ComponentState?.DelState(state, null);

    public bool IsState(int stateDef) => ComponentState?.IsCurrentState(stateDef) ?? false;

    public bool CanChangeState(int stateDef) => ComponentState?.CanChangeState(stateDef) ?? false;

    public void OnJoyStickMove(object?[]? param) => ComponentState?.OnJoyStickMove(param);

    public void OnJoyStickRelease(object?[]? param) => ComponentState?.OnJoyStickRelease(param);

    public void RegStateStageCallback(Action<int, int>? callBack) => ComponentState?.SetStateStageCallback(callBack);

    public void UnRegStateStageCallback() => ComponentState?.SetStateStageCallback(null);

    public void RegStateOnBeginMoveLuaCallBack(Action? callBack) => ComponentState?.SetOnBeginMoveCallback(callBack);

    public void UnRegStateOnBeginMoveLuaCallBack() => ComponentState?.SetOnBeginMoveCallback(null);

    public void RegStateOnStopMoveLuaCallBack(Action? callBack) => ComponentState?.SetOnStopMoveCallback(callBack);

    public void UnRegStateOnStopMoveLuaCallBack() => ComponentState?.SetOnStopMoveCallback(null);
}
