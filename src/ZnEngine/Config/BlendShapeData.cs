namespace ZnEngine.Core;

/// <summary>One blend-shape slider.</summary>
public sealed class BlendShapeData
{
    public string desc = string.Empty;
    public int index = -1;
    public float value;
    public int startValue;
    public int endValue = 100;
    public float speed = 1.0f;
    public float interval;
}
