using System.Numerics;
using Platform.Scene;
using Platform.Skeletal;

namespace ZnEngine.Core;

/// <summary>
/// An entity drawn with a skeletal look: an array container holding the look components (skeletal animation,
/// skeleton renderer, material, billboard, hurt highlight, dead dissolve), their script operations, and bone
/// anchors made on demand.
/// </summary>
/// <remarks>Each look operation does nothing (or answers 0 or false) when its component is absent. Main thread only.</remarks>
public class ZnSprite2D : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.Sprite2D;

    public override ZnSprite2D? AsSprite => this;

    internal ComponentSkeletalAnimation? ComponentSkeletalAnimation => GetComponent<ComponentSkeletalAnimation>(ZnComponentDefine.k_ComponentSkeletalAnimation);

    internal ComponentSkeletonRenderer? ComponentSkeletonRenderer => GetComponent<ComponentSkeletonRenderer>(ZnComponentDefine.k_ComponentSkeletonRenderer);

    internal ComponentHurtHighlight? HurtHighlightComponent => GetComponent<ComponentHurtHighlight>(ZnComponentDefine.k_ComponentHurtHighlight);

    internal ComponentDeadDissolve? DeadDissolveComponent => GetComponent<ComponentDeadDissolve>(ZnComponentDefine.k_ComponentDeadDissolve);

    internal ComponentBillboardEffect? ComponentBillboardEffect => GetComponent<ComponentBillboardEffect>(ZnComponentDefine.k_ComponentBillboardEffect);

    public override void Init() => base.Init();

    public override void Destroy() => base.Destroy();

    public override void InitComponentContainer()
    {
        m_ComponentContainer = new ComponentContainerWithArray();
        m_ComponentContainer.Init();
    }

    protected override void RegisterComponents()
    {
        AddComponent(new ComponentSkeletalAnimation(), false);
        AddComponent(new ComponentSkeletonRenderer(), false);
        AddComponent(new ComponentMaterial(), false);
        AddComponent(new ComponentBillboardEffect(), false);
        AddComponent(new ComponentHurtHighlight(), true);
        AddComponent(new ComponentDeadDissolve(), true);
    }

    /// <summary>Half the height up from the model's origin, in the model's space.</summary>
    public override Vector3 GetCenter() => new(0, GetHeight() * 0.5f, 0);

    /// <summary>
    /// The model's descendant of that name; when there is none and the entity has a skeleton, a new anchor under the
    /// skeleton that follows the bone: a name ending in "@@" follows the bone (without the '@'s) with rotation, scale and
    /// flip, any other name the position only.
    /// </summary>
    public override Transform? GetBoneTransform(string? boneName)
    {
        Transform? found = base.GetBoneTransform(boneName);
        if (found is not null || ComponentSkeletonRenderer?.GetSkeletonRenderer() is not { IsDestroyed: false } skeleton || skeleton.Skeleton is null || string.IsNullOrEmpty(boneName))
        {
            return found;
        }

        bool follow = boneName.EndsWith("@@", StringComparison.Ordinal);
        string bone = follow ? boneName.TrimEnd('@') : boneName;
        var anchor = new SceneObject(boneName);
        anchor.Transform.SetParent(skeleton.Transform, false);
        BoneFollower follower = anchor.AddComponent<BoneFollower>();
        follower.SkeletonRenderer = skeleton;
        follower.BoneName = bone;
        follower.FollowBoneRotation = follow;
        follower.FollowLocalScale = follow;
        follower.FollowSkeletonFlip = follow;
        follower.FollowParentWorldScale = false;
        follower.FollowXYPosition = true;
        follower.FollowZPosition = true;
        follower.UpdatePose();
        return anchor.Transform;
    }

    public void PlayAnimation(string? aniName, int trackIndex, bool loop, Action? completeCallback) =>
        ComponentSkeletalAnimation?.PlayAnimation(trackIndex, aniName, loop, false, completeCallback);

    public void PlayAnimationEx(string? aniName, int trackIndex, bool loop, bool checkSame, Action? completeCallback) =>
        ComponentSkeletalAnimation?.PlayAnimation(trackIndex, aniName, loop, checkSame, completeCallback);

    public void ProcessFrame(string? aniName, int trackIndex, bool loop, float deltaTime, bool checkAni) =>
        ComponentSkeletalAnimation?.ProcessFrame(trackIndex, aniName, loop, deltaTime, checkAni);

    public void AddAnimation(string? aniName, int trackIndex, bool loop, float delay) =>
        ComponentSkeletalAnimation?.AddAnimation(trackIndex, aniName, loop, delay);

    public void SetAnimationTimeScale(float timeScale) => ComponentSkeletalAnimation?.SetTimeScale(timeScale);

    public float GetAnimationTime(string? aniName) => ComponentSkeletalAnimation?.GetAnimTime(aniName) ?? 0f;

    public void SetFlipX(bool flipX) => ComponentSkeletonRenderer?.SetFlipX(flipX);

    public bool IsFlipX() => ComponentSkeletonRenderer?.IsFlipX() ?? false;

    public void SetSortingLayerID(int sortingLayerID) => ComponentSkeletonRenderer?.SetSortingLayerID(sortingLayerID);

    public int GetSortingLayerID() => ComponentSkeletonRenderer?.GetSortingLayerID() ?? 0;

    public void SetSortingOrder(int sortingOrder) => ComponentSkeletonRenderer?.SetSortingOrder(sortingOrder);

    public int GetSortingOrder() => ComponentSkeletonRenderer?.GetSortingOrder() ?? 0;

    public void SetSortingLayerAndOrder(int sortingLayerID, int sortingOrder) => ComponentSkeletonRenderer?.SetSortingLayerAndOrder(sortingLayerID, sortingOrder);

    public void SetGlobalBrightness(bool state) => ComponentSkeletonRenderer?.SetGloballBrightness(state);

    public void SetEmission(bool state) => ComponentSkeletonRenderer?.SetEmission(state);

    public void SetEmissionFrequency(float emissionFrequency) => ComponentSkeletonRenderer?.SetEmissionFrequency(emissionFrequency);

    public void SetEmissionData(float emissionIntensity, Platform.Rendering.Color emissionColor, float emissionMinStep, float emissionMaxStep) =>
        ComponentSkeletonRenderer?.UpdateEmissionData(emissionIntensity, emissionColor, emissionMinStep, emissionMaxStep);

    public void SetBillboardEffect(bool bValue, float scale) => ComponentBillboardEffect?.SetScale(bValue, scale);

    public void FollowAnotherAnimationBone(SceneObject? anotherGo, string? boneName) => ComponentSkeletalAnimation?.FollowAnotherAnimationBone(anotherGo, boneName);

    public void RemoveBoneFollower() => ComponentSkeletalAnimation?.RemoveBoneFollower();

    public void PlayHurtHighlight(int hurtType) => HurtHighlightComponent?.Play(hurtType);

    public void PlayDeadDissolve(int dissolveType, Action? completedCallback) => DeadDissolveComponent?.Play(dissolveType, completedCallback);

    public void StopDeadDissolve() => DeadDissolveComponent?.Stop();
}
