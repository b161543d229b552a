using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>Extends the rectangular clipping it receives to graphics outside the clipping element's hierarchy.</summary>
public sealed class ClipProxy : MaskableGraphic
{
    public MaskableGraphic[]? m_ManualMaskableArray;
    private readonly List<MaskableGraphic> m_MaskableList = new();

    protected override void Awake()
    {
        base.Awake();
        m_MaskableList.Clear();
        if (m_ManualMaskableArray is { Length: > 0 })
        {
            m_MaskableList.AddRange(m_ManualMaskableArray);
            return;
        }

        var children = new List<MaskableGraphic>();
        SceneObject.GetComponentsInChildren(children, includeInactive: true);
        foreach (MaskableGraphic g in children)
        {
            if (!ReferenceEquals(g, this))
            {
                m_MaskableList.Add(g);
            }
        }
    }

    public override void Cull(RectF clipRect, bool validRect)
    {
        foreach (MaskableGraphic g in m_MaskableList)
        {
            if (g is { IsDestroyed: false } && !ReferenceEquals(g, this))
            {
                g.Cull(clipRect, validRect);
            }
        }
    }

    public override void SetClipRect(RectF clipRect, bool validRect)
    {
        foreach (MaskableGraphic g in m_MaskableList)
        {
            if (g is { IsDestroyed: false } && !ReferenceEquals(g, this))
            {
                g.SetClipRect(clipRect, validRect);
            }
        }
    }

    // The masks above the proxy report their clip here; it is handed on as it comes.
    protected override void OnClipRectChanged(RectF clipRect, bool validRect)
    {
        SetClipRect(clipRect, validRect);
        Cull(clipRect, validRect);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
