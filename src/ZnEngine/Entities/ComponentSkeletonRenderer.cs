using Platform.Rendering;
using Platform.Scene;
using Platform.Skeletal;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

/// <summary>Flips the model's skeleton, keeps its sorting and switches brightness and emission on the role materials.</summary>
/// <remarks>Emission values reach only role copies that exist (made on the first keyword change). Main thread only.</remarks>
public class ComponentSkeletonRenderer : ZnComponent
{
    public const string k_GlobalBrightnessKeyword = "_GLOBALBRIGHTNESS_ON";
    public const string k_EmissionKeyword = "_EMISSION_ON";

    protected SkeletonAnimation? m_SkeletonRenderer;
    protected MeshRenderer? m_MeshRenderer;
    protected bool m_FlipX;
    protected int m_SortingLayerID;
    protected int m_SortingOrder;

    public override int ComponentId => ZnComponentDefine.k_ComponentSkeletonRenderer;

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        m_FlipX = false;
        m_SortingOrder = 0;
        Bind();
    }

    public override void Reset() => Bind();

    public override void ResetModel() => Bind();

    public void SetFlipX(bool flipX)
    {
        m_FlipX = flipX;
        if (m_SkeletonRenderer?.Skeleton is { } skeleton)
        {
            skeleton.ScaleX = flipX ? -1f : 1f;
        }
    }

    public bool IsFlipX() => m_SkeletonRenderer?.Skeleton is { } skeleton && skeleton.ScaleX < 0;

    public SkeletonAnimation? GetSkeletonRenderer() => m_SkeletonRenderer;

    public void SetSortingLayerID(int sortingLayerID)
    {
        m_SortingLayerID = sortingLayerID;
        if (m_MeshRenderer is { IsDestroyed: false } r)
        {
            r.SortingLayerID = sortingLayerID;
        }
    }

    public int GetSortingLayerID() => m_SortingLayerID;

    public void SetSortingOrder(int sortingOrder)
    {
        m_SortingOrder = sortingOrder;
        if (m_MeshRenderer is { IsDestroyed: false } r)
        {
            r.SortingOrder = sortingOrder;
        }
    }

    public int GetSortingOrder() => m_SortingOrder;

    public void SetSortingLayerAndOrder(int sortingLayerID, int sortingOrder)
    {
        SetSortingLayerID(sortingLayerID);
        SetSortingOrder(sortingOrder);
    }

    public void SetGloballBrightness(bool state) => SwitchKeyword(k_GlobalBrightnessKeyword, state);

    public void SetEmission(bool state) => SwitchKeyword(k_EmissionKeyword, state);

    public void SetEmissionFrequency(float emissionFrequency) =>
        m_Owner?.MaterialComponent?.UpdateRoleMaterials(m => m.SetFloat(ShaderConstants._EmissionFrequency, emissionFrequency));

    public void UpdateEmissionData(float emissionIntensity, Color emissionColor, float emissionMinStep, float emissionMaxStep) =>
        m_Owner?.MaterialComponent?.UpdateRoleMaterials(m =>
        {
            m.SetColor(ShaderConstants._EmissionColor, emissionColor);
            m.SetFloat(ShaderConstants._EmissionIntensity, emissionIntensity);
            m.SetFloat(ShaderConstants._EmissionMinStep, emissionMinStep);
            m.SetFloat(ShaderConstants._EmissionMaxStep, emissionMaxStep);
        });

    private void SwitchKeyword(string keyword, bool state)
    {
        if (m_Owner?.MaterialComponent is not { } material)
        {
            return;
        }

        if (state)
        {
            material.EnableRoleMaterialKeyword(keyword);
        }
        else
        {
            material.DisableRoleMaterialKeyword(keyword);
        }
    }

    private void Bind()
    {
        SceneObject? model = m_Owner?.GetModel();
        if (model is null)
        {
            return;
        }

        m_SkeletonRenderer = model.GetComponentInChildren<SkeletonAnimation>();
        m_MeshRenderer = model.GetComponentInChildren<MeshRenderer>();
        SetFlipX(m_FlipX);
    }
}
