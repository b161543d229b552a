using Platform.Animation;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Effect;

public enum DelayShowMode
{
    Show = 0,
    Hide = 1,
}

/// <summary>A time window of a delayed-show effect: objects shown (or hidden) and animators enabled inside it.</summary>
[Serializable]
public class DelayShowNode
{
    public DelayShowMode m_ShowMode;
    public float m_StartTime;
    public float m_EndTime;
    public List<SceneObject?> m_ObjList = new();
    public List<Animator?> m_AniList = new();
    public float m_OldTime = -1f;
    public bool m_bShow;
    public bool m_bShowFinish;

    public float V_OldTime
    {
        set => m_OldTime = value;
    }

    public bool V_bShow => m_bShow;

    public bool V_bShowFinish => m_bShowFinish;

    public void Show(bool bShow)
    {
        m_bShow = bShow;
        DelayShowLogic.Apply(m_ShowMode == DelayShowMode.Show ? bShow : !bShow, m_ObjList, m_AniList);
    }

    public void UpdateTime(float fTime)
    {
        bool visible = DelayShowLogic.Visible(fTime, m_StartTime, m_EndTime, m_OldTime);
        if (visible != m_bShow)
        {
            Show(visible);
        }

        // A window stepped over in one frame is shown for that frame and finishes on the next update, which hides it.
        if (fTime > m_EndTime && !DelayShowLogic.SteppedOver(fTime, m_StartTime, m_EndTime, m_OldTime))
        {
            m_bShowFinish = true;
        }

        m_OldTime = fTime;
    }
}

/// <summary>Shows the parts of an effect one after another in time windows measured from when it is enabled.</summary>
/// <remarks>The twin of <see cref="ZnEngine.Core.DelayShowEffect"/> with this module's field names.</remarks>
public class DelayShow : Behaviour
{
    public bool m_HideMe;
    public bool m_EnableRun = true;
    public List<DelayShowNode> m_DelayShowList = new();
    public bool m_bShow;
    public float m_StartTime;
    public float m_CurTime;

    public void Show(bool bShow)
    {
        foreach (DelayShowNode node in m_DelayShowList)
        {
            node.Show(false);
            node.m_OldTime = 0;
            node.m_bShowFinish = false;
        }

        m_StartTime = Time.ElapsedTime;
        m_bShow = bShow;
        ShowMe(bShow);
    }

    public void ShowMe(bool bShow) => DelayShowLogic.ShowMe(SceneObject, bShow, m_HideMe);

    protected override void OnEnable()
    {
        if (m_EnableRun)
        {
            Show(true);
        }
    }

    protected override void Update()
    {
        if (!m_bShow)
        {
            ShowMe(false);
            return;
        }

        m_bShow = m_DelayShowList.Exists(n => !n.m_bShowFinish);
        if (!m_bShow)
        {
            return;
        }

        m_CurTime = Time.ElapsedTime - m_StartTime;
        foreach (DelayShowNode node in m_DelayShowList)
        {
            node.UpdateTime(m_CurTime);
        }
    }
}

/// <summary>The behaviour both delayed-show twins share.</summary>
internal static class DelayShowLogic
{
    /// <summary>Inside the window, or a window that began after the last time and is already over (stepped over in one frame).</summary>
    public static bool Visible(float time, float start, float end, float oldTime) =>
        (start <= time && time <= end) || (start > oldTime && time > end);

    public static bool SteppedOver(float time, float start, float end, float oldTime) =>
        start > oldTime && time > end && !(start <= time && time <= end);

    public static void Apply(bool value, List<SceneObject?> objects, List<Animator?> animators)
    {
        foreach (SceneObject? go in objects)
        {
            if (go is not null && !go.IsDestroyed)
            {
                go.SetActive(value);
            }
        }

        foreach (Animator? a in animators)
        {
            if (a is not null && !a.IsDestroyed)
            {
                a.Enabled = value;
            }
        }
    }

    public static void ShowMe(SceneObject self, bool show, bool hideMe)
    {
        bool wanted = show || !hideMe;
        if (self.ActiveSelf != wanted)
        {
            self.SetActive(wanted);
        }
    }
}
