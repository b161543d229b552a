using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

/// <summary>The death dissolve: "_DISSOLVE_ON" on the role copies while the cut-off follows the dissolve type's curve; the callback runs when it stops.</summary>
/// <remarks>
/// A duration of 0 or less is raised to 0.001 seconds in the configuration entry itself. A stop (the end, or a script
/// stop) calls the callback; destroying the entity forgets it without a call. Main thread only.
/// </remarks>
public class ComponentDeadDissolve : ZnComponent
{
    public const string k_DissolveKeyword = "_DISSOLVE_ON";
    public const float k_MinCutoffValue = 0.0f;

    protected DeadDissolveData? m_DeadDissolveData;
    protected float m_Time;
    protected Action? m_CompletedCallback;

    public override int ComponentId => ZnComponentDefine.k_ComponentDeadDissolve;

    internal bool IsPlaying => m_DeadDissolveData is not null;

    public void Play(int dissolveType, Action? completedCallback)
    {
        List<DeadDissolveData>? list = Main.DeadDissolveConfig?.dissolveTypeList;
        if (list is null || dissolveType < 0 || dissolveType >= list.Count || list[dissolveType] is not { } data)
        {
            completedCallback?.Invoke();
            return;
        }

        m_CompletedCallback = completedCallback;
        m_DeadDissolveData = data;
        m_Time = 0f;
        if (data.duration <= 0f)
        {
            data.duration = 0.001f;
        }

        ComponentMaterial? material = m_Owner?.MaterialComponent;
        material?.EnableRoleMaterialKeyword(k_DissolveKeyword);
        material?.UpdateRoleMaterials(m =>
        {
            m.SetFloat(ShaderConstants._Dissolve, k_MinCutoffValue);
            m.SetColor(ShaderConstants._DissolveEdgeColor, data.edgeColor);
            m.SetFloat(ShaderConstants._DissolveEdgeColorIntensity, data.edgeColorIntensity);
            m.SetFloat(ShaderConstants._DissolveEdgeWidth, data.edgeWidth);
            m.SetFloat(ShaderConstants._DissolveEdgeWidthMid, data.edgeWidthMid);
            m.SetFloat(ShaderConstants._DissolveEdgeWidthInner, data.edgeWidthInner);
            m.SetTexture(ShaderConstants._DissolveNoiseMap, data.noiseMap);
            m.SetFloat(ShaderConstants._DissolveNoiseMapTiling, data.noiseMapTiling);
        });
    }

    public override void Update()
    {
        if (m_DeadDissolveData is not { } data)
        {
            return;
        }

        m_Time += Platform.Core.Time.DeltaTime;
        float cutoff = data.cutoffCurve?.Evaluate(m_Time / data.duration) ?? 0f;
        m_Owner?.MaterialComponent?.UpdateRoleMaterials(m => m.SetFloat(ShaderConstants._Dissolve, cutoff));
        if (m_Time > data.duration)
        {
            Stop();
        }
    }

    public void Stop()
    {
        Action? callback = m_CompletedCallback;
        m_CompletedCallback = null;
        callback?.Invoke();
        Clear();
    }

    public override void Reset() => Init(m_Owner);

    public override void Destroy()
    {
        m_CompletedCallback = null;
        Clear();
        base.Destroy();
    }

    private void Clear()
    {
        m_Owner?.MaterialComponent?.DisableRoleMaterialKeyword(k_DissolveKeyword);
        m_DeadDissolveData = null;
        m_Time = 0f;
    }
}
