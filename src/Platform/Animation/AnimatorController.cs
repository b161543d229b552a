using Platform.Content;

namespace Platform.Animation;

/// <summary>A state of an animator layer: a clip played at a speed, looping or not.</summary>
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? clip;

    public float speed = 1f;

    /// <summary>Whether the state repeats; unset takes the clip's own loop flag.</summary>
    public bool? loop;

    public int NameHash => Animator.StringToHash(name);

    public bool Loops => loop ?? clip?.loop ?? false;
}

/// <summary>A layer of a controller: its states, the first of which plays when the animator starts.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";

    public List<AnimatorState> states = new();

    public AnimatorState? Find(int nameHash)
    {
        foreach (AnimatorState s in states)
        {
            if (s.NameHash == nameHash || Animator.StringToHash(name + "." + s.name) == nameHash)
            {
                return s;
            }
        }

        return null;
    }
}

/// <summary>The layers and states an animator plays.</summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorControllerLayer> layers = new();

    /// <summary>Every clip of every state, in layer and state order, each once.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (AnimatorControllerLayer l in layers)
            {
                foreach (AnimatorState s in l.states)
                {
                    if (s.clip is { } c && !clips.Contains(c))
                    {
                        clips.Add(c);
                    }
                }
            }

            return clips.ToArray();
        }
    }
}
