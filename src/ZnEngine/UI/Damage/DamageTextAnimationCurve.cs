using Platform.Core;

namespace ZnEngine.UI;

/// <summary>One curve set of a damage-number style, over normalised time 0..1: movement in font pixels, alpha 0..1, scale.</summary>
[Serializable]
public sealed class DamageTextAnimationCurve
{
    public AnimationCurve movementX = new();
    public AnimationCurve movementY = new();
    public AnimationCurve alpha = new(new Keyframe(0, 1), new Keyframe(1, 1));
    public AnimationCurve scale = new(new Keyframe(0, 1), new Keyframe(1, 1));
}
