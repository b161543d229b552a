using Platform.Content;
using Platform.Core;

namespace Platform.Animation;

/// <summary>An animation asset: its length, frame rate, wrap mode and named events.</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds.</summary>
    public float length;

    public float frameRate = 30f;

    public WrapMode wrapMode = WrapMode.Once;

    public bool legacy;

    /// <summary>Events by time: (seconds, function name).</summary>
    public List<AnimationEventData> events = new();
}

/// <summary>A call an animation makes at a time of its clip.</summary>
public sealed class AnimationEventData
{
    public float time;

    public string functionName = string.Empty;

    public string stringParameter = string.Empty;

    public float floatParameter;

    public int intParameter;
}
