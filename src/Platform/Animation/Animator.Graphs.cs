namespace Platform.Animation;

/// <summary>
/// Something that poses an animator in place of its controller: a playing graph's animation output. It names the
/// clip and time to sample while it is live, and its weight.
/// </summary>
public interface IAnimatorPoseSource
{
    float Weight { get; }

    /// <summary>The clip and time (seconds) to pose from; false while the source is not live (graph stopped, no clip).</summary>
    bool TryGetPose(out AnimationClip clip, out float time);
}

public sealed partial class Animator
{
    private readonly List<IAnimatorPoseSource> _poseSources = new();

    /// <summary>
    /// True while a live pose source of full weight is bound to this animator (a playing graph's output with a clip):
    /// its clip then gives the pose instead of the controller.
    /// </summary>
    public bool IsPosedByGraph
    {
        get
        {
            for (int i = 0; i < _poseSources.Count; i++)
            {
                IAnimatorPoseSource o = _poseSources[i];
                if (o.Weight >= 1f && o.TryGetPose(out _, out _))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Binds a pose source (again is harmless).</summary>
    public void AttachPoseSource(IAnimatorPoseSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_poseSources.Contains(source))
        {
            _poseSources.Add(source);
        }
    }

    public void DetachPoseSource(IAnimatorPoseSource source) => _poseSources.Remove(source);

    // The graph advanced its playables earlier in the frame; the sources write last so the controller's pose of this
    // animation step is blended under them (weight below 1) rather than over them.
    private void ApplyGraphOutputs()
    {
        for (int i = 0; i < _poseSources.Count; i++)
        {
            IAnimatorPoseSource o = _poseSources[i];
            if (o.Weight > 0 && o.TryGetPose(out AnimationClip clip, out float time))
            {
                SampleClip(clip, time, clip.loop, o.Weight);
            }
        }
    }
}
