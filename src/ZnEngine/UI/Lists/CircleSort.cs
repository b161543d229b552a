using System.Numerics;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;

namespace ZnEngine.UI;

/// <summary>Lays its active children out on an arc below a centre, spreading outwards from the middle by a fixed angle.</summary>
public sealed class CircleSort : LayoutGroup
{
    private const float k_DegToRad = 0.017453292f;

    public float m_StartX;
    public float m_StartY;
    public float m_CircleR = 40;
    public float m_Angle = 20;
    private readonly List<RectTransform> m_ActivationChild = new();
    private int m_NowShowCnt;
    private bool m_RebuildNextFrame;

    public override void CalculateLayoutInputVertical()
    {
    }

    public override void SetLayoutHorizontal()
    {
        if (m_CircleR < 0 || m_Angle < 0)
        {
            return;
        }

        m_ActivationChild.Clear();
        foreach (Platform.Scene.Transform child in RectTransform.Children)
        {
            if (child.SceneObject.ActiveSelf && child is RectTransform rt)
            {
                m_ActivationChild.Add(rt);
            }
        }

        int count = m_ActivationChild.Count;
        if (count == m_NowShowCnt)
        {
            return;
        }

        m_NowShowCnt = count;
        float r = m_CircleR;
        if (count % 2 == 1)
        {
            m_ActivationChild[0].LocalPosition = new Vector3(m_StartX, m_StartY - r, 0);
            for (int k = 1; k <= count / 2; k++)
            {
                Place(2 * k - 1, 2 * k, k * m_Angle * k_DegToRad, r);
            }
        }
        else
        {
            for (int k = 0; k < count / 2; k++)
            {
                Place(2 * k, 2 * k + 1, (k + 0.5f) * m_Angle * k_DegToRad, r);
            }
        }
    }

    public override void SetLayoutVertical()
    {
    }

    /// <summary>The number of children placed by the last layout pass.</summary>
    public int NowShowCnt => m_NowShowCnt;

    protected override void OnEnable()
    {
        base.OnEnable();
        MarkForRebuild();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MarkForRebuild();
    }

    protected override void Update()
    {
        if (m_RebuildNextFrame)
        {
            m_RebuildNextFrame = false;
            SetDirty();
        }
    }

    // Marking during a layout rebuild would be lost, so it waits a frame then.
    private void MarkForRebuild()
    {
        if (LayoutRebuilder.IsRebuildingLayout)
        {
            m_RebuildNextFrame = true;
        }
        else
        {
            SetDirty();
        }
    }

    private void Place(int plus, int minus, float angle, float r)
    {
        float dx = r * MathF.Sin(angle), y = m_StartY - (r * MathF.Cos(angle));
        m_ActivationChild[plus].LocalPosition = new Vector3(m_StartX + dx, y, 0);
        m_ActivationChild[minus].LocalPosition = new Vector3(m_StartX - dx, y, 0);
    }
}
