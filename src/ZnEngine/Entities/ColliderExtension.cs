using System.Numerics;
using Platform.Physics;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>Capsule casts from a capsule collider's or a character controller's own capsule, for tools and debugging.</summary>
/// <remarks>The capsule's height and radius are taken as set, without the object's scale. Main thread only.</remarks>
public static class ColliderExtension
{
    /// <summary>Casts a thin capsule (radius 0.2) along the collider's axis up to half its radius along <paramref name="dir"/>.</summary>
    public static bool CheckCapsule(this CapsuleCollider collider, Vector3 dir, out RaycastHit hit, int mask, bool drawGizmos) =>
        CheckWithHit(collider, dir, out hit, mask, drawGizmos);

    /// <summary>Sweeps the collider's axis segment (triggers included) up to its radius + 0.3 along <paramref name="dir"/>.</summary>
    public static bool CheckCapsule(this CapsuleCollider collider, Vector3 dir, int mask, bool drawGizmos) =>
        CheckSegment(collider, dir, mask, drawGizmos);

    public static bool CheckCapsule(this CharacterController controller, Vector3 dir, out RaycastHit hit, int mask, bool drawGizmos) =>
        CheckWithHit(controller, dir, out hit, mask, drawGizmos);

    public static bool CheckCapsule(this CharacterController controller, Vector3 dir, int mask, bool drawGizmos) =>
        CheckSegment(controller, dir, mask, drawGizmos);

    private static bool CheckWithHit(CapsuleShape shape, Vector3 dir, out RaycastHit hit, int mask, bool drawGizmos)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Ends(shape, out Vector3 top, out Vector3 bottom);
        float r = shape.Radius;
        bool result = Physics.CapsuleCast(top, bottom, 0.2f, dir, out hit, r * 0.5f, mask);
        if (drawGizmos)
        {
            Draw(top, bottom, r, result);
        }

        return result;
    }

    private static bool CheckSegment(CapsuleShape shape, Vector3 dir, int mask, bool drawGizmos)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Ends(shape, out Vector3 top, out Vector3 bottom);
        float r = shape.Radius;
        bool result = Physics.CapsuleCast(top, bottom, 0f, dir, r + 0.3f, mask, QueryTriggerInteraction.Collide);
        if (drawGizmos)
        {
            Draw(top, bottom, r + 0.3f, result);
        }

        return result;
    }

    private static void Ends(CapsuleShape shape, out Vector3 top, out Vector3 bottom)
    {
        Vector3 c = shape.Transform.TransformPoint(shape.Center);
        Vector3 u = shape.Transform.Up;
        float half = (shape.Height * 0.5f) - shape.Radius;
        top = c + (u * half);
        bottom = c - (u * half);
    }

    private static void Draw(Vector3 top, Vector3 bottom, float radius, bool hit)
    {
        Color color = hit ? Color.Red : Color.Green;
        DebugDraw.DrawWireSphere(top, radius, color);
        DebugDraw.DrawWireSphere(bottom, radius, color);
    }
}
