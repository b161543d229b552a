using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Physics;
using Platform.Scene;

namespace ZnEngine.Core;

// The scripts' part of Utility: layers by name, activation, curve evaluation by id, a vector turn and a grounded move.
public static partial class Utility
{
    public static void SetLayer(SceneObject? go, string layerName) => SetLayer(go, Layers.NameToLayer(layerName));

    public static void RestSceneObject(Transform? transform, Transform? parent) => CommonUtility.RestSceneObject(transform, parent);

    public static float GetClipLength(Animator? animator, string? clipName) => CommonUtility.GetClipLength(animator, clipName);

    /// <summary>Changes the object's own active state only when it differs.</summary>
    public static void SetActive(SceneObject? go, bool active)
    {
        if (go is not null && go.ActiveSelf != active)
        {
            go.SetActive(active);
        }
    }

    public static void SetActive(Component? component, bool active) => SetActive(component is { IsDestroyed: false } ? component.SceneObject : null, active);

    /// <summary>The vector turned by the rotation that looks along the direction (world up as up).</summary>
    public static Vector3 V3Rotate(float x, float y, float z, float dx, float dy, float dz) =>
        Vector3.Transform(new Vector3(x, y, z), MathQ.LookRotation(new Vector3(dx, dy, dz), Vector3.UnitY));

    public static float AnimationCurveEvaluate(AnimationCurve? curve, float time) => curve?.Evaluate(time) ?? 0f;

    /// <summary>The registered curve's value, or 0 for an unregistered id.</summary>
    public static float AnimationCurveEvaluate(int id, float time)
    {
        AnimationCurveManager.GetInstance().GetCurveValue(id, time, out float value);
        return value;
    }

    /// <summary>Both values, or both 0 unless both ids are registered.</summary>
    public static void AnimationCurveEvaluate(int id1, int id2, float time, out float value1, out float value2) =>
        AnimationCurveManager.GetInstance().GetCurveValue(id1, id2, time, out value1, out value2);

    public static void AnimationCurveEvaluate(int id1, int id2, int id3, float time, out float value1, out float value2, out float value3) =>
        AnimationCurveManager.GetInstance().GetCurveValue(id1, id2, id3, time, out value1, out value2, out value3);

    /// <summary>
    /// Moves the creature toward the target on the ground: the horizontal move stops 0.2 short of its radius before
    /// an obstacle, the height follows the ground under the new place (changes of 0.001 or less are dropped).
    /// </summary>
    public static void FixPos(ZnCreature2D? creature, Vector3 target)
    {
        if (creature is null)
        {
            return;
        }

        float r = creature.GetRadius();
        Vector3 p = creature.GetPosition();
        var m = new Vector2(target.X - p.X, target.Z - p.Z);
        Vector2 move = m;
        if (m != Vector2.Zero)
        {
            float d = m.Length();
            Vector2 u = d > 1e-5f ? m / d : Vector2.Zero;
            var dir = new Vector3(u.X, 0, u.Y);
            float keep = r + 0.2f;
            if (Physics.Raycast(creature.GetWsCenter(), dir, out RaycastHit hit, keep + d, Layers.k_EnvironmentMask))
            {
                move = hit.Distance > keep ? u * (hit.Distance - keep) : Vector2.Zero;
            }
        }

        float h = creature.GetHeight() * 0.5f;
        float vertical;
        var from = new Vector3(p.X + move.X, p.Y + h, p.Z + move.Y);
        if (Physics.Raycast(from, -Vector3.UnitY, out RaycastHit ground, h - (target.Y - p.Y), Layers.k_GroundMask))
        {
            float s = ground.Distance;
            vertical = MathF.Abs(s - h) > 0.001f ? -(s - h) : 0f;
        }
        else
        {
            vertical = target.Y - p.Y;
        }

        creature.SetPosition(new Vector3(p.X + move.X, p.Y + vertical, p.Z + move.Y), false);
    }
}
