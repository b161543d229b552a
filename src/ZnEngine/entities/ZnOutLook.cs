namespace ZnEngine.Core;

/// <summary>A skeletal figure shown inside the UI.</summary>
/// <remarks>Its skeleton-graphic component is not part of this build yet: every operation does nothing and answers none or 0.</remarks>
public class ZnOutLook : ZnObject2D
{
    public override ObjectType EntityType => ObjectType.OutLook;

    protected override void RegisterComponents()
    {
    }

    public object? FindAnimation(string? aniName) => null;

    public void PlayAnimation(string? aniName, int trackIndex, bool loop, Action? completeCallback)
    {
    }

    public void AddAnimation(string? aniName, int trackIndex, bool loop, float delay)
    {
    }

    public void ClearTrack(int track)
    {
    }

    public void ClearTracks()
    {
    }

    public void SetSkeletonTimeScale(float timeScale)
    {
    }

    public void SetSkeletonRaycast(bool value)
    {
    }

    public float GetAnimationTime(string? animationName) => 0f;

    public void SetGraphicColor(float r, float g, float b, float a)
    {
    }
}
