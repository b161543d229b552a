using Platform.Core;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>The hit flash of one hurt type.</summary>
public sealed class HurtHighlightData
{
    public Color innerColor;
    public Color outerColor;
    public float outerThickness;
    public float intensity;
    public AnimationCurve? intensityCurve;
    public float duration;
    public Color flashColor;
    public float flashColorIntensity;
    public AnimationCurve? flashPhaseCurve;
}
