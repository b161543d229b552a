using System.Numerics;
using Platform.Navigation;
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

    /// <summary>One frame of falling when gravity is on: a constant 10 units per second down, corrected against the ground.</summary>
    public virtual void Fall()
    {
        if (!IsValidateGravity)
        {
            return;
        }

        m_FallVector.Y = Platform.Core.Time.DeltaTime * StateConsts.k_Gravity;
        Move(m_FallVector);
    }

    /// <summary>Moves by a displacement after stopping short of walls and landing on the ground.</summary>
    public void Move(Vector3 movement)
    {
        Vector3 p = GetPosition();
        FixMoveXZ(p, ref movement);
        FixMoveY(p, ref movement);
        SetPosition(p + movement, false);
    }

    /// <summary>Shortens the horizontal part of a displacement so the creature's centre stays radius + 0.2 from walls.</summary>
    public void FixMoveXZ(Vector3 position, ref Vector3 movement)
    {
        if (movement.X == 0 && movement.Z == 0)
        {
            return;
        }

        var flat = new Vector3(movement.X, 0, movement.Z);
        float d = flat.Length();
        Vector3 u = d > 1e-5f ? flat / d : Vector3.Zero;
        float reach = GetRadius() + 0.2f;
        if (Platform.Physics.Physics.Raycast(GetWsCenter(), u, out RaycastHit hit, reach + d, Layers.k_EnvironmentMask))
        {
            Vector3 allowed = hit.Distance > reach ? u * (hit.Distance - reach) : Vector3.Zero;
            movement.X = allowed.X;
            movement.Z = allowed.Z;
        }
    }

    /// <summary>Lands the vertical part of a displacement on the ground below (within half the height) and sets the on-ground flag.</summary>
    public void FixMoveY(Vector3 position, ref Vector3 movement)
    {
        IsOnGround = false;
        float half = GetHeight() * 0.5f;
        var origin = new Vector3(position.X + movement.X, position.Y + half, position.Z + movement.Z);
        if (Platform.Physics.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, half - movement.Y, Layers.k_GroundMask))
        {
            float e = hit.Distance - half;
            movement.Y = MathF.Abs(e) > 0.001f ? -e : 0;
            IsOnGround = true;
        }
    }

    /// <summary>
    /// Computes a path on the navigation mesh from the creature to <paramref name="endPos"/> and posts the Navigate
    /// state with its corners; true once posted, whatever the state machine answers.
    /// </summary>
    public bool ChangeToNavigateState(Vector3 endPos, int areaMask)
    {
        Vector3 position = GetPosition();
        if (!NavMesh.SamplePosition(position, out NavMeshHit start, 10f, areaMask))
        {
            Logger.LogDebugFormat("[ZnCreature2D](ChangeToNavigateState)Start point is not on navMesh:{0}", FormatPoint(position));
            return false;
        }

        if (!NavMesh.SamplePosition(endPos, out NavMeshHit end, 10f, areaMask))
        {
            Logger.LogDebugFormat("[ZnCreature2D](ChangeToNavigateState)End point is not on navMesh:{0}", FormatPoint(endPos));
            return false;
        }

        if (start.Position == end.Position)
        {
            return false;
        }

        if (!NavMesh.CalculatePath(start.Position, end.Position, areaMask, s_NavigatePath) || s_NavigatePath.Status == NavMeshPathStatus.PathInvalid)
        {
            Logger.LogDebug("[ZnCreature2D](ChangeToNavigateState)NavMesh.CalculatePath failed!");
            return false;
        }

        SetState(StateDefine.k_StateNavigate, new object?[] { s_NavigatePath.Corners.ToArray() });
        return true;
    }

    private static readonly NavMeshPath s_NavigatePath = new();

    private static string FormatPoint(Vector3 v) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);

    public void RegStateNavigateFinishCallback(Action<bool>? callBack) =>
        (ComponentState?.GetState(StateDefine.k_StateNavigate) as StateNavigate)?.RegFinishCallback(callBack);

    public void UnRegStateNavigateFinishCallback(Action<bool>? callBack) =>
        (ComponentState?.GetState(StateDefine.k_StateNavigate) as StateNavigate)?.UnRegFinishCallback(callBack);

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
