using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>One damage-number style: font, duration, gap, placement and the curve sets a number picks from.</summary>
public sealed class DamageTextAnimation : Behaviour
{
    public float duration = 0.01f;
    public int spriteGap;
    public bool screenSpace;
    public float offsetX;
    public float offsetY;
    public bool followTarget;
    public Font? font;
    public DamageTextAnimationCurve[] curves = [];
}
