using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Effect;

/// <summary>Drives the full-screen water ripple feature: on, a growing ring distance for a set time, off, then a callback.</summary>
/// <remarks>Without a feature instance only the component's own state moves. Main thread only.</remarks>
public class WaterRippleEffect : Behaviour
{
    public float speed = 1f;
    public float duration = 2.5f;
    public bool m_Finish;
    public float m_Time;
    public Action? m_FinishCallback;

    public void Play(float time, Action? finishCallback, Camera? camera)
    {
        m_FinishCallback = finishCallback;
        duration = time;
        m_Time = 0;
        m_Finish = false;
        if (WaterRipple.Instance is { } feature)
        {
            feature.SetActive(true);
            feature.SetWaterRippleCamera(camera);
        }
    }

    public void Stop()
    {
        m_Finish = true;
        WaterRipple.Instance?.SetActive(false);
    }

    protected override void Update()
    {
        if (!Application.IsPlaying || m_Finish)
        {
            return;
        }

        m_Time += Time.DeltaTime;
        if (m_Time >= duration)
        {
            Action? callback = m_FinishCallback;
            m_FinishCallback = null;
            m_Finish = true;
            WaterRipple.Instance?.SetActive(false);
            callback?.Invoke();
            return;
        }

        WaterRipple.Instance?.SetWaterRippleInfo(m_Time * speed);
    }
}
