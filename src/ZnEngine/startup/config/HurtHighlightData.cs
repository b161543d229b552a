using Platform.Core;

namespace ZnEngine.Core;

/// <summary>The hit flash of one hurt type.</summary>
public sealed class HurtHighlightData
{
    public float outerThickness;
    public float intensity;
    public AnimationCurve? intensityCurve;
    public float duration;
    public float flashColorIntensity;
    public AnimationCurve? flashPhaseCurve;
}
