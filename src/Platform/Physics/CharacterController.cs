namespace Platform.Physics;

/// <summary>
/// The upright capsule of a character (centre, height, radius along the object's up axis). It is seen by the queries
/// like any collider; it has no movement solver of its own.
/// </summary>
public sealed class CharacterController : CapsuleShape
{
    public CharacterController()
    {
        Height = 2f;
        Radius = 0.5f;
    }

    protected override int AxisIndex => 1;
}
