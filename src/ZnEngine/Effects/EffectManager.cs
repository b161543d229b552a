using ZnEngine.Core;

namespace ZnEngine.Effect;

/// <summary>The process-wide effect speed factors the UI clip player multiplies into its clips' time steps.</summary>
/// <remarks>Both speeds are 1 unless a script changes them. Main thread only.</remarks>
public sealed class EffectManager : Singleton<EffectManager>
{
    private float m_Speed = 1f;
    private float m_PresentationSpeed = 1f;

    /// <summary>Kept for scripts; nothing in the client reads it.</summary>
    public bool V_IsHideInLowPhone;

    private EffectManager()
    {
    }

    public float V_Speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    public float V_PresentationSpeed
    {
        get => m_PresentationSpeed;
        set => m_PresentationSpeed = value;
    }
}
