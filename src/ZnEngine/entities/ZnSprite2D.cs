using System.Numerics;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// An entity drawn with a skeletal look: an array container, the look's operations and the hurt and death effects.
/// </summary>
/// <remarks>
/// The look components (skeletal animation, skeleton renderer, material, billboard, hurt highlight, dead dissolve)
/// are not part of this build yet, so every look operation does nothing and answers 0 or false, and bone anchors
/// are not made: a bone name finds only the model's own children.
/// </remarks>
public class ZnSprite2D : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.Sprite2D;

    public override ZnSprite2D? AsSprite => this;

    public override void Init() => base.Init();

    public override void Destroy() => base.Destroy();

    public override void InitComponentContainer()
    {
        m_ComponentContainer = new ComponentContainerWithArray();
        m_ComponentContainer.Init();
    }

    protected override void RegisterComponents()
    {
    }

    /// <summary>Half the height up from the model's origin, in the model's space.</summary>
    public override Vector3 GetCenter() => new(0, GetHeight() * 0.5f, 0);

    public override Transform? GetBoneTransform(string? boneName) => base.GetBoneTransform(boneName);

    public void PlayAnimation(string? aniName, int trackIndex, bool loop, Action? completeCallback)
    {
    }

    public void PlayAnimationEx(string? aniName, int trackIndex, bool loop, bool checkSame, Action? completeCallback)
    {
    }

    public void ProcessFrame(string? aniName, int trackIndex, bool loop, float deltaTime, bool checkAni)
    {
    }

    public void AddAnimation(string? aniName, int trackIndex, bool loop, float delay)
    {
    }

    public void SetAnimationTimeScale(float timeScale)
    {
    }

    public float GetAnimationTime(string? aniName) => 0f;

    public void SetFlipX(bool flipX)
    {
    }

    public bool IsFlipX() => false;

    public void SetSortingLayerID(int sortingLayerID)
    {
    }

    public int GetSortingLayerID() => 0;

    public void SetSortingOrder(int sortingOrder)
    {
    }

    public int GetSortingOrder() => 0;

    public void SetSortingLayerAndOrder(int sortingLayerID, int sortingOrder)
    {
    }

    public void SetGlobalBrightness(bool state)
    {
    }

    public void SetEmission(bool state)
    {
    }

    public void SetEmissionFrequency(float emissionFrequency)
    {
    }

    public void SetEmissionData(float emissionIntensity, Platform.Rendering.Color emissionColor, float emissionMinStep, float emissionMaxStep)
    {
    }

    public void SetBillboardEffect(bool bValue, float scale)
    {
    }

    public void FollowAnotherAnimationBone(SceneObject? anotherGo, string? boneName)
    {
    }

    public void RemoveBoneFollower()
    {
    }

    public void PlayHurtHighlight(int hurtType)
    {
    }

    public void PlayDeadDissolve(int dissolveType, Action? completedCallback)
    {
    }

    public void StopDeadDissolve()
    {
    }
}
