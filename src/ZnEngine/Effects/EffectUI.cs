using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Effect;

/// <summary>
/// An effect placed inside a UI canvas: its renderers sort above the canvas, follow the rectangular mask above it,
/// take the alpha of the nearest canvas group and hide listed parts in low-effect mode.
/// </summary>
/// <remarks>
/// The effect shaders read "_ClipRect" (world corners, or centre and radius; zeros when clipping is closed),
/// "_ClipIsRect" (1 rectangle, 0 circle) and "_Alpha". The canvas found once stays cached until the component is
/// disabled, also across a parent change. Material instances collected while the game runs with
/// <see cref="sharedMat"/> false are this component's and are destroyed with it. Main thread only.
/// </remarks>
public class EffectUI : UIBehaviour, IClippable
{
    private const int k_ListPoolCapacity = 5;

    private static readonly ClassObjectPool<List<Material>>? s_MaterialListPool = ObjectPoolManager.GetOrCreatPool<List<Material>>(k_ListPoolCapacity);
    private static readonly ClassObjectPool<List<Renderer>>? s_RendererListPool = ObjectPoolManager.GetOrCreatPool<List<Renderer>>(k_ListPoolCapacity);
    private static readonly int s_ClipRectID = ShaderPropertyRegistry.PropertyToID("_ClipRect");
    private static readonly int s_ClipIsRect = ShaderPropertyRegistry.PropertyToID("_ClipIsRect");
    private static readonly int s_AlphaID = ShaderPropertyRegistry.PropertyToID("_Alpha");
    private static readonly List<Material> m_TmpMatList = new();

    public List<SceneObject?> hideSceneObjects = new();
    public int sortOrder = 1;
    public bool sharedMat;
    public bool isUseCanvasGroupAlpha = true;
    public bool maskable;
    public bool isMaskRect = true;

    private List<Renderer>? m_RendererList;
    private List<Material>? m_MaterialList;
    private RectMask2D? m_ParentMask;
    private RectTransform? m_RectTran;
    private Canvas? m_Canvas;
    private CanvasGroup? m_CanvasGroup;
    private bool m_IsLowEffect;
    private int m_CurrentOrder;

    // Only instances made for this component are destroyed with it: outside play the list holds shared materials.
    private bool m_OwnsMaterials;

    public RectTransform rectTransform =>
        m_RectTran is { IsDestroyed: false } rt ? rt : m_RectTran = SceneObject.GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas on this object or above it (inactive ones included), cached until disabled.</summary>
    public Canvas? Canvas => m_Canvas is { IsDestroyed: false } c ? c : m_Canvas = SceneObject.GetComponentInParent<Canvas>();

    public bool IsShareMat => sharedMat;

    /// <summary>The sorting order last given to the renderers.</summary>
    public int CurrentOrder => m_CurrentOrder;

    public IReadOnlyList<Renderer> Renderers => m_RendererList ?? (IReadOnlyList<Renderer>)Array.Empty<Renderer>();

    public IReadOnlyList<Material> Materials => m_MaterialList ?? (IReadOnlyList<Material>)Array.Empty<Material>();

    /// <summary>The mask this effect registered with, if any.</summary>
    public RectMask2D? ParentMask => m_ParentMask;

    SceneObject IClippable.SceneObject => SceneObject;

    RectTransform IClippable.RectTransform => rectTransform;

    protected override void Awake()
    {
        m_MaterialList = s_MaterialListPool?.Pop(true) ?? new List<Material>();
        m_RendererList = s_RendererListPool?.Pop(true) ?? new List<Renderer>();
        m_MaterialList.Clear();
        m_RendererList.Clear();
        SceneObject.GetComponentsInChildren(m_RendererList, includeInactive: true);
        bool shared = !Application.IsPlaying || sharedMat;
        m_OwnsMaterials = !shared;
        foreach (Renderer r in m_RendererList)
        {
            m_TmpMatList.AddRange(shared ? r.SharedMaterials : r.Materials);
            foreach (Material m in m_TmpMatList)
            {
                if (m is not null)
                {
                    m_MaterialList.Add(m);
                }
            }

            m_TmpMatList.Clear();
        }
    }

    protected override void OnEnable()
    {
        UpdateSortOrder();
        UpdateClipParent();
        UpdateCanvasGroup();
        SetEffectQuality(EffectBehaviour.s_IsLowEffect);
    }

    protected override void OnDisable()
    {
        m_Canvas = null;
        if (m_ParentMask is { IsDestroyed: false } mask)
        {
            mask.RemoveClippable(this);
        }

        m_ParentMask = null;
    }

    protected override void OnDestroy()
    {
        if (m_MaterialList is not null)
        {
            if (!sharedMat && m_OwnsMaterials)
            {
                foreach (Material m in m_MaterialList)
                {
                    if (m is { IsDestroyed: false })
                    {
                        SceneObject.DestroyImmediate(m);
                    }
                }
            }

            m_MaterialList.Clear();
            s_MaterialListPool?.Push(m_MaterialList);
            m_MaterialList = null;
        }

        if (m_RendererList is not null)
        {
            m_RendererList.Clear();
            s_RendererListPool?.Push(m_RendererList);
            m_RendererList = null;
        }
    }

    protected override void OnTransformParentChanged()
    {
        UpdateSortOrder();
        UpdateClipParent();
        UpdateCanvasGroup();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        UpdateClipParent();
        UpdateCanvasGroup();
    }

    protected override void OnCanvasGroupChanged()
    {
        if (m_CanvasGroup is { IsDestroyed: false, IsActiveAndEnabled: true } group)
        {
            UpdateAlpha(group.Alpha);
        }
    }

    public void RecalculateClipping() => UpdateClipParent();

    public void SetEffectQuality(bool isLowEffect) => EffectBehaviour.ApplyEffectQuality(hideSceneObjects, isLowEffect, ref m_IsLowEffect);

    public void UpdateSortOrder()
    {
        m_CurrentOrder = Canvas is { } canvas ? canvas.SortingOrder + sortOrder : 0;
        if (m_RendererList is null)
        {
            return;
        }

        foreach (Renderer r in m_RendererList)
        {
            if (r is { IsDestroyed: false })
            {
                r.SortingOrder = m_CurrentOrder;
            }
        }
    }

    public void UpdateAlpha(float alpha)
    {
        if (m_MaterialList is null)
        {
            return;
        }

        foreach (Material m in m_MaterialList)
        {
            if (m is { IsDestroyed: false } && m.HasProperty(s_AlphaID))
            {
                m.SetFloat(s_AlphaID, alpha);
            }
        }
    }

    public void SetMaskRect(bool isRect) => isMaskRect = isRect;

    /// <summary>Writes the clip region to the materials; <paramref name="rectangle"/> is in the root canvas's space.</summary>
    public void SetClipRect(RectF rectangle, bool validRect)
    {
        if (m_MaterialList is null || Canvas is not { } canvas || !maskable)
        {
            return;
        }

        var min = new Vector2(rectangle.X, rectangle.Y);
        var max = new Vector2(rectangle.XMax, rectangle.YMax);
        if (!validRect)
        {
            // Nothing of the mask is visible: a region no point lies in.
            min = max = new Vector2(float.MaxValue, float.MaxValue);
        }

        Transform root = canvas.RootCanvas.Transform;
        Vector3 wmin = root.TransformPoint(new Vector3(min, 0));
        Vector3 wmax = root.TransformPoint(new Vector3(max, 0));
        Vector4 region;
        float isRect;
        if (isMaskRect)
        {
            region = new Vector4(wmin.X, wmin.Y, wmax.X, wmax.Y);
            isRect = 1f;
        }
        else
        {
            region = new Vector4((wmin.X + wmax.X) / 2f, (wmin.Y + wmax.Y) / 2f, MathF.Max((wmax.X - wmin.X) / 2f, 0f), 0f);
            isRect = 0f;
        }

        foreach (Material m in m_MaterialList)
        {
            if (m is { IsDestroyed: false } && m.HasProperty(s_ClipRectID))
            {
                m.SetVector(s_ClipRectID, region);
                m.SetFloat(s_ClipIsRect, isRect);
            }
        }
    }

    public void CloseRect2DClip()
    {
        if (m_MaterialList is null)
        {
            return;
        }

        foreach (Material m in m_MaterialList)
        {
            if (m is { IsDestroyed: false } && m.HasProperty(s_ClipRectID))
            {
                m.SetVector(s_ClipRectID, Vector4.Zero);
            }
        }
    }

    public void SetSoftClipRect()
    {
    }

    public void SetClipSoftness(Vector2 clipSoftness)
    {
    }

    public void Cull(RectF clipRect, bool validRect)
    {
    }

    private void UpdateClipParent()
    {
        RectMask2D? mask = maskable ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (!ReferenceEquals(mask, m_ParentMask) && m_ParentMask is { IsDestroyed: false } old)
        {
            old.RemoveClippable(this);
        }

        m_ParentMask = mask;
        if (mask is not null)
        {
            mask.AddClippable(this);
        }
        else
        {
            CloseRect2DClip();
        }
    }

    private void UpdateCanvasGroup()
    {
        if (!isUseCanvasGroupAlpha)
        {
            return;
        }

        m_CanvasGroup = SceneObject.GetComponentInParent<CanvasGroup>();
        if (m_CanvasGroup is { IsActiveAndEnabled: true } group)
        {
            UpdateAlpha(group.Alpha);
        }
    }
}
