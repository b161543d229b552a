namespace ZnEngine.UI;

/// <summary>Which way <see cref="UITextGradient"/> runs.</summary>
public enum GradientDirection
{
    Horizontal = 0,
    Vertical = 1,
}
