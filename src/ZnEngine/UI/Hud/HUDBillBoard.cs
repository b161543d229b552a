using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>Turns world-space UI towards the camera and scales it by distance (or keeps a fixed scale).</summary>
public sealed class HUDBillBoard : Behaviour
{
    public Transform? lookTran;
    public float unitDistance = 13;
    public float minScale = 0.4f;
    public float maxScale = 100;
    public float uiScale;
    private Transform? m_Tran;

    public void SetUnitDistance(float distance) => unitDistance = distance;

    public void SetUIScale(float scale)
    {
        uiScale = scale;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    protected override void LateUpdate()
    {
        m_Tran ??= Transform;
        if (!Turn(ref lookTran, m_Tran) || uiScale != 0)
        {
            return;
        }

        float scale = Math.Clamp(Vector3.Distance(m_Tran.Position, lookTran!.Position) / unitDistance, minScale, maxScale);
        m_Tran.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// Copies the looked-at rotation onto <paramref name="own"/>; without a transform to face it takes the main
    /// camera's for the next frame and reports false.
    /// </summary>
    internal static bool Turn(ref Transform? look, Transform own)
    {
        if (look is null || look.IsDestroyed)
        {
            look = Camera.Main?.Transform;
            return false;
        }

        own.Rotation = look.Rotation;
        return true;
    }
}
