using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.Lua;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>Shows the server clock the scripts' "GetServerTime" answers, refreshed every <see cref="m_Frequency"/> seconds of real time.</summary>
public class ServerTimeCounter : Behaviour
{
    public const string k_LuaFuncName = "GetServerTime";

    public float m_Frequency = 1;
    public Text? m_ServerTimeText;
    public string m_DefaultContent = "00:00:00";

    private LuaFunction? m_LuaFunction;
    private Coroutine? m_Routine;

    protected override void OnEnable()
    {
        m_LuaFunction = LuaManager.Instance.GetFunction(k_LuaFuncName);
        m_Routine = StartCoroutine(Count());
    }

    protected override void OnDisable()
    {
        if (m_Routine is not null)
        {
            StopCoroutine(m_Routine);
            m_Routine = null;
        }

        m_LuaFunction?.Dispose();
        m_LuaFunction = null;
    }

    private IEnumerator Count()
    {
        while (true)
        {
            m_LuaFunction ??= LuaManager.Instance.GetFunction(k_LuaFuncName);
            string text = m_LuaFunction is { IsAlive: true } f ? f.Invoke<string?>() ?? string.Empty : m_DefaultContent;
            if (m_ServerTimeText is not null)
            {
                m_ServerTimeText.TextValue = text;
            }

            yield return new WaitForSecondsRealtime(m_Frequency);
        }
    }
}

/// <summary>A frame-rate readout averaged over <see cref="m_Interval"/> seconds.</summary>
public class UIFPS : Behaviour
{
    public float m_Interval = 0.5f;
    public Text? txtFps;

    private float m_Accum;
    private int m_TotalFrame;
    private float m_TimeLeft;
    private string m_StrFps = string.Empty;

    protected override void Update()
    {
        string fps = GetFps();
        if (txtFps is not null)
        {
            txtFps.TextValue = fps;
        }
    }

    public string GetFps()
    {
        float dt = Time.DeltaTime;
        m_TimeLeft -= dt;
        if (dt > 0)
        {
            m_Accum += Time.TimeScale / dt;
        }

        m_TotalFrame++;
        if (m_TimeLeft <= 0)
        {
            m_StrFps = "FPS: " + string.Format(CultureInfo.InvariantCulture, "{0:F}", m_Accum / m_TotalFrame);
            m_Accum = 0;
            m_TotalFrame = 0;
            m_TimeLeft = m_Interval;
        }

        return m_StrFps;
    }
}

/// <summary>Display switches the settings screen offers.</summary>
public class UISetting : Behaviour
{
    /// <summary>The renderer data the settings screen is about; kept for the scripts.</summary>
    public object? rendererData;

    /// <summary>Switches the bloom of every loaded volume, inactive objects included.</summary>
    public static void SetBloom(bool bIsOpen)
    {
        foreach (Volume v in SceneObject.FindObjectsOfType<Volume>(true))
        {
            if (v.Profile is { } profile && profile.TryGet(out Bloom? bloom))
            {
                bloom!.Active = bIsOpen;
            }
        }
    }
}
