using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>One hit of a ray, sphere or capsule cast.</summary>
/// <remarks>
/// For a sphere or capsule cast, <see cref="Point"/> is where the moving shape first touches the collider's surface
/// and <see cref="Distance"/> how far the shape travelled to get there. <see cref="Normal"/> is the collider's surface
/// normal at the point, pointing towards the caster.
/// </remarks>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }

    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public readonly Transform? Transform => Collider?.Transform;
}
