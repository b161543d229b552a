using Platform.Skeletal;

namespace ZnEngine.Core;

/// <summary>A skeletal figure shown inside the UI, played through its skeleton-graphic component.</summary>
/// <remarks>Every operation does nothing, or answers none or 0, without a skeleton graphic on the model.</remarks>
public class ZnOutLook : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.OutLook;

    internal ComponentSkeletonGraphic? SkeletonGraphicComponent => GetComponent<ComponentSkeletonGraphic>(ZnComponentDefine.k_ComponentSkeletalAnimation);

    protected override void RegisterComponents() => AddComponent(new ComponentSkeletonGraphic(), false);

    public SkeletalAnimation? FindAnimation(string? aniName) => SkeletonGraphicComponent?.FindAnimation(aniName);

    public void PlayAnimation(string? aniName, int trackIndex, bool loop, Action? completeCallback) =>
        SkeletonGraphicComponent?.PlayAnimation(trackIndex, aniName, loop, completeCallback);

    public void AddAnimation(string? aniName, int trackIndex, bool loop, float delay) =>
        SkeletonGraphicComponent?.AddAnimation(trackIndex, aniName, loop, delay);

    public void ClearTrack(int track) => SkeletonGraphicComponent?.ClearTrack(track);

    public void ClearTracks() => SkeletonGraphicComponent?.ClearTracks();

    public void SetSkeletonTimeScale(float timeScale) => SkeletonGraphicComponent?.SetTimeScale(timeScale);

    public void SetSkeletonRaycast(bool value) => SkeletonGraphicComponent?.SetRaycast(value);

    public float GetAnimationTime(string? animationName) => SkeletonGraphicComponent?.GetAnimTime(animationName) ?? 0f;

    public void SetGraphicColor(float r, float g, float b, float a) => SkeletonGraphicComponent?.SetGraphicColor(r, g, b, a);
}
