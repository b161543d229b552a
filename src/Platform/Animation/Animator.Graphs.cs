using Platform.Timeline;

namespace Platform.Animation;

public sealed partial class Animator
{
    private readonly List<AnimationPlayableOutput> _graphOutputs = new();

    /// <summary>
    /// True while a playing graph has an output of full weight on this animator with a clip source: the output's clip
    /// then gives the pose instead of the controller.
    /// </summary>
    public bool IsPosedByGraph
    {
        get
        {
            for (int i = 0; i < _graphOutputs.Count; i++)
            {
                AnimationPlayableOutput o = _graphOutputs[i];
                if (o.Weight >= 1f && IsLive(o))
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void AttachGraphOutput(AnimationPlayableOutput output)
    {
        if (!_graphOutputs.Contains(output))
        {
            _graphOutputs.Add(output);
        }
    }

    internal void DetachGraphOutput(AnimationPlayableOutput output) => _graphOutputs.Remove(output);

    private static bool IsLive(AnimationPlayableOutput o) =>
        o.Graph is { IsValid: true, IsPlaying: true } && o.Source is AnimationClipPlayable { IsValid: true };

    // The graph advanced its playables earlier in the frame; the outputs write last so the controller's pose of this
    // animation step is blended under them (weight below 1) rather than over them.
    private void ApplyGraphOutputs()
    {
        for (int i = 0; i < _graphOutputs.Count; i++)
        {
            AnimationPlayableOutput o = _graphOutputs[i];
            if (o.Weight > 0 && IsLive(o) && o.Source is AnimationClipPlayable clip)
            {
                SampleClip(clip.Clip, (float)clip.Time, clip.Clip.loop, o.Weight);
            }
        }
    }
}
