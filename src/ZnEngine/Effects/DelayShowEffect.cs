using Platform.Animation;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Effect;

namespace ZnEngine.Core;

public enum DelayShowMode
{
    Show = 0,
    Hide = 1,
}

/// <summary>A time window of a delayed-show effect: objects shown (or hidden) and animators enabled inside it.</summary>
[Serializable]
public class DelayShowNode
{
    public DelayShowMode showMode;
    public float startTime;
    public float endTime;
    public List<SceneObject?> objList = new();
    public List<Animator?> aniList = new();
    public float m_OldTime = -1f;
    public bool m_IsShow;
    public bool m_IsShowFinish;

    public float oldTime
    {
        set => m_OldTime = value;
    }

    public bool isShow => m_IsShow;

    public bool isShowFinish => m_IsShowFinish;

    public void Show(bool bShow)
    {
        m_IsShow = bShow;
        DelayShowLogic.Apply(showMode == DelayShowMode.Show ? bShow : !bShow, objList, aniList);
    }

    public void UpdateTime(float fTime)
    {
        bool visible = DelayShowLogic.Visible(fTime, startTime, endTime, m_OldTime);
        if (visible != m_IsShow)
        {
            Show(visible);
        }

        // A window stepped over in one frame is shown for that frame and finishes on the next update, which hides it.
        if (fTime > endTime && !DelayShowLogic.SteppedOver(fTime, startTime, endTime, m_OldTime))
        {
            m_IsShowFinish = true;
        }

        m_OldTime = fTime;
    }
}

/// <summary>Shows the parts of an effect one after another in time windows measured from when it is enabled.</summary>
/// <remarks>
/// Idle until enabled (or <see cref="Show"/> (true)); a run ends in the first frame that finds every window over,
/// and from the next frame the object hides itself when <see cref="hideMe"/> is set. Main thread only.
/// </remarks>
public class DelayShowEffect : Behaviour
{
    public bool hideMe;
    public bool enableRun = true;
    public List<DelayShowNode> delayShowList = new();
    public bool m_IsShow;
    public float m_StartTime;
    public float m_CurTime;

    public void Show(bool bShow)
    {
        foreach (DelayShowNode node in delayShowList)
        {
            node.Show(false);
            node.m_OldTime = 0;
            node.m_IsShowFinish = false;
        }

        m_StartTime = Time.ElapsedTime;
        m_IsShow = bShow;
        ShowMe(bShow);
    }

    public void ShowMe(bool bShow) => DelayShowLogic.ShowMe(SceneObject, bShow, hideMe);

    protected override void OnEnable()
    {
        if (enableRun)
        {
            Show(true);
        }
    }

    protected override void Update()
    {
        if (!m_IsShow)
        {
            ShowMe(false);
            return;
        }

        m_IsShow = delayShowList.Exists(n => !n.m_IsShowFinish);
        if (!m_IsShow)
        {
            return;
        }

        m_CurTime = Time.ElapsedTime - m_StartTime;
        foreach (DelayShowNode node in delayShowList)
        {
            node.UpdateTime(m_CurTime);
        }
    }
}
