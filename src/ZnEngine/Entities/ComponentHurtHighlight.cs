using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

/// <summary>The hit flash: "_FLASH_ON" on the role copies while the flash phase follows the hurt type's curve over its duration.</summary>
/// <remarks>A duration of 0 or less is raised to 0.001 seconds in the configuration entry itself. Main thread only.</remarks>
public class ComponentHurtHighlight : ZnComponent
{
    public const string k_HurtHighlightKeyword = "_FLASH_ON";

    protected HurtHighlightData? m_HurtHighlightData;
    protected float m_Time;

    public override int ComponentId => ZnComponentDefine.k_ComponentHurtHighlight;

    internal bool IsPlaying => m_HurtHighlightData is not null;

    public void Play(int hurtType)
    {
        List<HurtHighlightData>? list = Main.HurtHighlightConfig?.hurtTypeList;
        if (list is null || hurtType < 0 || hurtType >= list.Count || list[hurtType] is not { } data)
        {
            return;
        }

        m_HurtHighlightData = data;
        m_Time = 0f;
        if (data.duration <= 0f)
        {
            data.duration = 0.001f;
        }

        ComponentMaterial? material = m_Owner?.MaterialComponent;
        material?.EnableRoleMaterialKeyword(k_HurtHighlightKeyword);
        material?.UpdateRoleMaterials(m =>
        {
            m.SetColor(ShaderConstants._FlashColor, data.flashColor);
            m.SetFloat(ShaderConstants._FlashColorIntensity, data.flashColorIntensity);
            m.SetFloat(ShaderConstants._FlashPhase, 0f);
        });
    }

    public override void Update()
    {
        if (m_HurtHighlightData is not { } data)
        {
            return;
        }

        m_Time += Platform.Core.Time.DeltaTime;
        float phase = data.flashPhaseCurve?.Evaluate(m_Time / data.duration) ?? 0f;
        m_Owner?.MaterialComponent?.UpdateRoleMaterials(m => m.SetFloat(ShaderConstants._FlashPhase, phase));
        if (m_Time > data.duration)
        {
            Stop();
        }
    }

    public void Stop()
    {
        m_Owner?.MaterialComponent?.DisableRoleMaterialKeyword(k_HurtHighlightKeyword);
        m_HurtHighlightData = null;
        m_Time = 0f;
    }

    public override void Reset() => Init(m_Owner);

    public override void Destroy()
    {
        Stop();
        base.Destroy();
    }
}
