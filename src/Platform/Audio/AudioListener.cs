using Platform.Rendering;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>Where 3D sources are heard from; one on the main camera.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_Enabled = new();

    protected internal override void OnEnable() => s_Enabled.Add(this);

    protected internal override void OnDisable() => s_Enabled.Remove(this);

    protected internal override void OnDestroy() => s_Enabled.Remove(this);

    /// <summary>
    /// The transform 3D sources are heard from: the enabled listener on the main camera, else the first enabled
    /// listener, else the main camera itself; null when there is none of these.
    /// </summary>
    public static Transform? Current
    {
        get
        {
            Camera? main = Camera.Main;
            AudioListener? first = null;
            foreach (AudioListener l in s_Enabled)
            {
                if (l.IsDestroyed)
                {
                    continue;
                }

                if (main is not null && ReferenceEquals(l.SceneObject, main.SceneObject))
                {
                    return l.Transform;
                }

                first ??= l;
            }

            return first?.Transform ?? main?.Transform;
        }
    }

    internal static void Reset() => s_Enabled.Clear();
}
