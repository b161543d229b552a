using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace ZnEngine.Core;

/// <summary>
/// The hero's Move state: turns the joystick direction into a whole-degree heading and walks along the floor's
/// slope at the hero's speed, with a constant fall that the ground correction cancels.
/// </summary>
public class StateMoveHero : StateBase
{
    private const float k_ZeroSqr = 9.9999994e-11f;

    protected float m_TargetAngle;

    public StateMoveHero(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }

    public float TargetAngle => m_TargetAngle;

    private ZnCreature2D? Owner => m_StateMachine?.Owner as ZnCreature2D;

    private static bool IsZero(Vector3 d) => d.LengthSquared() < k_ZeroSqr;

    private static float Heading(Vector3 d)
    {
        float angle = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        if (angle < 0)
        {
            angle += 360f;
        }

        return MathF.Floor(angle);
    }

    /// <summary>The direction in the first parameter (a vector from C# or a script), if there is one.</summary>
    internal static bool TryDirection(object?[]? param, out Vector3 direction)
    {
        direction = default;
        if (param is not { Length: > 0 })
        {
            return false;
        }

        switch (param[0])
        {
            case Vector3 v:
                direction = v;
                return true;
            case LuaVector lv:
                direction = new Vector3(lv.x, lv.y, lv.z);
                return true;
            default:
                return false;
        }
    }

    public override void Init(object?[]? param)
    {
        Vector3 d = TryDirection(param, out Vector3 given) ? given : InputManager.Instance.Movement;
        m_TargetAngle = IsZero(d) ? Owner?.GetAngle() ?? 0 : Heading(d);
    }

    public override void OnJoyStickMove(object?[]? param)
    {
        if (TryDirection(param, out Vector3 d))
        {
            m_TargetAngle = IsZero(d) ? 0 : Heading(d);
            return;
        }

        m_TargetAngle = InputManager.Instance.Movement == Vector3.Zero ? Owner?.GetAngle() ?? 0 : InputManager.Instance.JoystickAngle;
    }

    public override void OnJoyStickRelease(object?[]? param) => Owner?.SetAngle(m_TargetAngle);

    public override void Update()
    {
        ZnCreature2D? owner = Owner;
        if (owner is null || !owner.IsValid())
        {
            return;
        }

        owner.SetAngle(m_TargetAngle);
        float dt = Time.DeltaTime;
        Vector3 v = Utility.Angle2Dir(m_TargetAngle) * owner.MoveSpeed * dt;
        Vector3 position = owner.GetPosition();
        Vector3 n = Platform.Physics.Physics.Raycast(position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out RaycastHit hit, 1f, Layers.k_GroundMask)
            ? hit.Normal
            : Vector3.UnitY;
        Vector3 w = Vector3.Cross(n, Vector3.Cross(v, Vector3.UnitY));
        float len = w.Length();
        w = len > 1e-5f ? w / len : Vector3.Zero;
        owner.Move((w * v.Length()) + new Vector3(0, dt * StateConsts.k_Gravity, 0));
    }
}
