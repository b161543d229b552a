using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>Sets the sprite of the model's sprite renderer (dropped items).</summary>
public class ComponentSpriteRender : ZnComponent
{
    protected SpriteRenderer? spriteRender;

    public override int ComponentId => ZnComponentDefine.k_ComponentSpriteRender;

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        if (obj?.GetModel() is { } model)
        {
            spriteRender = model.GetComponentInChildren<SpriteRenderer>();
        }
    }

    public override void ResetModel() => spriteRender = m_Owner?.GetModel()?.GetComponentInChildren<SpriteRenderer>();

    public override void Reset() => Init(m_Owner);

    public void SetSprite(Sprite? sprite)
    {
        if (spriteRender is { IsDestroyed: false } r)
        {
            r.Sprite = sprite;
        }
    }
}
