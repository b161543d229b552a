namespace ZnEngine.Core;

/// <summary>Component ids; an id is also the component's slot in an array container.</summary>
public static class ZnComponentDefine
{
    public const int k_ComponentNone = -1;
    public const int k_ComponentSkeletalAnimation = 0;
    public const int k_ComponentSkeletonRenderer = 1;
    public const int k_ComponentHurtHighlight = 2;
    public const int k_ComponentDeadDissolve = 3;
    public const int k_ComponentMaterial = 4;
    public const int k_ComponentState = 5;
    public const int k_ComponentBillboardEffect = 6;
    public const int k_ComponentSpriteRender = 7;
    public const int k_Max = 8;
}
