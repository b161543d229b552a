using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>A dropped item drawn as a sprite, with a billboard whose distance scaling the scripts switch.</summary>
public class ZnDropGoods2D : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.DropGoods2D;

    internal ComponentBillboardEffect? ComponentBillboardEffect => GetComponent<ComponentBillboardEffect>(ZnComponentDefine.k_ComponentBillboardEffect);

    internal ComponentSpriteRender? ComponentSpriteRender => GetComponent<ComponentSpriteRender>(ZnComponentDefine.k_ComponentSpriteRender);

    protected override void RegisterComponents()
    {
        AddComponent(new ComponentBillboardEffect(), false);
        AddComponent(new ComponentSpriteRender(), false);
    }

    public void SetSprite(Sprite? sprite) => ComponentSpriteRender?.SetSprite(sprite);

    public void SetBillboardEffect(bool bValue, float scale) => ComponentBillboardEffect?.SetScale(bValue, scale);
}
