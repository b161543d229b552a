using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>A dropped item drawn as a sprite.</summary>
/// <remarks>Its billboard and sprite components are not part of this build yet: the operations do nothing.</remarks>
public class ZnDropGoods2D : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.DropGoods2D;

    protected override void RegisterComponents()
    {
    }

    public void SetSprite(Sprite? sprite)
    {
    }

    public void SetBillboardEffect(bool bValue, float scale)
    {
    }
}
