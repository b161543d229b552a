using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>A style key the scripts use and the object that carries that style's <see cref="DamageTextAnimation"/>.</summary>
[Serializable]
public sealed class DamageTextAnimationItem
{
    public string? key;
    public SceneObject? setting;
}
