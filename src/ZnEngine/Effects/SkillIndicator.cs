using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Effect;

/// <summary>A ground marker of a skill's reach: the range ring around the caster.</summary>
/// <remarks>Ring and circle meshes lie in their local xy plane; the sector in xz. Unassigned objects ignore the calls.</remarks>
public class SkillIndicator : Behaviour
{
    public SceneObject? RangeGO;

    public void SetRangeRadius(float radius)
    {
        if (RangeGO is { IsDestroyed: false } go)
        {
            go.Transform.LocalScale = new Vector3(2 * radius, 2 * radius, 1);
        }
    }

    /// <summary>Turns <paramref name="go"/> to <paramref name="rotateY"/> degrees about the vertical axis.</summary>
    protected static void TurnAboutY(SceneObject? go, float rotateY)
    {
        if (go is { IsDestroyed: false })
        {
            go.Transform.LocalEulerAngles = new Vector3(0, rotateY, 0);
        }
    }
}

/// <summary>The range ring plus a circle placed at the target point.</summary>
public class CircleSkillIndicator : SkillIndicator
{
    public SceneObject? circleGO;

    public void SetCircleData(float radius, Vector3 position)
    {
        if (circleGO is not { IsDestroyed: false } go)
        {
            return;
        }

        go.Transform.LocalScale = new Vector3(2 * radius, 2 * radius, 1);
        SetIndicatorPos(position);
    }

    public void SetIndicatorPos(Vector3 position)
    {
        if (circleGO is { IsDestroyed: false } go)
        {
            go.Transform.Position = position;
        }
    }
}

/// <summary>The range ring plus a strip of a width, its length shown by scrolling its texture.</summary>
public class RectSkillIndicator : SkillIndicator
{
    public static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");

    public SceneObject? rectGO;
    public MeshRenderer? rectMR;

    protected override void Start() => rectMR = rectGO?.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    public void SetRectData(float width, float length, float rotateY)
    {
        if (rectGO is { IsDestroyed: false } go)
        {
            go.Transform.LocalScale = new Vector3(width, 1, 1);
        }

        if (rectMR is { IsDestroyed: false } mr && mr.Material is { } m)
        {
            m.MainTextureOffset = new Vector2(0, -length);
        }

        SetIndicatorForward(rotateY);
    }

    public void SetIndicatorForward(float rotateY) => TurnAboutY(rectGO, rotateY);
}

/// <summary>The range ring plus a cone of a radius and an angle.</summary>
public class SectorSkillIndicator : SkillIndicator
{
    public static readonly int s_AngleId = Shader.PropertyToID("_Angle");

    public SceneObject? sectorGO;
    public MeshRenderer? rectMR;

    protected override void Start() => rectMR = sectorGO?.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    public void SetSectorData(float radius, float angle, float rotateY)
    {
        if (sectorGO is { IsDestroyed: false } go)
        {
            go.Transform.LocalScale = new Vector3(2 * radius, 1, 2 * radius);
        }

        if (rectMR is { IsDestroyed: false } mr && mr.Material is { } m)
        {
            m.SetFloat(s_AngleId, angle);
        }

        SetIndicatorForward(rotateY);
    }

    public void SetIndicatorForward(float rotateY) => TurnAboutY(sectorGO, rotateY);
}
