using System.Numerics;
using Platform.Scene;

namespace Platform.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Writes <paramref name="clip"/> at <paramref name="time"/> seconds (wrapped when <paramref name="loop"/>, held at the
    /// ends otherwise) to the objects below this animator, moving each transform value <paramref name="weight"/> of the
    /// way from where it is; other properties are written when the weight is one half or more.
    /// </summary>
    /// <remarks>Used by the animator's own states and by timeline animation tracks, which mix several clips by weight.</remarks>
    public void SampleClip(AnimationClip clip, float time, bool loop, float weight)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (weight <= 0)
        {
            return;
        }

        float length = clip.ClipLength;
        float t = time;
        if (length > 0)
        {
            t = loop ? time - (MathF.Floor(time / length) * length) : Math.Clamp(time, 0, length);
        }

        List<AnimationCurveBinding> bindings = clip.bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            AnimationCurveBinding b = bindings[i];
            Transform? target = b.path.Length == 0 ? Transform : Transform.Find(b.path);
            if (target is null)
            {
                continue;
            }

            float value = b.Curve.Evaluate(t);
            if (weight >= 1f)
            {
                Write(target, b.property, value);
            }
            else if (TryRead(target, b.property, out float present))
            {
                Write(target, b.property, present + ((value - present) * weight));
            }
            else if (weight >= 0.5f)
            {
                Write(target, b.property, value);
            }
        }
    }

    private static bool TryRead(Transform target, string property, out float value)
    {
        Vector3 v;
        switch (property.Length > 2 ? property[..^2] : property)
        {
            case "localPosition": v = target.LocalPosition; break;
            case "localScale": v = target.LocalScale; break;
            case "localEulerAngles": v = target.LocalEulerAngles; break;
            case "anchoredPosition" when target is Platform.UI.Core.RectTransform r: v = new Vector3(r.AnchoredPosition, 0); break;
            default:
                value = 0;
                return false;
        }

        value = property[^1] switch { 'x' => v.X, 'y' => v.Y, _ => v.Z };
        return true;
    }
}
