using ZnEngine.Effect;

namespace ZnEngine.Core;

/// <summary>Switches the distance scaling of the model's billboard effect.</summary>
/// <remarks>A model change keeps the old reference until its object is gone; then the new model's effect is found. Main thread only.</remarks>
public class ComponentBillboardEffect : ZnComponent
{
    protected BillboardEffect? billboardEffect;

    public override int ComponentId => ZnComponentDefine.k_ComponentBillboardEffect;

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        if (obj?.GetModel() is { } model)
        {
            billboardEffect = model.GetComponentInChildren<BillboardEffect>();
        }
    }

    public void SetScale(bool bValue, float scale)
    {
        if (billboardEffect is null || billboardEffect.IsDestroyed)
        {
            billboardEffect = m_Owner?.GetModel()?.GetComponentInChildren<BillboardEffect>();
        }

        billboardEffect?.SetScaleState(bValue, scale);
    }

    public override void Reset() => Init(m_Owner);
}
