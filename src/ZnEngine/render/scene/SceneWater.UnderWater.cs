using System.Numerics;

namespace ZnEngine.Rendering;

public sealed partial class SceneWater
{
    /// <summary>Half extents of the box the under-water classification looks in.</summary>
    private static Vector3 UnderWaterVolume() => new(1000f);

    /// <summary>The wet-lens fade: the curve is read while the fade runs; nothing consumes the value yet.</summary>
    private void UpdateWetLens(float deltaTime)
    {
        if (!m_SupportUnderWater || SharedMaterial is null || !s_UnderWaterEffectUsable || m_WetLensFadeoutTime <= 0f)
        {
            return;
        }

        m_WetLensFadeoutTime = Math.Max(0f, m_WetLensFadeoutTime - deltaTime);
    }
}
