using System.Numerics;

namespace ZnEngine.Rendering;

public sealed partial class SceneWater
{
    /// <summary>The under-water look; its half extents bound the classification and its curve shapes the wet-lens fade.</summary>
    public UnderWaterSetting? m_UnderWaterSetting;

    private float m_WetLensValue;

    /// <summary>The last wet-lens curve value (nothing reads it yet).</summary>
    public float WetLensValue => m_WetLensValue;

    /// <summary>Half extents of the box the under-water classification looks in (the settings' defaults without one).</summary>
    private Vector3 UnderWaterVolume() => m_UnderWaterSetting?.volume ?? new Vector3(1000f);

    /// <summary>The wet-lens fade: the curve is read while the fade runs; nothing consumes the value yet.</summary>
    private void UpdateWetLens(float deltaTime)
    {
        if (!m_SupportUnderWater || SharedMaterial is null || !s_UnderWaterEffectUsable || m_WetLensFadeoutTime <= 0f)
        {
            return;
        }

        if (m_UnderWaterSetting is { } setting && setting.wetLensFadeout > 0f)
        {
            m_WetLensValue = setting.fadeoutCurve.Evaluate(1f - (m_WetLensFadeoutTime / setting.wetLensFadeout));
        }

        m_WetLensFadeoutTime = Math.Max(0f, m_WetLensFadeoutTime - deltaTime);
    }
}
