using Platform.Core;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>One death-dissolve type.</summary>
/// <remarks>The dissolve component treats a duration of 0 or less as 0.001 seconds.</remarks>
public sealed class DeadDissolveData
{
    public AnimationCurve? cutoffCurve;
    public Color edgeColor;
    public float edgeColorIntensity;
    public float edgeWidth;
    public float edgeWidthMid;
    public float edgeWidthInner;
    public Texture? noiseMap;
    public float noiseMapTiling;
    public float duration;
}
