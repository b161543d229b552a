using Platform.Core;

/// <summary>A profile curve with a sampling rate and the number of samples three seconds at that rate give.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Settings assets name it without a namespace.")]
public sealed class EffectProfileCurve
{
    public AnimationCurve curve = new();
    public int FPS = 30;
    public int m_ValueCount = 90;
    public List<int> m_Value = new();

    /// <summary>Recounts the samples from <see cref="FPS"/>.</summary>
    public void Init() => m_ValueCount = FPS * 3;

    /// <summary>The profile, unchanged.</summary>
    public AnimationCurve Update() => curve;
}
