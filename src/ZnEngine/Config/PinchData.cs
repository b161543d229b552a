namespace ZnEngine.Core;

/// <summary>One face-shaping slider.</summary>
public sealed class PinchData
{
    public string desc = string.Empty;
    public int index = -1;
    public string bone = "None";
    public int type;
    public int axis;
    public float minValue;
    public float maxValue;
    public float value = 0.5f;
}
